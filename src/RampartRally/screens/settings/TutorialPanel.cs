using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The five-page guide: a picture and a few lines per page, in the language of the player's system (twelve are
/// carried; any other system language reads English). It comes up on the first visit of the world map and from
/// the map's guide button; closing it marks it seen and offers the daily gift when today's is still waiting.
/// </summary>
public sealed partial class TutorialPanel : GameShow
{
    public const string TUTORIAL_KEY = "Tuto";
    public const int PAGES = 5;
    public const int LANGUAGES = 12;
    public const int ARABIC = 5;
    public const int ENGLISH = 6;

    public int pageNum;
    public Image? guide;
    public Sprite?[] guideSpr = new Sprite?[PAGES];
    public Text? guideInfo;
    public int languageNum = ENGLISH;
    /// <summary>"1 / 5" under the picture.</summary>
    public Text? pageLabel;
    /// <summary>One dot per page; the current one is gold.</summary>
    public Image?[] pageDots = new Image?[PAGES];

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        pageNum = 0;
        languageNum = DeviceLanguageNumber();
        UpdatePage();
    }

    /// <summary>The picture and text of the current page.</summary>
    public void UpdatePage()
    {
        pageNum = Math.Clamp(pageNum, 0, PAGES - 1);
        if (guide != null)
        {
            var s = pageNum < guideSpr.Length ? guideSpr[pageNum] : null;
            if (s != null) guide.sprite = s;
        }
        if (guideInfo != null)
        {
            // Arabic is laid out right to left by the text renderer (never mirrored: mirrored glyphs are not Arabic)
            guideInfo.text = PageText(languageNum, pageNum);
        }
        if (pageLabel != null)
            pageLabel.text = (pageNum + 1).ToString(CultureInfo.InvariantCulture) + " / " + PAGES.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < pageDots.Length; i++)
            if (pageDots[i] is { } dot) dot.color = i == pageNum ? Palette.Gold : Palette.InkSoft.WithAlpha(0.45f);
    }

    public void OnNextPage()
    {
        pageNum = pageNum >= PAGES - 1 ? 0 : pageNum + 1;
        UpdatePage();
    }

    public void OnPrevPage()
    {
        pageNum = pageNum <= 0 ? PAGES - 1 : pageNum - 1;
        UpdatePage();
    }

    /// <summary>Marks the guide seen, offers the daily gift when today's has not been taken, and closes.</summary>
    public void OnClose()
    {
        Prefs.SetInt(scene, TUTORIAL_KEY, 1);
        var p = PlayerDataManager.InstanceOrNull;
        if (p != null && p.getTodayAttend == 0) GameUIManager.InstanceOrNull?.RequestAttendEventPanel();
        Close(null, 0f);
    }

    /// <summary>Steps through the twelve languages (for checking the translations).</summary>
    public void TestLang()
    {
        languageNum = languageNum >= LANGUAGES - 1 ? 0 : languageNum + 1;
        UpdatePage();
    }

    /// <summary>The page text in one of the twelve languages; Korean and English come from the text table when it has them.</summary>
    public string PageText(int language, int page)
    {
        var pages = Pages(language);
        var text = pages[Math.Clamp(page, 0, PAGES - 1)];
        if (language == 0 || language == ENGLISH)
            text = TableText("Tuto_Page" + (page + 1).ToString(CultureInfo.InvariantCulture), language == 0) ?? text;
        return text;
    }

    /// <summary>The five pages of a language number.</summary>
    public static string[] Pages(int language) => language switch
    {
        0 => Korean,
        1 => Indonesian,
        2 => Portuguese,
        3 => Spanish,
        4 => Thai,
        5 => Arabic,
        7 => Russian,
        8 => French,
        9 => Japanese,
        10 => Chinese,
        11 => Vietnamese,
        _ => Eng,
    };

    /// <summary>A text of the table in the given column, whatever the game's own language; null when the table lacks it.</summary>
    public static string? TableText(string code, bool korean)
    {
        var lm = LanguageManager.InstanceOrNull;
        if (lm == null || !lm.isLoaded) return null;
        foreach (var d in lm.datas)
            if (d.TextCode == code) return korean ? d.Kor : d.Eng;
        return null;
    }

    /// <summary>The language number of the player's system language.</summary>
    public static int DeviceLanguageNumber()
    {
        var lm = LanguageManager.InstanceOrNull;
        var code = lm != null ? lm.systemLanguage() : LanguageManager.DetectSystemLanguage();
        return LanguageNumber(code);
    }

    /// <summary>
    /// The language number of a system language name ("ko", "pt-BR", "zh_Hans"…): its place among
    /// <see cref="GameLanguages.Codes"/> (0 Korean, 1 Indonesian, 2 Portuguese, 3 Spanish, 4 Thai, 5 Arabic,
    /// 7 Russian, 8 French, 9 Japanese, 10 Chinese, 11 Vietnamese), anything else 6 English.
    /// </summary>
    public static int LanguageNumber(string? systemLanguage)
    {
        var code = GameLanguages.Of(systemLanguage);
        if (code == null) return ENGLISH;
        for (var i = 0; i < GameLanguages.Codes.Count; i++)
            if (GameLanguages.Codes[i] == code) return i;
        return ENGLISH;
    }

    // ---------------- building ----------------

    public static TutorialPanel Create(Scene scene, Transform parent)
    {
        ResultArt.EnsureArt(scene);
        SettingsArt.CopyInto(scene);
        var rootRect = Ui.CreateRect(parent, "TutorialPanel", UiLayout.Fill);
        var p = rootRect.gameObject.AddComponent<TutorialPanel>();
        var dim = ResultArt.Dim(scene, rootRect.transform);
        var (frame, _) = ResultArt.Window(scene, rootRect.transform, UiLayout.Center(960, 1340, 0, 20), "UI_TutoTitle");
        var f = frame.transform;

        var close = Ui.CreateButton(f, "Close", UiLayout.At(1f, 1f, 120, 120, -6, 26), null, p.OnClose, Color.White,
            ResultArt.Sprite(scene, ArtKitLibrary.Icon("Close")));

        for (var i = 0; i < PAGES; i++) p.guideSpr[i] = scene.Resources.GetSprite(SettingsArt.Guide(i));
        p.guide = Ui.CreateImage(f, "Guide", UiLayout.At(0.5f, 1f, SettingsArt.GuideWidth, SettingsArt.GuideHeight, 0, -130, new Vector2(0.5f, 1f)),
            p.guideSpr[0], raycastTarget: false);

        // previous and next at the picture's sides
        var prev = Ui.CreateButton(f, "Prev", UiLayout.At(0.5f, 1f, 110, 110, -420, -350), null, p.OnPrevPage, Color.White,
            ResultArt.Sprite(scene, SettingsArt.RoundButton));
        var prevArrow = Ui.CreateImage(prev.transform, "Arrow", UiLayout.Inset(22, 20, 22, 26), ResultArt.Sprite(scene, ArtKitLibrary.Icon("Arrow")), raycastTarget: false);
        prevArrow.transform.localRotation = 180f;
        var next = Ui.CreateButton(f, "Next", UiLayout.At(0.5f, 1f, 110, 110, 420, -350), null, p.OnNextPage, Color.White,
            ResultArt.Sprite(scene, SettingsArt.RoundButton));
        Ui.CreateImage(next.transform, "Arrow", UiLayout.Inset(22, 20, 22, 26), ResultArt.Sprite(scene, ArtKitLibrary.Icon("Arrow")), raycastTarget: false);

        // the page dots and number
        for (var i = 0; i < PAGES; i++)
            p.pageDots[i] = Ui.CreateImage(f, "Dot" + (i + 1).ToString(CultureInfo.InvariantCulture),
                UiLayout.At(0.5f, 1f, 34, 34, (i - 2) * 52f, -610), ResultArt.Sprite(scene, SettingsArt.Dot), raycastTarget: false);
        p.pageLabel = ResultArt.Value(f, "PageNum", UiLayout.At(0.5f, 1f, 200, 50, 340, -610), 36, Palette.InkSoft, bold: true);

        // the page text on parchment
        var paper = Ui.CreatePanel(f, "InfoPanel", UiLayout.At(0.5f, 1f, 840, 430, 0, -660, new Vector2(0.5f, 1f)), Color.White,
            ResultArt.Sprite(scene, ArtKitLibrary.PanelParchment));
        paper.type = ImageType.Sliced;
        paper.raycastTarget = false;
        p.guideInfo = ResultArt.Value(paper.transform, "GuideInfo", UiLayout.Inset(40, 30, 40, 36), 36, Palette.Ink, TextAnchor.MiddleLeft);
        p.guideInfo.wrap = true;
        p.guideInfo.lineSpacing = 1.15f;
        p.guideInfo.bestFit = true;
        p.guideInfo.bestFitMinSize = 22f;
        p.guideInfo.bestFitMaxSize = 36f;

        var ok = ResultArt.Button(scene, f, "Done", UiLayout.At(0.5f, 0f, 380, 130, 0, 50, new Vector2(0.5f, 0f)), "Green", "UI_TutoClose", p.OnClose, 50);
        KeyControls.Set(p, close, ok);
        ok.GetComponent<Image>()!.type = ImageType.Sliced;

        ResultArt.PopupAnimation(p, dim, frame);
        p.Init();
        return p;
    }
}
