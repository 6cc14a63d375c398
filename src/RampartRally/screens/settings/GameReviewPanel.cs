using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Asks the player to rate the game in the store, in the language of the player's system. Either answer marks it
/// answered, so it is never asked again; rating opens the game's store page.
/// </summary>
public sealed class GameReviewPanel : GameShow
{
    /// <summary>
    /// Preference key set to 1 by either answer. Renaming it would lose the answers already stored
    /// on players' devices.
    /// </summary>
    public const string REVIEW_KEY = "Review";

    public Text? reviewInfo;
    /// <summary>
    /// Index into Texts. English is only the starting value, since Open replaces it.
    /// </summary>
    public int languageNum = TutorialPanel.ENGLISH;

    private static string J(params string[] lines) => string.Join("\n", lines);

    /// <summary>
    /// Static fields are initialised in the order they are written, so these strings must stay
    /// above Texts; otherwise the array would be filled with nulls.
    /// </summary>
    public static readonly string Korean = J("저희 게임을 이용해 주셔서 감사해요", "잠시 스토어 별점 리뷰를 남겨주시겠어요?", "여러분의 리뷰가 저희에게 큰 도움이 됩니다.");
    public static readonly string Indonesian = J("Apakah kamu suka game ini?", "Luangkan waktu sejenak untuk menilai kami", "Ini sangat membantu kami. Tolong ya!!!");
    public static readonly string Portuguese = J("Você gosta deste jogo?", "Reserve um momento para nos avaliar", "Isso pode nos ajudar muito. Por favor!!!");
    public static readonly string Spanish = J("¿Te gusta este juego?", "Tómate un momento para valorarnos", "Nos puede ayudar mucho. ¡¡¡Por favor!!!");
    public static readonly string Thai = J("คุณชอบเกมนี้ไหม?", "สละเวลาสักครู่เพื่อให้คะแนนเรา", "มันช่วยเราได้มาก ได้โปรด!!!");
    public static readonly string Arabic = J("هل تحب هذه اللعبة؟", "خصّص لحظة لتقييمنا", "سيساعدنا ذلك كثيرًا. من فضلك!!!");
    /// <summary>
    /// Seventh entry of Texts, index 6. Text uses TutorialPanel.ENGLISH as an index for its
    /// fallback, so that constant and this position have to agree.
    /// </summary>
    public static readonly string Eng = J("Do you like this game?", "Take a moment to rate us", "It can be Helpful to us. Please!!!");
    public static readonly string Russian = J("Вам нравится эта игра?", "Уделите минутку, чтобы оценить нас", "Это очень нам поможет. Пожалуйста!!!");
    public static readonly string French = J("Vous aimez ce jeu ?", "Prenez un instant pour nous noter", "Cela peut beaucoup nous aider. S'il vous plaît !!!");
    public static readonly string Japanese = J("このゲームは気に入りましたか？", "少しだけお時間をいただき、評価をお願いします", "皆さんのレビューが大きな助けになります。よろしくお願いします!!!");
    public static readonly string Chinese = J("你喜欢这款游戏吗？", "花一点时间给我们评分吧", "这对我们很有帮助。拜托了!!!");
    public static readonly string Vietnamese = J("Bạn có thích trò chơi này không?", "Hãy dành chút thời gian để đánh giá chúng tôi", "Điều đó sẽ giúp ích cho chúng tôi. Làm ơn nhé!!!");

    /// <summary>The twelve texts by language number.</summary>
    public static readonly string[] Texts = [Korean, Indonesian, Portuguese, Spanish, Thai, Arabic, Eng, Russian, French, Japanese, Chinese, Vietnamese];

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        // Looked up at every opening, so a changed device language shows the next time the prompt
        // appears.
        languageNum = TutorialPanel.DeviceLanguageNumber();
        UpdatePage();
    }

    /// <summary>The text of the chosen language.</summary>
    public void UpdatePage()
    {
        if (reviewInfo == null) return;
        // Arabic is laid out right to left by the text renderer, never mirrored
        reviewInfo.text = Text(languageNum);
    }

    /// <summary>The prompt in one language; Korean and English come from the text table when it has them.</summary>
    public static string Text(int language)
    {
        // Numbers outside the array fall back to English: with twelve texts, -1 and 12 both do,
        // while 11 gives Vietnamese.
        var n = language < 0 || language >= Texts.Length ? TutorialPanel.ENGLISH : language;
        // The second argument is true for Korean (0) and false for English. A null from the table
        // selects the built-in text, so the prompt never depends on the table having the key.
        if (n == 0 || n == TutorialPanel.ENGLISH) return TutorialPanel.TableText("Review_Text", n == 0) ?? Texts[n];
        return Texts[n];
    }

    /// <summary>The rate control: answered; the prompt closes and the store page opens.</summary>
    public void MovePlayStore()
    {
        // Stored before the link is tried, so the prompt counts as answered even if the store page
        // fails to open.
        Prefs.SetInt(scene, REVIEW_KEY, 1);
        Close(null, 0f);
        // The panel is already closed here, so a failed link is reported through the general
        // notice.
        if (!GameLinks.Open(GameLinks.StorePageUrl))
            GameUIManager.InstanceOrNull?.OpenNoticeAlarm(ResultArt.Text("UI_LinkFailed"));
    }

    /// <summary>The decline control: answered; the prompt closes.</summary>
    public void NotReview()
    {
        Prefs.SetInt(scene, REVIEW_KEY, 1);
        Close(null, 0f);
    }

    // ---------------- building ----------------

    public static GameReviewPanel Create(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        SettingsArt.CopyInto(scene);
        var rootRect = Ui.CreateRect(parent, "GameReviewPanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<GameReviewPanel>();
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, _) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(900, 920, 0, 20), "UI_ReviewTitle");
        var f = frame.transform;

        // five stars, the middle one raised
        for (var i = 0; i < 5; i++)
        {
            var size = i == 2 ? 150f : i is 1 or 3 ? 125f : 105f;
            var y = i == 2 ? -130f : i is 1 or 3 ? -145f : -165f;
            Ui.CreateImage(f, "Star" + i, UiLayout.At(0.5f, 1f, size, size, (i - 2) * 140f, y, new Vector2(0.5f, 1f)),
                ResultArt.Sprite(scene, SettingsArt.Star), raycastTarget: false);
        }

        var paper = Ui.CreatePanel(f, "InfoPanel", UiLayout.At(0.5f, 1f, 780, 330, 0, -320, new Vector2(0.5f, 1f)), Color.White,
            ResultArt.Sprite(scene, ArtKitLibrary.PanelParchment));
        paper.type = ImageType.Sliced;
        paper.raycastTarget = false;
        p.reviewInfo = ResultArt.Value(paper.transform, "ReviewInfo", UiLayout.Inset(30, 24, 30, 30), 42, Palette.Ink);
        p.reviewInfo.wrap = true;
        p.reviewInfo.lineSpacing = 1.2f;
        p.reviewInfo.bestFit = true;
        p.reviewInfo.bestFitMinSize = 24f;
        p.reviewInfo.bestFitMaxSize = 42f;

        var later = ResultArt.Button(scene, f, "No", UiLayout.At(0.5f, 0f, 360, 140, -195, 60, new Vector2(0.5f, 0f)), "Grey", "UI_ReviewNo", p.NotReview, 46);
        later.GetComponent<Image>()!.type = ImageType.Sliced;
        var rate = ResultArt.Button(scene, f, "Rate", UiLayout.At(0.5f, 0f, 360, 140, 195, 60, new Vector2(0.5f, 0f)), "Yellow", "UI_ReviewRate", p.MovePlayStore, 46);
        rate.GetComponent<Image>()!.type = ImageType.Sliced;

        // the corner's close control puts the prompt away unanswered: it may come again
        var close = Ui.CreateButton(f, "Close", UiLayout.At(1f, 1f, 120, 120, -6, 26), null, () => p.Close(null, 0f), Color.White,
            ResultArt.Sprite(scene, ArtKitLibrary.Icon("Close")));
        ResultArt.PopupAnimation(p, dim, frame);
        KeyControls.Set(p, close, rate);
        p.Init();
        return p;
    }
}
