// TEMPORARY: stand-ins for classes other parts of the game are writing right now; removed as they land.
using RampartRally.Engine;
namespace RampartRally
{
    /// <summary>
    /// Princess.Start copies Level into her own field and looks up HP and defense by that copy, so
    /// changing Level here later does not by itself alter her stats.
    /// </summary>
    public sealed class PlayerDataManager : SceneSingleton<PlayerDataManager>
    {
        public int Level = 1; public long currExp; public long nextExp; public int currChapter; public int currStage; public int castleGrade; public int gold; public int magnetViewCount;
        /// <summary>
        /// Both stay null until something is equipped, so check before reading.
        /// </summary>
        public EquipData? equipWeapon; public EquipData? equipBall;
    }
    public sealed class GameSet : SceneSingleton<GameSet>
    {
        public int BluePotionDropRateBase = 5, BluePotionDropRateInc = 1, BluePotionRecover = 20;
        public int RedPotionDropRateBase = 5, RedPotionDropRateInc = 1, RedPotionRecover = 20;
        public int RepairKitDropRateBase = 5, RepairKitDropRateInc = 1, RepairKitRecover = 10;
        public int MaxBallCombo = 10;
    }
    /// <summary>
    /// deckPets starts as an empty array, so it can be looped over before any pet is set.
    /// </summary>
    public sealed class PetManager : SceneSingleton<PetManager> { public const float MAX_MP = 100; public PetData[] deckPets = []; }
    /// <summary>
    /// UpdateMP takes a change, not a new total, and applies no bound of its own: 40 followed by 25
    /// leaves currMp at 65.
    /// </summary>
    public sealed class PetController : Component { public int ID; public float currMp; public void InitValue(string res) { } public void SetData(string a, float ms, float aspd, int mp, int range, int s1, int s2, int s3, int s4, float cr, float cd) { } public void UpdateMP(float v) { currMp += v; } public void KillCheck() { } public float ProcCriticalDamage() => 0; public void HitCheck(int d, bool crit, float hpValue) { } }
}

namespace RampartRally
{
}
