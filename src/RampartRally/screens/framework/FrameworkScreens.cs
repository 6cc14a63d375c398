using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Builds the framework's own screens in code: the loading screen, the Yes/No popup, the notice and the
/// waiting indicator, with their element lists and sprites.
/// </summary>
public static class FrameworkScreens
{
    public const int LoadingSortingOrder = 900;
    public const int PopupSortingOrder = 1000; // above the loading screen: start-up errors must be seen

    private static string Text(string code) => LanguageManager.InstanceOrNull?.GetString(code) ?? LanguageManager.NoneText;

    private static Sprite? Sprite(Scene scene, string name) => scene.Resources.GetSprite(name);

    /// <summary>Adds a label that takes its text from the text table once.</summary>
    private static Text Label(Transform parent, string name, string code, UiLayout layout, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, float outline = 0f)
    {
        var t = Ui.CreateText(parent, name, "", layout, size, color, align);
        if (outline > 0) t.SetOutline(Palette.Outline, outline);
        UILanguage.Attach(t.gameObject, code);
        return t;
    }

    /// <summary>A kit button of one colour with a label from the text table.</summary>
    private static Button LabelledButton(Scene scene, Transform parent, string name, UiLayout layout, Action onClick, string colour, string code, float size)
    {
        var b = Ui.CreateButton(parent, name, layout, null, onClick, Color.White, Sprite(scene, ArtKitLibrary.Button(colour)));
        Label(b.transform, "Text", code, UiLayout.Inset(10, 8, 10, 16), size, Palette.TextLight, outline: 5);
        return b;
    }

    // ---------------- loading screen ----------------

    /// <summary>The loading screen's backdrop with the emblem (also what the window shows while the game is built).</summary>
    public static (Image curtain, Image emblem) BuildCurtain(Scene scene, Transform root)
    {
        var curtain = Ui.CreateImage(root, "Curtain", UiLayout.Fill, Sprite(scene, UiArt.LoadingBackground), Palette.SkyBottom);
        var emblem = Ui.CreateImage(curtain.transform, "Emblem", UiLayout.At(0.5f, 1f, 640, 492, 0, -250, new Vector2(0.5f, 1f)),
            Sprite(scene, UiArt.Logo), raycastTarget: false);
        emblem.preserveAspect = true;
        return (curtain, emblem);
    }

    /// <summary>
    /// A scene of the loading screen's backdrop alone, drawn by the window from its first frame while the game
    /// itself is built behind it; the game's own loading screen then takes over in the same place.
    /// </summary>
    public static Scene CreateSplashScene()
    {
        var scene = new Scene(0);
        UiArt.CopyInto(scene);
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().backgroundColor = Palette.SkyBottom;
        var canvas = Ui.CreateCanvas(scene, "SplashCanvas", LoadingSortingOrder);
        BuildCurtain(scene, canvas.transform);
        return scene;
    }

    /// <summary>
    /// The loading screen: a backdrop with the emblem and title (they leave with a fade and a grow), and the
    /// part that disappears at once when loading is done (<see cref="GameManager.logo"/>: gauge and hint line).
    /// </summary>
    public static Canvas BuildLoadingScreen(Scene scene, GameManager gm)
    {
        var canvas = Ui.CreateCanvas(scene, "LoadingCanvas", LoadingSortingOrder);
        var root = canvas.transform;

        var (curtain, emblem) = BuildCurtain(scene, root);
        var title = Label(curtain.transform, "Title", "UI_Title", UiLayout.At(0.5f, 1f, 1000, 170, 0, -760, new Vector2(0.5f, 1f)),
            118, Palette.GoldLight, outline: 9);
        title.bold = true;
        Label(curtain.transform, "Subtitle", "UI_Subtitle", UiLayout.At(0.5f, 1f, 940, 70, 0, -925, new Vector2(0.5f, 1f)),
            44, Palette.Cream, outline: 5);

        var logo = Ui.CreateRect(root, "Logo", UiLayout.Fill);
        var panel = Ui.CreatePanel(logo.transform, "HintPanel", UiLayout.At(0.5f, 0f, 960, 300, 0, 150, new Vector2(0.5f, 0f)),
            new Color(1, 1, 1, 0.92f), Sprite(scene, ArtKitLibrary.PanelParchment));
        panel.raycastTarget = false;
        var status = Label(panel.transform, "LoadingLabel", "UI_Loading", UiLayout.At(0.5f, 1f, 900, 60, 0, -30, new Vector2(0.5f, 1f)),
            40, Palette.InkSoft);
        status.bestFit = true;
        status.bestFitMinSize = 26f;
        status.bestFitMaxSize = 40f;
        var gaugeBack = Ui.CreatePanel(panel.transform, "GaugeBack", UiLayout.At(0.5f, 1f, 820, 60, 0, -98, new Vector2(0.5f, 1f)),
            Color.White, Sprite(scene, UiArt.GaugeBack));
        gaugeBack.raycastTarget = false;
        var fillArea = Ui.CreateRect(gaugeBack.transform, "FillArea", UiLayout.Inset(7, 7, 7, 9));
        // the fill is scaled from its left edge: its width is the gauge's value
        var fill = Ui.CreatePanel(fillArea.transform, "Fill", new UiLayout(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero),
            Color.White, Sprite(scene, UiArt.GaugeFill));
        fill.raycastTarget = false;
        fill.transform.localScale = new Vector2(0f, 1f);
        var hint = Ui.CreateText(panel.transform, "Hint", "", UiLayout.At(0.5f, 0f, 880, 110, 0, 24, new Vector2(0.5f, 0f)), 40, Palette.Ink);
        hint.lineSpacing = 1.05f;
        // a longer hint shrinks to fit rather than spilling out of the panel
        hint.bestFit = true;
        hint.bestFitMinSize = 26f;
        hint.bestFitMaxSize = 40f;

        // shown only when start-up has given up on a failing connection
        var choice = Ui.CreateRect(logo.transform, "StartupChoice", UiLayout.At(0.5f, 0f, 960, 140, 0, 480, new Vector2(0.5f, 0f)));
        LabelledButton(scene, choice.transform, "TryAgain", UiLayout.At(0.5f, 0.5f, 400, 130, -220, 0), gm.TryStartupAgain, "Green", "UI_LoadTryAgain", 50);
        LabelledButton(scene, choice.transform, "Quit", UiLayout.At(0.5f, 0.5f, 400, 130, 220, 0), gm.QuitStartup, "Red", "UI_LoadQuit", 50);
        choice.gameObject.SetActive(false);
        gm.logoChoice = choice.gameObject;

        gm.logo = logo.gameObject;
        gm.logoGage = fill.gameObject;
        gm.logoContent = hint;
        gm.logoStatus = status;
        gm.logoAnim =
        [
            new LogoLeaveAnimation { target = curtain.gameObject, fadeTo = 0f, duration = 0.8f, ease = Ease.InQuad },
            new LogoLeaveAnimation { target = emblem.gameObject, scaleTo = new Vector2(1.25f, 1.25f), duration = 0.8f, ease = Ease.OutBack, hideAtEnd = false },
        ];
        return canvas;
    }

    // ---------------- popups ----------------

    /// <summary>The canvas of the framework's popups: the Yes/No popup, the notice and the waiting indicator.</summary>
    public static Canvas BuildPopups(Scene scene, GameUIManager ui)
    {
        var canvas = Ui.CreateCanvas(scene, "PopupCanvas", PopupSortingOrder);
        ui.m_PopupPanel = BuildYesNoPopup(scene, canvas.transform);
        ui.m_Alarm = BuildNotice(scene, canvas.transform);
        ui.connectionLoad = BuildConnectionIndicator(scene, canvas.transform);
        return canvas;
    }

    public static PopupPanel BuildYesNoPopup(Scene scene, Transform parent)
    {
        var root = Ui.CreateRect(parent, "PopupPanel", UiLayout.Fill);
        var popup = root.gameObject.AddComponent<PopupPanel>();
        var dim = Ui.CreateImage(root.transform, "Dim", UiLayout.Fill, Sprite(scene, UiArt.Dim), new Color(0.1f, 0.07f, 0.14f, 0f));
        var frame = Ui.CreatePanel(root.transform, "Frame", UiLayout.Center(880, 620, 0, 40), Color.White, Sprite(scene, UiArt.PopupFrame));
        var header = Ui.CreatePanel(frame.transform, "Header", UiLayout.At(0.5f, 1f, 560, 120, 0, 54, new Vector2(0.5f, 1f)),
            Color.White, Sprite(scene, UiArt.PopupHeader));
        header.raycastTarget = false;
        Label(header.transform, "Title", "UI_Notice", UiLayout.Inset(40, 12, 40, 34), 50, Palette.TextLight, outline: 5);
        popup.content = Ui.CreateText(frame.transform, "Content", "", UiLayout.Inset(70, 120, 70, 200), 46, Palette.Ink);
        popup.content.bestFit = true;
        popup.content.bestFitMinSize = 28f;
        popup.content.bestFitMaxSize = 46f;
        var buttons = Ui.CreateRect(frame.transform, "Buttons", UiLayout.Bottom(150, 50));
        var yes = LabelledButton(scene, buttons.transform, "Yes", UiLayout.At(0.5f, 0.5f, 320, 130, -180, 0), popup.OnClickYes, "Green", "UI_Yes", 52);
        var no = LabelledButton(scene, buttons.transform, "No", UiLayout.At(0.5f, 0.5f, 320, 130, 180, 0), popup.OnClickNo, "Red", "UI_No", 52);
        KeyControls.Set(popup, no, yes);
        popup.btnObj = buttons.gameObject;

        popup.m_ShowAphlaList.Add(new ShowAphlaObject
        {
            m_Object = dim.gameObject, m_StartColor = new Color(0.1f, 0.07f, 0.14f, 0.6f), m_EndColor = new Color(0.1f, 0.07f, 0.14f, 0f), m_Time = 0.2f,
        });
        popup.m_ShowScaleList.Add(new ShowScaleObject { m_Object = frame.gameObject, m_StartScale = Vector2.One, m_EndScale = Vector2.Zero, m_Time = 0.3f });
        popup.Init();
        return popup;
    }

    public static NoticeAlarmPanel BuildNotice(Scene scene, Transform parent)
    {
        var root = Ui.CreateRect(parent, "NoticeAlarmPanel", UiLayout.Fill);
        var notice = root.gameObject.AddComponent<NoticeAlarmPanel>();
        var bar = Ui.CreatePanel(root.transform, "Bar", UiLayout.At(0.5f, 1f, 900, 170, 0, -300, new Vector2(0.5f, 1f)),
            Color.White, Sprite(scene, UiArt.Notice));
        // a tap on the notice (or Escape, or Enter) puts it away before its time
        var dismiss = bar.gameObject.AddComponent<Button>();
        dismiss.targetGraphic = bar;
        dismiss.pressedScale = 1f;
        dismiss.playClickSound = false;
        dismiss.onClick.AddListener(notice.WaitClosed);
        KeyControls.Set(notice, dismiss, dismiss);
        var text = Ui.CreateText(bar.transform, "Content", "", UiLayout.Inset(50, 20, 50, 28), 42, Palette.TextLight);
        text.bestFit = true;
        text.bestFitMinSize = 26f;
        text.bestFitMaxSize = 42f;
        notice.content = text;
        var shown = bar.transform.localPosition;
        notice.m_ShowList.Add(new ShowMoveObject { m_Object = bar.gameObject, m_StartValue = shown, m_EndValue = shown + new Vector2(0, 60), m_Time = 0.25f });
        notice.m_ShowAphlaList.Add(new ShowAphlaObject { m_Object = bar.gameObject, m_StartColor = Color.White, m_EndColor = Color.White.WithAlpha(0f), m_Time = 0.2f });
        notice.m_ShowAphlaList.Add(new ShowAphlaObject { m_Object = text.gameObject, m_StartColor = Color.White, m_EndColor = Color.White.WithAlpha(0f), m_Time = 0.2f });
        notice.Init();
        return notice;
    }

    /// <summary>A light veil that catches taps, with the turning spinner: shown while waiting for the server.</summary>
    public static GameObject BuildConnectionIndicator(Scene scene, Transform parent)
    {
        var veil = Ui.CreateImage(parent, "ConnectionLoad", UiLayout.Fill, Sprite(scene, UiArt.Dim), new Color(0.1f, 0.07f, 0.14f, 0.25f));
        var spinner = Ui.CreateImage(veil.transform, "Spinner", UiLayout.Center(150, 150), Sprite(scene, UiArt.Spinner), raycastTarget: false);
        var turn = spinner.gameObject.AddComponent<TweenRotate>();
        turn.duration = 1.2f;
        turn.angle = -360f;
        veil.gameObject.SetActive(false);
        return veil.gameObject;
    }
}
