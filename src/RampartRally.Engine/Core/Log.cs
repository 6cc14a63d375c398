using System.Globalization;

namespace RampartRally.Engine;

/// <summary>
/// The game log: timestamped plain lines to standard error and, once a file is attached, to game.log.
/// A line written again and again in a row is written once, followed by one line that counts the repeats (when
/// another line comes, the file is detached, or a minute has passed). A file that cannot be written (a full disk)
/// loses its lines, never the game: the log says so once on standard error and tries the file again a few seconds
/// later. Never pass a secret to it.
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
            FlushRepeats(DateTime.UtcNow);
            CloseFile();
            _fileFailed = false;
            _lastMessage = null;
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
        lock (Gate)
        {
            FlushRepeats(DateTime.UtcNow);
            CloseFile();
            _path = null;
            _fileFailed = false;
        }
    }

    /// <summary>Called under the lock: lets the file go, whatever state a failed write left it in.</summary>
    private static void CloseFile()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        _file = null;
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

    // the line last written out, and how many times it came again since
    private static string? _lastLevel, _lastMessage;
    private static int _repeats;
    private static DateTime _repeatsSince;
    // a file whose write failed is tried again from this time on
    private static bool _fileFailed;
    private static DateTime _retryFileAt;

    /// <summary>How long a run of repeated lines may go uncounted in the file.</summary>
    public static readonly TimeSpan RepeatCountEvery = TimeSpan.FromMinutes(1);
    /// <summary>How long after a failed write the log file is tried again.</summary>
    public static readonly TimeSpan FileRetryDelay = TimeSpan.FromSeconds(5);

    private static void Write(string level, string message)
    {
        var now = DateTime.UtcNow;
        var thread = Environment.CurrentManagedThreadId;
        (Action<string> action, int thread)[]? listeners = null;
        lock (Gate)
        {
            if (message == _lastMessage && level == _lastLevel)
            {
                if (_repeats++ == 0) _repeatsSince = now;
                if (now - _repeatsSince >= RepeatCountEvery) FlushRepeats(now);
            }
            else
            {
                FlushRepeats(now);
                _lastLevel = level;
                _lastMessage = message;
                WriteOut(now, level, message);
            }
            if (Listeners.Count > 0) listeners = Listeners.ToArray();
        }
        if (listeners == null) return;
        foreach (var l in listeners)
            if (l.thread == -1 || l.thread == thread) l.action(message);
    }

    /// <summary>Called under the lock: the count of the repeats of the last line, when there were any.</summary>
    private static void FlushRepeats(DateTime now)
    {
        if (_repeats == 0) return;
        var n = _repeats;
        _repeats = 0;
        WriteOut(now, _lastLevel ?? "INFO", $"(the line above was written {n.ToString(CultureInfo.InvariantCulture)} more time{(n == 1 ? "" : "s")})");
    }

    /// <summary>Called under the lock: one line to standard error and the file.</summary>
    private static void WriteOut(DateTime now, string level, string message)
    {
        var line = $"{now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {message}";
        if (ToStdErr)
        {
            try { Console.Error.WriteLine(line); }
            catch (IOException) { }
        }
        if (_file == null && _fileFailed && _path != null && now >= _retryFileAt)
        {
            try
            {
                Open();
                _fileFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _retryFileAt = now + FileRetryDelay;
            }
        }
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
            _written += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // a full disk: the line is lost to the file, the game goes on; said once, tried again later
            CloseFile();
            if (!_fileFailed && ToStdErr)
            {
                try { Console.Error.WriteLine($"the log {_path} cannot be written ({e.Message}); its lines are lost until it can"); }
                catch (IOException) { }
            }
            _fileFailed = true;
            _retryFileAt = now + FileRetryDelay;
            return;
        }
        if (_written >= _maxBytes)
        {
            CloseFile();
            Rotate();
            try { Open(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (ToStdErr) Console.Error.WriteLine($"the log {_path} could not be reopened: {e.Message}");
                _fileFailed = true;
                _retryFileAt = now + FileRetryDelay;
            }
        }
    }

    private sealed class Unsubscribe((Action<string>, int) entry) : IDisposable
    {
        public void Dispose() { lock (Gate) Listeners.Remove(entry); }
    }
}
