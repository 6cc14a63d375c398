using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The game's central manager. This part holds the design tables it owns and the lookups over them;
/// the start-up, the stage and the battle live in their own parts.
/// Every lookup scans in table order and the first match wins; "none" is answered with null.
/// </summary>
public partial class GameManager : SceneSingleton<GameManager>
{
    // ---------------- tables (filled once at start-up, read-only afterwards) ----------------
    public StageData[] stageDatas = [];
    public PrincessData[] princessDatas = [];
    public PetSkillData[] petSkillDatas = [];
    public CastleData[] castleDatas = [];
    public CardData[] cardDatas = [];
    public MonsterData[] monsterDatas = [];
    public ProjectileData[] projectileDatas = [];
    public RewardData[] rewardDatas = [];
    public ItemData[] itemDatas = [];
    public EquipData[] equipDatas = [];
    public EquipUpgradeData[] equipUpgradeDatas = [];

    // ---------------- the stage in play (set by the stage set-up) ----------------
    /// <summary>The stage being played; null before the first stage.</summary>
    public StageData? currStageData;
    /// <summary>Monsters per wave of the stage in play.</summary>
    public List<int> monsterCntFromWave = new();
    /// <summary>Every monster of the stage in play as [id, level], in spawn order.</summary>
    public List<int[]> monsterIdWithLevel = new();

    /// <summary>
    /// Where <see cref="CurrChapterDatas"/> reads the chapter the player has selected; when not set, the player
    /// record's current chapter (chapter 1 in a scene without a player record).
    /// </summary>
    public Func<int>? currChapterSource;

    /// <summary>
    /// Reads the eleven tables in start-up order from <paramref name="directory"/> (default: the shipped
    /// assets). Nothing is replaced unless every table is sound: a bad asset throws
    /// <see cref="DataLoadException"/> and the game must not go on.
    /// </summary>
    public void LoadTables(string? directory = null)
    {
        var stages = DataTables.Load<StageData>(directory);
        var princess = DataTables.Load<PrincessData>(directory);
        var petSkills = DataTables.Load<PetSkillData>(directory);
        var castles = DataTables.Load<CastleData>(directory);
        var cards = DataTables.Load<CardData>(directory);
        var monsters = DataTables.Load<MonsterData>(directory);
        var projectiles = DataTables.Load<ProjectileData>(directory);
        var rewards = DataTables.Load<RewardData>(directory);
        var items = DataTables.Load<ItemData>(directory);
        var equips = DataTables.Load<EquipData>(directory);
        var upgrades = DataTables.Load<EquipUpgradeData>(directory);
        // the sums of one table over another: a stage's gold, from its monsters
        DataRules.CheckStageGold(stages, monsters, DataTables.AssetName<StageData>());

        stageDatas = stages;
        princessDatas = princess;
        petSkillDatas = petSkills;
        castleDatas = castles;
        cardDatas = cards;
        monsterDatas = monsters;
        projectileDatas = projectiles;
        rewardDatas = rewards;
        itemDatas = items;
        equipDatas = equips;
        equipUpgradeDatas = upgrades;
    }

    // ---------------- equipment ----------------

    public EquipData? GetBasicWeapon() => FindEquip("Weapon", tier: 1, id: null);
    public EquipData? GetBasicBall() => FindEquip("Ball", tier: 1, id: null);
    public EquipData? GetWeaponData(int id) => FindEquip("Weapon", tier: null, id: id);
    public EquipData? GetBallData(int id) => FindEquip("Ball", tier: null, id: id);

    private EquipData? FindEquip(string type, int? tier, int? id)
    {
        foreach (var e in equipDatas)
        {
            if (e.Type != type) continue;
            if (tier.HasValue && e.Tier != tier.Value) continue;
            if (id.HasValue && e.Id != id.Value) continue;
            return e;
        }
        return null;
    }

    public int RequireEnhanceGold(int level)
    {
        foreach (var u in equipUpgradeDatas) if (u.Level == level) return u.RequiredGold;
        return 0;
    }

    public int RequireEnhanceStone(int level)
    {
        foreach (var u in equipUpgradeDatas) if (u.Level == level) return u.RequiredItem;
        return 0;
    }

    // ---------------- princess ----------------

    /// <summary>The row of <paramref name="level"/> itself; null when the table has no such level.</summary>
    public PrincessData? GetPrincessData(int level)
    {
        foreach (var p in princessDatas) if (p.Level == level) return p;
        return null;
    }

    public int GetPrincessTalentPoint(int level) => GetPrincessData(level)?.TalentPoint ?? 0;

    /// <summary>
    /// The princess's stats at <paramref name="level"/> (the last row when the level is beyond the table)
    /// with the talent bonuses added, as a new record: the table row is never changed.
    /// Gem and Energy stay 0 in the copy.
    /// </summary>
    public PrincessData GetPrincessInfo(int level)
    {
        var row = GetPrincessData(level) ?? LastRow(princessDatas, "PrincessData");
        var info = new PrincessData
        {
            Level = row.Level,
            Exp = row.Exp,
            Attack = row.Attack,
            Defense = row.Defense,
            HP = row.HP,
            CriRate = row.CriRate,
            CritDamage = row.CritDamage,
            TalentPoint = row.TalentPoint,
        };

        float b = TalentBonus("Attack");
        if (b > 0) info.Attack += b / 100f * info.Attack;
        b = TalentBonus("Defense");
        if (b > 0) info.Defense += b / 100f * info.Defense;
        b = TalentBonus("HP");
        if (b > 0) info.HP += b / 100f * info.HP;
        b = TalentBonus("CritRate");
        if (b > 0) info.CriRate += (int)b; // points, not a percentage of the base
        b = TalentBonus("CritDamage");
        if (b > 0) info.CritDamage += b / 100f * info.CritDamage;
        return info;
    }

    // ---------------- castle ----------------

    /// <summary>
    /// The castle at <paramref name="grade"/> (the last row when the grade is beyond the table) with the
    /// talent bonuses added, as a new record: the table row is never changed. A grade below the table's lowest
    /// (a new player's 0 when the table starts at grade 1) is the lowest grade's wall, not the strongest one.
    /// </summary>
    public CastleData GetCastleInfo(int grade)
    {
        grade = CastleGradeInTable(grade);
        CastleData? row = null;
        foreach (var c in castleDatas) if (c.Grade == grade) { row = c; break; }
        row ??= LastRow(castleDatas, "CastleData");

        var info = new CastleData
        {
            Grade = row.Grade,
            HP = row.HP,
            Defense = row.Defense,
            Slot = row.Slot,
            RequiredGold = row.RequiredGold,
        };
        float b = TalentBonus("CastleHP");
        if (b > 0) info.HP += PercentOf(info.HP, b);
        b = TalentBonus("CastleDefense");
        if (b > 0) info.Defense += PercentOf(info.Defense, b);
        return info;
    }

    /// <summary>The next grade's row; null at the highest grade. A grade below the table counts as its lowest grade.</summary>
    public CastleData? GetCastleNextInfo(int grade)
    {
        grade = CastleGradeInTable(grade);
        foreach (var c in castleDatas) if (c.Grade == grade + 1) return c;
        return null;
    }

    /// <summary>
    /// The grade the wall stands at for the lookups: a grade below the table's lowest grade (the record's 0 of a
    /// new player when the table starts at 1) is the lowest grade; any other grade is itself.
    /// </summary>
    public int CastleGradeInTable(int grade)
    {
        if (castleDatas.Length == 0) return grade;
        var lowest = castleDatas[0].Grade;
        foreach (var c in castleDatas) if (c.Grade < lowest) lowest = c.Grade;
        return grade < lowest ? lowest : grade;
    }

    /// <summary>The first grade that offers <paramref name="slotCnt"/> pet slots; 0 when none does.</summary>
    public int GetGradePetSlotCount(int slotCnt)
    {
        foreach (var c in castleDatas) if (c.Slot == slotCnt) return c.Grade;
        return 0;
    }

    // ---------------- projectiles and pet skills ----------------

    public ProjectileData? GetProjectile(int id)
    {
        foreach (var p in projectileDatas) if (p.ID == id) return p;
        return null;
    }

    /// <summary>
    /// The skill rows whose ID equals any argument, in table order; a row is listed once for every argument
    /// equal to its ID (so an id given twice appears twice).
    /// </summary>
    public List<PetSkillData> GetPetSkill(int skill1, int skill2, int skill3, int skill4)
    {
        var list = new List<PetSkillData>(4);
        foreach (var s in petSkillDatas)
        {
            if (s.ID == skill1) list.Add(s);
            if (s.ID == skill2) list.Add(s);
            if (s.ID == skill3) list.Add(s);
            if (s.ID == skill4) list.Add(s);
        }
        return list;
    }

    // ---------------- stages ----------------

    /// <summary>The stages of the chapter the player has selected, in table order.</summary>
    public List<StageData> CurrChapterDatas() =>
        GetStageDatasFromChapter(currChapterSource?.Invoke() ?? PlayerDataManager.InstanceOrNull?.currChapter ?? 1);

    public List<StageData> GetStageDatasFromChapter(int chapter)
    {
        var list = new List<StageData>(20);
        foreach (var s in stageDatas) if (s.Chapter == chapter) list.Add(s);
        return list;
    }

    /// <summary>Energy to enter stage <paramref name="stage"/> (1-based within the chapter); the stage must exist.</summary>
    public int ReqStageEnergy(int chapter, int stage)
    {
        int n = 0;
        foreach (var s in stageDatas)
        {
            if (s.Chapter != chapter) continue;
            if (++n == stage) return s.Energy;
        }
        throw new ArgumentOutOfRangeException(nameof(stage), $"chapter {chapter} has no stage {stage}");
    }

    public StageData? GetCurrentStageData() => currStageData;

    // ---------------- monsters ----------------

    /// <summary>Whether the monster is a boss; an unknown id is answered for the table's first row.</summary>
    public bool IsBoss(int id) => (FindMonster(id) ?? FirstRow(monsterDatas, "MonsterData")).Boss == 1;

    /// <summary>Whether the monster at <paramref name="index"/> of the stage's spawn list is a boss.</summary>
    public bool CheckBoss(int index) => IsBoss(monsterIdWithLevel[index][0]);

    public int GetMonsterTier(int id) => FindMonster(id)?.Tier ?? 1;

    public string? GetMonsterResName(int id) => FindMonster(id)?.Resource;

    /// <summary>The first monster row with this id; null when none.</summary>
    public MonsterData? FindMonster(int id)
    {
        foreach (var m in monsterDatas) if (m.ID == id) return m;
        return null;
    }

    // ---------------- helpers ----------------

    private static float TalentBonus(string word) => TalentManager.InstanceOrNull?.GetBuffValue(word) ?? 0f;

    /// <summary>b percent of <paramref name="value"/>, truncated toward zero (computed as value × b / 100 so 29 % of 100 is 29).</summary>
    private static int PercentOf(int value, float b) => (int)((double)value * b / 100.0);

    private static T LastRow<T>(T[] rows, string table) =>
        rows.Length > 0 ? rows[^1] : throw new InvalidOperationException($"the {table} table is empty");

    private static T FirstRow<T>(T[] rows, string table) =>
        rows.Length > 0 ? rows[0] : throw new InvalidOperationException($"the {table} table is empty");
}
