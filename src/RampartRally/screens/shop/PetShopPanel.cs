/*
 * Runs the soul shop screen, from its layout to the collection of stored stones. Build creates the
 * window and hands back a panel without offers; SetDataList then needs that layout, turns a list
 * of ids into PetShopItem cards and starts the countdown that Update advances. The cards call back
 * into the panel: ListIsToday before a purchase, RefuseStaleList when the day has changed,
 * UpdateInfo once a purchase is paid. Balances live in PlayerDataManager, not here, so UpdateInfo
 * has to run after a change to them. The jar button leads to OnAccumSoulStone, which waits for the
 * backend before it touches those balances.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The soul shop: today's six goods for soul stones, each bought once, the stone income and the storage jar
/// whose stones are collected with a touch.
/// </summary>
public class PetShopPanel : GameShow
{
    /// <summary>
    /// PetShopItem.Marks makes its array this long, and an offer's index picks its slot, so the
    /// marks cover indexes 0 to 5.
    /// </summary>
    public const int OFFER_COUNT = 6;
    public const float OFFER_W = 270, OFFER_H = 360, OFFER_GAP = 26;

    public Text? title, resetInfo, nextInfo, soulStone, hourPerAmount, totalAmount;
    public RectTransform? llistContent;
    public Image? box;
    /// <summary>
    /// The jar's endless pulse; UpdateInfo and OnClose set it back to null after killing it.
    /// </summary>
    public Tween? boxTween;
    /// <summary>
    /// True while the countdown runs; ShopCountdown.Tick clears it on reaching zero.
    /// </summary>
    public bool startTime;
    /// <summary>
    /// Real time gathered towards the next whole second, below 1 after each tick of a running
    /// countdown.
    /// </summary>
    public float secTime;
    public int remainTotalSec;
    public readonly List<PetShopItem> offers = new();
    /// <summary>
    /// Set from the touch on the jar until the answer or a failure, so a second touch can't collect
    /// the same stones again.
    /// </summary>
    public bool collecting;
    /// <summary>The UTC day (days since 1970) whose list the offers show.</summary>
    public long listDay;

    /// <summary>Whether the offers are still today's (the backend draws a new list after 00:00 UTC).</summary>
    public bool ListIsToday() => listDay == UtcDays.Of(BackendController.Instance.UtcNow);

    /// <summary>
    /// A purchase from yesterday's list: refused with a notice, the shop closes, and the next visit draws the new
    /// day's list.
    /// </summary>
    public void RefuseStaleList()
    {
        PlayerDataManager.Instance.ForgetSoulShopList();
        GameUIManager.Instance.OpenNoticeAlarm(ResultArt.Text("UI_SoulShopNewDay"));
        // OnClose refuses while an offer is busy. PetShopItem.OnBuy calls this method before it
        // sets its own busy flag, so the refused purchase does not hold the shop open.
        OnClose();
    }

    /// <summary>
    /// Replaces the cards with one for each id in a list separated by "|". The position among the
    /// non-blank ids becomes the offer's index, which ties it to its purchase mark, so the order of
    /// the ids matters.
    /// </summary>
    public void SetDataList(string itemNames)
    {
        Log.Info("SetDataList " + itemNames);
        ClearOffers();
        var ids = itemNames.Split('|');
        var index = 0;
        foreach (var raw in ids)
        {
            var id = raw.Trim();
            // A blank piece uses up no index: "a||b" gives a index 0 and b index 1.
            if (id.Length == 0) continue;
            var offer = PetShopItem.Build(scene, this, llistContent!.transform, index);
            offer.gameObject.name = index.ToString(CultureInfo.InvariantCulture);
            offer.SetData(index, id);
            offers.Add(offer);
            index++;
        }
        // Stamped from the backend's clock, the same one ListIsToday reads, so a wrong device
        // clock alone does not make the list look old.
        listDay = UtcDays.Of(BackendController.Instance.UtcNow);
        remainTotalSec = ShopBoxItem.SecondsToNextDay(BackendController.Instance.UtcNow);
        // Drops the fraction left by an earlier list, which would cut the first second short.
        secTime = 0f;
        startTime = true;
        ShowReset();
        UpdateInfo();
    }

    /// <summary>
    /// At zero the text goes empty instead of showing a row of zeros.
    /// </summary>
    private void ShowReset()
    {
        if (resetInfo == null) return;
        resetInfo.text = remainTotalSec > 0 ? GameUIManager.Instance.FormatTimeHourMinSec(remainTotalSec) : "";
    }

    /// <summary>
    /// Redraws the text only when a whole second has passed. Reaching zero leaves the offers in
    /// place; the day is checked when one is bought.
    /// </summary>
    public override void Update()
    {
        if (ShopCountdown.Tick(scene.Time.unscaledDeltaTime, ref startTime, ref secTime, ref remainTotalSec)) ShowReset();
    }

    /// <summary>
    /// The "#,###" format turns 0 into an empty string, so zero is written out by hand and
    /// negatives are shown as zero too; 12345 becomes "12,345".
    /// </summary>
    public static string Amount(int v) => v <= 0 ? "0" : v.ToString("#,###", CultureInfo.InvariantCulture);

    /// <summary>The hint, the balance, the income, the storage and its jar.</summary>
    public void UpdateInfo()
    {
        var pdm = PlayerDataManager.Instance;
        var n = pdm.pointChapter.ToString(CultureInfo.InvariantCulture);
        // Without a language manager the hint is in English, as it is for every language but
        // Korean.
        var lang = LanguageManager.InstanceOrNull?.langCode ?? LanguageManager.English;
        if (nextInfo != null)
        {
            nextInfo.text = lang == LanguageManager.Korean
                ? "<color=#fad855ff>" + n + "-20</color><color=#000000ff>스테이지 클리어 시\n더 높은 등급의 아이템이 등장합니다.</color>"
                : "<color=#000000ff>After Clear</color><color=#fad855ff>" + n + "-20</color><color=#000000ff>Stage\nYou can get rare & extraordinary Item in this Store</color>";
        }
        if (soulStone != null) soulStone.text = Amount(pdm.soulstone);
        if (hourPerAmount != null) hourPerAmount.text = pdm.soulstonePerHour.ToString(CultureInfo.InvariantCulture) + "/H";
        if (totalAmount != null) totalAmount.text = Amount(pdm.soulstoneAccum) + "/" + Amount(pdm.soulstoneMax);
        if (box != null)
        {
            if (pdm.soulstoneAccum > 0)
            {
                // UpdateInfo runs again after each purchase and collection, so a pulse already
                // active is kept rather than a second one started on the same transform.
                if (boxTween == null || !boxTween.IsActive)
                    boxTween = box.transform.PunchScale(new Vector2(0.15f, 0.15f), 0.5f, 2, 1f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutQuad);
            }
            else if (boxTween != null)
            {
                // Killing the pulse midway can leave the jar enlarged, hence the scale is put back
                // to one.
                boxTween.Kill();
                boxTween = null;
                box.transform.localScale = Vector2.One;
            }
        }
        // Alerts from half full, with integer division: a maximum of 5 alerts from 2. The first
        // test keeps a maximum of 0 from counting as full.
        if (pdm.soulstoneMax > 0 && pdm.soulstoneAccum >= pdm.soulstoneMax / 2)
            GameNoticeManager.InstanceOrNull?.SoulStoneAlert(true);
    }

    /// <summary>The jar: collects the stored stones into the balance.</summary>
    public void OnAccumSoulStone()
    {
        var pdm = PlayerDataManager.Instance;
        if (collecting || pdm.soulstoneAccum <= 0) return;
        collecting = true;
        var bc = BackendController.Instance;
        BackendFailureWatch? watch = null;
        // On failure no balance has changed yet, so freeing the flag is enough. The variable
        // starts as null because the callback refers to it before Start has returned.
        watch = BackendFailureWatch.Start(bc, _ =>
        {
            watch?.Dispose();
            collecting = false;
        });
        // Read once, so the sum sent and the sum added in the fallback below are the same.
        var amount = pdm.soulstoneAccum;
        bc.AccumSoulStone(result =>
        {
            watch.Dispose();
            collecting = false;
            GameNoticeManager.InstanceOrNull?.SoulStoneAlert(false);
            // The backend's balance wins; without one the sum is worked out here, so 120 held and
            // 30 collected give 150.
            pdm.soulstone = Balance(result) ?? pdm.soulstone + amount;
            // Must come before UpdateInfo, which stops the jar's pulse on seeing zero.
            pdm.soulstoneAccum = 0;
            GameUIManager.Instance.RefreshTopMenu();
            UpdateInfo();
        }, amount);
    }

    /// <summary>The balance the collection answered with, when it says so.</summary>
    private static int? Balance(string json)
    {
        // Accepts the balance only as a string: {"balance":"150"} gives 150, while a bare number,
        // a missing field or malformed JSON gives null and the caller adds up the sum itself.
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("balance", out var b)
                && b.ValueKind == JsonValueKind.String && int.TryParse(b.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                return v;
        }
        catch (JsonException) { }
        return null;
    }

    public void OnClose()
    {
        if (!UIState) return;
        // A purchase on its way still needs its card and this panel when the answer comes, so the
        // shop stays open until then.
        foreach (var o in offers) if (o.busy) return;
        ClearOffers();
        startTime = false;
        // The pulse loops without end and would otherwise go on after the shop has closed.
        boxTween?.Kill();
        boxTween = null;
        Close(null, 0f);
    }

    private void ClearOffers()
    {
        // Cards already destroyed elsewhere are skipped; the list is emptied either way, so no
        // dead card is left for OnClose to ask.
        foreach (var o in offers) if (!o.isDestroyed) Destroy(o.gameObject);
        offers.Clear();
    }

    // ---------------- layout ----------------

    public static PetShopPanel Build(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        var atlas = ShopArt.CopyInto(scene);
        var rootRect = Ui.CreateRect(parent, "PetShopPanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<PetShopPanel>();
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, t) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(1000, 1560, 0, -20), "UI_Name47");
        p.title = t;
        var f = frame.transform;
        var close = Ui.CreateButton(f, "Close", UiLayout.At(1f, 1f, 100, 100, 20, 20), null, p.OnClose, Color.White, ResultArt.Sprite(scene, ArtKitLibrary.Icon("Close")));

        // the balance and the countdown
        var top = Ui.CreatePanel(f, "Balance", UiLayout.At(0.5f, 1f, 880, 110, 0, -96, new Vector2(0.5f, 1f)), Color.White, ResultArt.Sprite(scene, ArtKitLibrary.PanelDark));
        // The backing panels take no touches; the buttons do.
        top.raycastTarget = false;
        Ui.CreateImage(top.transform, "Soul", UiLayout.At(0f, 0.5f, 80, 80, 24, 0, new Vector2(0f, 0.5f)), atlas.GetSprite(ShopArt.SoulIcon), raycastTarget: false).preserveAspect = true;
        p.soulStone = ResultArt.Value(top.transform, "SoulStone", UiLayout.At(0f, 0.5f, 300, 90, 116, 0, new Vector2(0f, 0.5f)), 50, Palette.TextLight, TextAnchor.MiddleLeft, outline: 5, bold: true);
        ResultArt.Label(top.transform, "ResetLabel", "UI_SoulShopReset", UiLayout.At(1f, 0.5f, 260, 90, -250, 0, new Vector2(1f, 0.5f)), 34, Palette.TextLight, TextAnchor.MiddleRight);
        p.resetInfo = ResultArt.Value(top.transform, "ResetInfo", UiLayout.At(1f, 0.5f, 230, 90, -20, 0, new Vector2(1f, 0.5f)), 40, Palette.GoldLight, TextAnchor.MiddleRight, outline: 4, bold: true);

        // the offers, three by two
        p.llistContent = Ui.CreateRect(f, "List", UiLayout.At(0.5f, 1f, 3 * OFFER_W + 2 * OFFER_GAP, 2 * OFFER_H + OFFER_GAP, 0, -236, new Vector2(0.5f, 1f)));

        // the hint
        var hint = Ui.CreatePanel(f, "Hint", UiLayout.At(0.5f, 0f, 880, 150, 0, 330, new Vector2(0.5f, 0f)), Color.White, ResultArt.Sprite(scene, ArtKitLibrary.PanelParchment));
        hint.raycastTarget = false;
        p.nextInfo = ResultArt.Value(hint.transform, "NextInfo", UiLayout.Inset(24, 12, 24, 16), 34, Palette.Ink);

        // the income and the storage jar
        var store = Ui.CreatePanel(f, "Storage", UiLayout.At(0.5f, 0f, 880, 250, 0, 60, new Vector2(0.5f, 0f)), Color.White, ResultArt.Sprite(scene, ArtKitLibrary.PanelPopup));
        store.raycastTarget = false;
        var jar = Ui.CreateButton(store.transform, "Box", UiLayout.At(0f, 0.5f, 210, 210, 30, 0, new Vector2(0f, 0.5f)), null, p.OnAccumSoulStone, Color.White, atlas.GetSprite(ShopArt.SoulJar));
        // The button's own image is what UpdateInfo pulses, so the touch area and the picture are
        // one object.
        p.box = jar.GetComponent<Image>();
        if (p.box != null) p.box.preserveAspect = true;
        ResultArt.Label(store.transform, "IncomeLabel", "UI_SoulShopIncome", UiLayout.At(0f, 1f, 300, 70, 270, -30, new Vector2(0f, 1f)), 36, Palette.InkSoft, TextAnchor.MiddleLeft);
        p.hourPerAmount = ResultArt.Value(store.transform, "HourPerAmount", UiLayout.At(1f, 1f, 300, 70, -30, -30, new Vector2(1f, 1f)), 44, Palette.Ink, TextAnchor.MiddleRight, bold: true);
        ResultArt.Label(store.transform, "StoredLabel", "UI_SoulShopStored", UiLayout.At(0f, 1f, 300, 70, 270, -100, new Vector2(0f, 1f)), 36, Palette.InkSoft, TextAnchor.MiddleLeft);
        p.totalAmount = ResultArt.Value(store.transform, "TotalAmount", UiLayout.At(1f, 1f, 300, 70, -30, -100, new Vector2(1f, 1f)), 44, Palette.Ink, TextAnchor.MiddleRight, bold: true);
        ResultArt.Label(store.transform, "CollectHint", "UI_SoulShopCollect", UiLayout.At(0f, 0f, 560, 60, 270, 18, new Vector2(0f, 0f)), 30, Palette.InkSoft, TextAnchor.MiddleLeft);

        ResultArt.PopupAnimation(p, dim, frame);
        KeyControls.Set(p, close, null);
        p.Init();
        return p;
    }
}
