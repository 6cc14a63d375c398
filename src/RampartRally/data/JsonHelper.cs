using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace RampartRally;

/// <summary>
/// A design asset that cannot be read. The message names the asset, the record (its index in
/// <c>Items</c>) and the member, so a packaging mistake is found at once.
/// </summary>
public sealed class DataLoadException : Exception
{
    /// <summary>File name of the asset, e.g. "StageData.json".</summary>
    public string Asset { get; }
    /// <summary>0-based index of the record in <c>Items</c>; -1 when the fault is not inside one record.</summary>
    public int RecordIndex { get; }
    /// <summary>The member at fault; null when the fault is not about one member.</summary>
    public string? Member { get; }
    /// <summary>What is wrong, without the location.</summary>
    public string Detail { get; }

    public DataLoadException(string asset, int recordIndex, string? member, string detail, Exception? inner = null)
        : base(Describe(asset, recordIndex, member, detail), inner)
    {
        Asset = asset;
        RecordIndex = recordIndex;
        Member = member;
        Detail = detail;
    }

    private static string Describe(string asset, int recordIndex, string? member, string detail)
    {
        var where = recordIndex >= 0
            ? member != null ? $"Items[{recordIndex}].{member}" : $"Items[{recordIndex}]"
            : member;
        return where == null ? $"{asset}: {detail}" : $"{asset}: {where}: {detail}";
    }
}

/// <summary>
/// Reads and writes the wrapped table form <c>{"Items": [ ... ]}</c>. Members are matched to the record's
/// public fields by exact name; members the record does not have are ignored and missing members keep the
/// field's default. A member of the wrong JSON type is an error (an integer field takes only a JSON
/// integer, a float field any JSON number, a text field only a JSON string, a bool only true/false).
/// </summary>
public static class JsonHelper
{
    /// <summary>The wrapper of a table asset.</summary>
    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    private static readonly JsonSerializerOptions WriteCompact = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions WriteIndented = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>Parses a wrapped table; <paramref name="asset"/> names the text in error messages.</summary>
    public static T[] FromJson<T>(string json, string asset = "json") where T : new()
    {
        return ParseWrapper<T>(json, asset).Items;
    }

    /// <summary>Parses a wrapped table into its wrapper.</summary>
    public static Wrapper<T> ParseWrapper<T>(string json, string asset = "json") where T : new()
    {
        using var doc = Parse(json, asset);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new DataLoadException(asset, -1, null, $"expected an object with an \"Items\" array, found {Kind(root)}");
        if (!root.TryGetProperty("Items", out var items))
            throw new DataLoadException(asset, -1, "Items", "the member \"Items\" is missing");
        if (items.ValueKind != JsonValueKind.Array)
            throw new DataLoadException(asset, -1, "Items", $"expected an array, found {Kind(items)}");

        var result = new T[items.GetArrayLength()];
        int i = 0;
        foreach (var element in items.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Object)
                throw new DataLoadException(asset, i, null, $"expected a record object, found {Kind(element)}");
            result[i] = ReadRecord<T>(element, asset, i);
            i++;
        }
        return new Wrapper<T> { Items = result };
    }

    /// <summary>Parses one record written as a bare object (no wrapper), e.g. a catalog item's custom data.</summary>
    public static T FromJsonObject<T>(string json, string asset = "json") where T : new()
    {
        using var doc = Parse(json, asset);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new DataLoadException(asset, -1, null, $"expected an object, found {Kind(doc.RootElement)}");
        return ReadRecord<T>(doc.RootElement, asset, -1);
    }

    /// <summary>Writes the wrapped form on one line.</summary>
    public static string ToJson<T>(T[] array) => ToJson(array, false);

    /// <summary>Writes the wrapped form, indented when <paramref name="prettyPrint"/> is set.</summary>
    public static string ToJson<T>(T[] array, bool prettyPrint)
    {
        var wrapper = new Wrapper<T> { Items = array };
        return JsonSerializer.Serialize(wrapper, prettyPrint ? WriteIndented : WriteCompact);
    }

    private static JsonDocument Parse(string json, string asset)
    {
        try
        {
            return JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber.HasValue ? $" at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}" : "";
            throw new DataLoadException(asset, -1, null, $"not valid JSON{line}", e);
        }
    }

    private static T ReadRecord<T>(JsonElement obj, string asset, int index) where T : new()
    {
        var fields = FieldMap.Of(typeof(T));
        var record = new T();
        foreach (var member in obj.EnumerateObject())
        {
            if (!fields.TryGetValue(member.Name, out var field)) continue; // not ours: ignored
            field.SetValue(record, ReadValue(member.Value, field.FieldType, asset, index, member.Name));
        }
        return record;
    }

    private static object ReadValue(JsonElement v, Type type, string asset, int index, string member)
    {
        if (type == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw Wrong(asset, index, member, "text", v);
            return v.GetString()!;
        }
        if (type == typeof(int))
        {
            if (v.ValueKind != JsonValueKind.Number) throw Wrong(asset, index, member, "an integer", v);
            if (!v.TryGetInt32(out var n))
                throw new DataLoadException(asset, index, member, $"expected a 32-bit integer, found {v.GetRawText()}");
            return n;
        }
        if (type == typeof(long))
        {
            if (v.ValueKind != JsonValueKind.Number) throw Wrong(asset, index, member, "an integer", v);
            if (!v.TryGetInt64(out var n))
                throw new DataLoadException(asset, index, member, $"expected a 64-bit integer, found {v.GetRawText()}");
            return n;
        }
        if (type == typeof(float))
        {
            if (v.ValueKind != JsonValueKind.Number) throw Wrong(asset, index, member, "a number", v);
            var d = v.GetDouble();
            if (Math.Abs(d) > float.MaxValue)
                throw new DataLoadException(asset, index, member, $"number {v.GetRawText()} is out of range");
            return (float)d;
        }
        if (type == typeof(double))
        {
            if (v.ValueKind != JsonValueKind.Number) throw Wrong(asset, index, member, "a number", v);
            return v.GetDouble();
        }
        if (type == typeof(bool))
        {
            if (v.ValueKind == JsonValueKind.True) return true;
            if (v.ValueKind == JsonValueKind.False) return false;
            throw Wrong(asset, index, member, "true or false", v);
        }
        throw new DataLoadException(asset, index, member, $"the record field has the unsupported type {type.Name}");
    }

    private static DataLoadException Wrong(string asset, int index, string member, string expected, JsonElement v) =>
        new(asset, index, member, $"expected {expected}, found {Kind(v)}");

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "text \"" + Shorten(v.GetString() ?? "") + "\"",
        JsonValueKind.Number => "the number " + v.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Public instance fields of a record type by exact name (cached per type).</summary>
    private static class FieldMap
    {
        private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> Cache = new();

        public static Dictionary<string, FieldInfo> Of(Type t) => Cache.GetOrAdd(t, static type =>
        {
            var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly) map[f.Name] = f;
            return map;
        });
    }
}
