/*
 * Builds one pet card and redraws it for whatever entry it currently shows. Create lays out the
 * parts once, with every measure scaled by the card size; UpdateItem must then run to fill them,
 * and can be repeated on the same card with other data or another kind. It settles lock and empty
 * state first, stops there for an empty slot, and otherwise passes the pet on to the piece gauge
 * and the alert dot. The owning panel supplies onClick, reads isLockOn and alertShown after a
 * redraw, and starts or stops the wobble while a deck slot is being chosen.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// One pet card of the pet screen: a deck slot, an inventory entry, a book entry or the card being moved. It shows
/// the pet in its tier frame with its grade, the piece gauge, and the dot while the pet is new or ready to grow;
/// a deck slot may also be empty or locked by the castle grade.
/// </summary>
public class PetListItem : Component
{
    /// <summary>
    /// Passed to UpdateItem in place of a PetManager type. Such a card is drawn like an owned pet,
    /// with tier colour, grade and pieces, but ShowAlert keeps its dot off.
    /// </summary>
    public const int POS_MOVING = 3;
    public const float SIZE = 200f;
    public static readonly Color BookFrame = Color.FromBytes(220, 220, 220);

    public PetData? itemData;
    public int posType;
    /// <summary>
    /// Zero-based deck slot. Only deck cards get it set; for inventory and book cards the panel
    /// looks up the position in its own lists instead.
    /// </summary>
    public int objIndex;
    public bool isLockOn;

    public GameObject? card;
    public Image? tierFrame;
    public Image? picture;
    public Image? element;
    public Text? gradeText;
    public Image? gauge;
    public Text? pieceText;
    public GameObject? fullEffect;
    public GameObject? lockCover;
    public Text? lockText;
    public GameObject? emptyIcon;
    public GameObject? alertDot;
    public Button? button;

    /// <summary>Called when the card is tapped (the pet screen decides what a tap does).</summary>
    public Action<PetListItem>? onClick;

    /// <summary>
    /// Both tweens loop without end, so they run until killed. A non-null _wobble is also what
    /// wobbling reports.
    /// </summary>
    private Tween? _fullTween;
    private Tween? _wobble;

    /// <summary>Whether the gauge's full effect is playing.</summary>
    public bool fullEffectPlaying => fullEffect != null && fullEffect.activeSelf;

    /// <summary>Draws <paramref name="data"/> as a card of kind <paramref name="type"/>.</summary>
    public void UpdateItem(PetData? data, int type)
    {
        itemData = data;
        posType = type;
        // A deck card's slot number comes from its object name, so deck objects must be named "0",
        // "1" and so on. A name that does not parse leaves objIndex as it was. This has to precede
        // the lock check, which uses objIndex.
        if (type == PetManager.typeDeck && int.TryParse(gameObject.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot))
            objIndex = slot;
        var pm = PetManager.Instance;
        isLockOn = type == PetManager.typeDeck && PetManager.IsSlotLocked(objIndex);
        var empty = PetManager.IsEmptySlot(data);
        lockCover?.SetActive(isLockOn);
        // The lookup takes a one-based slot count, hence the + 1: the card with objIndex 4 asks
        // for 5.
        if (isLockOn && lockText != null)
            lockText.text = PetScreens.Text("UI_Name20") + "\nLv." + GameManager.Instance.GetGradePetSlotCount(objIndex + 1).ToString(CultureInfo.InvariantCulture);
        emptyIcon?.SetActive(empty && !isLockOn);
        card?.SetActive(!empty);
        // Leaves before the pet is read. The glow and dot are cleared because the card may have
        // shown a pet before, and a dot left on would still count in the panel's page alert.
        if (empty)
        {
            StopFull();
            alertDot?.SetActive(false);
            return;
        }

        var pet = data!;
        var book = type == PetManager.typeBook;
        if (tierFrame != null) tierFrame.color = book ? BookFrame : DisplayFormat.GetGradeColor(pet.Tier);
        if (picture != null)
        {
            picture.sprite = PetScreenArt.PetPicture(pet);
            picture.grey = book;
        }
        if (element != null) element.sprite = scene.Resources.GetSprite(PetScreenArt.ElementIcon(pet.Attributes));
        // Grade 0 prints nothing, so treating a book pet as grade 0 leaves its label blank.
        var grade = book ? 0 : pet.Grade;
        if (gradeText != null) gradeText.text = grade > 0 ? "+" + grade.ToString(CultureInfo.InvariantCulture) : "";
        ShowPieces(pm, pet, book);
        ShowAlert(pm, pet, book);
    }

    private void ShowPieces(PetManager pm, PetData pet, bool book)
    {
        // Tested first so that no next-grade requirement is asked for at the top grade. The gauge
        // is full here but does not glow, since there is nothing left to collect for.
        if (!book && pet.Grade >= PetManager.MAX_GRADE)
        {
            SetGauge(1f);
            if (pieceText != null) pieceText.text = "MAX";
            StopFull();
            return;
        }
        // A book entry has fixed numbers and reads "0/1" with an empty gauge.
        var need = book ? 1 : pm.NextGradeReqPiece(pet.PetID, pet.Grade);
        var held = book ? 0 : pet.havePiece;
        // Comes before the comparison with need, so that holding nothing never counts as full,
        // even if need were 0.
        if (held <= 0)
        {
            SetGauge(0f);
            StopFull();
        }
        else if (held >= need)
        {
            // Surplus pieces stay visible in the text: 12 held of 10 needed fills the gauge, glows
            // and reads "12/10".
            SetGauge(1f);
            PlayFull();
        }
        else
        {
            // The cast avoids integer division: 3 held of 10 gives 0.3, where plain ints would
            // give 0.
            SetGauge(need > 0 ? (float)held / need : 1f);
            StopFull();
        }
        if (pieceText != null) pieceText.text = held.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);
    }

    private void SetGauge(float fill)
    {
        if (gauge != null) gauge.fillAmount = Math.Clamp(fill, 0f, 1f);
    }

    /// <summary>The "GuageFull" look: the gauge glows gold and breathes.</summary>
    private void PlayFull()
    {
        // The effect's active state serves as the "already playing" flag. Redrawing a full card
        // therefore keeps the running pulse instead of starting a second tween and losing the
        // handle to the first.
        if (fullEffect == null || fullEffect.activeSelf) return;
        fullEffect.SetActive(true);
        if (fullEffect.GetComponent<Image>() is { } img)
        {
            // Restores full alpha, as an earlier pulse may have been killed halfway. Each pulse
            // then fades to 0.45 in 0.6 seconds and back.
            img.color = Color.White;
            _fullTween = img.TweenAlpha(0.45f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine).SetTarget(fullEffect);
        }
    }

    private void StopFull()
    {
        _fullTween?.Kill();
        _fullTween = null;
        fullEffect?.SetActive(false);
    }

    private void ShowAlert(PetManager pm, PetData pet, bool book)
    {
        if (book || posType == POS_MOVING)
        {
            alertDot?.SetActive(false);
            return;
        }
        var flag = pm.GetNewPetFlag(pet.PetID);
        // Flag 1 shows the dot regardless of CheckAlert, a flag of 0 or less shows it only if
        // CheckAlert agrees, and 2 or more hides it.
        var on = (pm.CheckAlert(pet) && flag <= 1) || flag == 1;
        alertDot?.SetActive(on);
        // A card only ever raises the page alert, because another card may still need it. Clearing
        // is left to the panel's UpdatePageAlert, which looks at the deck and inventory cards
        // together.
        if (on && GameNoticeManager.InstanceOrNull is { } gnm) gnm.petInvenAlert = true;
    }

    /// <summary>Whether the notification dot shows.</summary>
    public bool alertShown => alertDot != null && alertDot.activeSelf;

    /// <summary>The open deck slot waits for the moved pet: it wobbles.</summary>
    public void StartWobble()
    {
        if (_wobble != null) return;
        // Starts at one extreme so that the back-and-forth swing to 1.3 is centred on upright.
        transform.localRotation = -1.3f;
        _wobble = transform.TweenRotateLocal(1.3f, 0.2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear).SetTarget(this);
    }

    /// <summary>
    /// Killing the tween can leave the card tilted mid-swing, so the rotation is reset. Calling
    /// this on a card that is not wobbling does no harm.
    /// </summary>
    public void StopWobble()
    {
        _wobble?.Kill();
        _wobble = null;
        transform.localRotation = 0f;
    }

    public bool wobbling => _wobble != null;

    /// <summary>
    /// onClick is read at tap time, so it can be assigned after Create has wired the button. With
    /// none set, a tap does nothing.
    /// </summary>
    public void OnClickItem() => onClick?.Invoke(this);

    /// <summary>Hides the dot (the pet's info was opened).</summary>
    public void HideAlert() => alertDot?.SetActive(false);

    // ---------------- layout ----------------

    /// <summary>A card of <see cref="SIZE"/> at <paramref name="position"/> (top-left anchored) under <paramref name="parent"/>.</summary>
    public static PetListItem Create(Scene scene, Transform parent, string name, Vector2 position, float size = SIZE)
    {
        PetScreenArt.Register(scene.Resources);
        var res = scene.Resources;
        var btn = Ui.CreateButton(parent, name, UiLayout.At(0f, 1f, size, size, position.X, position.Y, new Vector2(0.5f, 0.5f)), null, null,
            Color.White, res.GetSprite(PetScreenArt.CardBack));
        var item = btn.gameObject.AddComponent<PetListItem>();
        item.button = btn;
        btn.onClick.AddListener(item.OnClickItem);
        // Scales the layout, which is written for a 200-unit card. A size of 280 gives 1.4, so the
        // 54-unit element icon becomes 75.6.
        var s = size / SIZE;

        var empty = Ui.CreateImage(btn.transform, "Empty", UiLayout.Fill, res.GetSprite(PetScreenArt.EmptySlot), raycastTarget: false);
        item.emptyIcon = empty.gameObject;

        // Holds everything that needs a pet, so UpdateItem can hide it in one call. The empty
        // icon, lock cover and dot sit outside it and are switched separately.
        var card = Ui.CreateRect(btn.transform, "Card", UiLayout.Fill);
        item.card = card.gameObject;
        Ui.CreateImage(card.transform, "Glow", UiLayout.Inset(20 * s, 14 * s, 20 * s, 50 * s), res.GetSprite(ArtKitLibrary.Glow), Color.White.WithAlpha(0.7f), raycastTarget: false);
        item.picture = Ui.CreateImage(card.transform, "Picture", UiLayout.Inset(22 * s, 10 * s, 22 * s, 52 * s), null, raycastTarget: false);
        item.picture.preserveAspect = true;
        item.tierFrame = Ui.CreateImage(card.transform, "Tier", UiLayout.Fill, res.GetSprite(PetScreenArt.CardFrame), raycastTarget: false);
        item.tierFrame.type = ImageType.Sliced;
        item.element = Ui.CreateImage(card.transform, "Element", UiLayout.At(1f, 1f, 54 * s, 54 * s, -14 * s, -14 * s, new Vector2(1f, 1f)), null, raycastTarget: false);
        item.gradeText = EquipLayout.Label(card.transform, "Grade", "", UiLayout.At(0f, 1f, 100 * s, 56 * s, 16 * s, -8 * s, new Vector2(0f, 1f)), 42 * s,
            Palette.GoldLight, TextAnchor.UpperLeft, outline: 5 * s);
        item.gradeText.bold = true;

        var gaugeBack = Ui.CreatePanel(card.transform, "GaugeBack", UiLayout.At(0.5f, 0f, 170 * s, 40 * s, 0, 12 * s, new Vector2(0.5f, 0f)),
            Color.White, res.GetSprite(PetScreenArt.GaugeBack));
        // The decorations do not catch taps, leaving them to the card's button.
        gaugeBack.raycastTarget = false;
        item.gauge = Ui.CreateImage(gaugeBack.transform, "Gauge", UiLayout.Inset(3 * s, 3 * s, 3 * s, 3 * s), res.GetSprite(PetScreenArt.GaugeFill), raycastTarget: false);
        // SetGauge works through fillAmount, which takes effect only on a Filled image.
        item.gauge.type = ImageType.Filled;
        item.gauge.fillMethod = FillMethod.Horizontal;
        var full = Ui.CreateImage(gaugeBack.transform, "GuageFull", UiLayout.Inset(3 * s, 3 * s, 3 * s, 3 * s), res.GetSprite(PetScreenArt.GaugeFull), raycastTarget: false);
        full.type = ImageType.Sliced;
        // Must start inactive, or PlayFull would take the effect as already playing and never
        // start the pulse.
        full.gameObject.SetActive(false);
        item.fullEffect = full.gameObject;
        item.pieceText = EquipLayout.Label(gaugeBack.transform, "Pieces", "", UiLayout.Fill, 28 * s, Palette.TextLight, outline: 4 * s);
        item.pieceText.bold = true;

        var cover = Ui.CreateImage(btn.transform, "Lock", UiLayout.Fill, res.GetSprite(PetScreenArt.LockCover), raycastTarget: false);
        cover.type = ImageType.Sliced;
        Ui.CreateImage(cover.transform, "Padlock", UiLayout.At(0.5f, 1f, 76 * s, 76 * s, 0, -22 * s, new Vector2(0.5f, 1f)), res.GetSprite(ArtKitLibrary.Icon("Lock")), raycastTarget: false);
        item.lockText = EquipLayout.Label(cover.transform, "Text", "", UiLayout.Inset(8 * s, 96 * s, 8 * s, 10 * s), 30 * s, Palette.TextLight, outline: 4 * s);
        item.lockText.bestFit = true;
        item.lockText.bestFitMinSize = 18f;
        item.lockText.bestFitMaxSize = 30f * s;
        cover.gameObject.SetActive(false);
        item.lockCover = cover.gameObject;

        var dot = Ui.CreateImage(btn.transform, "Alert", UiLayout.At(1f, 1f, 52 * s, 52 * s, 6 * s, 6 * s), res.GetSprite(PetScreenArt.Dot), raycastTarget: false);
        dot.gameObject.SetActive(false);
        item.alertDot = dot.gameObject;
        return item;
    }
}
