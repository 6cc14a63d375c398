using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace RampartRally.Backend;

/// <summary>
/// Sessions, operations sent as data, batches and request ids. A session ticket is 256 random bits; only its
/// SHA-256 hash is stored, with an expiry that moves forward while the player keeps playing. A new sign-in of the
/// same device ends the sessions before it. A write sent with a request id has its answer recorded in the same
/// transaction as its writes, so sending it again answers the recorded answer and applies nothing twice.
/// </summary>
public sealed partial class BackendService
{
    public const int MaxRequestIdLength = 64;
    public const int MaxBatchOperations = 32;

    /// <summary>How long a recorded answer is kept for a re-sent request.</summary>
    public static readonly TimeSpan AnswerRetention = TimeSpan.FromDays(3);

    /// <summary>How long a session lasts without a request; each request moves the expiry forward.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(7);

    /// <summary>The request being run on this thread (Execute, ExecuteBatch): its transaction and player.</summary>
    [ThreadStatic] private static OpenRequest? t_request;

    /// <summary>
    /// <paramref name="ActionDay"/>: the UTC day a numbered action was made on, as the service accepts it (never after
    /// its own today); null for a request that is no numbered action (it belongs to today).
    /// </summary>
    private sealed record OpenRequest(BackendService Service, IBackendTransaction Transaction, string PlayerId, long? ActionDay = null);

    /// <summary>The number, install and day of a batch sent as one action (<see cref="BackendOperation.Action"/>).</summary>
    private sealed record ActionStamp(string Install, long Sequence, long Day);

    public const int MaxInstallIdLength = 64;
    /// <summary>How many installs of one player the service keeps action numbers for.</summary>
    public const int MaxInstallsPerPlayer = 256;

    /// <summary>Whether the open request is an action made on an earlier day than the service's today.</summary>
    private bool FromEarlierDay(out long actionDay)
    {
        actionDay = t_request is { Service: var s, ActionDay: { } d } && ReferenceEquals(s, this) ? d : UtcDays.Of(_clock.UtcNow);
        return actionDay < UtcDays.Of(_clock.UtcNow);
    }

    /// <summary>The ticket of a new session of <paramref name="playerId"/>; every earlier session of the player ends.</summary>
    private string OpenSession(IBackendTransaction tx, string playerId)
    {
        var ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        long now = UnixMillis.From(_clock.UtcNow);
        tx.ReplaceSessions(new StoredSession
        {
            TicketHash = HashTicket(ticket),
            PlayerId = playerId,
            CreatedMs = now,
            ExpiresMs = now + (long)SessionLifetime.TotalMilliseconds,
        });
        tx.PruneAnswers(playerId, now - (long)AnswerRetention.TotalMilliseconds);
        return ticket;
    }

    /// <summary>The player of a valid session; refuses a missing, unknown or expired ticket.</summary>
    private string PlayerOfSession(IBackendTransaction tx, string? sessionTicket)
    {
        if (string.IsNullOrEmpty(sessionTicket) || sessionTicket.Length > 128)
            throw new BackendRequestException(BackendErrorCode.NotSignedIn, "Not signed in: the request carries no valid session. Sign in first.");
        var hash = HashTicket(sessionTicket);
        var session = tx.FindSession(hash)
            ?? throw new BackendRequestException(BackendErrorCode.NotSignedIn, "Not signed in: the request carries no valid session. Sign in first.");
        long now = UnixMillis.From(_clock.UtcNow);
        if (now >= session.ExpiresMs)
            throw new BackendRequestException(BackendErrorCode.NotSignedIn, "The session has expired. Sign in again.");
        long lifetime = (long)SessionLifetime.TotalMilliseconds;
        // written again only once half the lifetime has gone, not on every request
        if (session.ExpiresMs - now < lifetime / 2) tx.ExtendSession(hash, now + lifetime);
        tx.LockPlayer(session.PlayerId);
        return session.PlayerId;
    }

    /// <summary>The hex SHA-256 of a ticket: what the store keeps instead of the ticket.</summary>
    public static string HashTicket(string ticket) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    /// <summary>
    /// Runs one operation given as data. A sign-in needs no ticket and takes no request id. With a request id the
    /// answer is recorded: the same id sent again answers the same, without running the operation again.
    /// </summary>
    public OperationAnswer Execute(string sessionTicket, BackendOperation operation, string? requestId = null)
    {
        if (operation is null) return OperationAnswer.Fail(BackendErrorCode.InvalidArgument, "The request carries no operation.");
        if (operation.IsSignIn)
            return BackendOperations.Invoke(this, "", operation);
        return RunRecorded(sessionTicket, requestId, Fingerprint(new[] { operation }), () => BackendOperations.Invoke(this, sessionTicket, operation), writes: operation.IsWrite);
    }

    /// <summary>
    /// Runs several operations in one transaction, in order: all of them are applied or, when one is refused,
    /// none (the answer names the refused one and its reason). The answer's value is the array of the values of the
    /// operations. With a request id the whole batch is answered once.
    /// </summary>
    public OperationAnswer ExecuteBatch(string sessionTicket, IReadOnlyList<BackendOperation> operations, string? requestId = null)
    {
        if (operations is null || operations.Count == 0)
            return OperationAnswer.Fail(BackendErrorCode.InvalidArgument, "The batch holds no operation.");
        if (operations.Count > MaxBatchOperations)
            return OperationAnswer.Fail(BackendErrorCode.InvalidArgument, $"A batch may hold at most {MaxBatchOperations} operations (this one holds {operations.Count}).");
        for (int i = 0; i < operations.Count; i++)
        {
            if (operations[i] is null)
                return OperationAnswer.Fail(BackendErrorCode.InvalidArgument, $"Operation {i + 1} of the batch is missing.", i);
            if (operations[i].IsSignIn)
                return OperationAnswer.Fail(BackendErrorCode.InvalidArgument, $"Operation {i + 1} of the batch ({operations[i].Name}) signs in; a batch runs within a session.", i);
        }
        var fingerprint = Fingerprint(operations);
        ActionStamp? action = null;
        if (operations[0].Name == BackendOperation.ActionName)
        {
            var read = ReadActionStamp(operations[0]);
            if (read.error is not null) return OperationAnswer.Fail(BackendErrorCode.InvalidArgument, read.error, 0);
            action = read.stamp;
            operations = operations.Skip(1).ToArray();
            if (operations.Count == 0) return OperationAnswer.Fail(BackendErrorCode.InvalidArgument, "The action holds no operation.");
        }
        for (int i = 0; i < operations.Count; i++)
            if (operations[i].Name == BackendOperation.ActionName)
                return OperationAnswer.Fail(BackendErrorCode.InvalidArgument, $"Operation {i + 1 + (action is null ? 0 : 1)} of the batch opens an action; only the first may.", i);
        int offset = action is null ? 0 : 1;
        return RunRecorded(sessionTicket, requestId, fingerprint, () =>
        {
            if (IsEarlierDayPurchase(operations))
                return OperationAnswer.Fail(BackendErrorCode.LimitExceeded, SoulShopNewDay);
            var values = new List<JsonElement>(operations.Count);
            for (int i = 0; i < operations.Count; i++)
            {
                var one = BackendOperations.Invoke(this, sessionTicket, operations[i]);
                if (!one.Success)
                    return OperationAnswer.Fail(one.ErrorCode, $"Operation {i + 1 + offset} of the batch ({operations[i].Name}) was refused: {one.Error}", i + offset);
                values.Add(one.Value ?? default);
            }
            return new OperationAnswer { Success = true, Value = JsonSerializer.SerializeToElement(values, BackendJson.Options) };
        }, action, writes: operations.Any(o => o.IsWrite));
    }

    /// <summary>The report of a soul-shop purchase made from a list of an earlier day (the text key the game shows).</summary>
    public const string SoulShopNewDay = "UI_SoulShopNewDay";

    /// <summary>
    /// A soul-shop purchase (a charge together with the offer's sold mark) made on an earlier day: that day's list
    /// is gone on the service, so the purchase is refused and nothing is charged.
    /// </summary>
    private bool IsEarlierDayPurchase(IReadOnlyList<BackendOperation> operations)
    {
        if (!FromEarlierDay(out _)) return false;
        bool charges = false, marksSold = false;
        foreach (var op in operations)
        {
            if (op.Name == nameof(IBackendOperations.SubtractUserVirtualCurrency)) charges = true;
            else if (op.Name == nameof(IBackendOperations.UpdateUserData) && op.Args.ValueKind == JsonValueKind.Object
                && op.Args.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object && data.TryGetProperty(KeySoulShopBuy, out _))
                marksSold = true;
        }
        return charges && marksSold;
    }

    private static (ActionStamp? stamp, string? error) ReadActionStamp(BackendOperation op)
    {
        var a = op.Args;
        if (a.ValueKind != JsonValueKind.Object) return (null, "Action: the arguments must be a JSON object.");
        if (!a.TryGetProperty("install", out var inst) || inst.ValueKind != JsonValueKind.String || !IsValidRequestId(inst.GetString()!) || inst.GetString()!.Length > MaxInstallIdLength)
            return (null, $"Action: the argument \"install\" must be 1 to {MaxInstallIdLength} letters, digits, '-' or '_'.");
        if (!a.TryGetProperty("sequence", out var seq) || seq.ValueKind != JsonValueKind.Number || !seq.TryGetInt64(out var n) || n < 1)
            return (null, "Action: the argument \"sequence\" must be a whole number of at least 1.");
        if (!a.TryGetProperty("day", out var dayArg) || dayArg.ValueKind != JsonValueKind.Number || !dayArg.TryGetInt64(out var day) || day < 0)
            return (null, "Action: the argument \"day\" must be a UTC day number (days since 1970).");
        return (new ActionStamp(inst.GetString()!, n, day), null);
    }

    /// <summary>Thrown out of a request's transaction to undo all of it when the store failed under the operations.</summary>
    private sealed class RefusedRequest(OperationAnswer answer) : Exception("request refused")
    {
        public OperationAnswer Answer { get; } = answer;
    }

    private OperationAnswer RunRecorded(string sessionTicket, string? requestId, string fingerprint, Func<OperationAnswer> body, ActionStamp? action = null, bool writes = true)
    {
        if (requestId is not null && !IsValidRequestId(requestId))
            return OperationAnswer.Fail(BackendErrorCode.InvalidArgument,
                $"A request id is 1 to {MaxRequestIdLength} letters, digits, '-' or '_'.");
        // only a write's answer is recorded: a read sent again is simply read again
        if (!writes) requestId = null;
        string? player = null;
        try
        {
            return _store.InTransaction(tx =>
            {
                if (requestId is not null) tx.ExpectAnswer(requestId);
                player = PlayerOfSession(tx, sessionTicket);
                if (requestId is not null && tx.FindAnswer(player, requestId) is { } recorded)
                    return Replay(recorded, fingerprint, player);
                long? actionDay = null;
                if (action is not null)
                {
                    var last = tx.FindAppliedAction(player, action.Install);
                    // handled before and its answer no longer kept: nothing is applied again, however late it comes
                    if (last is { } handled && action.Sequence <= handled.Sequence)
                    {
                        // the install's last action gets its own answer again (an install sends one at a time, so it
                        // is the only one it can send again); an older one is settled
                        if (action.Sequence == handled.Sequence && handled.Answer is { } kept && ReplayIfSame(kept, fingerprint, player) is { } again)
                            return again;
                        return new OperationAnswer { Success = true, Settled = true, PlayerId = player, Replayed = true };
                    }
                    // each install keeps a row of its own: a player's installs are bounded (a new install every time
                    // the settings are lost is far fewer)
                    if (last is null && tx.CountInstalls(player) >= MaxInstallsPerPlayer)
                        throw new BackendRequestException(BackendErrorCode.LimitExceeded,
                            $"This player has had actions from {MaxInstallsPerPlayer} installs; no new install is accepted.");
                    // an install's actions follow one another: none belongs to a day before the last one's, and none
                    // to a day after the service's today
                    actionDay = Math.Min(Math.Max(action.Day, last?.Day ?? action.Day), UtcDays.Of(_clock.UtcNow));
                }
                // what the operations write from here is undone when they are refused; the player stays locked
                tx.Savepoint();
                ApplyDailyReset(tx, player);
                var outer = t_request;
                t_request = new OpenRequest(this, tx, player, actionDay);
                OperationAnswer answer;
                try { answer = body(); }
                finally { t_request = outer; }
                answer.PlayerId = player;
                if (!answer.Success)
                {
                    // a failing store is not an answer: nothing is kept and the request may be sent again
                    if (answer.ErrorCode == BackendErrorCode.StorageFailure) throw new RefusedRequest(answer);
                    // a refusal keeps none of the request's writes but is the answer of its id, recorded under the lock
                    tx.RollbackToSavepoint();
                    if (action is not null) tx.SetAppliedAction(player, action.Install, new AppliedAction(action.Sequence, actionDay!.Value, Record(answer, fingerprint)));
                    if (requestId is not null)
                        tx.RecordAnswer(player, requestId, Record(answer, fingerprint), UnixMillis.From(_clock.UtcNow));
                    return answer;
                }
                if (action is not null) tx.SetAppliedAction(player, action.Install, new AppliedAction(action.Sequence, actionDay!.Value, Record(answer, fingerprint)));
                if (requestId is not null)
                    tx.RecordAnswer(player, requestId, Record(answer, fingerprint), UnixMillis.From(_clock.UtcNow));
                return answer;
            });
        }
        catch (RefusedRequest refused)
        {
            return refused.Answer;
        }
        catch (BackendRequestException e)
        {
            return OperationAnswer.Fail(e.Code, e.Message);
        }
        catch (BackendStoreException e)
        {
            return OperationAnswer.Fail(BackendErrorCode.StorageFailure, e.Message);
        }
        catch (ObjectDisposedException)
        {
            return OperationAnswer.Fail(BackendErrorCode.StorageFailure, "The backend has been shut down.");
        }
    }

    public static bool IsValidRequestId(string id)
    {
        if (id.Length is 0 or > MaxRequestIdLength) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    private sealed class RecordedAnswer
    {
        public string Fingerprint { get; init; } = "";
        public OperationAnswer Answer { get; init; } = new();
    }

    private static string Record(OperationAnswer answer, string fingerprint) =>
        JsonSerializer.Serialize(new RecordedAnswer { Fingerprint = fingerprint, Answer = answer }, BackendJson.Options);

    private static OperationAnswer Replay(string recorded, string fingerprint, string player)
    {
        RecordedAnswer? r;
        try { r = JsonSerializer.Deserialize<RecordedAnswer>(recorded, BackendJson.Options); }
        catch (JsonException e) { throw new BackendStoreException($"A recorded answer cannot be read ({e.Message})."); }
        if (r is null) throw new BackendStoreException("A recorded answer is empty.");
        if (r.Fingerprint != fingerprint)
            throw new BackendRequestException("This request id was already used by a different request.");
        r.Answer.PlayerId = player;
        r.Answer.Replayed = true;
        return r.Answer;
    }

    /// <summary>The kept answer of an install's last action when the re-send asks the same; null otherwise.</summary>
    private static OperationAnswer? ReplayIfSame(string kept, string fingerprint, string player)
    {
        try
        {
            return Replay(kept, fingerprint, player);
        }
        catch (BackendRequestException)
        {
            return null;
        }
    }

    /// <summary>A short hash of what a request asks, so a request id sent again with other contents is refused.</summary>
    private static string Fingerprint(IReadOnlyList<BackendOperation> operations)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var op in operations)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(op.Name));
            hash.AppendData("\n"u8);
            hash.AppendData(Encoding.UTF8.GetBytes(op.Args.GetRawText()));
            hash.AppendData("\n"u8);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..32];
    }
}
