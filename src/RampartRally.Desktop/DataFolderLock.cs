using System.Globalization;
using System.Text;

namespace RampartRally.Desktop;

/// <summary>
/// One game per data folder: an exclusive lock on "game.lock" in the folder, held for the life of the process.
/// The lock is the operating system's (an advisory file lock on Unix, a sharing lock on Windows), so it goes with
/// the process however that ends; a lock file left behind by a killed game blocks nothing. The file holds the
/// holder's process id for whoever looks, but the id is never trusted to decide anything.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "game.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/> (the folder must exist). Null, with <paramref name="why"/>, when
    /// another game holds it.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string why)
    {
        var path = System.IO.Path.Combine(dataDir, FileName);
        FileStream stream;
        try
        {
            // unbuffered: the note below is written at once or not at all, never again when the lock is let go
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            why = $"The data folder {dataDir} is in use by another Rampart Rally (it holds {path}). Close that game first, or give this one another --data-dir.";
            return null;
        }
        try
        {
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException)
        {
            // the note of who holds it is a courtesy; the lock itself is held
        }
        why = "";
        return new DataFolderLock(stream, path);
    }

    public void Dispose()
    {
        try { _stream.Dispose(); }
        catch (IOException) { } // a full disk: the lock goes with the handle all the same
    }

    // the sharing violation the runtime raises when another process holds the file's lock; every other failure
    // (a read-only folder, no room, a folder by that name) is the folder's own problem and goes to the caller
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    // on Linux and macOS the runtime's exception carries the errno of the refused lock (EWOULDBLOCK)
    private static int WouldBlock => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11;

    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is SharingViolation or LockViolation || (!OperatingSystem.IsWindows() && e.HResult == WouldBlock);
}
