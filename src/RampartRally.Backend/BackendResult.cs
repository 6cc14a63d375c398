namespace RampartRally.Backend;

/// <summary>Why a request was refused. The message of the answer is what the player reads.</summary>
public enum BackendErrorCode
{
    None = 0,
    NotSignedIn,
    AccessDenied,
    InvalidArgument,
    NotFound,
    InsufficientFunds,
    NotAvailable,
    StorageFailure,
    FunctionError,
    /// <summary>Refused by the service's rules: more than a real player could get, or more than a player may store.</summary>
    LimitExceeded,
}

/// <summary>The answer of one request: a success flag, a readable error report, and the payload.</summary>
public sealed class BackendResult<T>
{
    private BackendResult(bool success, T? value, BackendErrorCode code, string? error)
    {
        Success = success;
        Value = value;
        ErrorCode = code;
        Error = error;
    }

    public bool Success { get; }
    public T? Value { get; }
    public BackendErrorCode ErrorCode { get; }
    /// <summary>Readable report of a failure; null on success.</summary>
    public string? Error { get; }

    public static BackendResult<T> Ok(T value) => new(true, value, BackendErrorCode.None, null);
    public static BackendResult<T> Fail(BackendErrorCode code, string error) => new(false, default, code, error);

    /// <summary>The payload of a successful answer; throws with the report otherwise (tests and tools).</summary>
    public T Unwrap() => Success ? Value! : throw new InvalidOperationException($"backend request failed ({ErrorCode}): {Error}");

    public override string ToString() => Success ? $"Ok({Value})" : $"Fail({ErrorCode}: {Error})";
}

/// <summary>Thrown inside a request to refuse it; turned into a failed answer by the service.</summary>
public sealed class BackendRequestException : Exception
{
    public BackendRequestException(BackendErrorCode code, string message) : base(message) { Code = code; }
    public BackendRequestException() : base("request refused") { Code = BackendErrorCode.InvalidArgument; }
    public BackendRequestException(string message) : base(message) { Code = BackendErrorCode.InvalidArgument; }
    public BackendRequestException(string message, Exception inner) : base(message, inner) { Code = BackendErrorCode.InvalidArgument; }

    public BackendErrorCode Code { get; }
}
