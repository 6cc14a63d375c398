using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The pet and talent screens: the pet page (deck, inventory, book) with its info popup and the new-pet reveal,
/// the talent page with its popup. Popups are built the first time they are needed.
/// </summary>
public partial class GameUIManager
{
    public const int PET_POPUP_ORDER = 70;
    public const int GET_PET_ORDER = 30;

    public PetInvenPanel? m_PetInven;
    public PetInfoPanel? m_PetInfo;
    public GetPetPanel? m_GetPet;
    public TalentPanel? m_TalentPanel;
    public TalentPopupPanel? m_TalentPopup;

    private Canvas? _petPopupCanvas, _getPetCanvas;

    private Transform PetPopupRoot() => (_petPopupCanvas ??= Ui.CreateCanvas(scene, "PetPopupCanvas", PET_POPUP_ORDER)).transform;

    public PetInfoPanel PetInfo => m_PetInfo ??= PetInfoPanel.Build(scene, PetPopupRoot());
    public TalentPopupPanel TalentPopup => m_TalentPopup ??= TalentPopupPanel.Build(scene, PetPopupRoot());
    public GetPetPanel GetPet => m_GetPet ??= GetPetPanel.Build(scene, (_getPetCanvas ??= Ui.CreateCanvas(scene, "GetPetCanvas", GET_PET_ORDER)).transform);

    // ---------------- the pet page ----------------

    /// <summary>Redraws the deck entries.</summary>
    public void PetSettingDeck() => m_PetInven?.SetDeck();

    public void RefreshDeck(int index) => m_PetInven?.RefreshDeck(index);

    /// <summary>Rebuilds the inventory list.</summary>
    public void PetInvenListView() => m_PetInven?.SetInvenView();

    /// <summary>Rebuilds the book list and its title.</summary>
    public void PetBookListView() => m_PetInven?.SetBookView();

    public void PetInvenNewItem(int index) => m_PetInven?.SetNewInvenItem(index);

    public void RefreshInvenAll() => m_PetInven?.RefreshInvenAll();

    public void RefreshInven() => m_PetInven?.RefreshInven();

    /// <summary>The info's deck button: the pet page waits for a deck slot for <paramref name="pet"/>.</summary>
    public void ChangePetFromDeck(PetData pet)
    {
        pager?.GoToPage(PAGE_PETS);
        m_PetInven?.ReadyChangeDeck(pet);
    }

    partial void OnCheckCancelUI()
    {
        // an exchange already sent finishes (or is put back) on its own
        if (PetManager.InstanceOrNull is { exchangePending: true }) return;
        if (m_PetInven != null) m_PetInven.ClrChangeDeck();
        else PetManager.InstanceOrNull?.CheckCancelUI();
    }

    // ---------------- pet popups ----------------

    public void OpenPetInfoPanel(PetData pet, Action<PetData>? changeDeck, Action<PetData>? enhance, int posType, int index) =>
        PetInfo.OpenWith(pet, changeDeck, enhance, posType, index);

    public void ClosePetInfoPanel() => m_PetInfo?.OnClose();

    /// <summary>The reveal of the pets gained for the first time (nothing to show: nothing opens).</summary>
    public void OpenGetPetPanel()
    {
        if (!HasNewPets()) return;
        var panel = GetPet;
        if (panel.UIState) return;
        panel.Open(null);
    }

    partial void OnOpenNewPetScreen() => OpenGetPetPanel();

    // ---------------- talents ----------------

    /// <summary>Builds the talent list (once the talents are ready).</summary>
    public void TalentListView() => m_TalentPanel?.SetListView();

    /// <summary>The free and spent points and every talent entry redraw.</summary>
    public void RefreshTalentPoint() => m_TalentPanel?.RefreshAll();

    partial void OnRefreshTalentPoint() => RefreshTalentPoint();

    public void OpenTalentPopup(TalentData data, bool setPointEnable, Action? pointCallback) =>
        TalentPopup.OpenWith(data, setPointEnable, pointCallback);

    public void CloseTalentPopup() => m_TalentPopup?.OnClose();

    // ---------------- the back key ----------------

    /// <summary>
    /// The back key's first claim: the pet information closes; a deck choice in progress is given up. Every other
    /// popup takes the back key by its own close control (<see cref="KeyControls"/>).
    /// </summary>
    partial void OnBackKey(ref bool handled)
    {
        if (m_PetInfo != null && m_PetInfo.UIState)
        {
            m_PetInfo.OnClose();
            handled = true;
        }
        else if (m_PetInven != null && m_PetInven.choosing && KeyControls.Front(scene, backKey: true, out var front) == null && front == null)
        {
            m_PetInven.OnClickCancelChange();
            handled = true;
        }
    }
}

/// <summary>
/// For development: once the home screen is up, scrolls the pager to the page named by the environment variable
/// RR_DEV_PAGE (0 to 4) and, with RR_DEV_POPUP ("petinfo", "talent", "getpet", "choose", "castle", "enhance",
/// "stage", "balls", "victory", "review", "settings", "gift", "soulshop", "name", "levelup", "energy"), opens that
/// screen too.
/// </summary>
public sealed class DevHomePageOpener : Component
{
    public int page = -1;
    public string popup = "";

    public static void AttachFromEnvironment(GameObject host)
    {
        var text = Environment.GetEnvironmentVariable("RR_DEV_PAGE");
        if (string.IsNullOrEmpty(text) || !int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var page)) return;
        // a look at a page wants no welcome popups in front of it
        Prefs.SetInt(host.scene, WorldMapPanel.TUTORIAL_KEY, 1);
        Prefs.SetInt(host.scene, WorldMapPanel.REVIEW_KEY, 1);
        var opener = host.AddComponent<DevHomePageOpener>();
        opener.page = page;
        opener.popup = Environment.GetEnvironmentVariable("RR_DEV_POPUP") ?? "";
    }

    public override void Start() => StartSequence(Run());

    /// <summary>A look at an inventory pet needs one outside the deck: one is lent for this run (fill the deck with --pets first).</summary>
    private static void LendPet(PetManager pm)
    {
        if (pm.inven.Count > 0 || pm.books.Count == 0 || Array.FindIndex(pm.deck, PetManager.IsEmptySlot) >= 0) return;
        Log.Warn("RR_DEV_POPUP: pet " + pm.books[0].PetID + " is added for this run");
        pm.ProcGetPetPiece(pm.books[0].PetID, 3);
    }

    private System.Collections.IEnumerator Run()
    {
        while (GameManager.InstanceOrNull is not { startupFinished: true }) yield return null;
        yield return Wait.RealSeconds(0.5f);
        var ui = GameUIManager.Instance;
        if (ui.m_AttendEvent is { UIState: true } gift) gift.Close(null);
        ui.pager?.GoToPage(page, animate: false);
        yield return Wait.RealSeconds(0.3f);
        var pm = PetManager.InstanceOrNull;
        switch (popup)
        {
            case "petinfo" when pm != null:
                LendPet(pm);
                var pet = pm.inven.Count > 0 ? pm.inven[0] : Array.Find(pm.deck, s => !PetManager.IsEmptySlot(s));
                if (pet != null) ui.OpenPetInfoPanel(pet, ui.ChangePetFromDeck, null, pm.inven.Count > 0 ? PetManager.typeInven : PetManager.typeDeck, 0);
                else if (pm.books.Count > 0) ui.OpenPetInfoPanel(pm.books[0], null, null, PetManager.typeBook, 0);
                break;
            case "choose" when pm != null:
                LendPet(pm);
                if (pm.inven.Count > 0) ui.ChangePetFromDeck(pm.inven[0]);
                break;
            case "getpet" when pm != null && pm.books.Count > 0:
                pm.newPetName.Add(pm.books[0].Name);
                pm.newPetResource.Add(pm.books[0].Resource);
                ui.OpenGetPetPanel();
                break;
            case "talent" when TalentManager.InstanceOrNull is { } tm && tm.talentDatas.Length > 0:
                ui.OpenTalentPopup(tm.talentDatas[0], true, null);
                break;
            case "victory":
                // the victory window with a sample of rewards of every kind, for a look at the cards
                ui.StageComplete.Open(null);
                ui.StageComplete.SetData([.. new[] { "Gold_300", "Gem_5", "StoneBall_1", "Ball_2003", "PetPiece_106_1" }
                    .Select(id => new RampartRally.Backend.GrantedItem { ItemId = id })], false, PlayerDataManager.Instance.Level, 0, 30);
                break;
            case "balls":
                ui.OpenPrincessInevenPanel(ItemManager.BALL);
                break;
            case "castle":
                ui.OpenCastleInfoPanel(null);
                break;
            case "enhance" when ItemManager.InstanceOrNull is { } im && im.GetInven(ItemManager.WEAPON).Count > 0:
                ui.OpenEnhanceItemPanel(0, im.GetInven(ItemManager.WEAPON)[0], ItemManager.WEAPON);
                break;
            case "stage" when ui.m_WorldMap != null:
                ui.m_WorldMap.SelectNextStage();
                break;
            case "review":
                // the review prompt in the system's language
                ui.RequestGameReview();
                break;
            case "settings":
                ui.OpenSettingPanel();
                break;
            case "gift":
                ui.OpenAttendEventPanel();
                break;
            case "soulshop":
                ui.RequestPetShop(null);
                break;
            case "name":
                ui.OpenNickNamePanel(null);
                break;
            case "levelup":
                ui.OpenLevelUpPopup();
                break;
            case "energy":
                ui.OpenChargeEnergyPanel();
                break;
        }
    }
}
