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

    public static void AttachFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void DetachFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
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
            _file?.WriteLine(line);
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
