using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RampartRally.Engine;

/// <summary>
/// Persistent local key/value settings: ints, floats and strings by key (a key holds one kind at a time; reading it
/// as another kind gives the default). Kept in <see cref="FileName"/> inside the folder given at construction,
/// written atomically (a temporary file renamed over the old one) by <see cref="Save"/> and automatically shortly
/// after a change. A file that cannot be read is reported, kept aside as "settings.json.bad", and the game goes on
/// with defaults. Without a folder the settings live in memory only (tests). Safe to use from any thread.
/// </summary>
public sealed class LocalSettings : IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>How long after a change the automatic save happens (changes in between are saved together).</summary>
    public static readonly TimeSpan DefaultAutoSaveDelay = TimeSpan.FromMilliseconds(500);

    private enum Kind { Int, Float, String }

    private readonly struct Entry
    {
        public Entry(int i) { kind = Kind.Int; this.i = i; f = 0; s = null; }
        public Entry(float f) { kind = Kind.Float; i = 0; this.f = f; s = null; }
        public Entry(string s) { kind = Kind.String; i = 0; f = 0; this.s = s; }
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;
    }

    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly Timer? _timer;
    private long _version;
    private long _savedVersion;
    private long _writtenVersion;
    private bool _saveScheduled;
    private bool _disposed;

    /// <summary>Settings in memory only: nothing is read or written.</summary>
    public LocalSettings()
    {
    }

    /// <summary>Settings kept in <paramref name="folder"/>/settings.json (the folder is made on the first save).</summary>
    /// <param name="autoSaveDelay">Delay of the automatic save after a change; zero saves at every change.</param>
    public LocalSettings(string folder, TimeSpan? autoSaveDelay = null)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException("a settings folder is needed", nameof(folder));
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        AutoSaveDelay = autoSaveDelay ?? DefaultAutoSaveDelay;
        if (AutoSaveDelay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(autoSaveDelay), "must not be negative");
        Load();
        if (AutoSaveDelay > TimeSpan.Zero) _timer = new Timer(static s => ((LocalSettings)s!).AutoSave(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public static LocalSettings InMemory() => new();

    public string? Folder { get; }
    /// <summary>The settings file, or null in memory.</summary>
    public string? FilePath { get; }
    public bool IsPersistent => FilePath != null;
    /// <summary>
    /// Why the settings file that was there could not be used (corrupt, unreadable, a folder), or null when it was
    /// read or there was none. What the file held is lost to this run: whoever kept a value only here must recover it.
    /// </summary>
    public string? LoadProblem { get; private set; }
    public TimeSpan AutoSaveDelay { get; }

    /// <summary>Changes not yet written to the file (always false in memory).</summary>
    public bool HasUnsavedChanges
    {
        get { lock (_gate) return IsPersistent && _savedVersion < _version; }
    }

    // ---------------- values ----------------

    public int GetInt(string key, int defaultValue = 0)
    {
        CheckKey(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        CheckKey(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        CheckKey(key);
        lock (_gate) return _values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));

    public void SetFloat(string key, float value) => Set(key, new Entry(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(value));
    }

    public bool HasKey(string key)
    {
        CheckKey(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        CheckKey(key);
        lock (_gate)
        {
            if (!_values.Remove(key)) return;
            Changed();
        }
        SaveIfImmediate();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            Changed();
        }
        SaveIfImmediate();
    }

    /// <summary>Every key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate)
            {
                var keys = new List<string>(_values.Keys);
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a settings key must not be empty", nameof(key));
    }

    private void Set(string key, Entry value)
    {
        CheckKey(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && Same(old, value)) return;
            _values[key] = value;
            Changed();
        }
        SaveIfImmediate();
    }

    private static bool Same(Entry a, Entry b) =>
        a.kind == b.kind && a.kind switch
        {
            Kind.Int => a.i == b.i,
            Kind.Float => a.f.Equals(b.f),
            _ => a.s == b.s,
        };

    // ---------------- saving ----------------

    /// <summary>Called under the lock after every change.</summary>
    private void Changed()
    {
        _version++;
        if (_timer == null || _disposed || _saveScheduled) return;
        // the first unsaved change starts the clock; later ones ride along, so a steady stream of changes still saves
        _saveScheduled = true;
        _timer.Change(AutoSaveDelay, Timeout.InfiniteTimeSpan);
    }

    private void SaveIfImmediate()
    {
        if (!IsPersistent) return;
        if (_timer == null || _disposed) Save();
    }

    private void AutoSave()
    {
        lock (_gate) _saveScheduled = false;
        // a timer's thread: nothing may escape it (it would end the process)
        try { Save(); }
        catch (Exception e) { Log.Error($"Settings could not be saved to {FilePath}: {e.Message}"); }
    }

    /// <summary>Hears every save that could not be written (with why); called on the saving thread.</summary>
    public event Action<string>? SaveFailed;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes the settings now if anything changed since the last write. Returns false (and logs a warning) when the
    /// file cannot be written; the values stay in memory and the next save tries again. Always true in memory.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        byte[] bytes;
        long version;
        lock (_gate)
        {
            if (_savedVersion >= _version) return true;
            version = _version;
            bytes = Serialize();
        }
        lock (_fileGate)
        {
            if (version <= _writtenVersion) return true; // a newer snapshot is already on disk
            try
            {
                WriteAtomically(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // a full disk fails the write, or the flush, or the close of the half-written file: the values stay
                // in memory for the next save, the half-written copy goes, and the file that was there stays
                TryDelete(FilePath + ".tmp");
                Log.Warn($"Settings could not be saved to {FilePath}: {e.Message}");
                SaveFailed?.Invoke(e.Message);
                return false;
            }
            _writtenVersion = version;
        }
        lock (_gate)
        {
            if (_savedVersion < version) _savedVersion = version;
        }
        return true;
    }

    private void WriteAtomically(byte[] bytes) => WriteFileAtomically(FilePath!, bytes);

    /// <summary>
    /// Writes a whole file so that a crash leaves either the old file or the new one, never half of it: the bytes go
    /// to "PATH.tmp" on the disk first, then take the file's place (its folder is made when missing).
    /// </summary>
    public static void WriteFileAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + ".tmp";
        // unbuffered: a write that fails (a full disk) fails here, not again when the file is closed
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    private byte[] Serialize()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteSection(w, "ints", Kind.Int, keys);
            WriteSection(w, "floats", Kind.Float, keys);
            WriteSection(w, "strings", Kind.String, keys);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void WriteSection(Utf8JsonWriter w, string name, Kind kind, List<string> keys)
    {
        w.WriteStartObject(name);
        foreach (var k in keys)
        {
            var e = _values[k];
            if (e.kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: w.WriteNumber(k, e.i); break;
                case Kind.Float:
                    if (float.IsFinite(e.f)) w.WriteNumber(k, e.f);
                    else w.WriteString(k, e.f.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString(k, e.s); break;
            }
        }
        w.WriteEndObject();
    }

    // ---------------- loading ----------------

    private void Load()
    {
        var path = FilePath!;
        try { if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp"); } // a save that never finished
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (Directory.Exists(path))
        {
            LoadProblem = $"Settings file {path} is a folder, not a file; using defaults";
            Log.Warn(LoadProblem);
            return;
        }
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoadProblem = $"Settings file {path} could not be read ({e.Message}); using defaults";
            Log.Warn(LoadProblem);
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (FormatException e)
        {
            _values.Clear();
            var bad = path + ".bad";
            try
            {
                File.Move(path, bad, overwrite: true);
                LoadProblem = $"Settings file {path} is corrupt ({e.Message}); kept it as {bad} and started from defaults";
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                LoadProblem = $"Settings file {path} is corrupt ({e.Message}) and could not be moved aside ({moveError.Message}); using defaults";
            }
            Log.Warn(LoadProblem);
        }
    }

    private void Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            // an editor may have saved it with a byte-order mark: that is still the same settings
            var span = bytes.AsMemory();
            if (span.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            doc = JsonDocument.Parse(span);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            foreach (var section in root.EnumerateObject())
            {
                var kind = section.Name switch
                {
                    "ints" => Kind.Int,
                    "floats" => Kind.Float,
                    "strings" => Kind.String,
                    _ => (Kind?)null,
                };
                if (kind == null) continue; // something a later version wrote
                if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{section.Name}\" is not an object");
                foreach (var p in section.Value.EnumerateObject())
                {
                    if (p.Name.Length == 0) throw new FormatException($"\"{section.Name}\" has an empty key");
                    _values[p.Name] = ReadEntry(kind.Value, section.Name, p);
                }
            }
        }
    }

    private static Entry ReadEntry(Kind kind, string section, JsonProperty p)
    {
        var v = p.Value;
        switch (kind)
        {
            case Kind.Int:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) return new Entry(i);
                break;
            case Kind.Float:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return new Entry(f);
                if (v.ValueKind == JsonValueKind.String &&
                    float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named) && !float.IsFinite(named))
                    return new Entry(named);
                break;
            default:
                if (v.ValueKind == JsonValueKind.String) return new Entry(v.GetString()!);
                break;
        }
        throw new FormatException($"\"{section}\".\"{p.Name}\" has a bad value {Shorten(v.GetRawText())}");
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Stops the automatic save and writes what is left.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _timer?.Dispose();
        Save();
    }

    public override string ToString()
    {
        lock (_gate) return Encoding.UTF8.GetString(Serialize());
    }
}
