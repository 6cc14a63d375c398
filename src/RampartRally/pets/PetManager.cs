using System.Collections;
using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The player's pets outside battle: the pet table, the deck of eight slots that goes into every stage, the
/// inventory of owned pets outside the deck and the book of pets not owned yet. Pieces bring new pets and,
/// with gold, raise a pet's grade. Every change is written to the player record and the backend; a deck
/// exchange is one write of both lists, put back as it was when it fails, so a pet is never in two places and
/// never lost; a grade-up is one action of the re-send queue, its gold and the pet's new grade stored together.
/// </summary>
public class PetManager : SceneSingleton<PetManager>
{
    public const int typeDeck = 0;
    public const int typeInven = 1;
    public const int typeBook = 2;
    /// <summary>Full mana of a pet in battle.</summary>
    public const int MAX_MP = 100;
    /// <summary>Highest grade; grades run from 0.</summary>
    public const int MAX_GRADE = 10;
    public const int DECK_SIZE = 8;
    /// <summary>Local-settings key prefix of the per-pet "new" mark (0 nothing, 1 new, 2 opened).</summary>
    public const string NEW_PET_KEY = "NtPet";

    /// <summary>The pet table's JSON text (null: read the shipped asset).</summary>
    public string? petJsonData;
    public string? dataDirectory;
    /// <summary>The pet table, one row per pet and grade.</summary>
    public PetData[] petDatas = [];
    /// <summary>Deck slots; an empty slot holds an empty marker (ID and PetID −1).</summary>
    public PetData?[] deck = new PetData?[DECK_SIZE];
    /// <summary>Owned pets outside the deck, highest tier first.</summary>
    public List<PetData> inven = new();
    /// <summary>Grade-0 rows of every pet neither in the deck nor in the inventory.</summary>
    public List<PetData> books = new();

    public bool changeDeckState;
    public PetData? selectIvenData;
    public int selectDeckIndex;
    public int selectIvenIndex;
    public List<string> newPetName = new();
    public List<string> newPetResource = new();
    public int alertItemIndex;

    /// <summary>For development: pets put into the free deck slots once the collection is built (see <see cref="ApplyDevDeck"/>).</summary>
    public string? devDeck;

    /// <summary>
    /// A grade-up is waiting for the backend before it changes the pet. A grade-up is one queued action done on
    /// screen at once, so nothing waits any more and this stays false; it is kept for the callers that watch it.
    /// </summary>
    public bool gradeUpPending { get; private set; }

    /// <summary>The collection changed (the pet screens refresh their deck, inventory and book views).</summary>
    public Action? onCollectionChanged;
    /// <summary>A new pet went to the inventory at this position (the pet screen announces it).</summary>
    public Action<int>? onNewInvenItem;

    // the exchange in flight, to put back when a write fails
    private PetData?[]? _deckBefore;
    private List<PetData>? _invenBefore;
    private string? _idsBefore, _piecesBefore, _gradesBefore;
    private (string?, string?, string?) _deckListsBefore;

    private static readonly Comparison<PetData> ByTierDescending = static (a, b) => b.Tier.CompareTo(a.Tier);

    public override void Awake()
    {
        base.Awake();
        try
        {
            petDatas = petJsonData != null ? DataTables.Parse<PetData>(petJsonData) : DataTables.Load<PetData>(dataDirectory);
        }
        catch (DataLoadException e)
        {
            Log.Error("the game cannot start: " + e.Message);
            scene.RequestQuit(GameManager.StartupFailureExitCode);
        }
        foreach (var row in petDatas) PetArt.RegisterPet(scene.Resources, row);
        changeDeckState = false;
        deck = new PetData?[DECK_SIZE];
        inven.Clear();
        books.Clear();
        newPetName.Clear();
        newPetResource.Clear();
    }

    public override void Start()
    {
        if (PlayerDataManager.InstanceOrNull is { } pdm) pdm.deckSlotsSource = () => deck;
        StartSequence(WaitForPlayerRecord());
    }

    private IEnumerator WaitForPlayerRecord()
    {
        while (GameManager.InstanceOrNull is not { initGameManager: true }) yield return Wait.EndOfFrame;
        PlayerDataManager.Instance.deckSlotsSource = () => deck;
        SetInvenData();
        SetDeck();
        if (!string.IsNullOrWhiteSpace(devDeck)) ApplyDevDeck(devDeck);
        SetBooksData();
        onCollectionChanged?.Invoke();
        GameManager.Instance.initPetMenu = true;
    }

    /// <summary>
    /// For development and benchmarks: puts the pets of <paramref name="list"/> ("101,106:3", pet ids with an
    /// optional grade) into the free deck slots, in memory only. Pets already owned and unknown ids are skipped
    /// with a warning.
    /// </summary>
    public void ApplyDevDeck(string list)
    {
        for (var i = 0; i < DECK_SIZE; i++) deck[i] ??= EmptyMarker(i < 2 ? 0 : 1);
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':', StringComparison.Ordinal);
            var idText = colon < 0 ? part : part[..colon];
            var grade = 0;
            if (!TryInt(idText, out var id) || (colon >= 0 && !TryInt(part[(colon + 1)..], out grade)))
            {
                Log.Warn($"--pets: '{part}' is not a pet id with an optional :grade; skipped");
                continue;
            }
            if (Owns(id)) continue;
            var free = Array.FindIndex(deck, IsEmptySlot);
            if (free < 0)
            {
                Log.Warn("--pets: the deck is full; the rest is skipped");
                break;
            }
            var pet = CreateOwnedPet(id, grade, 0);
            if (pet == null)
            {
                Log.Warn($"--pets: pet {id} at grade {grade} is not in the pet table; skipped");
                continue;
            }
            deck[free] = pet;
        }
        if (PlayerDataManager.InstanceOrNull is { } pdm) pdm.deckSlotsSource = () => deck;
    }

    // ---------------- paths and lookups ----------------

    public static string GetResourcePath(string petId) => "Monster/" + petId + "/";

    public static string GetIdlePetResource(string petId) => "mon" + petId + "_idle1";

    /// <summary>Copies every table field of the row (petId, grade) into <paramref name="newData"/>; false when there is no such row.</summary>
    public bool NewPetData(PetData newData, int petId, int grade)
    {
        var row = FindRow(petId, grade);
        if (row == null) return false;
        newData.ID = row.ID;
        newData.PetID = row.PetID;
        newData.Name = row.Name;
        newData.Tier = row.Tier;
        newData.Grade = row.Grade;
        newData.RequiredPiece = row.RequiredPiece;
        newData.RequiredGold = row.RequiredGold;
        newData.Resource = row.Resource;
        newData.Attributes = row.Attributes;
        newData.MinRange = row.MinRange;
        newData.MaxRange = row.MaxRange;
        newData.MoveSpeed = row.MoveSpeed;
        newData.AttackSpeed = row.AttackSpeed;
        newData.MPRegen = row.MPRegen;
        newData.CritRate = row.CritRate;
        newData.CritDamage = row.CritDamage;
        newData.Skill1 = row.Skill1;
        newData.Skill2 = row.Skill2;
        newData.Skill3 = row.Skill3;
        newData.Skill4 = row.Skill4;
        return true;
    }

    /// <summary>A new owned pet of (petId, grade), or null when the table has no such row.</summary>
    public PetData? CreateOwnedPet(int petId, int grade, int pieces)
    {
        var pet = new PetData();
        if (!NewPetData(pet, petId, grade)) return null;
        pet.havePiece = pieces;
        return pet;
    }

    private PetData? FindRow(int petId, int grade)
    {
        foreach (var p in petDatas)
            if (p.PetID == petId && p.Grade == grade) return p;
        return null;
    }

    /// <summary>For −1 a new empty marker; none for any other id.</summary>
    public static PetData? GetPetData(int ID) => ID == -1 ? EmptyMarker(1) : null;

    private static PetData EmptyMarker(int lockOn) => new() { ID = -1, PetID = -1, lockOn = lockOn };

    public static bool IsEmptySlot(PetData? slot) => slot == null || slot.ID == -1 || slot.PetID == -1;

    public PetData? GetPetDataFromGrade(int ID, int grade)
    {
        foreach (var p in petDatas)
            if (p.ID == ID && p.Grade == grade) return p;
        return null;
    }

    public int NextGradeReqPiece(int petID, int grade) => FindRow(petID, grade + 1)?.RequiredPiece ?? 0;

    public int NextGradeEnhanceCost(int petID, int grade) => FindRow(petID, grade + 1)?.RequiredGold ?? 0;

    /// <summary>The grade of the first row of the pet whose skill slot order+1 is filled; 0 if none.</summary>
    public int OpenGradePetSkill(int petID, int order)
    {
        foreach (var p in petDatas)
        {
            if (p.PetID != petID) continue;
            var skill = order switch { 0 => p.Skill1, 1 => p.Skill2, 2 => p.Skill3, _ => p.Skill4 };
            if (skill > 0) return p.Grade;
        }
        return 0;
    }

    /// <summary>Ready for a grade-up: enough pieces and enough gold.</summary>
    public bool CheckAlert(PetData itemData)
    {
        var pdm = PlayerDataManager.Instance;
        return itemData.havePiece >= NextGradeReqPiece(itemData.PetID, itemData.Grade)
               && pdm.gold >= NextGradeEnhanceCost(itemData.PetID, itemData.Grade);
    }

    public int GetNewPetFlag(int petId) => Prefs.GetInt(scene, NEW_PET_KEY + Num(petId));

    public void SetNewPetFlag(int petId, int value) => Prefs.SetInt(scene, NEW_PET_KEY + Num(petId), value);

    /// <summary>The player opened the pet's info.</summary>
    public void MarkPetOpened(int petId) => SetNewPetFlag(petId, 2);

    // ---------------- building the collection ----------------

    /// <summary>The inventory from the stored "PetID", "PetPiece" and "PetGrade" lists (matched by position).</summary>
    public void SetInvenData()
    {
        var lists = PlayerDataManager.Instance.LoadPetInven();
        var ids = Elements(lists, "PetID");
        var pieces = Elements(lists, "PetPiece");
        var grades = Elements(lists, "PetGrade");
        inven.Clear();
        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i].Length == 0) continue;
            if (!TryInt(ids[i], out var id)) { Log.Warn($"player record: \"PetID\" element {i} is \"{ids[i]}\"; skipped"); continue; }
            var grade = ElementInt(grades, i);
            var pet = CreateOwnedPet(id, grade, ElementInt(pieces, i));
            if (pet == null) { Log.Warn($"player record: pet {id} at grade {grade} is not in the pet table; skipped"); continue; }
            inven.Add(pet);
        }
        InvenSort();
    }

    /// <summary>The deck from the stored "DPetID", "DPetPiece" and "DPetGrade" lists, one element per slot.</summary>
    public void SetDeck()
    {
        var lists = PlayerDataManager.Instance.LoadPetDeck();
        if (lists == null || lists.Count == 0) return;
        for (var i = 0; i < DECK_SIZE; i++) deck[i] = EmptyMarker(i < 2 ? 0 : 1);
        if (!lists.ContainsKey("DPetID")) return;
        var ids = Elements(lists, "DPetID");
        var pieces = Elements(lists, "DPetPiece");
        var grades = Elements(lists, "DPetGrade");
        for (var i = 0; i < ids.Length && i < DECK_SIZE; i++)
        {
            if (ids[i].Length == 0 || ids[i] == "-1") continue;
            if (!TryInt(ids[i], out var id)) { Log.Warn($"player record: \"DPetID\" element {i} is \"{ids[i]}\"; slot left empty"); continue; }
            var grade = ElementInt(grades, i);
            var pet = CreateOwnedPet(id, grade, ElementInt(pieces, i));
            if (pet == null) { Log.Warn($"player record: deck pet {id} at grade {grade} is not in the pet table; slot left empty"); continue; }
            deck[i] = pet;
        }
    }

    /// <summary>The book: grade-0 rows of the pets the player has neither in the deck nor in the inventory.</summary>
    public void SetBooksData()
    {
        books.Clear();
        foreach (var row in petDatas)
            if (row.Grade == 0 && !Owns(row.PetID)) books.Add(row);
    }

    public void InvenSort() => inven.Sort(ByTierDescending);

    /// <summary>Whether the pet is in the deck or in the inventory.</summary>
    public bool Owns(int petId) => DeckIndexOf(petId) >= 0 || InvenIndexOf(petId) >= 0;

    public int DeckIndexOf(int petId)
    {
        for (var i = 0; i < deck.Length; i++)
            if (!IsEmptySlot(deck[i]) && deck[i]!.PetID == petId) return i;
        return -1;
    }

    public int InvenIndexOf(int petId)
    {
        for (var i = 0; i < inven.Count; i++)
            if (inven[i].PetID == petId) return i;
        return -1;
    }

    /// <summary>The deck view's last usable slot changed (no flow of the game calls this).</summary>
    public void AddPetSlot() => onCollectionChanged?.Invoke();

    /// <summary>Whether deck slot <paramref name="index"/> is locked by the castle grade.</summary>
    public static bool IsSlotLocked(int index) => index >= PlayerDataManager.Instance.GetPetSlotCount();

    // ---------------- piece gains ----------------

    /// <summary>
    /// Pieces of a pet: added to the owned pet (inventory first, then deck); a pet not owned yet comes with
    /// them, into the first free deck slot or, when the deck is full, into the inventory marked new. The
    /// caller writes the changed lists to the backend.
    /// </summary>
    public void ProcGetPetPiece(int petId, int amount)
    {
        var pdm = PlayerDataManager.Instance;
        var at = InvenIndexOf(petId);
        if (at >= 0)
        {
            var pet = inven[at];
            pet.havePiece += amount;
            pdm.SavePetInven(pet, at);
            if (CheckAlert(pet)) SetNewPetFlag(petId, 0);
            onCollectionChanged?.Invoke();
            return;
        }
        var slot = DeckIndexOf(petId);
        if (slot >= 0)
        {
            var pet = deck[slot]!;
            pet.havePiece += amount;
            if (CheckAlert(pet)) SetNewPetFlag(petId, 0);
            pdm.SavePetDeck(pet, slot);
            onCollectionChanged?.Invoke();
            return;
        }

        var created = CreateOwnedPet(petId, 0, amount);
        if (created == null)
        {
            Log.Warn($"pet pieces for pet {petId}, which has no grade-0 row in the pet table; ignored");
            return;
        }
        newPetName.Add(created.Name);
        newPetResource.Add(created.Resource);
        var free = -1;
        for (var i = 0; i < deck.Length; i++)
            if (IsEmptySlot(deck[i])) { free = i; break; }
        if (free >= 0)
        {
            deck[free] = created;
            pdm.SavePetDeck(created, free);
        }
        else
        {
            inven.Add(created);
            pdm.SavePetInven(created, inven.Count - 1);
            SetNewPetFlag(petId, 1);
            onNewInvenItem?.Invoke(inven.Count - 1);
            InvenSort();
        }
        for (var i = books.Count - 1; i >= 0; i--)
            if (books[i].PetID == petId) books.RemoveAt(i);
        onCollectionChanged?.Invoke();
    }

    // ---------------- the deck exchange ----------------

    /// <summary>The pet screen starts choosing a deck slot for the inventory pet at <paramref name="invenIndex"/>.</summary>
    public void BeginDeckChange(int invenIndex)
    {
        if (invenIndex < 0 || invenIndex >= inven.Count) return;
        changeDeckState = true;
        selectIvenIndex = invenIndex;
        selectIvenData = inven[invenIndex];
    }

    /// <summary>The pet screen cancels the choice.</summary>
    public void CheckCancelUI()
    {
        changeDeckState = false;
        selectIvenData = null;
    }

    /// <summary>The player tapped deck slot <paramref name="slot"/> while choosing: the exchange starts. False when it cannot.</summary>
    public bool SelectDeckSlot(int slot)
    {
        if (!changeDeckState || selectIvenData == null || _deckBefore != null) return false;
        if (slot < 0 || slot >= DECK_SIZE || IsSlotLocked(slot)) return false;
        selectDeckIndex = slot;
        ChangeInvenFromDeck(deck[slot]);
        return true;
    }

    /// <summary>
    /// The exchange: the slot's pet (if any) takes the chosen pet's place in the inventory and the chosen pet goes
    /// into the slot. Both lists travel in one write, so the stored record never has a pet in two places or in none.
    /// </summary>
    public void ChangeInvenFromDeck(PetData? data)
    {
        var chosen = selectIvenData;
        if (chosen == null) return;
        Log.Info("ChangeInvenFromDeck : " + Num(data?.ID ?? -1) + "(" + Num(selectIvenIndex) + ")");
        // the chosen pet's position may have moved since it was chosen
        if (selectIvenIndex < 0 || selectIvenIndex >= inven.Count || !ReferenceEquals(inven[selectIvenIndex], chosen))
            selectIvenIndex = inven.IndexOf(chosen);
        if (selectIvenIndex < 0)
        {
            CheckCancelUI();
            return;
        }

        var pdm = PlayerDataManager.Instance;
        _deckBefore = (PetData?[])deck.Clone();
        _invenBefore = new List<PetData>(inven);
        _idsBefore = pdm.ownPetIDsInf;
        _piecesBefore = pdm.ownPetPieceInf;
        _gradesBefore = pdm.ownPetGradeInf;
        _deckListsBefore = (pdm.deckPetIDsInf, pdm.deckPetPieceInf, pdm.deckPetGradeInf);

        pdm.DeletePetInven(chosen.PetID);
        if (IsEmptySlot(data))
        {
            inven.RemoveAt(selectIvenIndex);
        }
        else
        {
            inven[selectIvenIndex] = data!;
            pdm.SavePetInven(data!, selectIvenIndex);
        }
        ChangeDeckFromInven(chosen);
    }

    /// <summary>The chosen pet goes into the slot; then the inventory and the deck are written together.</summary>
    public void ChangeDeckFromInven(PetData data)
    {
        deck[selectDeckIndex] = data;
        PlayerDataManager.Instance.SavePetDeck(data, selectDeckIndex);
        BackendController.Instance.UpdatePetInvenAndDeck(SuccessUpdateDeck, FailUpdateDeck);
    }

    public void SuccessUpdateDeck()
    {
        ForgetExchange();
        InvenSort();
        CheckCancelUI();
        onCollectionChanged?.Invoke();
    }

    /// <summary>The write failed: nothing was stored, so memory goes back as it was.</summary>
    public void FailUpdateDeck(string msg)
    {
        Log.Warn("deck exchange: the pets could not be written (" + msg + "); the pets stay where they were");
        RestoreExchange();
        CheckCancelUI();
        onCollectionChanged?.Invoke();
    }

    private void RestoreExchange()
    {
        if (_deckBefore != null) Array.Copy(_deckBefore, deck, DECK_SIZE);
        if (_invenBefore != null)
        {
            inven.Clear();
            inven.AddRange(_invenBefore);
        }
        var pdm = PlayerDataManager.Instance;
        if (_invenBefore != null)
        {
            pdm.ownPetIDsInf = _idsBefore;
            pdm.ownPetPieceInf = _piecesBefore;
            pdm.ownPetGradeInf = _gradesBefore;
            (pdm.deckPetIDsInf, pdm.deckPetPieceInf, pdm.deckPetGradeInf) = _deckListsBefore;
        }
        ForgetExchange();
    }

    private void ForgetExchange()
    {
        _deckBefore = null;
        _invenBefore = null;
        _idsBefore = _piecesBefore = _gradesBefore = null;
    }

    /// <summary>An exchange is waiting for the backend.</summary>
    public bool exchangePending => _deckBefore != null;

    // ---------------- grade-up ----------------

    /// <summary>
    /// Raises an owned pet one grade for the next row's gold and pieces. Not enough gold answers "UI_Name10",
    /// then not enough pieces "UI_Name55"; otherwise the pet changes in place at once, and its gold and new grade
    /// are one queued action (taken back on screen should the backend refuse it).
    /// Answers false when nothing was started.
    /// </summary>
    public bool GradeUpPet(PetData pet, Action? onDone = null)
    {
        if (gradeUpPending || pet.Grade >= MAX_GRADE || FindRow(pet.PetID, pet.Grade + 1) == null) return false;
        var pdm = PlayerDataManager.Instance;
        var grade = pet.Grade;
        var cost = NextGradeEnhanceCost(pet.PetID, grade);
        var pieces = NextGradeReqPiece(pet.PetID, grade);
        if (pdm.gold < cost)
        {
            Notice("UI_Name10");
            return false;
        }
        if (pieces > 0 && pet.havePiece / pieces < 1)
        {
            Notice("UI_Name55");
            return false;
        }
        var bc = BackendController.Instance;
        // the gold and the new grade are one action of the re-send queue: stored together or not at all, and
        // taken back on screen when the backend refuses it
        bc.RunAction("GradeUpPet", "GradeUpPet : Success!", () =>
            bc.SubtractUserVirtualCurrency(cost, RampartRally.Backend.BackendService.Gold, balance =>
            {
                pdm.gold = balance;
                NewPetData(pet, pet.PetID, grade + 1);
                pet.havePiece -= pieces;
                var slot = Array.IndexOf(deck, pet);
                if (slot >= 0)
                {
                    pdm.SavePetDeck(pet, slot);
                    bc.UpdatePetDeck(null);
                }
                else
                {
                    pdm.SavePetInven(pet, inven.IndexOf(pet));
                    bc.UpdatePetInven(null);
                }
                onCollectionChanged?.Invoke();
                GameUIManager.InstanceOrNull?.RefreshTopMenuAfterReward();
                onDone?.Invoke();
            }));
        return true;
    }

    // ---------------- helpers ----------------

    private static void Notice(string code) =>
        GameUIManager.InstanceOrNull?.OpenNoticeAlarm(LanguageManager.InstanceOrNull?.GetString(code) ?? code);

    private static string[] Elements(Dictionary<string, string> lists, string key) =>
        (lists.GetValueOrDefault(key) ?? "").Split('|');

    private static int ElementInt(string[] list, int i) => i < list.Length && TryInt(list[i], out var v) ? v : 0;

    private static bool TryInt(string text, out int v) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
