namespace RampartRally.Backend;

/// <summary>A backend content file is malformed; the message names the file, the record and the field.</summary>
public sealed class BackendContentException : Exception
{
    public BackendContentException() : base("backend content is malformed") { }
    public BackendContentException(string message) : base(message) { }
    public BackendContentException(string message, Exception inner) : base(message, inner) { }
}
