namespace RampartRally;

/// <summary>
/// Loads design tables from assets/data/&lt;RecordName&gt;.json next to the executable. Every table is
/// checked as it is read: a malformed asset throws <see cref="DataLoadException"/> naming the asset, the
/// record and the member, and the game must not start with it.
/// </summary>
public static class DataTables
{
    /// <summary>The folder holding the design tables shipped with the game.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "data");

    /// <summary>The asset file name of a record type's table, e.g. "StageData.json".</summary>
    public static string AssetName<T>() => typeof(T).Name + ".json";

    /// <summary>Reads and checks the table of <typeparamref name="T"/> from <paramref name="directory"/> (default: the shipped folder).</summary>
    public static T[] Load<T>(string? directory = null) where T : new()
    {
        var asset = AssetName<T>();
        var path = Path.Combine(directory ?? DefaultDirectory, asset);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataLoadException(asset, -1, null, $"cannot be read from {path}: {e.Message}", e);
        }
        return Parse<T>(text, asset);
    }

    /// <summary>Parses and checks the text of a table asset.</summary>
    public static T[] Parse<T>(string json, string? asset = null) where T : new()
    {
        asset ??= AssetName<T>();
        var rows = JsonHelper.FromJson<T>(json, asset);
        Check(rows, asset);
        return rows;
    }

    /// <summary>The format rules a table must keep beyond its JSON shape: the declared ranges (<see cref="DataRules"/>), the wave scripts, the tables that may not be empty.</summary>
    private static void Check<T>(T[] rows, string asset)
    {
        DataRules.CheckRanges(rows, asset);
        switch (rows)
        {
            case StageData[] stages:
                for (int i = 0; i < stages.Length; i++)
                {
                    var error = JsonParsingManager.CheckWaveScript(stages[i].Wave);
                    if (error != null) throw new DataLoadException(asset, i, nameof(StageData.Wave), error);
                }
                break;
            // These tables answer a missing match with one of their rows, so they may not be empty.
            case PrincessData[] or CastleData[] or MonsterData[]:
                if (rows.Length == 0) throw new DataLoadException(asset, -1, "Items", "the table needs at least one record");
                break;
        }
    }
}
