namespace RampartRally;

/// <summary>
/// Lets a screen learn that one of its requests failed: while the watch is on, a failure still goes to the error
/// sink as always (the notice shows), and then <c>onFail</c> runs so the screen can give its controls back or
/// offer to try again. Dispose the watch when the request chain has answered.
/// </summary>
public sealed class BackendFailureWatch : IDisposable
{
    private readonly BackendController _bc;
    private readonly Action<string>? _previous;
    private readonly Action<string> _sink;
    private Action<string>? _onFail;

    private BackendFailureWatch(BackendController bc, Action<string> onFail)
    {
        _bc = bc;
        _onFail = onFail;
        _previous = bc.serverErrorCall;
        _sink = OnError;
        bc.serverErrorCall = _sink;
    }

    /// <summary>Starts watching the requests of <paramref name="bc"/>.</summary>
    public static BackendFailureWatch Start(BackendController bc, Action<string> onFail) => new(bc, onFail);

    public bool active => _onFail != null;

    private void OnError(string report)
    {
        if (_previous != null) _previous(report);
        else _bc.EndConnect();
        var cb = _onFail;
        cb?.Invoke(report);
    }

    public void Dispose()
    {
        _onFail = null;
        // a watch started later keeps its place; this one then only passes reports on
        if (_bc.serverErrorCall == _sink) _bc.serverErrorCall = _previous;
    }
}
