using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The top menu of the home screen: the princess level and experience bar, the energy with its refill countdown,
/// the gold and the gems, with buttons that lead to the energy offer and to the store. It runs the energy refill
/// while it is open.
/// </summary>
public sealed class TopMenuPanel : GameShow
{
    public const float HEIGHT = 230f;

    public Text? level;
    public Text? energy;
    public Text? energyFill;
    public Text? gold;
    public Text? diamond;
    public Image? expGauge;

    /// <summary>The refill state (seconds to the next unit, the gathered fraction of a second, the countdown flag).</summary>
    public readonly EnergyRefill refill = new();

    public int resetEnergyTotalSec => refill.resetEnergyTotalSec;
    public float secTime => refill.secTime;
    public bool startEnergyTimer => refill.startEnergyTimer;

    /// <summary>The clock of the refill (the backend's UTC clock; tests may set their own).</summary>
    public Func<DateTime>? utcNow;

    private DateTime Now => utcNow?.Invoke() ?? BackendController.InstanceOrNull?.UtcNow ?? DateTime.UtcNow;

    public override void Awake()
    {
        base.Awake();
        refill.changed = ShowEnergy;
    }

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        UpdatePlayerInfo();
    }

    public override void Close(Action? callBack, float dealy = 0f) => base.Close(callBack, dealy);

    public override void Refresh()
    {
        base.Refresh();
        if (UIState) UpdatePlayerInfo();
    }

    /// <summary>Level, gold, gems and experience from the record, then the energy catch-up and its display.</summary>
    public void UpdatePlayerInfo()
    {
        var p = PlayerDataManager.InstanceOrNull;
        if (p == null) return;
        if (level != null) level.text = p.Level.ToString(CultureInfo.InvariantCulture);
        if (gold != null) gold.text = DisplayFormat.GetSuffix(p.gold);
        if (diamond != null) diamond.text = p.diamond.ToString(CultureInfo.InvariantCulture);
        if (expGauge != null) expGauge.fillAmount = p.nextExp > 0 ? Mathf.Clamp01((float)p.currExp / p.nextExp) : 0f;
        UpdateEnergy();
    }

    /// <summary>The player menu's own experience fill.</summary>
    public void UpdatePlayerExp(float amount)
    {
        if (expGauge != null) expGauge.fillAmount = amount;
    }

    /// <summary>Adds the energy earned since the fill time and shows it.</summary>
    public void UpdateEnergy()
    {
        var p = PlayerDataManager.InstanceOrNull;
        if (p == null) return;
        refill.UpdateEnergy(p, Now);
    }

    /// <summary>Shows the energy and starts or stops the countdown.</summary>
    public void ProcEnergy()
    {
        var p = PlayerDataManager.InstanceOrNull;
        if (p != null) refill.ProcEnergy(p);
    }

    private void ShowEnergy()
    {
        if (energy != null)
        {
            energy.text = refill.energyText;
            var rt = energy.rectTransform;
            rt.anchoredPosition = new Vector2(EnergyRefill.ENERGY_TEXT_X + ENERGY_TEXT_BASE_X, refill.energyTextY);
        }
        if (energyFill != null) energyFill.text = refill.countdownText;
    }

    /// <summary>Where the energy text's (21, y) position is measured from in this layout.</summary>
    public const float ENERGY_TEXT_BASE_X = 40f;

    public override void LateUpdate()
    {
        var p = PlayerDataManager.InstanceOrNull;
        if (p == null || !UIState) return;
        refill.Tick(p, Time.deltaTime, Now);
    }

    public void OnClickChargeEnergy()
    {
        var p = PlayerDataManager.InstanceOrNull;
        if (p == null || p.energy >= p.energyMax) return;
        GameUIManager.Instance.RequestChargeEnergyPanel();
    }

    public void OnClickChargeGold() =>
        GameUIManager.Instance.OpenPopupYesOrNo(Localized("UI_Name5"), MoveStore, null);

    public void OnClickChargeDiamond() =>
        GameUIManager.Instance.OpenPopupYesOrNo(Localized("UI_Name6"), MoveStore, null);

    public void MoveStore() => GameUIManager.Instance.MoveStore();

    private static string Localized(string code) => LanguageManager.InstanceOrNull?.GetString(code) ?? LanguageManager.NoneText;

    // ---------------- layout ----------------

    /// <summary>Builds the top menu along the top of the home canvas, closed.</summary>
    public static TopMenuPanel Build(Scene scene, Transform parent)
    {
        var res = scene.Resources;
        var root = Ui.CreateRect(parent, "TopMenuPanel", UiLayout.Fill);
        var menu = root.gameObject.AddComponent<TopMenuPanel>();
        var bar = Ui.CreateImage(root.transform, "Bar", UiLayout.Top(HEIGHT), res.GetSprite(MapArt.TopBar));
        bar.type = ImageType.Sliced;

        // level badge and experience
        var badge = Ui.CreateImage(bar.transform, "LevelBadge", UiLayout.At(0f, 1f, 150, 150, 90, -100, new Vector2(0.5f, 0.5f)), res.GetSprite(MapArt.LevelBadge), raycastTarget: false);
        menu.level = Ui.CreateText(badge.transform, "Level", "1", UiLayout.Inset(10, 30, 10, 40), 54f, Color.White);
        menu.level.SetOutline(Palette.Outline, 5f);
        menu.level.bold = true;
        var lvCaption = Ui.CreateText(badge.transform, "Lv", "Lv", UiLayout.At(0.5f, 1f, 80, 36, 0, -16, new Vector2(0.5f, 1f)), 28f, Palette.GoldLight);
        lvCaption.SetOutline(Palette.Outline, 3f);
        var expBack = Ui.CreateImage(bar.transform, "ExpBack", UiLayout.At(0f, 1f, 250, 38, 170, -148, new Vector2(0f, 0.5f)), res.GetSprite(ArtKitLibrary.BarBack), raycastTarget: false);
        expBack.type = ImageType.Sliced;
        menu.expGauge = Ui.CreateImage(expBack.transform, "Fill", UiLayout.Inset(5, 5, 5, 5), res.GetSprite(ArtKitLibrary.White), Palette.ButtonBlue, raycastTarget: false);
        menu.expGauge.type = ImageType.Filled;
        menu.expGauge.fillMethod = FillMethod.Horizontal;
        menu.expGauge.fillOrigin = 0;
        var expLabel = Ui.CreateText(expBack.transform, "Exp", "EXP", UiLayout.Fill, 24f, Color.White);
        expLabel.SetOutline(Palette.Outline, 3f);

        // energy, gold, gems
        menu.energy = Slot(bar.transform, "Energy", 170, -66, 250, ArtKitLibrary.Icon("Energy"), menu.OnClickChargeEnergy, res, out menu.energyFill);
        menu.gold = Slot(bar.transform, "Gold", 450, -66, 290, ArtKitLibrary.Icon("Coin"), menu.OnClickChargeGold, res, out _);
        menu.diamond = Slot(bar.transform, "Gem", 770, -66, 270, ArtKitLibrary.Icon("Gem"), menu.OnClickChargeDiamond, res, out _);

        var shown = bar.transform.localPosition;
        menu.m_ShowList.Add(new ShowMoveObject { m_Object = bar.gameObject, m_StartValue = shown, m_EndValue = shown + new Vector2(0, HEIGHT + 40), m_Time = 0.3f });
        menu.Init();
        return menu;
    }

    /// <summary>A currency pill: icon, amount text and a "+" button; the energy pill also has the countdown under its text.</summary>
    private static Text Slot(Transform bar, string name, float x, float y, float width, string icon, Action onPlus, ResourceRegistry res, out Text? countdown)
    {
        var pill = Ui.CreateButton(bar, name, UiLayout.At(0f, 1f, width, 84, x, y, new Vector2(0f, 0.5f)), null, onPlus, Color.White, res.GetSprite(MapArt.Pill));
        pill.pressedScale = 0.97f;
        Ui.CreateImage(pill.transform, "Icon", UiLayout.At(0f, 0.5f, 92, 92, -14, 2, new Vector2(0f, 0.5f)), res.GetSprite(icon), raycastTarget: false);
        var text = Ui.CreateText(pill.transform, "Amount", "0", UiLayout.At(0f, 0.5f, width - 130, 60, ENERGY_TEXT_BASE_X + EnergyRefill.ENERGY_TEXT_X, 0, new Vector2(0f, 0.5f)),
            40f, Color.White, TextAnchor.MiddleCenter);
        text.SetOutline(Palette.Outline, 4f);
        text.bold = true;
        countdown = null;
        if (name == "Energy")
        {
            countdown = Ui.CreateText(pill.transform, "Countdown", "", UiLayout.At(0f, 0.5f, width - 130, 40, ENERGY_TEXT_BASE_X + EnergyRefill.ENERGY_TEXT_X, -22, new Vector2(0f, 0.5f)),
                28f, Palette.GoldLight, TextAnchor.MiddleCenter);
            countdown.SetOutline(Palette.Outline, 3f);
        }
        var plus = Ui.CreateImage(pill.transform, "Plus", UiLayout.At(1f, 0.5f, 62, 62, -8, 0, new Vector2(1f, 0.5f)), res.GetSprite(MapArt.PlusButton), raycastTarget: false);
        _ = plus;
        return text;
    }
}
