namespace RampartRally.Engine;

/// <summary>Persistent local key/value settings (ints, floats, strings). Filled in by the settings store.</summary>
public sealed partial class LocalSettings
{
}
