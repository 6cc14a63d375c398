using System.Globalization;
using System.Text;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The signed-in player's record in memory: level and experience, progress, energy, currencies, stones,
/// castle grade, talents, weapon and ball inventories, pets and deck, and the daily flags. Loaded once after
/// sign-in; each screen changes fields and writes the keys it changed through <see cref="BackendController"/>.
/// </summary>
public partial class PlayerDataManager : SceneSingleton<PlayerDataManager>
{
    /// <summary>The keys of the full read after sign-in, in their order.</summary>
    public static readonly string[] RecordKeys =
    {
        "level", "exp", "chapter", "stage", "pointChapter", "pointStage", "energy", "Stone0", "Stone1", "Stone2", "CastleG",
        "MyTP", "MyUTP", "WeaponId", "WeaponLv", "WeaponEq", "BallId", "BallLv", "BallEq", "TpId", "TpPt", "PetID", "PetPiece",
        "PetGrade", "DPetID", "DPetPiece", "DPetGrade", "InitFree", "InitSoulShop", "SoulShopList", "InitMagnet", "MagnetView",
    };

    public const int ENERGY_MAX = 20;
    public const int PET_SLOT_COUNT = 8;
    public const string NO_SOUL_SHOP_BUY = "0|0|0|0|0|0";

    public int Level = 1;
    public long currExp;
    public long nextExp;
    public int currChapter;
    public int currStage;
    public int pointChapter = 1;
    public int pointStage;
    public int energy;
    public int energyMax;
    public DateTime energyFillT = DateTime.UnixEpoch;
    public int gold;
    public int diamond;
    public int soulstone;
    public int soulstonePerHour;
    public int soulstoneMax;
    public int soulstoneAccum;
    public bool firstClear;
    public string nickName = "";
    public int talentPoint;
    public int talentUseTotal;
    public int[] enhanceStone = new int[3];
    public int castleGrade;
    public EquipData? equipWeapon;
    public EquipData? equipBall;
    public string? ownWeaponId, ownWeaponLv, ownWeaponEquip;
    public string? ownBallId, ownBallLv, ownBallEquip;
    public string? ownPetIDsInf, ownPetPieceInf, ownPetGradeInf;
    public string? deckPetIDsInf, deckPetPieceInf, deckPetGradeInf;
    public string? myTalentPointIds, myTalentCurrpoints;
    public int initFreeAllCount;
    public int initSoulShop;
    public string? soulShopSaleList;
    private int InitMagnet;
    public int magnetViewCount;
    public string? petShopBuyCount;
    public int getTodayAttend;
    public Dictionary<string, string>? publisherData;

    private readonly Dictionary<string, string> _petDeck = new();
    private readonly Dictionary<string, string> _petInven = new();
    private readonly Dictionary<string, string> _weaponInven = new();
    private readonly Dictionary<string, string> _ballInven = new();
    private readonly Dictionary<string, string> _talentPoints = new();

    /// <summary>Where the owned weapons, balls and deck slots come from when they are saved (the equipment and pet managers).</summary>
    public Func<IReadOnlyList<EquipData>>? weaponInvenSource;
    public Func<IReadOnlyList<EquipData>>? ballInvenSource;
    public Func<IReadOnlyList<PetData?>>? deckSlotsSource;

    /// <summary>Set when the last step of the start-up load is done.</summary>
    public bool recordLoaded { get; private set; }

    public int GetInitMagnet() => InitMagnet;

    public override void Awake()
    {
        base.Awake();
        Level = 1;
        currExp = 0;
        nextExp = 0;
        currChapter = 0;
        currStage = 0;
        pointChapter = 1;
        pointStage = 0;
        energy = 0;
        energyMax = 0;
        enhanceStone = new int[3];
    }

    private static BackendController Backend => BackendController.Instance;

    // ---- start-up load ------------------------------------------------------------------------------------

    /// <summary>Starts sign-in and the load of the whole record (once, at start-up).</summary>
    public void SetPlayerData()
    {
        GameManager.InstanceOrNull?.SetLoadingGauge(0.3f);
        var bc = Backend;
        bc.SetServerErrorCall(GetErrorMessage);
        if (bc.isAndroid) bc.LoginWithPlatformAccount(GetUserData);
        else bc.LoginWithAndroidDeviceID(GetUserData);
    }

    /// <summary>The error sink: ends the waiting state and shows the report in the notice popup.</summary>
    public void GetErrorMessage(string error)
    {
        BackendController.InstanceOrNull?.EndConnect();
        GameUIManager.InstanceOrNull?.OpenNoticeAlarm(error);
        // during start-up a failed request leaves the game on the loading screen: it says so
        GameManager.InstanceOrNull?.ReportStartupFailure(error);
    }

    /// <summary>Parses the full read of the record and goes on with the start-up chain.</summary>
    public void GetUserData(Dictionary<string, string> result)
    {
        ReadRecord(result);
        GameManager.InstanceOrNull?.SetLoadingGauge(0.5f);
        petShopBuyCount ??= NO_SOUL_SHOP_BUY;

        // 5. today's attendance flag
        Backend.GetPublisherData(BackendService.KeyTodayReward, value =>
        {
            getTodayAttend = value == "1" ? 1 : 0;
            // 6. the energy fill time (and the soul-stone start)
            Backend.GetGameValueFillTime(SuccessGameValueFillTime);
        });
    }

    /// <summary>The keys read again to take back a refused action: the record's, and the soul-shop sold marks.</summary>
    public static readonly string[] ReloadKeys = RecordKeys.Append(BackendService.KeySoulShopBuy).ToArray();

    /// <summary>
    /// The record read again after the backend refused an action (or answered one as handled long ago): memory
    /// takes what the backend holds (with the queue laid over it), and the equipment, pets, talents, shop marks
    /// and menus are rebuilt from it, as at start-up. Nothing is shown that the backend does not hold.
    /// </summary>
    public void ReloadRecord(Dictionary<string, string> record, Dictionary<string, int> balances, Dictionary<string, string> publisher)
    {
        ReadRecord(record);
        SetSoulShopBuy(record.GetValueOrDefault(BackendService.KeySoulShopBuy));
        if (initSoulShop == 0) ForgetSoulShopList();
        SetVirtualCurrency(balances);
        publisherData = publisher;
        getTodayAttend = publisher.GetValueOrDefault(BackendService.KeyTodayReward) == "1" ? 1 : 0;
        OnRecordReloaded();
        var ui = GameUIManager.InstanceOrNull;
        ui?.UpdatePlayerMenuPanel();
        ui?.RebuildPetDeckView();
        ui?.RefreshTopMenuAfterReward();
    }

    /// <summary>
    /// The record as memory holds it, under the keys of the full read (and the soul-shop sold marks): what an
    /// action is taken back from without reading the backend.
    /// </summary>
    public Dictionary<string, string> RecordFromMemory()
    {
        var d = new Dictionary<string, string>
        {
            ["level"] = Num(Level), ["exp"] = currExp.ToString(CultureInfo.InvariantCulture), ["chapter"] = Num(currChapter), ["stage"] = Num(currStage),
            ["pointChapter"] = Num(pointChapter), ["pointStage"] = Num(pointStage), ["energy"] = Num(energy),
            ["Stone0"] = Num(enhanceStone[0]), ["Stone1"] = Num(enhanceStone[1]), ["Stone2"] = Num(enhanceStone[2]), ["CastleG"] = Num(castleGrade),
            ["MyTP"] = Num(talentPoint), ["MyUTP"] = Num(talentUseTotal),
            ["WeaponId"] = ownWeaponId ?? "", ["WeaponLv"] = ownWeaponLv ?? "", ["WeaponEq"] = ownWeaponEquip ?? "",
            ["BallId"] = ownBallId ?? "", ["BallLv"] = ownBallLv ?? "", ["BallEq"] = ownBallEquip ?? "",
            ["TpId"] = myTalentPointIds ?? "", ["TpPt"] = myTalentCurrpoints ?? "",
            ["PetID"] = ownPetIDsInf ?? "", ["PetPiece"] = ownPetPieceInf ?? "", ["PetGrade"] = ownPetGradeInf ?? "",
            ["DPetID"] = deckPetIDsInf ?? "", ["DPetPiece"] = deckPetPieceInf ?? "", ["DPetGrade"] = deckPetGradeInf ?? "",
            ["InitFree"] = Num(initFreeAllCount), ["InitSoulShop"] = Num(initSoulShop), ["InitMagnet"] = Num(InitMagnet),
            ["MagnetView"] = Num(magnetViewCount), [BackendService.KeySoulShopBuy] = petShopBuyCount ?? NO_SOUL_SHOP_BUY,
        };
        if (soulShopSaleList is not null) d["SoulShopList"] = soulShopSaleList;
        return d;
    }

    /// <summary>The publisher data as memory holds it (as read at start-up, with today's gift flag as shown).</summary>
    public Dictionary<string, string> PublisherFromMemory()
    {
        var d = publisherData is null ? new Dictionary<string, string>() : new Dictionary<string, string>(publisherData);
        if (getTodayAttend == 1) d[BackendService.KeyTodayReward] = "1";
        else d.Remove(BackendService.KeyTodayReward);
        return d;
    }

    /// <summary>The pets and talents are built again from the lists just read (their managers implement it).</summary>
    private void OnRecordReloaded()
    {
        if (PetManager.InstanceOrNull is { } pets)
        {
            pets.SetInvenData();
            pets.SetDeck();
            pets.SetBooksData();
            pets.onCollectionChanged?.Invoke();
        }
        if (TalentManager.InstanceOrNull is { } talents)
        {
            foreach (var t in talents.GetDatas()) t.CurrPoint = 0;
            talents.SetListTalentPoint();
            talents.onTalentChanged?.Invoke();
        }
    }

    /// <summary>The fields of the record from its keys (absent keys take their defaults).</summary>
    private void ReadRecord(Dictionary<string, string> result)
    {
        Level = ReadInt(result, "level", 1);
        currExp = ReadLong(result, "exp", 0);
        currChapter = ReadInt(result, "chapter", 0);
        currStage = ReadInt(result, "stage", 0);
        pointChapter = ReadInt(result, "pointChapter", 1);
        pointStage = ReadInt(result, "pointStage", 0);
        energy = ReadInt(result, "energy", ENERGY_MAX);
        for (int i = 0; i < 3; i++) enhanceStone[i] = ReadInt(result, "Stone" + i, 0);
        castleGrade = ReadInt(result, "CastleG", 0);
        talentPoint = ReadInt(result, "MyTP", 0);
        talentUseTotal = ReadInt(result, "MyUTP", 0);
        ownWeaponId = ReadList(result, "WeaponId");
        ownWeaponLv = ReadList(result, "WeaponLv");
        ownWeaponEquip = ReadList(result, "WeaponEq");
        ownBallId = ReadList(result, "BallId");
        ownBallLv = ReadList(result, "BallLv");
        ownBallEquip = ReadList(result, "BallEq");
        myTalentPointIds = ReadList(result, "TpId");
        myTalentCurrpoints = ReadList(result, "TpPt");
        CheckRanges();
        energyMax = ENERGY_MAX;
        OnSetMyInventories();
        ownPetIDsInf = ReadList(result, "PetID");
        ownPetPieceInf = ReadList(result, "PetPiece");
        ownPetGradeInf = ReadList(result, "PetGrade");
        deckPetIDsInf = ReadList(result, "DPetID");
        deckPetPieceInf = ReadList(result, "DPetPiece");
        deckPetGradeInf = ReadList(result, "DPetGrade");
        initFreeAllCount = ReadFlag(result, "InitFree");
        initSoulShop = ReadFlag(result, "InitSoulShop");
        soulShopDay = UtcDays.Of(Backend.UtcNow);
        soulShopSaleList = result.TryGetValue("SoulShopList", out var list) ? list : null;
        InitMagnet = ReadFlag(result, "InitMagnet");
        magnetViewCount = InRange("MagnetView", ReadInt(result, "MagnetView", GameSet.InstanceOrNull?.TodayMagnetCount ?? 0), 0, int.MaxValue,
            GameSet.InstanceOrNull?.TodayMagnetCount ?? 0);
    }

    /// <summary>
    /// Numbers of the record that the screens and the stage rely on, checked against the design tables: a value
    /// out of its range is reported with its key and replaced by its default for this run (the stored value is
    /// left as it is; the next write of that key mends it).
    /// </summary>
    private void CheckRanges()
    {
        var gm = GameManager.InstanceOrNull;
        int chapters = 0, maxLevel = 0;
        var stagesIn = new Dictionary<int, int>();
        if (gm is not null)
        {
            foreach (var s in gm.stageDatas)
            {
                stagesIn[s.Chapter] = stagesIn.GetValueOrDefault(s.Chapter) + 1;
                chapters = Math.Max(chapters, s.Chapter);
            }
            foreach (var p in gm.princessDatas) maxLevel = Math.Max(maxLevel, p.Level);
        }
        int Stages(int chapter) => stagesIn.Count == 0 ? int.MaxValue : stagesIn.GetValueOrDefault(chapter);
        int chapterMax = chapters > 0 ? chapters : int.MaxValue;

        Level = InRange("level", Level, 1, maxLevel > 0 ? maxLevel : int.MaxValue, 1);
        if (currExp < 0)
        {
            Log.Warn($"player record: \"exp\" holds {currExp}, below 0; using 0");
            currExp = 0;
        }
        pointChapter = InRange("pointChapter", pointChapter, 1, chapterMax, 1);
        pointStage = InRange("pointStage", pointStage, 0, Stages(pointChapter), 0);
        currChapter = InRange("chapter", currChapter, 0, chapterMax, 0);
        currStage = InRange("stage", currStage, 0, currChapter == 0 ? int.MaxValue : Stages(currChapter), 0);
        energy = InRange("energy", energy, 0, int.MaxValue, ENERGY_MAX);
        for (int i = 0; i < enhanceStone.Length; i++) enhanceStone[i] = InRange("Stone" + Num(i), enhanceStone[i], 0, int.MaxValue, 0);
        var castles = gm?.castleDatas.Length ?? 0;
        castleGrade = InRange("CastleG", castleGrade, 0, castles > 0 ? castles : int.MaxValue, 0);
        talentPoint = InRange("MyTP", talentPoint, 0, int.MaxValue, 0);
        talentUseTotal = InRange("MyUTP", talentUseTotal, 0, int.MaxValue, 0);
    }

    private static int InRange(string key, int value, int min, int max, int fallback)
    {
        if (value >= min && value <= max) return value;
        Log.Warn($"player record: \"{key}\" holds {Num(value)}, outside {Num(min)} to {(max == int.MaxValue ? "any" : Num(max))}; using {Num(fallback)}");
        return fallback;
    }

    /// <summary>The equipment manager builds the weapon and ball inventories from the lists just read.</summary>
    partial void OnSetMyInventories();

    /// <summary>Start-up step 6 done: the fill time is known; on to the balances.</summary>
    public void SuccessGameValueFillTime(long t)
    {
        // a fill time before 1970 or more than a day ahead of now is no time the game wrote: it counts as absent
        long latest = Quillmoss.Utils.Time.GetMillisecondsByDateTime(Backend.UtcNow.AddDays(1));
        if (t < 0 || t > latest)
        {
            Log.Warn($"player record: \"EnergyFillTime\" holds {Num(t)}, not a time the energy could have been spent; using 0");
            t = 0;
        }
        energyFillT = Quillmoss.Utils.Time.GetUniversalTimeByLongType(t);
        // 7. the balances
        Backend.GetUserVirtualCurrency(balances =>
        {
            SetVirtualCurrency(balances);
            // 8. the box free counts
            Backend.GetAllPublisherData(ResetFreeCounts);
        });
    }

    /// <summary>Copies the balances of "GE", "GD" and "ST".</summary>
    public void SetVirtualCurrency(Dictionary<string, int> balances)
    {
        diamond = balances.GetValueOrDefault(BackendService.Gems);
        gold = balances.GetValueOrDefault(BackendService.Gold);
        soulstone = balances.GetValueOrDefault(BackendService.SoulStones);
        Log.Info("SetVirtualCurrency");
    }

    /// <summary>
    /// Start-up step 8: on the first start of a day (the backend cleared "InitFree") every box free count goes
    /// back to "0" and the store's dot lights; then "InitFree" is set.
    /// </summary>
    private void ResetFreeCounts(Dictionary<string, string> data)
    {
        publisherData = data;
        if (initFreeAllCount == 1)
        {
            FinishLoad();
            return;
        }
        var reset = new Dictionary<string, string>();
        foreach (var key in data.Keys)
            if (key.Contains(BackendService.FreeCountSuffix)) reset[key] = "0";
        foreach (var key in reset.Keys) data[key] = "0";
        void WriteInitFree() => Backend.UpdateStartupData(BackendService.KeyInitFree, "1", () =>
        {
            initFreeAllCount = 1;
            FinishLoad();
        });
        if (reset.Count > 0)
        {
            GameNoticeManager.InstanceOrNull?.BottomMenuAlert(4, true);
            Backend.UpdatePublisherData(reset, WriteInitFree);
        }
        else
        {
            WriteInitFree();
        }
    }

    private void FinishLoad()
    {
        recordLoaded = true;
        var gm = GameManager.InstanceOrNull;
        if (gm is not null) gm.initGameManager = true;
    }

    /// <summary>
    /// What the game holds of the player now, as one line (a run's last line, to compare with the save after a
    /// restart): level, experience, progress, energy, balances, stones, castle, talents, equipment and pets.
    /// </summary>
    public string RecordSummary() => string.Join(' ',
        $"level={Num(Level)}", $"exp={Num(currExp)}", $"point={Num(pointChapter)}-{Num(pointStage)}", $"energy={Num(energy)}",
        $"GD={Num(gold)}", $"GE={Num(diamond)}", $"ST={Num(soulstone)}",
        $"stones={Num(enhanceStone[0])}/{Num(enhanceStone[1])}/{Num(enhanceStone[2])}", $"castle={Num(castleGrade)}",
        $"MyTP={Num(talentPoint)}", $"MyUTP={Num(talentUseTotal)}", $"TpPt={myTalentCurrpoints}",
        $"WeaponId={ownWeaponId}", $"WeaponLv={ownWeaponLv}", $"BallId={ownBallId}", $"BallLv={ownBallLv}",
        $"PetID={ownPetIDsInf}", $"PetPiece={ownPetPieceInf}", $"PetGrade={ownPetGradeInf}", $"DPetID={deckPetIDsInf}");

    // ---- small reads --------------------------------------------------------------------------------------

    public int GetPetSlotCount() => PET_SLOT_COUNT;

    public string? GetSoulShopSaleListNames() => soulShopSaleList;

    /// <summary>The value of a publisher-data key as read at start-up, "0" when absent.</summary>
    public string GetPublisherValue(string key) =>
        publisherData is not null && publisherData.TryGetValue(key, out var v) ? v : "0";

    /// <summary>The UTC day the soul-shop list in memory belongs to (read or drawn on it).</summary>
    public long soulShopDay;

    /// <summary>Whether the soul-shop list in memory is today's: after 00:00 UTC the backend clears it and a new one is drawn.</summary>
    public bool SoulShopListIsToday() => initSoulShop != 0 && soulShopDay == UtcDays.Of(Backend.UtcNow);

    /// <summary>The day changed: the list in memory is yesterday's, and the next visit draws a new one.</summary>
    public void ForgetSoulShopList()
    {
        initSoulShop = 0;
        soulShopSaleList = null;
        petShopBuyCount = NO_SOUL_SHOP_BUY;
    }

    /// <summary>The soul-shop purchase marks as read ("SoulShopBuy"); six zeros when absent.</summary>
    public void SetSoulShopBuy(string? value) => petShopBuyCount = string.IsNullOrEmpty(value) ? NO_SOUL_SHOP_BUY : value;

    // ---- stage result -------------------------------------------------------------------------------------

    /// <summary>Uses up one magnet stage and writes the stage result, the pets, the stones and the equipment.</summary>
    public void StageComplete(Action? successCallback, Action? failCallback = null) => StageComplete(successCallback, failCallback, 0, 0, false);

    /// <summary>
    /// Uses up one magnet stage and hands the stage result, the pets, the stones, the equipment (and, after a level
    /// gained, the energy and free talent points) with the gold and gems of the win to the re-send queue as one
    /// action; <paramref name="successCallback"/> runs at once (the save will hold all of it).
    /// </summary>
    public void StageComplete(Action? successCallback, Action? failCallback, int gold, int gems, bool levelGifts)
    {
        UseMagnetStage();
        WriteStageComplete(successCallback, gold, gems, levelGifts);
    }

    /// <summary>A won stage uses up one magnet stage (never below 0); once per stage, not per attempt to save it.</summary>
    public void UseMagnetStage() => magnetViewCount = Math.Max(0, magnetViewCount - 1);

    /// <summary>Writes the stage result as it stands in memory (sending it again writes the same values).</summary>
    public void WriteStageComplete(Action? successCallback, int gold = 0, int gems = 0, bool levelGifts = false)
    {
        Backend.UpdateStageComplete(Num(Level), Num(currExp), Num(currChapter), Num(currStage), Num(pointChapter), Num(pointStage),
            Num(magnetViewCount), successCallback, gold, gems, levelGifts ? (Num(energy), Num(talentPoint)) : null);
    }

    /// <summary>The last level whose gifts (energy, talent points, gems) went to the save with the stage that reached it.</summary>
    public int levelGiftLevel;

    // ---- the list maps ------------------------------------------------------------------------------------

    public Dictionary<string, string> LoadWeaponIven() => Fill(_weaponInven, ("WeaponId", ownWeaponId), ("WeaponLv", ownWeaponLv), ("WeaponEq", ownWeaponEquip));
    public Dictionary<string, string> LoadBallIven() => Fill(_ballInven, ("BallId", ownBallId), ("BallLv", ownBallLv), ("BallEq", ownBallEquip));
    public Dictionary<string, string> LoadPetInven() => Fill(_petInven, ("PetID", ownPetIDsInf), ("PetPiece", ownPetPieceInf), ("PetGrade", ownPetGradeInf));
    public Dictionary<string, string> LoadPetDeck() => Fill(_petDeck, ("DPetID", deckPetIDsInf), ("DPetPiece", deckPetPieceInf), ("DPetGrade", deckPetGradeInf));
    public Dictionary<string, string> LoadTalentPointList() => Fill(_talentPoints, ("TpId", myTalentPointIds), ("TpPt", myTalentCurrpoints));

    private static Dictionary<string, string> Fill(Dictionary<string, string> map, params (string key, string? value)[] entries)
    {
        map.Clear();
        foreach (var (k, v) in entries) map[k] = v ?? "";
        return map;
    }

    // ---- saving lists (memory only; the caller writes them) ------------------------------------------------

    /// <summary>Rebuilds the weapon lists from the weapon inventory (id, enhancement level, equipped).</summary>
    public void SaveWeaponIven()
    {
        if (weaponInvenSource?.Invoke() is { } inven) SaveWeaponIven(inven);
    }

    public void SaveWeaponIven(IReadOnlyList<EquipData> inven) =>
        (ownWeaponId, ownWeaponLv, ownWeaponEquip) = EquipLists(inven);

    /// <summary>Rebuilds the ball lists from the ball inventory.</summary>
    public void SaveBallIven()
    {
        if (ballInvenSource?.Invoke() is { } inven) SaveBallIven(inven);
    }

    public void SaveBallIven(IReadOnlyList<EquipData> inven) =>
        (ownBallId, ownBallLv, ownBallEquip) = EquipLists(inven);

    private static (string ids, string levels, string equipped) EquipLists(IReadOnlyList<EquipData> inven)
    {
        var ids = new StringBuilder();
        var lvs = new StringBuilder();
        var eqs = new StringBuilder();
        foreach (var e in inven)
        {
            ids.Append(Num(e.Id)).Append('|');
            lvs.Append(Num(e.EnhanceLv)).Append('|');
            eqs.Append(e.IsEquip ? "1" : "0").Append('|');
        }
        return (ids.ToString(), lvs.ToString(), eqs.ToString());
    }

    /// <summary>Rebuilds "TpId" and "TpPt" from the talent table in table order.</summary>
    public void SaveTalentPointList()
    {
        var tm = TalentManager.InstanceOrNull;
        if (tm is null) return;
        var ids = new StringBuilder();
        var pts = new StringBuilder();
        foreach (var t in tm.talentDatas)
        {
            ids.Append(Num(t.ID)).Append('|');
            pts.Append(Num(t.CurrPoint)).Append('|');
        }
        myTalentPointIds = ids.ToString();
        myTalentCurrpoints = pts.ToString();
    }

    /// <summary>Rebuilds the three deck lists from the deck slots in slot order; an empty slot is "-1", "0", "0".</summary>
    public void SavePetDeck(PetData? data, int posIndex)
    {
        if (deckSlotsSource?.Invoke() is { } slots) SavePetDeck(slots);
    }

    public void SavePetDeck(IReadOnlyList<PetData?> slots)
    {
        var ids = new StringBuilder();
        var pieces = new StringBuilder();
        var grades = new StringBuilder();
        foreach (var slot in slots)
        {
            bool filled = slot is not null && slot.ID != -1;
            ids.Append(filled ? Num(slot!.PetID) : "-1").Append('|');
            pieces.Append(filled ? Num(slot!.havePiece) : "0").Append('|');
            grades.Append(filled ? Num(slot!.Grade) : "0").Append('|');
        }
        deckPetIDsInf = ids.ToString();
        deckPetPieceInf = pieces.ToString();
        deckPetGradeInf = grades.ToString();
    }

    /// <summary>Stores one pet's pieces and grade: in place when the pet is listed, appended otherwise.</summary>
    public void SavePetInven(PetData data, int posIndex = 0)
    {
        var idText = Num(data.PetID);
        var ids = BarList.Split(ownPetIDsInf);
        if (!ids.Contains(idText))
        {
            ownPetIDsInf = (ownPetIDsInf ?? "") + idText + "|";
            ownPetPieceInf = (ownPetPieceInf ?? "") + Num(data.havePiece) + "|";
            ownPetGradeInf = (ownPetGradeInf ?? "") + Num(data.Grade) + "|";
            return;
        }
        var pieces = BarList.Split(ownPetPieceInf);
        var grades = BarList.Split(ownPetGradeInf);
        var newIds = new StringBuilder();
        var newPieces = new StringBuilder();
        var newGrades = new StringBuilder();
        for (int i = 0; i < ids.Count; i++)
        {
            newIds.Append(ids[i]).Append('|');
            bool mine = ids[i] == idText;
            newPieces.Append(mine ? Num(data.havePiece) : At(pieces, i, "0")).Append('|');
            newGrades.Append(mine ? Num(data.Grade) : At(grades, i, "0")).Append('|');
        }
        ownPetIDsInf = newIds.ToString();
        ownPetPieceInf = newPieces.ToString();
        ownPetGradeInf = newGrades.ToString();
    }

    /// <summary>Removes every element equal to <paramref name="petId"/> from "PetID" and the same positions of "PetPiece" and "PetGrade".</summary>
    public void DeletePetInven(int petId)
    {
        var idText = Num(petId);
        var ids = BarList.Split(ownPetIDsInf);
        var pieces = BarList.Split(ownPetPieceInf);
        var grades = BarList.Split(ownPetGradeInf);
        var newIds = new StringBuilder();
        var newPieces = new StringBuilder();
        var newGrades = new StringBuilder();
        for (int i = 0; i < ids.Count; i++)
        {
            if (ids[i] == idText) continue;
            newIds.Append(ids[i]).Append('|');
            newPieces.Append(At(pieces, i, "0")).Append('|');
            newGrades.Append(At(grades, i, "0")).Append('|');
        }
        ownPetIDsInf = newIds.ToString();
        ownPetPieceInf = newPieces.ToString();
        ownPetGradeInf = newGrades.ToString();
    }

    private static string At(List<string> list, int i, string fallback) => i < list.Count ? list[i] : fallback;

    // ---- parsing ------------------------------------------------------------------------------------------

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Num(long v) => v.ToString(CultureInfo.InvariantCulture);

    private static int ReadInt(Dictionary<string, string> data, string key, int fallback)
    {
        if (!data.TryGetValue(key, out var text) || text.Length == 0) return fallback;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warn($"player record: \"{key}\" holds \"{text}\", not a whole number; using {fallback}");
        return fallback;
    }

    private static long ReadLong(Dictionary<string, string> data, string key, long fallback)
    {
        if (!data.TryGetValue(key, out var text) || text.Length == 0) return fallback;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Warn($"player record: \"{key}\" holds \"{text}\", not a whole number; using {fallback}");
        return fallback;
    }

    private static int ReadFlag(Dictionary<string, string> data, string key) => data.TryGetValue(key, out var v) && v == "1" ? 1 : 0;

    private static string ReadList(Dictionary<string, string> data, string key) => data.TryGetValue(key, out var v) ? v : "";
}
