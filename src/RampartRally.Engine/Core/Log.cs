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
    private static readonly List<Action<string>> Listeners = new();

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

    /// <summary>Listeners see every line (tests use them to check log output).</summary>
    public static IDisposable Listen(Action<string> listener)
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
        Action<string>[] listeners;
        lock (Gate)
        {
            if (ToStdErr) Console.Error.WriteLine(line);
            _file?.WriteLine(line);
            listeners = Listeners.ToArray();
        }
        foreach (var l in listeners) l(message);
    }

    private sealed class Unsubscribe(Action<string> listener) : IDisposable
    {
        public void Dispose() { lock (Gate) Listeners.Remove(listener); }
    }
}
