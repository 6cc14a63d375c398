using System.Globalization;
using System.Reflection;

namespace RampartRally;

/// <summary>
/// The rules every design table keeps beyond its JSON shape, declared in one place. A field's type is the record's
/// own (an int field takes only a JSON integer that fits, a float only a finite number, <see cref="JsonHelper"/>);
/// its range is declared here and checked on every record after the defaults are in, so a member that is missing
/// is judged by the value it then has (a castle grade without "HP" has 0 HP, which its range refuses; a grade
/// without "RequiredGold" costs the design's own 0, which its range allows). Sums the game makes of a table
/// (the gold of a whole stage) are checked in 64-bit arithmetic against the 32-bit counters that hold them. A
/// failed rule names the file, the record and the field.
/// </summary>
public static class DataRules
{
    /// <summary>One field's range: both ends included.</summary>
    public sealed record Range(Type Table, string Field, double Min, double Max)
    {
        internal FieldInfo Info { get; } = Table.GetField(Field, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"{Table.Name} has no field {Field}");
    }

    private const double Big = 1_000_000_000; // far above any tuning, far below the 32-bit limit

    private static Range R<T>(string field, double min, double max) => new(typeof(T), field, min, max);

    /// <summary>The declared ranges, table by table.</summary>
    public static readonly IReadOnlyList<Range> Ranges =
    [
        R<StageData>(nameof(StageData.Chapter), 1, 1000),
        R<StageData>(nameof(StageData.Energy), 0, 1_000_000),
        R<StageData>(nameof(StageData.Exp), 0, Big),

        R<PrincessData>(nameof(PrincessData.Level), 1, 100_000),
        R<PrincessData>(nameof(PrincessData.Exp), 0, Big),
        R<PrincessData>(nameof(PrincessData.Attack), 0, Big),
        R<PrincessData>(nameof(PrincessData.Defense), 0, Big),
        R<PrincessData>(nameof(PrincessData.HP), 1, Big),
        R<PrincessData>(nameof(PrincessData.CriRate), 0, 100),
        R<PrincessData>(nameof(PrincessData.CritDamage), 0, 100_000),
        R<PrincessData>(nameof(PrincessData.TalentPoint), 0, 100_000),
        R<PrincessData>(nameof(PrincessData.Gem), 0, Big),
        R<PrincessData>(nameof(PrincessData.Energy), 0, 1_000_000),

        R<CastleData>(nameof(CastleData.Grade), 1, 100_000),
        R<CastleData>(nameof(CastleData.HP), 1, Big),
        R<CastleData>(nameof(CastleData.Defense), 0, Big),
        R<CastleData>(nameof(CastleData.Slot), 0, 100),
        R<CastleData>(nameof(CastleData.RequiredGold), 0, Big),

        R<MonsterData>(nameof(MonsterData.Boss), 0, 1),
        R<MonsterData>(nameof(MonsterData.Tier), 0, 100),
        R<MonsterData>(nameof(MonsterData.AttackBase), 0, Big),
        R<MonsterData>(nameof(MonsterData.AttackInc), 0, Big),
        R<MonsterData>(nameof(MonsterData.DefenseBase), 0, Big),
        R<MonsterData>(nameof(MonsterData.DefenseInc), 0, Big),
        R<MonsterData>(nameof(MonsterData.HPBase), 1, Big),
        R<MonsterData>(nameof(MonsterData.HPInc), 0, Big),
        // a monster that does not walk down never reaches the wall nor leaves the field: some speed is needed
        R<MonsterData>(nameof(MonsterData.MoveSpeed), 0.001, 1000),
        R<MonsterData>(nameof(MonsterData.DropGold), 0, 1_000_000),
        R<MonsterData>(nameof(MonsterData.DropCount), 0, 1000),

        R<ProjectileData>(nameof(ProjectileData.Speed), 0, 1000),
        R<ProjectileData>(nameof(ProjectileData.Cooltime), 0, 100_000),
        R<ProjectileData>(nameof(ProjectileData.Accelate), -1000, 1000),
        R<ProjectileData>(nameof(ProjectileData.Count), 0, 1000),
        R<ProjectileData>(nameof(ProjectileData.Angle), -360, 360),
        R<ProjectileData>(nameof(ProjectileData.Rpm), 0, 100_000),

        R<EquipData>(nameof(EquipData.Tier), 0, 100),
        R<EquipData>(nameof(EquipData.Maxlevel), 0, 100_000),

        R<EquipUpgradeData>(nameof(EquipUpgradeData.Level), 1, 100_000),
        R<EquipUpgradeData>(nameof(EquipUpgradeData.RequiredGold), 0, Big),
        R<EquipUpgradeData>(nameof(EquipUpgradeData.RequiredItem), 0, Big),

        R<PetData>(nameof(PetData.Grade), 0, 1000),
        R<PetData>(nameof(PetData.RequiredPiece), 0, Big),
        R<PetData>(nameof(PetData.RequiredGold), 0, Big),
        R<PetData>(nameof(PetData.MinRange), 0, 1000),
        R<PetData>(nameof(PetData.MaxRange), 0, 1000),
        R<PetData>(nameof(PetData.MoveSpeed), 0, 100_000),
        R<PetData>(nameof(PetData.AttackSpeed), 0, 100_000),
        R<PetData>(nameof(PetData.MPRegen), 0, 100_000),
        R<PetData>(nameof(PetData.CritRate), 0, 100),
        R<PetData>(nameof(PetData.CritDamage), 0, 100_000),

        R<PetSkillData>(nameof(PetSkillData.SkillConditionRate), 0, 100),
        R<PetSkillData>(nameof(PetSkillData.EffectConditionRate), 0, 100),
        R<PetSkillData>(nameof(PetSkillData.EffectDuration), 0, 100_000),
        R<PetSkillData>(nameof(PetSkillData.MaxReiteration), 0, 100_000),

        R<TalentData>(nameof(TalentData.OpenPoint), 0, 100_000),
        R<TalentData>(nameof(TalentData.UsePoint), 0, 100_000),
        R<TalentData>(nameof(TalentData.MaxPoint), 0, 100_000),
    ];

    private static readonly Dictionary<Type, Range[]> ByTable = Ranges.GroupBy(r => r.Table).ToDictionary(g => g.Key, g => g.ToArray());

    /// <summary>Checks every record of a table against its declared ranges; the first one out of range is thrown.</summary>
    public static void CheckRanges<T>(T[] rows, string asset)
    {
        if (!ByTable.TryGetValue(typeof(T), out var ranges)) return;
        for (int i = 0; i < rows.Length; i++)
        {
            foreach (var r in ranges)
            {
                var raw = r.Info.GetValue(rows[i]);
                var v = Convert.ToDouble(raw, CultureInfo.InvariantCulture);
                if (double.IsFinite(v) && v >= r.Min && v <= r.Max) continue;
                throw new DataLoadException(asset, i, r.Field,
                    $"{Text(v)} is outside {Text(r.Min)} to {Text(r.Max)} (a missing member counts as 0)");
            }
        }
    }

    /// <summary>
    /// The gold a stage can drop in all (each monster of its wave script: <c>DropGold</c> × <c>DropCount</c>), in
    /// 64-bit arithmetic; a stage whose sum passes what the game's gold counter holds is refused, naming the stage.
    /// Monsters the monster table does not have are the content test's to report.
    /// </summary>
    public static void CheckStageGold(StageData[] stages, MonsterData[] monsters, string asset)
    {
        var byId = new Dictionary<int, MonsterData>();
        foreach (var m in monsters) byId.TryAdd(m.ID, m);
        var entries = new List<int[]>();
        for (int i = 0; i < stages.Length; i++)
        {
            entries.Clear();
            JsonParsingManager.ParseWaveScript(stages[i].Wave, null, entries);
            long sum = 0;
            foreach (var e in entries)
                if (byId.TryGetValue(e[0], out var m)) sum += (long)m.DropGold * m.DropCount;
            if (sum > int.MaxValue)
                throw new DataLoadException(asset, i, nameof(StageData.Wave),
                    $"the monsters of this stage drop {Text(sum)} gold in all, more than the game's gold counter holds ({Text(int.MaxValue)})");
        }
    }

    private static string Text(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
