/*
 * Wraps System.Text.Json so that a mistake in a content table surfaces as a
 * BackendContentException naming the place to correct. A caller makes one reader per file, calls
 * Parse first, then passes the document's elements to the typed getters along with a record label
 * used just in messages. The getters hold no state beyond the file name, so their order is free.
 * Elements that Parse and Array hand out live only as long as the document, while texts, lists and
 * maps are copies that outlive it.
 */
using System.Text.Json;

namespace RampartRally.Backend;

/// <summary>Reads one content file with errors that say where: file, record, field.</summary>
internal sealed class ContentReader
{
    public ContentReader(string file) { File = file; }

    public string File { get; }

    public BackendContentException Error(string record, string field, string problem) =>
        new($"{File}: record {record}, field \"{field}\": {problem}");

    public BackendContentException Error(string problem) => new($"{File}: {problem}");

    /// <summary>Parses a content file, whose top level is always an object.</summary>
    public JsonDocument Parse(string text)
    {
        // The caller owns the returned document and must dispose it; GameDesign does so with a
        // using declaration.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new BackendContentException($"{File}: not valid JSON ({e.Message})", e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The kind is read before Dispose, since a disposed document refuses access to its
            // elements. A file holding [] reports "an array", one holding 5 reports "a number".
            var kind = doc.RootElement.ValueKind.ToString().ToLowerInvariant();
            doc.Dispose();
            throw Error($"the top level must be an object, not {(kind == "array" ? "an array" : "a " + kind)}");
        }
        return doc;
    }

    public JsonElement Array(JsonElement obj, string field, string record)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, which would
        // lose the file and record, so the kind is tested first.
        if (obj.ValueKind != JsonValueKind.Object) throw Error(record, field, "the record is not an object");
        if (!obj.TryGetProperty(field, out var v)) throw Error(record, field, "missing");
        if (v.ValueKind != JsonValueKind.Array) throw Error(record, field, "must be an array");
        return v;
    }

    /// <summary>
    /// When required, a missing field, a null and "" are all refused; when optional, all three come
    /// back as "". A wrong type such as 5 is refused either way.
    /// </summary>
    public string String(JsonElement obj, string field, string record, bool required = true)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Error(record, field, "missing");
            return "";
        }
        if (v.ValueKind != JsonValueKind.String) throw Error(record, field, "must be a text");
        var s = v.GetString()!;
        if (required && s.Length == 0) throw Error(record, field, "must not be empty");
        return s;
    }

    /// <summary>
    /// A null is not "missing" here but fails the number test, as do 1.5 and 3000000000, which does
    /// not fit an int. The default min lets any int through.
    /// </summary>
    public int Int(JsonElement obj, string field, string record, int min = int.MinValue)
    {
        if (!obj.TryGetProperty(field, out var v)) throw Error(record, field, "missing");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) throw Error(record, field, "must be a whole number");
        if (n < min) throw Error(record, field, $"must be at least {min} (is {n})");
        return n;
    }

    /// <summary>
    /// The prefix lengthens the field path in messages and plays no part in the lookup. An absent
    /// or null field gives an empty list, not null.
    /// </summary>
    public List<string> StringList(JsonElement obj, string field, string record, string prefix = "")
    {
        var shown = prefix + field;
        var list = new List<string>();
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return list;
        if (v.ValueKind != JsonValueKind.Array) throw Error(record, shown, "must be an array of texts");
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The index counts from 0, so an empty second entry is reported as field[1].
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(e.GetString()))
                throw Error(record, $"{shown}[{i}]", "must be a non-empty text");
            list.Add(e.GetString()!);
            i++;
        }
        return list;
    }

    public Dictionary<string, uint> Currencies(JsonElement obj, string field, string record, string prefix = "")
    {
        var shown = prefix + field;
        var map = new Dictionary<string, uint>();
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return map;
        if (v.ValueKind != JsonValueKind.Object) throw Error(record, shown, "must be an object of currency code to amount");
        foreach (var p in v.EnumerateObject())
        {
            if (!BackendService.IsCurrencyCode(p.Name))
                throw Error(record, $"{shown}.{p.Name}", "unknown currency code (use GD, GE or ST)");
            // TryGetUInt32 refuses -1, 2.5 and 4294967296 alike, so one message covers sign,
            // fraction and overflow.
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetUInt32(out var n))
                throw Error(record, $"{shown}.{p.Name}", "must be a whole number of at least 0");
            // A code written twice in the object keeps its last amount.
            map[p.Name] = n;
        }
        return map;
    }

    /// <summary>Custom data: an object in the file, served as its JSON text.</summary>
    public string CustomData(JsonElement obj, string field, string record)
    {
        if (!obj.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return "";
        if (v.ValueKind != JsonValueKind.Object) throw Error(record, field, "must be an object");
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, because it flushes its pending
        // bytes then. Rewriting also drops the file's own spacing.
        using (var writer = new Utf8JsonWriter(buffer)) v.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
