using System.Globalization;
using System.Reflection;
using RampartRally.Backend;

namespace RampartRally;

/// <summary>
/// The rules every design table keeps beyond its JSON shape. A field's type is the record's own (an int field takes
/// only a JSON integer that fits, a float only a finite number, <see cref="JsonHelper"/>); its range is declared once,
/// in <see cref="DesignRules"/> (which the service reads the same tables by), and checked on every record after the
/// defaults are in, so a member that is missing
/// is judged by the value it then has (a castle grade without "HP" has 0 HP, which its range refuses; a grade
/// without "RequiredGold" costs the design's own 0, which its range allows). Sums the game makes of a table
/// (the gold of a whole stage) are checked in 64-bit arithmetic against the 32-bit counters that hold them. A
/// failed rule names the file, the record and the field.
/// </summary>
public static class DataRules
{
    /// <summary>A declared range (<see cref="DesignRules.Ranges"/>) with the record field it checks.</summary>
    public sealed record Range(Type Table, string Field, double Min, double Max)
    {
        internal FieldInfo Info { get; } = Table.GetField(Field, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"{Table.Name} has no field {Field}");
    }

    /// <summary>The design tables' record types, by their asset's name.</summary>
    private static readonly Dictionary<string, Type> Tables = new Type[]
    {
        typeof(StageData), typeof(PrincessData), typeof(CastleData), typeof(MonsterData), typeof(ProjectileData),
        typeof(EquipData), typeof(EquipUpgradeData), typeof(PetData), typeof(PetSkillData), typeof(TalentData),
        typeof(LanguageData), typeof(CardData), typeof(RewardData), typeof(ItemData),
    }.ToDictionary(t => t.Name + ".json");

    /// <summary>The declared ranges as the game checks them: each on its record's field.</summary>
    public static readonly IReadOnlyList<Range> Ranges = DesignRules.Ranges
        .Select(r => new Range(Tables.TryGetValue(r.File, out var t) ? t : throw new InvalidOperationException($"{r.File} is no design table"), r.Field, r.Min, r.Max))
        .ToArray();

    private static readonly Dictionary<Type, Range[]> ByTable = Ranges.GroupBy(r => r.Table).ToDictionary(g => g.Key, g => g.ToArray());

    /// <summary>Checks every record of a table against its declared ranges; the first one out of range is thrown.</summary>
    public static void CheckRanges<T>(T[] rows, string asset)
    {
        if (!ByTable.TryGetValue(typeof(T), out var ranges)) return;
        var file = DataTables.AssetName<T>();
        for (int i = 0; i < rows.Length; i++)
        {
            foreach (var r in ranges)
            {
                var v = Convert.ToDouble(r.Info.GetValue(rows[i]), CultureInfo.InvariantCulture);
                if (DesignRules.Problem(file, r.Field, v) is { } problem) throw new DataLoadException(asset, i, r.Field, problem);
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
