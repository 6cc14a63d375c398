using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// Owns the talent table and answers, for a bonus word, the total of every talent that feeds it.
/// The talent screens and the reading of the player's points arrive with the talents themselves;
/// until points are filled in, every total is 0.
/// </summary>
public class TalentManager : SceneSingleton<TalentManager>
{
    /// <summary>The talent table in table order; <see cref="TalentData.CurrPoint"/> holds the player's points.</summary>
    public TalentData[] talentDatas = [];

    public TalentData[] GetDatas() => talentDatas;

    /// <summary>Sum of IncValue × CurrPoint over the talents whose BuffType is <paramref name="type"/>; 0 when none.</summary>
    public float GetBuffValue(string type)
    {
        float total = 0f;
        foreach (var t in talentDatas)
            if (t.BuffType == type) total += t.IncValue * t.CurrPoint;
        return total;
    }
}
