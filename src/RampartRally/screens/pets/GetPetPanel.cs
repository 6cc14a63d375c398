/*
 * Shows the pets listed in PetManager's newPetResource and newPetName one at a time, with arrIndex
 * as the position in both lists. Open starts at index 0 and hands StartReveal to the base class in
 * its callback; the Reveal sequence then turns the black shape into the coloured pet. OnClickNext
 * clears the look, moves the index on and either starts the next reveal or closes. The flag
 * starFadeEff is the gate between them: it goes up before a reveal is scheduled and comes down as
 * the sequence ends.
 */
using System.Collections;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The reveal of newly obtained pets, one after another: the pet appears as a black shape, a white flash, then
/// the pet in colour with its name over a turning sunburst. A tap shows the next one; after the last the popup
/// closes. Taps are ignored while a reveal runs.
/// </summary>
public class GetPetPanel : GameShow
{
    public int arrIndex;
    /// <summary>A reveal is running: the popup does not close and taps wait.</summary>
    public bool starFadeEff;

    public Image? picture;
    public Text? petName;
    public Image? whiteBack;
    public GameObject? rotateEffect;
    public GameObject? touchHint;
    public Button? tapArea;

    /// <summary>
    /// The reveal in progress, or null once it has run to its end; StartReveal uses it to stop an
    /// unfinished one.
    /// </summary>
    private Sequence? _reveal;
    /// <summary>
    /// The sunburst's rotation loops without end, so ResetLook has to kill it.
    /// </summary>
    private Tween? _spin;

    public override void Open(Action? callBack, float dealy = 0f)
    {
        arrIndex = 0;
        // Raised before the opening begins, so a tap that lands ahead of the reveal is already
        // ignored.
        starFadeEff = true;
        ResetLook();
        base.Open(() =>
        {
            callBack?.Invoke();
            StartReveal();
        }, dealy);
    }

    public override void Refresh()
    {
        ShowPet(arrIndex);
    }

    /// <summary>
    /// Leaves the picture and name as they were when the manager, the list entry or the picture is
    /// missing.
    /// </summary>
    private void ShowPet(int index)
    {
        var pm = PetManager.InstanceOrNull;
        if (pm == null || index >= pm.newPetResource.Count || picture == null) return;
        var resource = pm.newPetResource[index];
        // The list holds only the resource, so the element comes from the first petDatas row with
        // the same Resource; "Fire" stays when no row matches.
        var element = "Fire";
        foreach (var row in pm.petDatas)
            if (row.Resource == resource) { element = row.Attributes; break; }
        picture.sprite = PetArt.PictureSprite(resource, element);
        // A name list shorter than the resource list gives an empty name instead of an index
        // error.
        if (petName != null) petName.text = index < pm.newPetName.Count ? PetScreens.Text(pm.newPetName[index]) : "";
    }

    /// <summary>
    /// Needed before each pet: the previous reveal leaves the picture white at 1.5 scale with the
    /// sunburst turning.
    /// </summary>
    private void ResetLook()
    {
        _spin?.Kill();
        _spin = null;
        if (picture != null)
        {
            picture.color = Color.Black;
            picture.transform.localScale = Vector2.One;
        }
        whiteBack?.gameObject.SetActive(false);
        petName?.gameObject.SetActive(false);
        rotateEffect?.SetActive(false);
        touchHint?.SetActive(false);
    }

    private void StartReveal()
    {
        if (_reveal != null) StopSequence(_reveal);
        _reveal = StartSequence(Reveal());
    }

    /// <summary>
    /// Counted from its start: the white flash at 0.1 s, the name, sunburst and colours at 1.6 s,
    /// then at 1.8 s the flash goes and taps are accepted.
    /// </summary>
    private IEnumerator Reveal()
    {
        starFadeEff = true;
        yield return Wait.Seconds(0.1f);
        whiteBack?.gameObject.SetActive(true);
        yield return Wait.Seconds(1.5f);
        petName?.gameObject.SetActive(true);
        if (rotateEffect != null)
        {
            rotateEffect.SetActive(true);
            rotateEffect.transform.localRotation = 0f;
            // One turn of 360 degrees takes 6 s, or 60 degrees a second; linear easing with
            // incremental loops keeps that speed even from turn to turn.
            _spin = rotateEffect.transform.TweenRotateLocal(-360f, 6f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear).SetTarget(rotateEffect);
        }
        if (picture != null)
        {
            picture.color = Color.White;
            picture.transform.localScale = new Vector2(1.5f, 1.5f);
        }
        yield return Wait.Seconds(0.2f);
        whiteBack?.gameObject.SetActive(false);
        touchHint?.SetActive(true);
        starFadeEff = false;
        _reveal = null;
    }

    /// <summary>A tap: the next new pet, or closing after the last.</summary>
    public void OnClickNext()
    {
        if (starFadeEff || Tweener) return;
        ResetLook();
        arrIndex++;
        var pm = PetManager.InstanceOrNull;
        // With two new pets, the first tap moves arrIndex from 0 to 1 and shows the second; the
        // next makes it 2, equal to the count, and closes.
        if (pm == null || arrIndex >= pm.newPetResource.Count)
        {
            Close(null);
            return;
        }
        ShowPet(arrIndex);
        // Set here as well as in Reveal, because the reveal starts only after the 0.3 s scale-up
        // and the flag must already hold back taps during it.
        starFadeEff = true;
        // the appear animation again, then the reveal
        if (picture != null)
        {
            picture.transform.localScale = Vector2.Zero;
            picture.transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack).OnComplete(StartReveal);
        }
        else StartReveal();
    }

    // ---------------- layout ----------------

    public static GetPetPanel Build(Scene scene, Transform parent)
    {
        PetScreenArt.Register(scene.Resources);
        var res = scene.Resources;
        var rootRect = Ui.CreateRect(parent, "GetPetPanel", UiLayout.Fill);
        var root = rootRect.transform;
        var p = rootRect.gameObject.AddComponent<GetPetPanel>();
        // The dim fills the panel and doubles as the tap area; the images above it are created
        // with raycastTarget off so that they do not take the tap.
        var dim = Ui.CreateImage(root, "Dim", UiLayout.Fill, res.GetSprite(UiArt.Dim), EquipLayout.DimHidden);
        var tap = dim.gameObject.AddComponent<Button>();
        tap.targetGraphic = dim;
        tap.playClickSound = false;
        tap.onClick.AddListener(p.OnClickNext);
        p.tapArea = tap;

        var stage = Ui.CreateRect(root, "Stage", UiLayout.Center(1080, 1200, 0, -40));
        var ribbon = Ui.CreatePanel(stage.transform, "Ribbon", UiLayout.At(0.5f, 1f, 760, 140, 0, 0, new Vector2(0.5f, 1f)), Color.White, res.GetSprite(UiArt.PopupHeader));
        ribbon.raycastTarget = false;
        EquipLayout.Coded(ribbon.transform, "Title", "UI_PetNewTitle", UiLayout.Inset(30, 12, 30, 38), 54, Palette.TextLight, outline: 5).bold = true;
        var burst = Ui.CreateImage(stage.transform, "RotateEffect", UiLayout.Center(980, 980, 0, -40), res.GetSprite(PetScreenArt.Sunburst), raycastTarget: false);
        p.rotateEffect = burst.gameObject;
        p.whiteBack = Ui.CreateImage(stage.transform, "White", UiLayout.Center(760, 760, 0, -40), res.GetSprite(ArtKitLibrary.Glow), Color.White, raycastTarget: false);
        p.picture = Ui.CreateImage(stage.transform, "Picture", UiLayout.Center(360, 360, 0, -40), null, Color.Black, raycastTarget: false);
        p.picture.preserveAspect = true;
        p.petName = EquipLayout.Label(stage.transform, "Name", "", UiLayout.At(0.5f, 0f, 900, 120, 0, 110, new Vector2(0.5f, 0f)), 70, Palette.GoldLight, outline: 7);
        p.petName.bold = true;
        p.touchHint = EquipLayout.Coded(stage.transform, "TouchHint", "UI_PetTapNext", UiLayout.At(0.5f, 0f, 900, 80, 0, 10, new Vector2(0.5f, 0f)), 40,
            Palette.TextLight, outline: 4).gameObject;

        p.m_ShowAphlaList.Add(new ShowAphlaObject { m_Object = dim.gameObject, m_StartColor = new Color(0.06f, 0.04f, 0.1f, 0.85f), m_EndColor = EquipLayout.DimHidden, m_Time = 0.2f });
        p.m_ShowScaleList.Add(new ShowScaleObject { m_Object = stage.gameObject, m_StartScale = Vector2.One, m_EndScale = Vector2.Zero, m_Time = 0.35f });
        // the reveal goes on with a tap anywhere
        KeyControls.Set(p, tap, tap);
        p.Init();
        return p;
    }
}
