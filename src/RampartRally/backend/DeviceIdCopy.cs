using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The second copy of this install's device identifier, kept apart from the settings file so a damaged or lost
/// settings file does not turn the player into a new one. Never part of the player's backend record.
/// </summary>
public interface IDeviceIdCopy
{
    /// <summary>Where the copy lives, for the log.</summary>
    string Where { get; }
    /// <summary>The kept identifier, or null when there is none (or it cannot be read).</summary>
    string? Read();
    /// <summary>Keeps <paramref name="id"/>; false (after a warning) when it could not be written.</summary>
    bool Write(string id);
}

/// <summary>With the embedded backend: the save database's own local table, beside the progress it belongs to.</summary>
public sealed class SaveDatabaseDeviceIdCopy(SqliteBackendStore store) : IDeviceIdCopy
{
    public string Where => "the save database " + store.Location;

    public string? Read()
    {
        try { return store.GetLocal(SqliteBackendStore.LocalDeviceIdKey); }
        catch (Exception e) when (e is BackendStoreException or ObjectDisposedException)
        {
            Log.Warn($"the device identifier could not be read from {Where}: {e.Message}");
            return null;
        }
    }

    public bool Write(string id)
    {
        try
        {
            store.SetLocal(SqliteBackendStore.LocalDeviceIdKey, id);
            return true;
        }
        catch (Exception e) when (e is BackendStoreException or ObjectDisposedException)
        {
            Log.Warn($"the device identifier could not be kept in {Where}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// With a remote backend: a small file beside the settings ("device-id"), one line, written atomically.
/// </summary>
public sealed class FileDeviceIdCopy(string folder) : IDeviceIdCopy
{
    public const string FileName = "device-id";

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
    public string Where => Path;

    public string? Read()
    {
        try
        {
            if (!File.Exists(Path)) return null;
            var text = File.ReadAllText(Path).Trim();
            // only letters, digits and dashes of an identifier's length are taken: anything else in the file is not one of ours
            return IsIdentifier(text) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the device identifier could not be read from {Path}: {e.Message}");
            return null;
        }
    }

    public bool Write(string id)
    {
        try
        {
            LocalSettings.WriteFileAtomically(Path, System.Text.Encoding.ASCII.GetBytes(id + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the device identifier could not be kept in {Path}: {e.Message}");
            return false;
        }
    }

    public static bool IsIdentifier(string text) => DeviceIdentifier.IsWellFormed(text);
}

/// <summary>What a device identifier looks like, checked wherever one is read back.</summary>
public static class DeviceIdentifier
{
    /// <summary>The shortest identifier taken (the game makes 32 hexadecimal digits).</summary>
    public const int MinLength = 8;

    /// <summary>
    /// An identifier of this install: <see cref="MinLength"/> to <see cref="BackendService.MaxDeviceIdLength"/> ASCII
    /// letters, digits, dashes or underscores. The game makes 32 hexadecimal digits; anything shorter, longer or
    /// with other characters was not written by it (a hand edit, a damaged file) and would only sign in as a
    /// stranger, or never.
    /// </summary>
    public static bool IsWellFormed(string? text) =>
        text is not null && text.Length >= MinLength && text.Length <= BackendService.MaxDeviceIdLength
        && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>A value for the log: quoted and cut short, with its length when it is long.</summary>
    public static string Describe(string text) =>
        text.Length <= 40 ? $"\"{text}\"" : $"\"{text[..40]}…\" ({text.Length} characters)";
}
