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
    private static readonly List<Listener> Listeners = new();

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
    /// Sees every line written on the calling thread (tests use it to check log output: tests running side by
    /// side on other threads neither add lines to it nor change its list while it is read).
    /// </summary>
    public static IDisposable Listen(Action<string> listener) => Add(new Listener(listener, Environment.CurrentManagedThreadId));

    /// <summary>Sees every line, whatever thread writes it; the listener must be thread-safe.</summary>
    public static IDisposable ListenAllThreads(Action<string> listener) => Add(new Listener(listener, null));

    private static IDisposable Add(Listener listener)
    {
        lock (Gate) Listeners.Add(listener);
        return new Unsubscribe(listener);
    }

    public static void Info(string message) => Write("INFO", message);
    public static void Warn(string message) => Write("WARN", message);
    public static void Error(string message) => Write("ERROR", message);

    private static void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level} {message}";
        Listener[] listeners;
        lock (Gate)
        {
            if (ToStdErr) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
            if (Listeners.Count == 0) return;
            listeners = Listeners.ToArray();
        }
        var thread = Environment.CurrentManagedThreadId;
        foreach (var l in listeners)
            if (l.thread is not { } t || t == thread) l.action(message);
    }

    private sealed record Listener(Action<string> action, int? thread);

    private sealed class Unsubscribe(Listener listener) : IDisposable
    {
        public void Dispose() { lock (Gate) Listeners.Remove(listener); }
    }
}
