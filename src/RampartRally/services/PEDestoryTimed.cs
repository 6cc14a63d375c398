using RampartRally.Engine;

namespace RampartRally;

/// <summary>Marks an effect template; it does nothing by itself (the effect's owner decides when it goes).</summary>
public class PEDestoryTimed : Component
{
}
