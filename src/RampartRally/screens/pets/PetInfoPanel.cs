/*
 * Draws one pet's details from petData and offers its grade-up and deck buttons. OpenWith stores
 * the pet, its callbacks and where it was opened from, then opens the popup; Refresh leads to
 * UpdateData, which works out the whole display from those fields. A grade-up goes through
 * PetManager, and its callback redraws, tells the opener and plays the effect. OnClose stops the
 * effect and clears petData, which turns later redraws, clicks and late callbacks into no-ops.
 * Effects are kept in two lists so that StopEffect can end them at any moment.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The pet info popup: the pet's picture, grade and element, its pieces toward the next grade, its four skill
/// places (unlocked ones with their text, locked ones with the grade that opens them), the grade-up with its gold
/// cost and, for an inventory pet, the button that sets it into the deck.
/// </summary>
public class PetInfoPanel : GameShow
{
    /// <summary>
    /// The same colour is written out as text in HighlightNumbers, so a change here has to be made
    /// there too.
    /// </summary>
    public static readonly Color Highlight = Color.Hex("#FFE500");
    public static readonly Color CostGrey = Color.Hex("#9a9a9a");
    public static readonly Color CostRed = Color.Hex("#ff4a4a");

    /// <summary>
    /// Null while no pet is shown; UpdateData and both button handlers return at once in that case.
    /// </summary>
    public PetData? petData;
    /// <summary>
    /// One of PetManager's typeInven, typeDeck or typeBook; it decides which buttons UpdateData
    /// shows.
    /// </summary>
    public int posType;
    public int selectedIndex;
    public int enhanceReqPiece;
    public int enhanceGold;
    /// <summary>
    /// Pieces held divided by pieces required. It is kept unclamped, so it passes 1 when the pet
    /// has pieces to spare.
    /// </summary>
    public float gaugeAmount;
    public Action<PetData>? changeDeckCallback;
    public Action<PetData>? enhanceCallback;

    public Text? title;
    public Image? picture;
    public Image? element;
    public Image? gauge;
    public GameObject? gaugeFull;
    public Text? pieceText;
    public Text? costText;
    public Image? goldIcon;
    public GameObject? actionButtons;
    public Button? enhanceButton;
    public Text? enhanceLabel;
    public Button? deckButton;
    public GameObject? effect;
    public GameObject? frame;
    /// <summary>
    /// These four arrays share one index, the zero-based skill place, and Build fills every entry.
    /// </summary>
    public readonly Text?[] skillName = new Text?[4];
    public readonly Text?[] skillDesc = new Text?[4];
    public readonly GameObject?[] skillLock = new GameObject?[4];
    public readonly Text?[] skillOpenGrade = new Text?[4];

    /// <summary>
    /// Tweens started by the current effect, kept until StopEffect clears them; finished ones stay
    /// in the list until then.
    /// </summary>
    private readonly List<Tween> _effectTweens = new();
    /// <summary>
    /// The delayed steps of the effect. They must be stopped along with the tweens, or a step still
    /// waiting would start a new tween after the popup has closed.
    /// </summary>
    private readonly List<Sequence> _effectSequences = new();

    /// <summary>Opens the popup on <paramref name="pet"/>.</summary>
    public void OpenWith(PetData pet, Action<PetData>? changeDeck, Action<PetData>? enhance, int type, int index)
    {
        // The fields are set before Open so that any redraw during opening reads this pet and not
        // the last one.
        petData = pet;
        changeDeckCallback = changeDeck;
        enhanceCallback = enhance;
        posType = type;
        selectedIndex = index;
        Open(null);
        GameUIManager.InstanceOrNull?.PlaySound_Button();
    }

    public override void Refresh() => UpdateData();

    /// <summary>Draws the pet.</summary>
    public void UpdateData()
    {
        if (petData is not { } pet) return;
        var pm = PetManager.Instance;
        var atMax = pet.Grade >= PetManager.MAX_GRADE;
        // An inventory pet gets both buttons, a deck pet only the grade-up and a book pet neither.
        // At the maximum grade the grade-up button goes as well.
        actionButtons?.SetActive(posType != PetManager.typeBook);
        deckButton?.gameObject.SetActive(posType == PetManager.typeInven);
        enhanceButton?.gameObject.SetActive(!atMax && posType != PetManager.typeBook);

        if (title != null) title.text = "+ " + PetScreens.Num(pet.Grade) + " " + PetScreens.Text(pet.Name);
        if (picture != null) picture.sprite = PetScreenArt.PetPicture(pet);
        if (element != null) element.sprite = scene.Resources.GetSprite(PetScreenArt.ElementIcon(pet.Attributes));

        // pieces toward the next grade
        enhanceReqPiece = pm.NextGradeReqPiece(pet.PetID, pet.Grade);
        // With 3 of 10 pieces this is 0.3, with 12 of 10 it is 1.2. A requirement of zero or less
        // would break the division, so it counts as full at the maximum grade and as empty below
        // it.
        gaugeAmount = enhanceReqPiece > 0 ? (float)pet.havePiece / enhanceReqPiece : atMax ? 1f : 0f;
        var full = gaugeAmount >= 1f;
        gaugeFull?.SetActive(full);
        // Only the bar is clamped: 12 of 10 pieces fills it to 1 while the text still reads 12/10.
        if (gauge != null) gauge.fillAmount = Math.Clamp(gaugeAmount, 0f, 1f);
        if (pieceText != null) pieceText.text = atMax ? "MAX" : PetScreens.Num(pet.havePiece) + "/" + PetScreens.Num(enhanceReqPiece);

        // the four skill places
        for (var slot = 0; slot < 4; slot++)
        {
            // A skill id of 0 marks a locked place; any other id is looked up in the skill table.
            var id = slot switch { 0 => pet.Skill1, 1 => pet.Skill2, 2 => pet.Skill3, _ => pet.Skill4 };
            var locked = id == 0;
            skillLock[slot]?.SetActive(locked);
            if (skillOpenGrade[slot] is { } open)
                open.text = locked ? "+" + PetScreens.Num(pm.OpenGradePetSkill(pet.PetID, slot)) + " " + PetScreens.Text("UI_Name49") : "";
            var skill = locked ? null : FindSkill(id);
            // An unlocked place whose id has no table row shows "None Data" and no description, so
            // it can be told apart from a locked one.
            if (skillName[slot] is { } n) n.text = locked ? "" : skill != null ? PetScreens.Text(skill.Name) : "None Data";
            // Square brackets in the description become colour tags, so "[15]" comes out as
            // "<color=#FFE500>15</color>".
            if (skillDesc[slot] is { } d) d.text = locked || skill == null ? "" : HighlightNumbers(PetScreens.Text(skill.Description));
        }

        // the cost of the next grade
        if (!atMax)
        {
            enhanceGold = pm.NextGradeEnhanceCost(pet.PetID, pet.Grade);
            if (costText != null)
            {
                costText.text = PetScreens.Text("UI_Name35") + "\n" + EquipLayout.Price(enhanceGold);
                // Missing pieces are checked first, so the cost is grey even when gold is short
                // too; red means that only the gold is lacking.
                costText.color = !full ? CostGrey : PlayerDataManager.Instance.gold < enhanceGold ? CostRed : Palette.TextLight;
            }
            SetGreyed(!full);
        }
        else if (costText != null) costText.text = "";
        goldIcon?.gameObject.SetActive(!atMax && posType != PetManager.typeBook);
    }

    /// <summary>
    /// Changes the look only. The button still takes clicks, and OnClickEnhance passes them on to
    /// GradeUpPet without checking the grey state.
    /// </summary>
    private void SetGreyed(bool grey)
    {
        if (enhanceButton?.targetGraphic is { } g) g.grey = grey;
        if (goldIcon != null) goldIcon.grey = grey;
    }

    /// <summary>Whether the grade-up button is shown greyed out.</summary>
    public bool enhanceGreyed => enhanceButton?.targetGraphic is { grey: true };

    /// <summary>"[" and "]" around a number light it up.</summary>
    public static string HighlightNumbers(string text) => text.Replace("[", "<color=#FFE500>").Replace("]", "</color>");

    /// <summary>
    /// Scans the table and returns the first row with this id, or null when there is no GameManager
    /// or no match.
    /// </summary>
    private static PetSkillData? FindSkill(int id)
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null) return null;
        foreach (var s in gm.petSkillDatas)
            if (s.ID == id) return s;
        return null;
    }

    // ---------------- controls ----------------

    /// <summary>The grade-up button: not enough gold, then not enough pieces, are refused with a notice.</summary>
    public void OnClickEnhance()
    {
        if (petData is not { } pet || pet.Grade >= PetManager.MAX_GRADE || posType == PetManager.typeBook) return;
        // The gold and pieces are not checked here; the display and the effect change only inside
        // the callback, so a refused request leaves the popup as it was.
        PetManager.Instance.GradeUpPet(pet, () =>
        {
            // By the time the callback runs the popup may be closed, with petData null, or open on
            // another pet; the result must not be drawn over either.
            if (!ReferenceEquals(petData, pet)) return;
            // The redraw comes before the effect because PlayEnhanceEffect reads the lock covers:
            // a skill opened by this grade then gets its punch as well.
            UpdateData();
            enhanceCallback?.Invoke(pet);
            PlayEnhanceEffect();
        });
    }

    /// <summary>The deck button: the pet screen waits for a deck slot for this pet.</summary>
    public void OnClickSettingDeck()
    {
        if (petData is not { } pet) return;
        // The callback is copied and the popup closed first, so the pet page takes over with the
        // popup already on its way out. OnClose clears petData, but the local pet keeps the
        // reference.
        var cb = changeDeckCallback;
        OnClose();
        cb?.Invoke(pet);
    }

    public void OnClose()
    {
        // Runs before closing so that no scale, shake or sunburst carries over to the next
        // opening.
        StopEffect();
        gaugeFull?.SetActive(false);
        petData = null;
        Close(null);
    }

    // ---------------- the grade-up effect ----------------

    /// <summary>The title swells, the picture follows, each unlocked skill name punches in turn.</summary>
    public void PlayEnhanceEffect()
    {
        // A second grade-up may arrive while the first effect runs; starting from a stopped state
        // keeps two sets of tweens from working on the same objects.
        StopEffect();
        if (title != null)
        {
            var t = title.transform;
            // The title grows to 1.8 over 0.2 s and then snaps back to normal size, as the picture
            // does below with 1.3.
            _effectTweens.Add(t.TweenScale(1.8f, 0.2f).OnComplete(() => t.localScale = Vector2.One));
        }
        Shake();
        _effectSequences.Add(StartSequence(Delayed(0.3f, () =>
        {
            if (picture == null) return;
            var t = picture.transform;
            _effectTweens.Add(t.TweenScale(1.3f, 0.2f).OnComplete(() => t.localScale = Vector2.One));
            Shake();
        })));
        // The delay follows the place and not the number of unlocked skills: places 0 to 3 punch
        // at 0.5, 0.6, 0.7 and 0.8 s, and a locked one leaves its moment empty.
        for (var n = 0; n < 4; n++)
        {
            if (skillLock[n] is { activeSelf: true } || skillName[n] is not { } name) continue;
            var t = name.transform;
            _effectSequences.Add(StartSequence(Delayed(0.5f + 0.1f * n, () => _effectTweens.Add(t.PunchScale(new Vector2(0.2f, 0.2f), 0.2f)))));
        }
        if (effect != null)
        {
            effect.SetActive(true);
            // The sunburst outlasts the other steps, and effectPlaying stays true for as long as
            // it is shown.
            _effectSequences.Add(StartSequence(Delayed(2f, () => effect.SetActive(false))));
        }
    }

    private void Shake()
    {
        if (frame == null) return;
        var t = frame.transform;
        // The resting position is read when the shake starts, so shakes must not overlap or a
        // displaced spot would become home. The first runs from 0 to 0.2 s and the second starts
        // at 0.3 s.
        var home = t.localPosition;
        _effectTweens.Add(t.ShakePosition(0.2f, new Vector2(14, 14)).OnComplete(() => t.localPosition = home));
    }

    /// <summary>
    /// Stopping this sequence during the wait drops the action altogether.
    /// </summary>
    private static System.Collections.IEnumerator Delayed(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    /// <summary>Stops every running effect and puts the pieces back.</summary>
    public void StopEffect()
    {
        // The frame's position has no reset of its own below, unlike the scales, so its return
        // relies on the shake being killed as completed. A completion handler must not add to this
        // list, since changing it during the loop throws.
        foreach (var t in _effectTweens) t.Kill(complete: true);
        _effectTweens.Clear();
        foreach (var s in _effectSequences) StopSequence(s);
        _effectSequences.Clear();
        if (title != null) title.transform.localScale = Vector2.One;
        if (picture != null) picture.transform.localScale = Vector2.One;
        for (var n = 0; n < 4; n++) if (skillName[n] is { } name) name.transform.localScale = Vector2.One;
        effect?.SetActive(false);
    }

    public bool effectPlaying => effect != null && effect.activeSelf;

    // ---------------- layout ----------------

    public static PetInfoPanel Build(Scene scene, Transform parent)
    {
        PetScreenArt.Register(scene.Resources);
        var res = scene.Resources;
        var (root, frame, dim) = EquipLayout.Popup(scene, parent, "PetInfoPanel", 980, 1560, 0);
        var p = root.gameObject.AddComponent<PetInfoPanel>();
        // The frame is what Shake moves, so the header, skills and buttons inside it move along.
        p.frame = frame.gameObject;
        var f = frame.transform;
        var header = Ui.CreatePanel(f, "Header", UiLayout.At(0.5f, 1f, 680, 124, 0, 56, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(UiArt.PopupHeader));
        header.raycastTarget = false;
        p.title = EquipLayout.Label(header.transform, "Title", "", UiLayout.Inset(30, 12, 30, 34), 50, Palette.TextLight, outline: 5);
        p.title.bold = true;
        p.title.bestFit = true;
        p.title.bestFitMinSize = 28f;
        p.title.bestFitMaxSize = 50f;

        // the pet on a glowing stage
        var stage = Ui.CreatePanel(f, "Stage", UiLayout.At(0.5f, 1f, 860, 440, 0, -100, new Vector2(0.5f, 1f)), Color.Hex("#dff1ff"),
            res.GetSprite(ArtKitLibrary.PanelParchment));
        stage.raycastTarget = false;
        var fx = Ui.CreateImage(stage.transform, "Effect", UiLayout.Center(520, 520, 0, 10), res.GetSprite(PetScreenArt.Sunburst), raycastTarget: false);
        fx.gameObject.SetActive(false);
        p.effect = fx.gameObject;
        Ui.CreateImage(stage.transform, "Glow", UiLayout.Center(440, 440, 0, 0), res.GetSprite(ArtKitLibrary.Glow), Color.White.WithAlpha(0.9f), raycastTarget: false);
        p.picture = Ui.CreateImage(stage.transform, "Picture", UiLayout.Center(340, 340, 0, 10), null, raycastTarget: false);
        p.picture.preserveAspect = true;
        p.element = Ui.CreateImage(stage.transform, "Element", UiLayout.At(0f, 1f, 96, 96, 30, -26, new Vector2(0f, 1f)), null, raycastTarget: false);

        // pieces
        var gaugeBack = Ui.CreatePanel(f, "GaugeBack", UiLayout.At(0.5f, 1f, 700, 64, 0, -560, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(PetScreenArt.GaugeBack));
        gaugeBack.raycastTarget = false;
        p.gauge = Ui.CreateImage(gaugeBack.transform, "Gauge", UiLayout.Inset(5, 5, 5, 5), res.GetSprite(PetScreenArt.GaugeFill), raycastTarget: false);
        // fillAmount takes effect only on a filled image, so UpdateData's gauge depends on this
        // type.
        p.gauge.type = ImageType.Filled;
        p.gauge.fillMethod = FillMethod.Horizontal;
        // Lies over the gauge with the same insets and is shown in its place once the pieces
        // suffice.
        var full = Ui.CreateImage(gaugeBack.transform, "GuageFull", UiLayout.Inset(5, 5, 5, 5), res.GetSprite(PetScreenArt.GaugeFull), raycastTarget: false);
        full.type = ImageType.Sliced;
        full.gameObject.SetActive(false);
        p.gaugeFull = full.gameObject;
        p.pieceText = EquipLayout.Label(gaugeBack.transform, "Pieces", "", UiLayout.Fill, 38, Palette.TextLight, outline: 4);
        p.pieceText.bold = true;

        // skills
        for (var i = 0; i < 4; i++)
        {
            // Rows are 150 high at a step of 160, which leaves gaps of 10. The last one starts
            // 1130 below the top and ends at 1280; the actions begin at 1320 in the 1560 high
            // frame, so a fifth row would not fit.
            var row = Ui.CreatePanel(f, "Skill" + PetScreens.Num(i), UiLayout.At(0.5f, 1f, 860, 150, 0, -650 - i * 160, new Vector2(0.5f, 1f)), Color.White,
                res.GetSprite(PetScreenArt.SkillRow));
            row.raycastTarget = false;
            Ui.CreateImage(row.transform, "Badge", UiLayout.At(0f, 0.5f, 100, 100, 24, 0, new Vector2(0f, 0.5f)), res.GetSprite(ArtKitLibrary.Icon("Star")), raycastTarget: false);
            p.skillName[i] = EquipLayout.Label(row.transform, "Name", "", UiLayout.Inset(140, 12, 24, 92), 40, Palette.Ink, TextAnchor.MiddleLeft);
            p.skillName[i]!.bold = true;
            p.skillDesc[i] = EquipLayout.Label(row.transform, "Desc", "", UiLayout.Inset(140, 56, 24, 8), 30, Palette.InkSoft, TextAnchor.UpperLeft);
            p.skillDesc[i]!.bestFit = true;
            p.skillDesc[i]!.bestFitMinSize = 20f;
            p.skillDesc[i]!.bestFitMaxSize = 30f;
            // Created after the name and description so that it lies over them; it starts hidden
            // and UpdateData shows it for locked places.
            var cover = Ui.CreatePanel(row.transform, "Lock", UiLayout.Fill, Color.Hex("#3b2a22b0"), res.GetSprite(PetScreenArt.LockCover));
            cover.raycastTarget = false;
            Ui.CreateImage(cover.transform, "Padlock", UiLayout.At(0f, 0.5f, 90, 90, 30, 0, new Vector2(0f, 0.5f)), res.GetSprite(ArtKitLibrary.Icon("Lock")), raycastTarget: false);
            p.skillOpenGrade[i] = EquipLayout.Label(cover.transform, "OpenGrade", "", UiLayout.Inset(140, 10, 24, 10), 40, Palette.TextLight, TextAnchor.MiddleLeft, outline: 4);
            cover.gameObject.SetActive(false);
            p.skillLock[i] = cover.gameObject;
        }

        // the grade-up and the deck button
        var actions = Ui.CreateRect(f, "Actions", UiLayout.At(0.5f, 0f, 900, 200, 0, 40, new Vector2(0.5f, 0f)));
        p.actionButtons = actions.gameObject;
        p.enhanceButton = EquipLayout.ColourButton(scene, actions.transform, "Enhance", "Green", UiLayout.At(1f, 0.5f, 440, 180, 0, 0, new Vector2(1f, 0.5f)),
            p.OnClickEnhance, out var enhanceLabel);
        p.enhanceLabel = enhanceLabel;
        // Moves the text to the right to leave room for the coin at the button's left edge.
        enhanceLabel.rectTransform.anchoredPosition = new Vector2(36, 0);
        // The button's label and the cost text are the same object, so writing to one changes the
        // other.
        p.costText = enhanceLabel;
        p.costText.fontSize = 38;
        p.costText.bestFitMaxSize = 38f;
        p.goldIcon = Ui.CreateImage(p.enhanceButton.transform, "Gold", UiLayout.At(0f, 0.5f, 76, 76, 26, 4, new Vector2(0f, 0.5f)), res.GetSprite(ArtKitLibrary.Icon("Coin")), raycastTarget: false);
        p.deckButton = EquipLayout.ColourButton(scene, actions.transform, "Deck", "Blue", UiLayout.At(0f, 0.5f, 420, 180, 0, 0, new Vector2(0f, 0.5f)),
            p.OnClickSettingDeck, out _, "UI_PetSetDeck");

        KeyControls.Set(p, EquipLayout.CloseButton(scene, f, p.OnClose), p.enhanceButton);
        EquipLayout.PopupAnimations(p, frame, dim);
        p.Init();
        return p;
    }
}
