namespace RampartRally;

/// <summary>
/// The shops' countdowns to the next free box: whole seconds of real time (a paused game still counts), stopping
/// at zero.
/// </summary>
internal static class ShopCountdown
{
    /// <summary>Advances a running countdown by <paramref name="seconds"/>; true when a whole second passed (show it).</summary>
    public static bool Tick(float seconds, ref bool running, ref float secTime, ref int remainTotalSec)
    {
        if (!running) return false;
        secTime += seconds;
        var passed = false;
        while (secTime >= 1f && running)
        {
            secTime -= 1f;
            remainTotalSec--;
            if (remainTotalSec <= 0)
            {
                remainTotalSec = 0;
                running = false;
            }
            passed = true;
        }
        return passed;
    }
}
