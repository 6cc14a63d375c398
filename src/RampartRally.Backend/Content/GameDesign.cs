using System.Globalization;
using System.Text.Json;

namespace RampartRally.Backend;

/// <summary>
/// The figures of the game's design tables (assets/data) that bound what a player can earn, each field read by the
/// ranges the game loads the tables by (<see cref="DesignRules"/>): the monsters of
/// every stage wave with their coins, the princess levels with their gifts, the gold talents and the gold
/// skills of the pets. The service reads them when it starts, so a change of the tables moves its limits too.
/// </summary>
public sealed class GameDesign
{
    public const string StageFile = "StageData.json";
    public const string MonsterFile = "MonsterData.json";
    public const string PrincessFile = "PrincessData.json";
    public const string TalentFile = "TalentData.json";
    public const string PetSkillFile = "PetSkillData.json";

    private readonly Dictionary<(int chapter, int stage), DesignStage> _stages = new();
    private readonly List<DesignLevel> _levels = new();

    private GameDesign() { }

    public IReadOnlyDictionary<(int chapter, int stage), DesignStage> Stages => _stages;
    public IReadOnlyList<DesignLevel> Levels => _levels;
    /// <summary>The most the gold talents add to every coin, in percent, with all their points spent.</summary>
    public double TalentGoldPercent { get; private set; }
    /// <summary>The largest passive pet bonus on every coin, in percent.</summary>
    public double PetCoinGoldPercent { get; private set; }
    /// <summary>The largest active pet skill that raises the gold collected so far, in percent per cast.</summary>
    public double PetGainGoldPercent { get; private set; }

    public DesignStage? GetStage(int chapter, int stage) => _stages.TryGetValue((chapter, stage), out var s) ? s : null;

    /// <summary>Reads the tables of a directory (assets/data).</summary>
    public static GameDesign LoadFromDirectory(string directory)
    {
        string Read(string name)
        {
            var path = Path.Combine(directory, name);
            if (!File.Exists(path))
                throw new BackendContentException($"{path}: the design table is missing (the service works its grant limits out from the game's design tables, assets/data beside assets/backend; ship them with the backend content)");
            return File.ReadAllText(path);
        }
        return Parse(Read(StageFile), Read(MonsterFile), Read(PrincessFile), Read(TalentFile), Read(PetSkillFile));
    }

    public static GameDesign Parse(string stageJson, string monsterJson, string princessJson, string talentJson, string petSkillJson)
    {
        var d = new GameDesign();
        var monsters = ParseMonsters(monsterJson);
        d.ParseStages(stageJson, monsters);
        d.ParseLevels(princessJson);
        d.ParseTalents(talentJson);
        d.ParsePetSkills(petSkillJson);
        return d;
    }

    private static IEnumerable<(JsonElement, string)> Rows(ContentReader r, JsonDocument doc)
    {
        int i = 0;
        foreach (var e in r.Array(doc.RootElement, "Items", "(file)").EnumerateArray())
            yield return (e, $"Items[{i++}]");
    }

    private static Dictionary<int, (bool boss, int gold, int count)> ParseMonsters(string json)
    {
        var r = new ContentReader(MonsterFile);
        using var doc = r.Parse(json);
        var map = new Dictionary<int, (bool, int, int)>();
        foreach (var (e, rec) in Rows(r, doc))
        {
            int id = r.Int(e, "ID", rec);
            map[id] = (DesignRules.Int(r, e, "Boss", rec) == 1, DesignRules.Int(r, e, "DropGold", rec), DesignRules.Int(r, e, "DropCount", rec));
        }
        return map;
    }

    private void ParseStages(string json, Dictionary<int, (bool boss, int gold, int count)> monsters)
    {
        var r = new ContentReader(StageFile);
        using var doc = r.Parse(json);
        foreach (var (e, rec) in Rows(r, doc))
        {
            int chapter = DesignRules.Int(r, e, "Chapter", rec);
            var name = r.String(e, "Name", rec);
            var dash = name.IndexOf('-');
            if (dash < 0 || !int.TryParse(name[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var stage) || stage < 1)
                throw r.Error(rec, "Name", $"must be chapter-stage such as 1-1 (is \"{name}\")");
            int energy = DesignRules.Int(r, e, "Energy", rec);
            // a coin is worth its monster's gold × count, raised by 20 % per monster level (before the bonuses)
            double coins = 0;
            foreach (var wave in r.String(e, "Wave", rec).Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                foreach (var entry in wave.Split('|', StringSplitOptions.RemoveEmptyEntries))
                {
                    var parts = entry.Split(':');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var level))
                        throw r.Error(rec, "Wave", $"\"{entry}\" is not monster:level");
                    if (!monsters.TryGetValue(id, out var m))
                        throw r.Error(rec, "Wave", $"monster {id} is not in {MonsterFile}");
                    if (m.boss) continue; // a boss pays a coin fountain that credits nothing
                    coins += (double)m.gold * m.count * (level * 0.2 + 1.0);
                }
            }
            if (_stages.ContainsKey((chapter, stage))) throw r.Error(rec, "Name", $"stage {name} is defined twice");
            _stages[(chapter, stage)] = new DesignStage { Chapter = chapter, Stage = stage, Energy = energy, BaseCoinGold = coins };
        }
    }

    private void ParseLevels(string json)
    {
        var r = new ContentReader(PrincessFile);
        using var doc = r.Parse(json);
        foreach (var (e, rec) in Rows(r, doc))
            _levels.Add(new DesignLevel { Level = DesignRules.Int(r, e, "Level", rec), Gem = DesignRules.Int(r, e, "Gem", rec), Energy = DesignRules.Int(r, e, "Energy", rec) });
    }

    private void ParseTalents(string json)
    {
        var r = new ContentReader(TalentFile);
        using var doc = r.Parse(json);
        foreach (var (e, rec) in Rows(r, doc))
        {
            if (r.String(e, "BuffType", rec) != "AddGold") continue;
            TalentGoldPercent += Number(r, e, "IncValue", rec) * DesignRules.Int(r, e, "MaxPoint", rec);
        }
    }

    private void ParsePetSkills(string json)
    {
        var r = new ContentReader(PetSkillFile);
        using var doc = r.Parse(json);
        foreach (var (e, rec) in Rows(r, doc))
        {
            var effect = r.String(e, "Effect", rec, required: false);
            if (effect == "AddGold") PetCoinGoldPercent = Math.Max(PetCoinGoldPercent, Number(r, e, "Value", rec));
            else if (effect == "GainGold") PetGainGoldPercent = Math.Max(PetGainGoldPercent, Number(r, e, "Value", rec));
        }
    }

    private static double Number(ContentReader r, JsonElement e, string field, string rec)
    {
        if (!e.TryGetProperty(field, out var v)) throw r.Error(rec, field, "missing");
        if (v.ValueKind != JsonValueKind.Number) throw r.Error(rec, field, "must be a number");
        var n = v.GetDouble();
        if (n < 0 || double.IsNaN(n) || double.IsInfinity(n)) throw r.Error(rec, field, $"must be a number of at least 0 (is {n})");
        return n;
    }
}

public sealed class DesignStage
{
    public int Chapter { get; init; }
    public int Stage { get; init; }
    public int Energy { get; init; }
    /// <summary>Σ over the stage's normal monsters of gold × count × (1 + 0.2 × level): the coins before any bonus.</summary>
    public double BaseCoinGold { get; init; }
}

public sealed class DesignLevel
{
    public int Level { get; init; }
    public int Gem { get; init; }
    public int Energy { get; init; }
}
