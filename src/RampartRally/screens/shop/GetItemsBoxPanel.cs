/*
 * Plays the opening of a chest as a chain in which each step starts the next. SetData resets the
 * panel and drops the chest in, EndBoxAnim plays the flash over it, EndWhiteBackAnim lights the
 * rays and glow, and StartReveal runs the Reveal coroutine, which builds one BoxItem card per
 * granted item. With skip set, SetData goes straight to StartReveal. Reveal ends by showing the
 * touch prompt, and that prompt's active state is what lets OnClose and the keys act. Build has to
 * run first, since it creates the parts and records where the chest rests.
 */
using System.Collections;
using System.Numerics;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The box-opening screen: the chest drops in and shakes, a white flash, then the items pop out one by one;
/// a touch closes it once every item is shown.
/// </summary>
public class GetItemsBoxPanel : GameShow
{
    public const float BOX_DROP = 1000f;
    public const float REVEAL_STEP = 0.3f;
    public const float CARD_W = 250, CARD_H = 300, CARD_GAP = 24;
    public const int PER_ROW = 3;

    public List<GrantedItem> items = new();
    public int addGold, addGem;
    public bool boxSkip;
    public Image? boxObj;
    /// <summary>
    /// Build puts the rays first and the glow second; StartReveal spins element 0, so the order
    /// matters.
    /// </summary>
    public GameObject[] backEffs = [];
    public Image? backWhite;
    public GameObject? touch;
    public RectTransform? itemListTrans;
    public readonly List<BoxItem> cards = new();
    public Vector2 boxRestPosition;

    private Sequence? _reveal;
    private Tween? _rays;

    /// <summary>
    /// Read from the prompt object itself, so there is no separate flag to keep in step; OnClose
    /// and the key handlers both test it.
    /// </summary>
    public bool promptShown => touch != null && touch.activeSelf;

    public void SetData(List<GrantedItem> items, bool skip = false, int gold = 0, int gem = 0, string boxType = "")
    {
        // The list is kept by reference and read one item at a time while the reveal runs, so a
        // caller that changes it meanwhile changes what is shown.
        this.items = items;
        addGold = gold;
        addGem = gem;
        boxSkip = skip;
        // GameUIManager keeps one panel and reuses it, so cards, prompt, rays and flash from the
        // last opening are cleared before a new one starts.
        ClearCards();
        touch?.SetActive(false);
        foreach (var e in backEffs) e.SetActive(false);
        backWhite?.gameObject.SetActive(false);
        if (boxObj == null) return;
        if (skip)
        {
            boxObj.gameObject.SetActive(false);
            StartReveal();
            return;
        }
        var sprite = ShopArt.CopyInto(scene).GetSprite(boxType);
        // When the atlas has no sprite for boxType the picture already there stays: the normal
        // chest from Build, or the one last shown.
        if (sprite != null) boxObj.sprite = sprite;
        boxObj.gameObject.SetActive(true);
        var t = boxObj.transform;
        t.localRotation = 0f;
        // Starts 1000 units above the recorded rest position, not the current one, so repeated
        // openings don't drift.
        t.localPosition = boxRestPosition + new Vector2(0, BOX_DROP);
        var seq = Tween.Sequence();
        seq.Append(t.TweenMoveLocal(boxRestPosition, 0.3f).SetEase(Ease.InOutBounce));
        seq.AppendInterval(0.6f);
        seq.Append(t.PunchRotation(3f, 2f, 10, 1f).SetEase(Ease.InQuad));
        seq.AppendCallback(EndBoxAnim);
        seq.SetTarget(this);
    }

    /// <summary>The chest has shaken: the white flash plays and ends in <see cref="EndWhiteBackAnim"/>.</summary>
    public void EndBoxAnim()
    {
        if (backWhite == null)
        {
            EndWhiteBackAnim();
            return;
        }
        backWhite.gameObject.SetActive(true);
        backWhite.color = Color.White.WithAlpha(0f);
        var t = backWhite.transform;
        t.localScale = new Vector2(0.5f, 0.5f);
        var seq = Tween.Sequence();
        seq.Append(Tween.Float(0f, 1f, 0.15f, a => backWhite.color = Color.White.WithAlpha(a)));
        // Joined to the 0.15 s fade-in, so this step lasts 0.3 s and the flash is fully white by
        // its end. The chest is switched off at that moment, hidden by the white, before the 0.35
        // s fade-out.
        seq.Join(t.TweenScale(3f, 0.3f).SetEase(Ease.OutQuad));
        seq.AppendCallback(() => boxObj?.gameObject.SetActive(false));
        seq.Append(Tween.Float(1f, 0f, 0.35f, a => backWhite.color = Color.White.WithAlpha(a)));
        seq.AppendCallback(EndWhiteBackAnim);
        seq.SetTarget(this);
    }

    public void EndWhiteBackAnim()
    {
        // Only this path turns the rays and glow on; a skipped opening shows its cards without
        // them.
        foreach (var e in backEffs) e.SetActive(true);
        StartReveal();
    }

    private void StartReveal()
    {
        // Stops a reveal still running, so two coroutines never add cards to the same list.
        _reveal?.Stop();
        _reveal = StartSequence(Reveal());
        // The spin loops without end, one turn in 12 s, so a new one is made only when none is
        // active; otherwise turns would stack.
        if (backEffs.Length > 0 && (_rays == null || !_rays.IsActive))
            _rays = backEffs[0].transform.TweenRotate(360f, 12f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear).SetRelative();
    }

    private IEnumerator Reveal()
    {
        // Cards come 0.3 s apart, and one more step passes before the prompt: three items take
        // about 1.2 s. An empty list shows only the prompt, after about 0.3 s, so the screen can
        // still be closed.
        for (var i = 0; i < items.Count; i++)
        {
            var card = BoxItem.Build(scene, itemListTrans!.transform);
            Place(card.gameObject.GetComponent<RectTransform>()!, i, items.Count);
            card.SetData(items[i], addGold, addGem);
            cards.Add(card);
            card.transform.localScale = new Vector2(2.5f, 2.5f);
            card.transform.TweenScale(1f, 0.3f).SetEase(Ease.InOutBack);
            GameUIManager.InstanceOrNull?.PlaySound_Coin();
            yield return Wait.Seconds(REVEAL_STEP);
        }
        yield return Wait.Seconds(REVEAL_STEP);
        _reveal = null;
        touch?.SetActive(true);
    }

    /// <summary>Rows of three, centred, each row under the one before.</summary>
    private static void Place(RectTransform rt, int index, int count)
    {
        var line = index / PER_ROW;
        var inLine = Math.Min(PER_ROW, count - line * PER_ROW);
        var col = index % PER_ROW;
        var total = inLine * CARD_W + (inLine - 1) * CARD_GAP;
        rt.anchoredPosition = new Vector2(-total / 2 + CARD_W / 2 + col * (CARD_W + CARD_GAP), -CARD_H / 2 - line * (CARD_H + CARD_GAP));
    }

    /// <summary>The touch-to-close prompt: works only once it is shown.</summary>
    public void OnClose()
    {
        // The dim button covers the whole screen from the start, so this check keeps an early
        // touch from cutting the reveal short. The prompt is switched off below, so a second call
        // does nothing.
        if (!promptShown) return;
        backWhite?.gameObject.SetActive(false);
        boxObj?.gameObject.SetActive(false);
        foreach (var e in backEffs) e.SetActive(false);
        touch?.SetActive(false);
        // An endless tween never finishes by itself; clearing the field lets StartReveal make a
        // new one next time.
        _rays?.Kill();
        _rays = null;
        ClearCards();
        Close(null, 0f);
    }

    private void ClearCards()
    {
        foreach (var c in cards) if (!c.isDestroyed) Destroy(c.gameObject);
        cards.Clear();
    }

    // ---------------- layout ----------------

    public static GetItemsBoxPanel Build(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        var atlas = ShopArt.CopyInto(scene);
        var rootRect = Ui.CreateRect(parent, "GetItemsBoxPanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<GetItemsBoxPanel>();
        var root = rootRect.transform;
        // the whole screen is the touch-to-close area
        var dim = Ui.CreateButton(root, "Dim", UiLayout.Fill, null, p.OnClose, ResultArt.DimHidden, ResultArt.Sprite(scene, ArtKitLibrary.White));
        dim.playClickSound = false;
        var rays = Ui.CreateImage(root, "Rays", UiLayout.Center(1400, 1400, 0, 250), atlas.GetSprite(ShopArt.Rays), raycastTarget: false);
        var glow = Ui.CreateImage(root, "Glow", UiLayout.Center(900, 900, 0, 250), ResultArt.Sprite(scene, ArtKitLibrary.Glow), Color.White.WithAlpha(0.7f), raycastTarget: false);
        p.backEffs = [rays.gameObject, glow.gameObject];
        p.boxObj = Ui.CreateImage(root, "Box", UiLayout.Center(440, 440, 0, 200), atlas.GetSprite("box_normal"), raycastTarget: false);
        p.boxObj.preserveAspect = true;
        // Recorded before any animation moves the chest; SetData drops it back to this point.
        p.boxRestPosition = p.boxObj.transform.localPosition;
        p.backWhite = Ui.CreateImage(root, "BackWhite", UiLayout.Center(900, 900, 0, 200), atlas.GetSprite(ShopArt.Flash), raycastTarget: false);
        p.itemListTrans = Ui.CreateRect(root, "ItemList", UiLayout.At(0.5f, 0.5f, 900, 700, 0, 420, new Vector2(0.5f, 1f)));
        var prompt = ResultArt.Label(root, "Touch", "UI_ShopTouchClose", UiLayout.At(0.5f, 0f, 900, 90, 0, 260, new Vector2(0.5f, 0f)), 50, Palette.TextLight, outline: 6, bold: true);
        p.touch = prompt.gameObject;
        prompt.transform.TweenScale(1.08f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        p.m_ShowAphlaList.Add(new ShowAphlaObject { m_Object = dim.gameObject, m_StartColor = new Color(0.05f, 0.04f, 0.1f, 0.86f), m_EndColor = ResultArt.DimHidden, m_Time = 0.2f });
        // the screen closes with a touch once every item is shown, and by no key before
        var keys = KeyControls.Set(p, null, null);
        // Evaluated when asked, so the keys find the dim button only while the prompt is up and
        // nothing before.
        keys.backNow = keys.mainNow = () => p.promptShown ? dim : null;
        p.Init();
        return p;
    }
}

/// <summary>One revealed item: its card filled from the catalog, with its name.</summary>
public class BoxItem : Component
{
    public Image? tierBack, icon;
    public GameObject? puzzle;
    public Text? count, itemName;
    public string itemId = "";

    public void SetData(GrantedItem item, int gold = 0, int gem = 0)
    {
        itemId = item.ItemId;
        // An item missing from the catalog only logs a warning there, and the card keeps the look
        // it was built with.
        GameUIManager.Instance.SetItemTotalInfo(item.ItemId, tierBack, puzzle, icon, count);
        if (itemName != null) itemName.text = ResultArt.Text(StoreManager.Instance.GetItemName(item.ItemId));
    }

    public static BoxItem Build(Scene scene, Transform parent)
    {
        var bg = Ui.CreatePanel(parent, "BoxItem", UiLayout.At(0.5f, 1f, GetItemsBoxPanel.CARD_W, GetItemsBoxPanel.CARD_H), Color.White, ResultArt.Sprite(scene, ArtKitLibrary.PanelPopup));
        // Cards lie over the dim button, so they let touches through to it.
        bg.raycastTarget = false;
        var c = bg.gameObject.AddComponent<BoxItem>();
        ItemCard(scene, bg.transform, c, out c.tierBack, out c.icon, out c.puzzle, out c.count);
        c.itemName = ResultArt.Value(bg.transform, "Name", UiLayout.At(0.5f, 0f, 230, 56, 0, 14, new Vector2(0.5f, 0f)), 30, Palette.Ink, bold: true);
        c.itemName.bestFit = true;
        c.itemName.bestFitMinSize = 18;
        c.itemName.bestFitMaxSize = 30;
        return c;
    }

    /// <summary>
    /// The item card's parts (tier background, icon, piece marker, amount) in a square at the card's top. The
    /// amount has a band of its own under the icon, so a long one ("3.00K") never covers the icon.
    /// </summary>
    public static void ItemCard(Scene scene, Transform card, Component owner, out Image tierBack, out Image icon, out GameObject puzzle, out Text count)
    {
        tierBack = Ui.CreateImage(card, "TierBack", UiLayout.At(0.5f, 1f, 200, 200, 0, -18, new Vector2(0.5f, 1f)), ResultArt.Sprite(scene, UiArt.PetBar), raycastTarget: false);
        // The bottom inset follows AMOUNT_BAND: 50 + 6 = 56, which leaves the icon 132 by 130 in
        // the 200 square.
        icon = Ui.CreateImage(tierBack.transform, "Icon", UiLayout.Inset(34, 14, 34, AMOUNT_BAND + 6), null, raycastTarget: false);
        icon.preserveAspect = true;
        var piece = Ui.CreatePanel(tierBack.transform, "Puzzle", UiLayout.At(0f, 1f, 64, 64, 4, -4), Color.White, ResultArt.Sprite(scene, ArtKitLibrary.Icon("Star")));
        piece.raycastTarget = false;
        puzzle = piece.gameObject;
        // Hidden until SetItemTotalInfo finds an item of class PetPiece.
        puzzle.SetActive(false);
        var band = Ui.CreatePanel(tierBack.transform, "AmountBand", UiLayout.At(0.5f, 0f, 176, AMOUNT_BAND, 0, 8, new Vector2(0.5f, 0f)),
            new Color(0.05f, 0.04f, 0.1f, 0.45f), ResultArt.Sprite(scene, ArtKitLibrary.White));
        band.raycastTarget = false;
        count = ResultArt.Value(band.transform, "Count", UiLayout.Inset(6, 2, 6, 4), 40, Palette.TextLight, TextAnchor.MiddleCenter, outline: 5, bold: true);
        count.bestFit = true;
        count.bestFitMinSize = 22;
        count.bestFitMaxSize = 40;
    }

    /// <summary>Height of the amount's band at the foot of an item card's square.</summary>
    public const float AMOUNT_BAND = 50f;
}
