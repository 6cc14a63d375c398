using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace RampartRally.Server;

/// <summary>
/// The texts of a request body checked before any database work: PostgreSQL keeps text as UTF-8 and can store
/// neither a NUL character nor half of a surrogate pair, and JSON can carry both (<c>\u0000</c>, <c>\ud800</c>).
/// Such a body is refused with the argument that holds the first such character. The body's bytes are read as
/// they came: the JSON reader itself would refuse to turn such a text into a string, mid-request.
/// </summary>
public static class RequestTexts
{
    /// <summary>How deep texts that hold JSON of their own (a function's arguments) are looked into.</summary>
    private const int NestedDepth = 4;

    /// <summary>The reason the body cannot be stored, or null when every text (names included) can be.</summary>
    public static string? FindUnstorable(ReadOnlySpan<byte> utf8Json) => Walk(utf8Json, 0, "");

    private static string? Walk(ReadOnlySpan<byte> json, int nested, string outer)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
        string name = "";
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (!Utf8.IsValid(reader.ValueSpan)) return $"A name {Where(outer, name)}{NotUtf8}";
                    if (reader.ValueIsEscaped && CheckEscaped(reader.ValueSpan) is { } badName)
                        return $"A name {Where(outer, name)}{badName}";
                    name = reader.GetString()!;
                }
                else if (reader.TokenType == JsonTokenType.String)
                {
                    if (!Utf8.IsValid(reader.ValueSpan)) return $"The text {Where(outer, name)}{NotUtf8}";
                    if (!reader.ValueIsEscaped) continue;
                    if (CheckEscaped(reader.ValueSpan) is { } bad) return $"The text {Where(outer, name)}{bad}";
                    // a function's arguments travel as a text of JSON: what it holds is stored too
                    var text = reader.GetString()!;
                    if (nested < NestedDepth && LooksLikeJson(text)
                        && Walk(Encoding.UTF8.GetBytes(text), nested + 1, outer.Length == 0 ? name : outer + " > " + name) is { } inner)
                        return inner;
                }
            }
        }
        catch (JsonException)
        {
            // not JSON (a text that only looked like it): nothing more to look into
        }
        return null;
    }

    private static string Where(string outer, string name)
    {
        var at = outer.Length == 0 ? name : outer + " > " + name;
        return at.Length == 0 ? "" : $"of \"{Printable(at)}\" ";
    }

    /// <summary>What is wrong with an escaped JSON text (its raw bytes between the quotes), or null.</summary>
    private static string? CheckEscaped(ReadOnlySpan<byte> raw)
    {
        int pendingHigh = -1;
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != (byte)'\\') { if (pendingHigh >= 0) return LoneHalf(pendingHigh); continue; }
            i++;
            if (i >= raw.Length) break;
            if (raw[i] != (byte)'u') { if (pendingHigh >= 0) return LoneHalf(pendingHigh); continue; }
            if (i + 4 >= raw.Length) break;
            if (!int.TryParse(Encoding.ASCII.GetString(raw.Slice(i + 1, 4)), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int unit)) break;
            i += 4;
            if (pendingHigh >= 0)
            {
                if (unit is < 0xDC00 or > 0xDFFF) return LoneHalf(pendingHigh);
                pendingHigh = -1;
                continue;
            }
            if (unit == 0) return "holds a NUL character (\\u0000), which the game server cannot store.";
            if (unit is >= 0xD800 and <= 0xDBFF) pendingHigh = unit;
            else if (unit is >= 0xDC00 and <= 0xDFFF) return LoneHalf(unit);
        }
        return pendingHigh >= 0 ? LoneHalf(pendingHigh) : null;
    }

    private const string NotUtf8 = "is not UTF-8 text.";

    private static string LoneHalf(int unit) =>
        $"holds half of a surrogate pair (\\u{unit:x4}) without its other half: it is not valid Unicode text.";

    private static bool LooksLikeJson(string text)
    {
        var t = text.AsSpan().TrimStart();
        return t.Length > 1 && t[0] is '{' or '[';
    }

    private static string Printable(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s.Length > 80 ? s[..80] + "…" : s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
