using System.Globalization;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The embedded save's durability. After every stored stage result and at a clean exit the write-ahead log is moved
/// into the database file (a checkpoint) and a copy of the save is made with SQLite's online backup
/// (<see cref="CopyFileName"/>, only from a save that passes its check). The save counts its writes
/// (<see cref="SqliteBackendStore.Serial"/>) and the local settings keep the last count this computer saw stored
/// (<see cref="MarkKey"/>): SQLite drops the frames of a damaged log without an error, so a save that opens behind
/// that mark, or that fails its check, is reported and its copy is offered back (<see cref="RestoreOffer"/>) before
/// anyone signs in. Nothing is ever deleted: a save that is put aside keeps its files under a dated name.
/// </summary>
public sealed partial class BackendLink
{
    /// <summary>The save database in the data folder.</summary>
    public const string SaveFileName = "save.db";
    /// <summary>The copy of the last good save, beside it.</summary>
    public const string CopyFileName = "save.copy.db";
    /// <summary>The local setting of the last write serial stored (decimal text).</summary>
    public const string MarkKey = "SaveMark";

    /// <summary>The requests after whose stored answer the save is made durable (checkpoint and copy).</summary>
    public static readonly IReadOnlySet<string> DurableAfter = new HashSet<string>(StringComparer.Ordinal) { "UpdateStageComplete" };

    private string? _savePath;
    private Func<SqliteBackendStore, BackendService>? _makeService;

    /// <summary>Where the mark of the last stored write is kept (null: nowhere, as in most tests).</summary>
    public LocalSettings? Settings { get; set; }

    /// <summary>A save that came back behind its mark or failed its check, with a copy to offer (null: nothing to offer).</summary>
    public SaveProblem? RestoreOffer { get; private set; }

    /// <summary>What is wrong with the save as opened, and the copy that can take its place.</summary>
    public sealed record SaveProblem(string Reason, bool Damaged, string? CopyPath, long CopySerial);

    private string? CopyPath => _savePath is null ? null : Path.Combine(Path.GetDirectoryName(_savePath)!, CopyFileName);

    private void UseStore(SqliteBackendStore store)
    {
        _store = store;
        DeviceIdCopy = new SaveDatabaseDeviceIdCopy(store);
    }

    private long Mark()
    {
        var text = Settings?.GetString(MarkKey, "") ?? "";
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>Called on the main thread with each answer: the mark follows the save's count of writes upwards.</summary>
    private void KeepMark(long serial)
    {
        if (Settings is null || serial <= Mark()) return;
        Settings.SetString(MarkKey, serial.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>At open: a save that failed its check, or came back behind the mark, is reported and its copy offered.</summary>
    private void CheckAgainstMark(string? damage)
    {
        var mark = Mark();
        string? reason = damage;
        if (reason is null && Store is { } store && store.Serial < mark)
            reason = $"The save {store.Location} holds {store.Serial.ToString(CultureInfo.InvariantCulture)} stored writes, but this computer last saw {mark.ToString(CultureInfo.InvariantCulture)} stored: progress was lost from it (a damaged or cut write-ahead log, or an older file put in its place).";
        if (reason is null) return;
        var copy = CopyPath;
        var copySerial = copy is null ? null : SqliteBackendStore.SerialOf(copy);
        RestoreOffer = new SaveProblem(reason, damage is not null, copySerial is null ? null : copy, copySerial ?? 0);
        Log.Error("save: " + reason + (copySerial is null ? " There is no good copy to go back to." : $" A good copy is kept: {copy} ({copySerial.Value.ToString(CultureInfo.InvariantCulture)} stored writes)."));
    }

    /// <summary>
    /// The player chose to keep the save as it is (behind its mark): the mark comes down to it, so the same loss is
    /// not reported again. A damaged save stays closed (every request reports it).
    /// </summary>
    public void KeepSaveAsItIs()
    {
        if (RestoreOffer is null) return;
        Log.Warn("save: the player kept the save as it is" + (Store is null ? "" : $" ({Store.Serial.ToString(CultureInfo.InvariantCulture)} stored writes)"));
        if (Store is { } store) Settings?.SetString(MarkKey, store.Serial.ToString(CultureInfo.InvariantCulture));
        RestoreOffer = null;
    }

    /// <summary>
    /// Puts the kept copy in the save's place: the save's files are kept aside under a dated name (never deleted),
    /// the copy is copied in and opened, and the mark comes down to what the copy holds. Before sign-in only (no
    /// request is under way). False, with the reason logged, when it could not be done; the link is then as before.
    /// </summary>
    public bool RestoreFromCopy()
    {
        if (RestoreOffer is not { CopyPath: { } copy } || _savePath is null || _makeService is null) return false;
        var save = _savePath;
        var aside = save + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            Service?.Dispose();
            Service = null;
            _store = null;
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(save + suffix)) File.Move(save + suffix, aside + suffix);
            File.Copy(copy, save);
            var store = SqliteBackendStore.Open(save);
            Service = _makeService(store);
            UseStore(store);
            OpenError = null;
            Settings?.SetString(MarkKey, store.Serial.ToString(CultureInfo.InvariantCulture));
            Settings?.Save();
            Log.Warn($"save: the copy {copy} took the save's place ({store.Serial.ToString(CultureInfo.InvariantCulture)} stored writes); the save that was there is kept as {aside}");
            RestoreOffer = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BackendStoreException)
        {
            OpenError = $"The copy {copy} could not take the save's place: {e.Message}";
            Log.Error("save: " + OpenError);
            return false;
        }
    }

    /// <summary>
    /// Called on the store worker (or at the close): the write-ahead log into the file, then the copy of the save.
    /// A failure is logged and costs nothing but this copy.
    /// </summary>
    private void MakeDurable(string when)
    {
        if (Store is not { } store || CopyPath is not { } copy) return;
        try
        {
            if (!store.Checkpoint()) LogFromStore(Log.Warn, $"save: the write-ahead log could not be moved into the file {when} (another program reads it); it stays in the log");
            if (!store.BackUpTo(copy)) LogFromStore(Log.Error, $"save: {store.Location} fails its check {when}; the copy {copy} is kept as it was");
        }
        catch (BackendStoreException e)
        {
            LogFromStore(Log.Warn, $"save: the save could not be made durable {when}: {e.Message}");
        }
    }

    /// <summary>
    /// A clean exit: the requests already handed over finish, the save is checkpointed and copied, then closed.
    /// </summary>
    public void Close()
    {
        _closing.Cancel();
        _worker?.Dispose();
        _worker = null;
        MakeDurable("at the exit");
        Settings?.Save();
        Dispose();
    }
}
