using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Reads a stage's wave script: waves separated by ";", the monsters of a wave by "|", each monster
/// "id:level" (two decimal integers). Example: "10002:1|10003:1;10004:2" is two waves of two and one monsters.
/// </summary>
public class JsonParsingManager : SceneSingleton<JsonParsingManager>
{
    /// <summary>
    /// Appends each wave's monster count to <paramref name="count"/> (when given) and every monster as
    /// [id, level] to <paramref name="idWithLevel"/>, in spawn order. A malformed script throws
    /// <see cref="FormatException"/> and leaves both lists untouched.
    /// </summary>
    public void ParseJson_MonsterWave(string data, List<int>? count, List<int[]> idWithLevel)
    {
        ParseWaveScript(data, count, idWithLevel);
    }

    /// <summary>The parser itself, usable without a scene (asset checks, previews).</summary>
    public static void ParseWaveScript(string data, List<int>? count, List<int[]>? idWithLevel)
    {
        var error = TryParse(data, out var counts, out var entries);
        if (error != null) throw new FormatException(error);
        count?.AddRange(counts);
        idWithLevel?.AddRange(entries);
    }

    /// <summary>Null when <paramref name="data"/> is a well-formed script, otherwise what is wrong with it.</summary>
    public static string? CheckWaveScript(string data) => TryParse(data, out _, out _);

    private static string? TryParse(string? data, out List<int> counts, out List<int[]> entries)
    {
        counts = new List<int>();
        entries = new List<int[]>();
        if (string.IsNullOrEmpty(data)) return "the wave script is empty";

        var waves = data.Split(';');
        for (int w = 0; w < waves.Length; w++)
        {
            if (waves[w].Length == 0) return $"wave {w + 1} is empty";
            var monsters = waves[w].Split('|');
            for (int m = 0; m < monsters.Length; m++)
            {
                var entry = monsters[m];
                if (entry.Length == 0) return $"wave {w + 1}, entry {m + 1} is empty";
                int colon = entry.IndexOf(':');
                if (colon < 0 || colon != entry.LastIndexOf(':'))
                    return $"wave {w + 1}, entry {m + 1} \"{entry}\" is not written as id:level";
                if (!ParseNumber(entry.AsSpan(0, colon), out var id))
                    return $"wave {w + 1}, entry {m + 1} \"{entry}\" has no valid monster id";
                if (!ParseNumber(entry.AsSpan(colon + 1), out var level))
                    return $"wave {w + 1}, entry {m + 1} \"{entry}\" has no valid level";
                entries.Add([id, level]);
            }
            counts.Add(monsters.Length);
        }
        return null;
    }

    private static bool ParseNumber(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && s.Length > 0;
}
