using System.Text;

namespace RampartRally;

/// <summary>
/// The stored list form: every element followed by "|", the last one too ("3|7|12|"); the empty list is "".
/// Readers split at "|" and skip empty elements.
/// </summary>
public static class BarList
{
    /// <summary>The non-empty elements of a stored list, in order.</summary>
    public static List<string> Split(string? text)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(text)) return result;
        foreach (var part in text.Split('|'))
            if (part.Length > 0) result.Add(part);
        return result;
    }

    /// <summary>Every element followed by a bar.</summary>
    public static string Join(IEnumerable<string> elements)
    {
        var sb = new StringBuilder();
        foreach (var e in elements) sb.Append(e).Append('|');
        return sb.ToString();
    }
}
