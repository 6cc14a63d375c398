using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// "--backend-faults-after-start": the link's made-up failures wait until the loading screen has left, so a run
/// spends them on the game's own error paths (entries, purchases, results) instead of on start-up.
/// </summary>
public sealed class FaultsAfterStart : Component
{
    private BackendLink? _link;
    private double _rate;

    /// <summary>Takes the link's fault rate away until start-up has finished.</summary>
    public void Hold(BackendLink link)
    {
        _link = link;
        _rate = link.FaultRate;
        link.FaultRate = 0;
    }

    public override void Update()
    {
        if (_link is null || GameManager.InstanceOrNull is not { startupFinished: true }) return;
        _link.FaultRate = _rate;
        Log.Info($"backend: from now on {_rate:P0} of requests fail on purpose");
        _link = null;
        enabled = false;
    }
}
