/*
 * Spawns a timed run of rising gold texts at this object's position through the HUD root.
 */
using System.Collections;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The gold fountain's floating numbers: "+gold" rises <see cref="count"/> times, 0.3 s apart.</summary>
public class GetMoneyTextEff : Component
{
    public const float Interval = 0.3f;
    public static readonly Color TextColor = Color.Yellow;

    public string gold = "";
    public int count;

    public void StartEff(string goldText, int times)
    {
        gold = goldText;
        count = times;
        StartSequence(Fountain());
    }

    private IEnumerator Fountain()
    {
        // Both fields are read on each pass, and a count of 0 spawns nothing.
        for (var i = 0; i < count; i++)
        {
            var root = GameUIManager.InstanceOrNull?.HUDRoot;
            root?.SpawnAtWorld(transform.position, "+" + gold, TextColor, 8f, 5f, 2f, 2.2f);
            // No wait follows the last text, so the sequence ends with it.
            if (i < count - 1) yield return Wait.Seconds(Interval);
        }
    }
}
