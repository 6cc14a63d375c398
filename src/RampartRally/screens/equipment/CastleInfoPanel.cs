using RampartRally.Backend;
using System.Collections;
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The castle wall's grade with its HP and defence, and the upgrade to the next grade for gold. A higher grade
/// may open more pet places on the wall; then the pet deck view is rebuilt once the gold is charged. The grade
/// is written first and the gold charged after; a refused request puts the grade back.
/// </summary>
public class CastleInfoPanel : GameShow
{
    public static readonly Vector2 CASTLE_SCALE = new(0.3f, 0.3f);
    public static readonly Vector2 CASTLE_BIG_SCALE = new(0.35f, 0.35f);
    /// <summary>The labels' normal scale: they are laid out at their shown size.</summary>
    public static readonly Vector2 LABEL_SCALE = Vector2.One;

    public Text? title;
    public Image? castle;
    public GameObject? enhanceEff;
    /// <summary>HP (element 0) and defence (element 1).</summary>
    public Text?[] infoTitle = new Text?[2];
    public Text?[] infoValue = new Text?[2];
    /// <summary>HP and defence at the next grade ("→ 1150"), empty at the top grade.</summary>
    public Text?[] nextValue = new Text?[2];
    /// <summary>The flags over the castle picture: one per grade within its look, so every grade shows.</summary>
    public Image?[] gradeFlags = new Image?[EquipArt.GradesPerCastleLook];
    public Text? cost;
    public GameObject? buttonIcon;
    public GameObject? maxIcon;
    public bool gradeMax;
    public int reqGold;
    public int slotCount;
    public bool refreshDeck;
    public bool upgrading;
    public int realCost;
    public Tween? tweener, tweener2, tweener3;

    private Sequence? _effect;
    private readonly List<Tween> _labelTweens = new();

    public override void Open(Action? callBack, float dealy = 0f)
    {
        base.Open(callBack, dealy);
        slotCount = 1;
        upgrading = false;
        UpdateTotalInfo();
        GameUIManager.InstanceOrNull?.PlaySound_Button();
    }

    public override void Close(Action? callBack, float dealy = 0f) => base.Close(callBack, dealy);

    public override void Refresh() => UpdateTotalInfo();

    /// <summary>
    /// The grade the wall stands at: a new player's grade 0 is the table's first grade (the wall a stage is
    /// played with), so the screen never shows a row the table does not have.
    /// </summary>
    public static int ShownGrade(int castleGrade) => GameManager.Instance.CastleGradeInTable(castleGrade);

    /// <summary>Redraws from the current grade: title, HP and defence, pet places and the next grade's price.</summary>
    public void UpdateTotalInfo()
    {
        var gm = GameManager.Instance;
        var g = ShownGrade(PlayerDataManager.Instance.castleGrade);
        if (title != null) title.text = (g > 0 ? "+" + g.ToString(CultureInfo.InvariantCulture) : "") + " " + EquipLayout.Text("UI_Name20");
        var row = gm.GetCastleInfo(g);
        if (infoValue[0] is { } hp) hp.text = ((int)row.HP).ToString(CultureInfo.InvariantCulture);
        if (infoValue[1] is { } def) def.text = ((int)row.Defense).ToString(CultureInfo.InvariantCulture);
        if (castle != null) castle.sprite = EquipArt.Atlas(scene).GetSprite(EquipArt.Castle(g));
        var flags = EquipArt.CastleFlags(g);
        for (var i = 0; i < gradeFlags.Length; i++)
        {
            if (gradeFlags[i] is not { } flag) continue;
            flag.gameObject.SetActive(i < flags);
            // the pennants shown stand centred under the picture
            flag.rectTransform.anchoredPosition = new Vector2((i - (flags - 1) / 2f) * 90f, flag.rectTransform.anchoredPosition.Y);
        }

        refreshDeck = false;
        if (slotCount < row.Slot)
        {
            refreshDeck = true;
            slotCount = row.Slot;
        }

        var next = gm.GetCastleNextInfo(g);
        if (nextValue[0] is { } nhp) nhp.text = next != null ? EnhanceItemsPanel.NextArrow + ((int)next.HP).ToString(CultureInfo.InvariantCulture) : "";
        if (nextValue[1] is { } ndef) ndef.text = next != null ? EnhanceItemsPanel.NextArrow + ((int)next.Defense).ToString(CultureInfo.InvariantCulture) : "";
        if (next != null)
        {
            gradeMax = false;
            reqGold = next.RequiredGold;
            buttonIcon?.SetActive(true);
            maxIcon?.SetActive(false);
            if (cost != null) cost.text = EquipLayout.Price(reqGold);
        }
        else
        {
            gradeMax = true;
            buttonIcon?.SetActive(false);
            maxIcon?.SetActive(true);
        }
    }

    /// <summary>The upgrade control.</summary>
    public void OnClick_Upgarde()
    {
        if (gradeMax || upgrading) return;
        var pdm = PlayerDataManager.Instance;
        if (pdm.gold < reqGold)
        {
            GameUIManager.Instance.OpenNoticeAlarm(EquipLayout.Text("UI_Name10"));
            return;
        }
        upgrading = true;
        realCost = reqGold;
        var bc = BackendController.Instance;
        // the price and the grade are one action: CompleteUpgrade's write joins the price's batch
        bc.RunAction("UpdateCastleInfo", "UpdateCastleInfo : Success!",
            () => bc.SubtractUserVirtualCurrency(realCost, BackendService.Gold, CompleteUpgrade, () => upgrading = false));
    }

    /// <summary>
    /// The castle rises a grade for its gold: price and grade are one action of the re-send queue, kept before
    /// anything is sent and stored together or not at all. The gold shown is the gold that can be spent (what
    /// the backend holds with the queued wins), so the action waits behind a win still queued; refused, the
    /// grade and the gold are taken back on screen.
    /// </summary>
    public void CompleteUpgrade(int balance)
    {
        var pdm = PlayerDataManager.Instance;
        pdm.gold = balance;
        pdm.castleGrade = ShownGrade(pdm.castleGrade) + 1;
        BackendController.Instance.UpdateCastleInfo(pdm.castleGrade, null);
        UpdateTotalInfo();
        var ui = GameUIManager.Instance;
        if (refreshDeck) ui.RebuildPetDeckView();
        ui.UpdatePlayerMenuPanel();
        enhanceEff?.SetActive(false);
        StopAllSequences();
        _effect = StartSequence(UpgradeEff());
    }

    /// <summary>The success effect; the control works again when it ends.</summary>
    public IEnumerator UpgradeEff()
    {
        KillTweens();
        if (title != null)
        {
            var t = title.transform;
            t.localScale = Vector2.One;
            tweener = t.TweenScale(new Vector2(1.8f, 1.8f), 0.2f).SetEase(Ease.OutBounce).OnComplete(() =>
            {
                t.localScale = Vector2.One;
                Shake();
            });
        }
        if (castle != null)
        {
            var t = castle.transform;
            t.localScale = CASTLE_SCALE;
            tweener2 = t.TweenScale(CASTLE_BIG_SCALE, 0.2f).SetEase(Ease.OutBounce).SetDelay(0.3f).OnComplete(() =>
            {
                t.localScale = CASTLE_SCALE;
                Shake();
            });
        }
        for (var i = 0; i < 2; i++)
        {
            if (infoTitle[i] is not { } label) continue;
            var t = label.transform;
            var tw = t.PunchScale(new Vector2(0.4f, 0.4f), 0.2f, 2, 1f).SetDelay(0.05f * i).OnComplete(() => t.localScale = LABEL_SCALE);
            _labelTweens.Add(tw);
            if (i == 0) tweener3 = tw;
        }
        enhanceEff?.SetActive(true);
        yield return Wait.Seconds(1f);
        enhanceEff?.SetActive(false);
        GameNoticeManager.InstanceOrNull?.CastleAlert();
        upgrading = false;
        _effect = null;
    }

    private void Shake() => transform.ShakePosition(0.2f, new Vector2(15, 15), 10, 90f, false, true);

    private void KillTweens()
    {
        if (tweener is { IsActive: true }) tweener.Kill();
        if (tweener2 is { IsActive: true }) tweener2.Kill();
        if (tweener3 is { IsActive: true }) tweener3.Kill();
        foreach (var t in _labelTweens) if (t.IsActive) t.Kill();
        _labelTweens.Clear();
    }

    public void OnClose()
    {
        enhanceEff?.SetActive(false);
        Close(null, 0f);
    }

    // ---------------- layout ----------------

    public static CastleInfoPanel Build(Scene scene, Transform parent)
    {
        var atlas = EquipArt.Atlas(scene);
        var (root, frame, dim) = EquipLayout.Popup(scene, parent, "CastleInfoPanel", 920, 1260, 20);
        var p = root.gameObject.AddComponent<CastleInfoPanel>();
        var f = frame.transform;
        EquipLayout.Header(scene, f, out var title, "UI_Name20");
        p.title = title;

        // the picture is drawn large and shown at its normal scale
        var glow = Ui.CreateImage(f, "Glow", UiLayout.At(0.5f, 1f, 700, 600, 0, -430, new Vector2(0.5f, 0.5f)), atlas.GetSprite(EquipArt.EnhanceFlash), raycastTarget: false);
        glow.gameObject.SetActive(false);
        p.enhanceEff = glow.gameObject;
        p.castle = Ui.CreateImage(f, "Castle", UiLayout.At(0.5f, 1f, 600 / CASTLE_SCALE.X, 520 / CASTLE_SCALE.Y, 0, -430, new Vector2(0.5f, 0.5f)), atlas.GetSprite(EquipArt.Castle(1)), raycastTarget: false);
        p.castle.preserveAspect = true;
        p.castle.transform.localScale = CASTLE_SCALE;
        // a row of pennants under the picture counts the grades of its look
        for (var i = 0; i < p.gradeFlags.Length; i++)
        {
            var x = (i - (p.gradeFlags.Length - 1) / 2f) * 90f;
            p.gradeFlags[i] = Ui.CreateImage(f, "GradeFlag" + i, UiLayout.At(0.5f, 1f, 76, 76, x, -672, new Vector2(0.5f, 0.5f)), atlas.GetSprite(EquipArt.GradeFlag), raycastTarget: false);
        }

        var info = Ui.CreatePanel(f, "Info", UiLayout.At(0.5f, 1f, 780, 230, 0, -720, new Vector2(0.5f, 1f)), Color.White,
            EquipLayout.Sprite(scene, ArtKitLibrary.PanelParchment));
        info.raycastTarget = false;
        string[] icons = ["Heart", "Shield"];
        string[] words = ["HP", "DEF"];
        for (var i = 0; i < 2; i++)
        {
            var y = 50 - i * 100;
            Ui.CreateImage(info.transform, "Icon" + i, UiLayout.At(0f, 0.5f, 76, 76, 50, y, new Vector2(0f, 0.5f)), EquipLayout.Sprite(scene, ArtKitLibrary.Icon(icons[i])), raycastTarget: false);
            var label = EquipLayout.Label(info.transform, "Title" + i, words[i], UiLayout.At(0f, 0.5f, 200, 80, 150, y, new Vector2(0f, 0.5f)),
                44, Palette.InkSoft, TextAnchor.MiddleLeft);
            label.transform.localScale = LABEL_SCALE;
            p.infoTitle[i] = label;
            p.infoValue[i] = EquipLayout.Label(info.transform, "Value" + i, "0", UiLayout.At(1f, 0.5f, 220, 80, -270, y, new Vector2(1f, 0.5f)), 50, Palette.Ink, TextAnchor.MiddleRight);
            p.infoValue[i]!.bold = true;
            p.nextValue[i] = EquipLayout.Label(info.transform, "Next" + i, "", UiLayout.At(1f, 0.5f, 240, 80, -30, y, new Vector2(1f, 0.5f)), 46, Palette.NextValue, TextAnchor.MiddleRight);
            p.nextValue[i]!.bold = true;
        }

        var upgrade = EquipLayout.ColourButton(scene, f, "UpgradeBtn", "Green", UiLayout.At(0.5f, 0f, 480, 170, 0, 80, new Vector2(0.5f, 0f)),
            p.OnClick_Upgarde, out var upLabel, "UI_Name21", 44);
        upLabel.rectTransform.anchorMin = new Vector2(0, 0.5f);
        upLabel.rectTransform.anchorMax = new Vector2(1, 1);
        upLabel.rectTransform.sizeDelta = new Vector2(-20, -10);
        upLabel.rectTransform.anchoredPosition = new Vector2(0, -4);
        var priceGroup = Ui.CreateRect(upgrade.transform, "ButtonIcon", new UiLayout(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(0, 10)));
        Ui.CreateImage(priceGroup.transform, "Coin", UiLayout.At(0.5f, 0.5f, 60, 60, -110, 0), EquipLayout.Sprite(scene, ArtKitLibrary.Icon("Coin")), raycastTarget: false);
        p.cost = EquipLayout.Label(priceGroup.transform, "Cost", "", UiLayout.At(0.5f, 0.5f, 260, 60, 40, 0), 44, Palette.TextLight, outline: 4);
        p.buttonIcon = priceGroup.gameObject;
        var max = EquipLayout.Coded(upgrade.transform, "MaxIcon", "UI_Name22", new UiLayout(Vector2.Zero, new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(0, 10)),
            40, Palette.GoldLight, outline: 4);
        max.gameObject.SetActive(false);
        p.maxIcon = max.gameObject;

        KeyControls.Set(p, EquipLayout.CloseButton(scene, f, p.OnClose), upgrade);
        EquipLayout.PopupAnimations(p, frame, dim);
        p.Init();
        return p;
    }
}
