using System.Globalization;
using System.Text.Json;

namespace RampartRally.Backend;

/// <summary>
/// The ranges of the design tables' fields (assets/data), declared once for every reader of the tables: the game
/// checks every record against them when it loads a table, the service when it works its limits out from the
/// same tables. A range is checked after the defaults are in: a member that is missing counts as 0 (a castle grade
/// without "HP" has 0 HP, which its range refuses; a grade without "RequiredGold" costs the design's own 0).
/// </summary>
public static class DesignRules
{
    /// <summary>One field's range, both ends included.</summary>
    public sealed record Range(string File, string Field, double Min, double Max);

    private const double Big = 1_000_000_000; // far above any tuning, far below the 32-bit limit

    private static Range R(string file, string field, double min, double max) => new(file, field, min, max);

    /// <summary>The declared ranges, table by table (the file is the table's asset).</summary>
    public static readonly IReadOnlyList<Range> Ranges =
    [
        R("StageData.json", "Chapter", 1, 1000),
        R("StageData.json", "Energy", 0, 1_000_000),
        R("StageData.json", "Exp", 0, Big),

        R("PrincessData.json", "Level", 1, 100_000),
        R("PrincessData.json", "Exp", 0, Big),
        R("PrincessData.json", "Attack", 0, Big),
        R("PrincessData.json", "Defense", 0, Big),
        R("PrincessData.json", "HP", 1, Big),
        R("PrincessData.json", "CriRate", 0, 100),
        R("PrincessData.json", "CritDamage", 0, 100_000),
        R("PrincessData.json", "TalentPoint", 0, 100_000),
        R("PrincessData.json", "Gem", 0, Big),
        R("PrincessData.json", "Energy", 0, 1_000_000),

        R("CastleData.json", "Grade", 1, 100_000),
        R("CastleData.json", "HP", 1, Big),
        R("CastleData.json", "Defense", 0, Big),
        R("CastleData.json", "Slot", 0, 100),
        R("CastleData.json", "RequiredGold", 0, Big),

        R("MonsterData.json", "Boss", 0, 1),
        R("MonsterData.json", "Tier", 0, 100),
        R("MonsterData.json", "AttackBase", 0, Big),
        R("MonsterData.json", "AttackInc", 0, Big),
        R("MonsterData.json", "DefenseBase", 0, Big),
        R("MonsterData.json", "DefenseInc", 0, Big),
        R("MonsterData.json", "HPBase", 1, Big),
        R("MonsterData.json", "HPInc", 0, Big),
        // a monster that does not walk down never reaches the wall nor leaves the field: some speed is needed
        R("MonsterData.json", "MoveSpeed", 0.001, 1000),
        R("MonsterData.json", "DropGold", 0, 1_000_000),
        R("MonsterData.json", "DropCount", 0, 1000),

        R("ProjectileData.json", "Speed", 0, 1000),
        R("ProjectileData.json", "Cooltime", 0, 100_000),
        R("ProjectileData.json", "Accelate", -1000, 1000),
        R("ProjectileData.json", "Count", 0, 1000),
        R("ProjectileData.json", "Angle", -360, 360),
        R("ProjectileData.json", "Rpm", 0, 100_000),

        R("EquipData.json", "Tier", 0, 100),
        R("EquipData.json", "Maxlevel", 0, 100_000),

        R("EquipUpgradeData.json", "Level", 1, 100_000),
        R("EquipUpgradeData.json", "RequiredGold", 0, Big),
        R("EquipUpgradeData.json", "RequiredItem", 0, Big),

        R("PetData.json", "Grade", 0, 1000),
        R("PetData.json", "RequiredPiece", 0, Big),
        R("PetData.json", "RequiredGold", 0, Big),
        R("PetData.json", "MinRange", 0, 1000),
        R("PetData.json", "MaxRange", 0, 1000),
        R("PetData.json", "MoveSpeed", 0, 100_000),
        R("PetData.json", "AttackSpeed", 0, 100_000),
        R("PetData.json", "MPRegen", 0, 100_000),
        R("PetData.json", "CritRate", 0, 100),
        R("PetData.json", "CritDamage", 0, 100_000),

        R("PetSkillData.json", "SkillConditionRate", 0, 100),
        R("PetSkillData.json", "EffectConditionRate", 0, 100),
        R("PetSkillData.json", "EffectDuration", 0, 100_000),
        R("PetSkillData.json", "MaxReiteration", 0, 100_000),

        R("TalentData.json", "OpenPoint", 0, 100_000),
        R("TalentData.json", "UsePoint", 0, 100_000),
        R("TalentData.json", "MaxPoint", 0, 100_000),
    ];

    private static readonly Dictionary<(string, string), Range> ByField = Ranges.ToDictionary(r => (r.File, r.Field));

    /// <summary>The range of a field, or null when none is declared.</summary>
    public static Range? Of(string file, string field) => ByField.GetValueOrDefault((file, field));

    /// <summary>What is wrong with <paramref name="value"/> for its field, or null when it is in range (or no range is declared).</summary>
    public static string? Problem(string file, string field, double value)
    {
        if (Of(file, field) is not { } r) return null;
        if (double.IsFinite(value) && value >= r.Min && value <= r.Max) return null;
        return $"{Text(value)} is outside {Text(r.Min)} to {Text(r.Max)} (a missing member counts as 0)";
    }

    /// <summary>
    /// An integer field as the service reads it: a missing member is 0, a present one must be a whole number, and
    /// the value must keep its declared range.
    /// </summary>
    internal static int Int(ContentReader r, JsonElement obj, string field, string record)
    {
        var n = 0;
        if (obj.TryGetProperty(field, out var v) && (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out n)))
            throw r.Error(record, field, "must be a whole number");
        if (Problem(r.File, field, n) is { } problem) throw r.Error(record, field, problem);
        return n;
    }

    private static string Text(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
