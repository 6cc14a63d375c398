/*
 * Builds and runs the home screen's bottom bar, which stays in step with the pager in both
 * directions. A chosen toggle reaches OnToggleChangedValue, which scrolls the pager; a page change
 * reaches the UI manager, which switches the matching toggle on through the array filled here. One
 * index serves for the page, the toggle, its Entries row and its alert dot, so their orders must
 * agree. Each icon carries a small component that polls its toggle and animates by itself.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The bottom menu of the home screen: five toggles, one per page of the home pager, with their alert dots.</summary>
public sealed class BottomPanel : GameShow
{
    public const float HEIGHT = 220f;

    public ToggleGroup? toggleGroup;
    public PagedScrollView? pager;
    public Toggle?[] toggles = new Toggle?[5];

    public override void Open(Action? callBack, float dealy = 0f) => base.Open(callBack, dealy);

    public override void Close(Action? callBack, float dealy = 0f) => base.Close(callBack, dealy);

    public override void Refresh() => base.Refresh();

    /// <summary>Bound to every toggle: scrolls the pager to the toggle's page and clears that page's dot.</summary>
    public void OnToggleChangedValue(Toggle toggle)
    {
        // A change of selection also notifies the toggle that goes off; only the one switched on
        // may move the pager.
        if (!toggle.isOn) return;
        var ui = GameUIManager.Instance;
        ui.CheckCancelUI();
        // These names must match the ones Build gives, "Toggle" plus index + 1; a renamed toggle
        // yields -1 and its tap scrolls nowhere.
        var page = toggle.gameObject.name switch
        {
            "Toggle1" => 0,
            "Toggle2" => 1,
            "Toggle3" => 2,
            "Toggle4" => 3,
            "Toggle5" => 4,
            _ => -1,
        };
        if (page < 0) return;
        GameNoticeManager.InstanceOrNull?.BottomMenuAlert(page, false);
        // The scroll's page change comes back through MenuSelectionChange, which stops there
        // because this toggle is already on.
        pager?.GoToPage(page);
        // Comes after the dot is cleared, so the clearing above cannot undo an alert raised here.
        if (page == GameUIManager.PAGE_WORLDMAP) GameNoticeManager.InstanceOrNull?.CastleAlert();
    }

    // ---------------- layout ----------------

    private static readonly (string icon, string label)[] Entries =
    [
        (MapArt.IconEquip, "UI_Name56"),
        (MapArt.IconPets, "UI_Pets"),
        (MapArt.IconMap, "UI_Map"),
        (MapArt.IconTalent, "UI_Name58"),
        (MapArt.IconStore, "UI_Name57"),
    ];

    /// <summary>Builds the bottom menu along the bottom of the home canvas, closed; the toggles go to the UI manager.</summary>
    public static BottomPanel Build(Scene scene, Transform parent, PagedScrollView pager, GameUIManager ui)
    {
        var res = scene.Resources;
        var root = Ui.CreateRect(parent, "BottomPanel", UiLayout.Fill);
        var menu = root.gameObject.AddComponent<BottomPanel>();
        menu.pager = pager;
        var bar = Ui.CreateImage(root.transform, "Bar", UiLayout.Bottom(HEIGHT), res.GetSprite(MapArt.BottomBar));
        bar.type = ImageType.Sliced;
        var group = bar.gameObject.AddComponent<ToggleGroup>();
        menu.toggleGroup = group;
        var notices = GameNoticeManager.InstanceOrNull;
        // Five slots of 216 units share the 1080 width; toggle 2 is centred at 216 * 2 + 108 =
        // 540, and each toggle is 208 wide, leaving 8 between neighbours.
        const float slot = 1080f / 5f;
        for (var i = 0; i < 5; i++)
        {
            var (icon, label) = Entries[i];
            var t = Ui.CreateToggle(bar.transform, "Toggle" + (i + 1), UiLayout.At(0f, 0f, slot - 8, HEIGHT - 26, slot * i + slot / 2, 4, new Vector2(0.5f, 0f)),
                i == GameUIManager.PAGE_WORLDMAP, group, null, Color.White, Color.White, res.GetSprite(MapArt.ToggleOff), res.GetSprite(MapArt.ToggleOn));
            t.pressedScale = 0.96f;
            // the chosen tab's plate keeps the round corners of the plate beneath it
            if (t.graphic is Image mark) mark.type = ImageType.Sliced;
            // The animation scales and turns this holder, so it stays apart from the pressed scale
            // set on the toggle itself.
            var iconHolder = Ui.CreateRect(t.transform, "IconHolder", UiLayout.At(0.5f, 1f, 130, 130, 0, -74, new Vector2(0.5f, 0.5f)));
            Ui.CreateImage(iconHolder.transform, "Icon", UiLayout.Fill, res.GetSprite(icon), raycastTarget: false).preserveAspect = true;
            var anim = iconHolder.gameObject.AddComponent<BottomMenuIcon>();
            anim.toggle = t;
            var text = Ui.CreateText(t.transform, "Label", "", UiLayout.At(0.5f, 0f, slot - 20, 50, 0, 30, new Vector2(0.5f, 0f)), 32f, Color.White);
            text.SetOutline(Palette.Outline, 4f);
            UILanguage.Attach(text.gameObject, label);
            text.bestFit = true;
            text.bestFitMinSize = 20f;
            text.bestFitMaxSize = 32f;
            var dot = Ui.CreateImage(t.transform, "Dot", UiLayout.At(1f, 1f, 46, 46, -28, -16, new Vector2(0.5f, 0.5f)), res.GetSprite(MapArt.AlertDot), raycastTarget: false);
            // Takes up an alert raised before the menu existed; without a notice manager the dot
            // stays hidden.
            dot.gameObject.SetActive(notices != null && notices.bottomAlertOn[i]);
            if (notices != null) notices.bottomAlert[i] = dot.gameObject;
            var toggle = t;
            // Added after the toggle is created with its initial state, so preselecting the world
            // map does not call the handler on a half-built menu.
            t.onValueChanged.AddListener(_ => menu.OnToggleChangedValue(toggle));
            menu.toggles[i] = t;
            ui.bottomToggle[i] = t;
        }
        // The bar's laid-out position is its shown place; the other end lies 260 lower (220 + 40),
        // beyond the bar's own height, so it leaves the screen entirely.
        var shown = bar.transform.localPosition;
        menu.m_ShowList.Add(new ShowMoveObject { m_Object = bar.gameObject, m_StartValue = shown, m_EndValue = shown - new Vector2(0, HEIGHT + 40), m_Time = 0.3f });
        menu.Init();
        return menu;
    }
}

/// <summary>Animates the icon of the selected bottom toggle: a little hop while it is on, back to rest when it is off.</summary>
public sealed class BottomMenuIcon : Component
{
    public Toggle? toggle;
    private float _t;
    private bool _playing;

    public bool isPlaying => _playing;

    public void Play()
    {
        _playing = true;
        _t = 0f;
    }

    public void Rewind()
    {
        _playing = false;
        _t = 0f;
        // Restores scale and rotation explicitly, since LateUpdate stops writing them once
        // _playing is false.
        transform.localScale = Vector2.One;
        transform.localRotation = 0f;
    }

    public override void LateUpdate()
    {
        if (toggle == null) return;
        // Acts only when isOn and _playing differ, so the clock restarts once per selection and
        // not on each frame.
        if (toggle.isOn && !_playing) Play();
        else if (!toggle.isOn && _playing) Rewind();
        if (!_playing) return;
        // Unscaled time keeps the icon moving at normal speed when the game's time scale is
        // changed or zero.
        _t += Time.unscaledDeltaTime;
        // a hop when chosen, then a slow breathing
        var pop = _t < 0.35f ? 1f + 0.28f * MathF.Sin(_t / 0.35f * MathF.PI) : 1.12f + 0.04f * MathF.Sin((_t - 0.35f) * 3.2f);
        // The hop peaks at 1.28 after 0.175 s; the breathing then swings between 1.08 and 1.16,
        // about every two seconds.
        transform.localScale = new Vector2(pop, pop);
        // One full sine wave within the hop: 8 degrees one way, 8 the other, then upright.
        transform.localRotation = _t < 0.35f ? 8f * MathF.Sin(_t / 0.35f * MathF.Tau) : 0f;
    }
}
