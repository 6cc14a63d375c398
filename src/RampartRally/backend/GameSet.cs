using System.Globalization;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The title settings read from the backend once per start-up, before the player record. A missing or
/// malformed setting keeps its built-in value (and says so in the log) so the game still starts.
/// </summary>
public class GameSet : SceneSingleton<GameSet>
{
    public int BluePotionDropRateBase = 4;
    public int RedPotionDropRateBase = 4;
    public int RepairKitDropRateBase = 2;
    public int BluePotionRecover = 30;
    public int BluePotionDropRateInc = 1;
    public int RedPotionRecover = 25;
    public int RedPotionDropRateInc = 1;
    public int RepairKitRecover = 15;
    public int RepairKitDropRateInc = 1;
    public int TodayMagnetCount = 3;
    public int EnergyFillSec = 300;
    public int MaxBallCombo = 30;
    public string DailyReward = "";

    /// <summary>Set once the title settings have been read.</summary>
    public bool loaded { get; private set; }

    /// <summary>The names of the settings that were missing or malformed in the last read.</summary>
    public List<string> problems { get; } = new();

    /// <summary>Fills every field from the title data, in the order of the settings table.</summary>
    public void SetData(IReadOnlyDictionary<string, string> data)
    {
        problems.Clear();
        BluePotionDropRateBase = Int(data, "BluePotionDropRateBase", BluePotionDropRateBase);
        RedPotionDropRateBase = Int(data, "RedPotionDropRateBase", RedPotionDropRateBase);
        RepairKitDropRateBase = Int(data, "RepairKitDropRateBase", RepairKitDropRateBase);
        BluePotionRecover = Int(data, "BluePotionRecover", BluePotionRecover);
        BluePotionDropRateInc = Int(data, "BluePotionDropRateInc", BluePotionDropRateInc);
        RedPotionRecover = Int(data, "RedPotionRecover", RedPotionRecover);
        RedPotionDropRateInc = Int(data, "RedPotionDropRateInc", RedPotionDropRateInc);
        RepairKitRecover = Int(data, "RepairKitRecover", RepairKitRecover);
        RepairKitDropRateInc = Int(data, "RepairKitDropRateInc", RepairKitDropRateInc);
        TodayMagnetCount = Int(data, "TodayMagnetCount", TodayMagnetCount);
        EnergyFillSec = Int(data, "EnergyFillSec", EnergyFillSec);
        if (EnergyFillSec <= 0)
        {
            problems.Add("EnergyFillSec");
            Log.Warn($"title setting \"EnergyFillSec\" is {EnergyFillSec}; energy refills every 300 seconds instead");
            EnergyFillSec = 300;
        }
        MaxBallCombo = Int(data, "MaxBallCombo", MaxBallCombo);
        if (data.TryGetValue("DailyReward", out var daily)) DailyReward = daily;
        else Missing("DailyReward", DailyReward);
        loaded = true;
    }

    private int Int(IReadOnlyDictionary<string, string> data, string key, int fallback)
    {
        if (!data.TryGetValue(key, out var text))
        {
            Missing(key, fallback.ToString(CultureInfo.InvariantCulture));
            return fallback;
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        problems.Add(key);
        Log.Warn($"title setting \"{key}\" is \"{text}\", not a whole number; using {fallback}");
        return fallback;
    }

    private void Missing(string key, string fallback)
    {
        problems.Add(key);
        Log.Warn($"title setting \"{key}\" is missing; using {fallback}");
    }
}
