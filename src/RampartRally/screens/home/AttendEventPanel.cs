using System.Globalization;
using System.Numerics;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The once-a-day attendance gift: take the gold, or watch a rewarded video for twice as much. The day's flag and
/// the gold are written in one request, so the gift is paid exactly once a day.
/// </summary>
public sealed class AttendEventPanel : GameShow
{
    public const int DEFAULT_GIFT = 1000;
    public const int DEFAULT_VIDEO_GIFT = 2000;

    public Text? giftGold;
    public Text? videoGold;
    /// <summary>A gift is being stored (the buttons do nothing meanwhile).</summary>
    public bool busy;
    private BackendFailureWatch? _watch;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        busy = false;
    }

    public override void Refresh()
    {
        var (gift, video) = Gifts();
        if (giftGold != null) giftGold.text = "+" + gift.ToString(CultureInfo.InvariantCulture);
        if (videoGold != null) videoGold.text = "+" + video.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The two amounts: the title setting "DailyReward" ("gift|video gift") when it is readable, else 1000 and 2000.</summary>
    public static (int gift, int video) Gifts()
    {
        var text = GameSet.InstanceOrNull?.DailyReward ?? "";
        var parts = text.Split('|');
        if (parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a) && a > 0
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b > 0)
            return (a, b);
        return (DEFAULT_GIFT, DEFAULT_VIDEO_GIFT);
    }

    /// <summary>Takes the gift.</summary>
    public void OnClose()
    {
        if (!UIState || busy) return;
        if (PlayerDataManager.Instance.getTodayAttend == 1)
        {
            Close(null);
            return;
        }
        Add(Gifts().gift);
    }

    /// <summary>Watches a video for the doubled gift; any other end of the video changes nothing.</summary>
    public void OnCharge()
    {
        if (!UIState || busy || PlayerDataManager.Instance.getTodayAttend == 1) return;
        AdsManager.PlayRewardedVideo(FinishedRewardVideo);
    }

    public void FinishedRewardVideo(string result)
    {
        GameUIManager.Instance.ResumeMusic();
        if (result != AdsManager.FINISHED || busy) return;
        Add(Gifts().video);
    }

    /// <summary>
    /// The day's flag and the gold travel in one request: stored together or not at all, so a refused request
    /// pays nothing and leaves the screen usable, and the gift can never be paid twice in a day (nor its gold
    /// counted on another day than its flag).
    /// </summary>
    private void Add(int amount)
    {
        busy = true;
        var bc = BackendController.Instance;
        _watch = BackendFailureWatch.Start(bc, _ => EndWatch());
        bc.UpdateTodayAttendRewardWithGold(amount, EndClose);
    }

    /// <summary>The day is marked and the gold credited: the screen closes.</summary>
    public void EndClose(int balance)
    {
        PlayerDataManager.Instance.getTodayAttend = 1;
        EndWatch();
        SuccessAdd(balance);
        Close(null);
    }

    /// <summary>The gold as it will be stored.</summary>
    public void SuccessAdd(int balance)
    {
        PlayerDataManager.Instance.gold = balance;
        GameUIManager.Instance.RefreshTopMenuAfterReward();
    }

    private void EndWatch()
    {
        busy = false;
        _watch?.Dispose();
        _watch = null;
    }

    public static AttendEventPanel Create(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        var rootRect = Ui.CreateRect(parent, "AttendEventPanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<AttendEventPanel>();
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, _) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(900, 1040, 0, 40), "UI_Name45");
        var f = frame.transform;
        ResultArt.Label(f, "Info", "UI_AttendInfo", UiLayout.At(0.5f, 1f, 780, 130, 0, -110, new Vector2(0.5f, 1f)), 38, Palette.Ink);

        // the two cards: today's gift and the video's gift
        var cards = new Text[2];
        for (var i = 0; i < 2; i++)
        {
            var card = Ui.CreatePanel(f, i == 0 ? "AttendItem" : "AttendItemVideo", UiLayout.At(0.5f, 1f, 340, 400, i == 0 ? -190 : 190, -270, new Vector2(0.5f, 1f)),
                Color.White, ResultArt.Sprite(scene, ArtKitLibrary.PanelPopup));
            card.raycastTarget = false;
            ResultArt.Icon(scene, card.transform, "Coin", "Coin", UiLayout.At(0.5f, 1f, 170, 170, 0, -50, new Vector2(0.5f, 1f)));
            if (i == 1)
            {
                var stamp = Ui.CreatePanel(card.transform, "Stamp", UiLayout.At(1f, 1f, 110, 60, 10, 16), Palette.ButtonRed, ResultArt.Sprite(scene, ArtKitLibrary.White));
                stamp.raycastTarget = false;
                stamp.transform.localRotation = -10f;
                ResultArt.Label(stamp.transform, "Text", "UI_AdBadge", UiLayout.Fill, 34, Palette.TextLight, bold: true);
            }
            cards[i] = ResultArt.Value(card.transform, "Gold", UiLayout.At(0.5f, 0f, 300, 80, 0, 60, new Vector2(0.5f, 0f)), 56, Palette.Ink, bold: true);
        }
        p.giftGold = cards[0];
        p.videoGold = cards[1];
        var claim = ResultArt.Button(scene, f, "Claim", UiLayout.At(0.5f, 0f, 360, 140, -190, 70, new Vector2(0.5f, 0f)), "Green", "UI_Name46", p.OnClose, 54);
        ResultArt.Button(scene, f, "Video", UiLayout.At(0.5f, 0f, 360, 140, 190, 70, new Vector2(0.5f, 0f)), "Yellow", "UI_Name48", p.OnCharge, 44);
        ResultArt.PopupAnimation(p, dim, frame);
        // claiming the day's gift is what closes the popup
        KeyControls.Set(p, claim, claim);
        p.Init();
        return p;
    }
}
