using System.Globalization;

namespace RampartRally;

/// <summary>
/// The energy refill the top menu runs: one unit every <see cref="GameSet.EnergyFillSec"/> seconds up to the
/// maximum, counted from <see cref="PlayerDataManager.energyFillT"/>. <see cref="UpdateEnergy"/> catches up when
/// the menu opens; <see cref="Tick"/> counts down each frame while the menu is open. Nothing here is written
/// to the backend: the next start-up recomputes the refill from the stored energy and fill time.
/// </summary>
public sealed class EnergyRefill
{
    /// <summary>Seconds left until the next unit.</summary>
    public int resetEnergyTotalSec;
    /// <summary>Time gathered toward the next whole second.</summary>
    public float secTime;
    /// <summary>Whether the countdown runs.</summary>
    public bool startEnergyTimer;

    /// <summary>The energy text ("energy/max").</summary>
    public string energyText = "";
    /// <summary>The countdown text ("mm:ss"), empty at the maximum.</summary>
    public string countdownText = "";
    /// <summary>The energy text's anchored height: 15 while the countdown shows under it, 0 otherwise.</summary>
    public float energyTextY;
    public const float ENERGY_TEXT_X = 21f;

    /// <summary>Called whenever the display changes (the top menu copies the texts).</summary>
    public Action? changed;

    private static int FillSec => Math.Max(1, GameSet.InstanceOrNull?.EnergyFillSec ?? 300);

    /// <summary>Adds the units earned since the fill time and moves the fill time forward by the intervals used.</summary>
    public void UpdateEnergy(PlayerDataManager p, DateTime nowUtc)
    {
        long elapsed = (long)Math.Floor((nowUtc - p.energyFillT).TotalSeconds);
        if (elapsed < 0) elapsed = 0;
        if (p.energy < p.energyMax)
        {
            int fill = FillSec;
            long n = elapsed / fill;
            for (long i = 0; i < n && p.energy < p.energyMax; i++) p.energy++;
            p.energyFillT = p.energyFillT.AddSeconds(n * fill);
            resetEnergyTotalSec = (int)(fill - (elapsed - n * fill));
        }
        ProcEnergy(p);
    }

    /// <summary>Shows the energy and starts or stops the countdown.</summary>
    public void ProcEnergy(PlayerDataManager p)
    {
        energyText = p.energy.ToString(CultureInfo.InvariantCulture) + "/" + p.energyMax.ToString(CultureInfo.InvariantCulture);
        if (p.energy < p.energyMax)
        {
            startEnergyTimer = true;
            secTime = 0f;
            energyTextY = 15f;
            countdownText = FormatMinSec(resetEnergyTotalSec);
        }
        else
        {
            startEnergyTimer = false;
            energyTextY = 0f;
            countdownText = "";
        }
        changed?.Invoke();
    }

    /// <summary>One frame of the countdown.</summary>
    public void Tick(PlayerDataManager p, float deltaTime, DateTime nowUtc)
    {
        if (!startEnergyTimer) return;
        secTime += deltaTime;
        // forty frames of 1/40 s add up to a hair under one second in floats
        if (secTime < 1f - 1e-4f) return;
        resetEnergyTotalSec--;
        if (resetEnergyTotalSec <= 0)
        {
            if (p.energy < p.energyMax)
            {
                p.energy++;
                resetEnergyTotalSec = FillSec;
                p.energyFillT = nowUtc;
            }
            ProcEnergy(p);
            return;
        }
        countdownText = FormatMinSec(resetEnergyTotalSec);
        secTime = 0f;
        changed?.Invoke();
    }

    /// <summary>"{0:D2}:{1:D2}": the minutes within the hour and the seconds.</summary>
    public static string FormatMinSec(int totalSec)
    {
        if (totalSec < 0) totalSec = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", totalSec / 60 % 60, totalSec % 60);
    }
}
