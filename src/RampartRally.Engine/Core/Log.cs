using System.Globalization;

namespace RampartRally.Engine;

/// <summary>
/// The game log: timestamped plain lines to standard error and, once a file is attached, to game.log.
/// Never pass a secret to it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<(Action<string> action, int thread)> Listeners = new();

    /// <summary>Write to standard error too (on by default; tests turn it off to stay quiet).</summary>
    public static bool ToStdErr { get; set; } = true;

    /// <summary>A log file grows to about this size before it is rotated.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    /// <summary>How many rotated files ("game.log.1" the newest) are kept beside the current one.</summary>
    public const int DefaultKeptFiles = 3;

    private static string? _path;
    private static long _written;
    private static long _maxBytes = DefaultMaxFileBytes;
    private static int _kept = DefaultKeptFiles;

    /// <summary>
    /// Appends to <paramref name="path"/>. The file is size-bounded: once it passes <paramref name="maxBytes"/> it
    /// becomes "path.1" (the older ones move up, the oldest beyond <paramref name="keptFiles"/> is deleted) and a
    /// new file begins, at attach time as well as while the game runs.
    /// </summary>
    public static void AttachFile(string path, long maxBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles)
    {
        if (maxBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxBytes), "must be positive");
        if (keptFiles < 0) throw new ArgumentOutOfRangeException(nameof(keptFiles), "must not be negative");
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _path = Path.GetFullPath(path);
            _maxBytes = maxBytes;
            _kept = keptFiles;
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            if (File.Exists(_path) && new FileInfo(_path).Length >= _maxBytes) Rotate();
            Open();
        }
    }

    public static void DetachFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; _path = null; }
    }

    /// <summary>Called under the lock: opens the current file for appending.</summary>
    private static void Open()
    {
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _written = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>Called under the lock: path.(n-1) → path.n …, path → path.1; the oldest beyond the kept count goes.</summary>
    private static void Rotate()
    {
        var path = _path!;
        try
        {
            if (_kept == 0)
            {
                File.Delete(path);
                return;
            }
            var oldest = $"{path}.{_kept.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int i = _kept - 1; i >= 1; i--)
            {
                var from = $"{path}.{i.ToString(CultureInfo.InvariantCulture)}";
                if (File.Exists(from)) File.Move(from, $"{path}.{(i + 1).ToString(CultureInfo.InvariantCulture)}");
            }
            File.Move(path, path + ".1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a log that cannot be rotated keeps growing rather than losing lines; say so once on standard error
            if (ToStdErr) Console.Error.WriteLine($"the log {path} could not be rotated: {e.Message}");
            _maxBytes = long.MaxValue;
        }
    }

    /// <summary>
    /// Listens to the lines written on this thread (the game's main thread), so a test only hears its own scene
    /// while other tests run in parallel. <paramref name="allThreads"/> hears every line.
    /// </summary>
    public static IDisposable Listen(Action<string> listener, bool allThreads = false)
    {
        var entry = (listener, allThreads ? -1 : Environment.CurrentManagedThreadId);
        lock (Gate) Listeners.Add(entry);
        return new Unsubscribe(entry);
    }

    public static void Info(string message) => Write("INFO", message);
    public static void Warn(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    private static void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {message}";
        var thread = Environment.CurrentManagedThreadId;
        (Action<string> action, int thread)[]? listeners = null;
        lock (Gate)
        {
            if (ToStdErr) Console.Error.WriteLine(line);
            if (_file != null)
            {
                _file.WriteLine(line);
                _written += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
                if (_written >= _maxBytes)
                {
                    _file.Dispose();
                    _file = null;
                    Rotate();
                    try { Open(); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        if (ToStdErr) Console.Error.WriteLine($"the log {_path} could not be reopened: {e.Message}");
                    }
                }
            }
            if (Listeners.Count > 0) listeners = Listeners.ToArray();
        }
        if (listeners == null) return;
        foreach (var l in listeners)
            if (l.thread == -1 || l.thread == thread) l.action(message);
    }

    private sealed class Unsubscribe((Action<string>, int) entry) : IDisposable
    {
        public void Dispose() { lock (Gate) Listeners.Remove(entry); }
    }
}
