// TEMPORARY: stand-ins for classes other parts of the game are writing right now; removed as they land.
using RampartRally.Engine;
namespace RampartRally
{
    public sealed class PlayerDataManager : SceneSingleton<PlayerDataManager>
    {
        public int Level = 1; public long currExp; public long nextExp; public int currChapter; public int currStage; public int castleGrade; public int gold; public int magnetViewCount;
        public EquipData? equipWeapon; public EquipData? equipBall;
    }
    public sealed class GameSet : SceneSingleton<GameSet>
    {
        public int BluePotionDropRateBase = 5, BluePotionDropRateInc = 1, BluePotionRecover = 20;
        public int RedPotionDropRateBase = 5, RedPotionDropRateInc = 1, RedPotionRecover = 20;
        public int RepairKitDropRateBase = 5, RepairKitDropRateInc = 1, RepairKitRecover = 10;
        public int MaxBallCombo = 10;
    }
    public sealed class PetManager : SceneSingleton<PetManager> { public const float MAX_MP = 100; public PetData[] deckPets = []; }
    public sealed class PetController : Component { public int ID; public float currMp; public void InitValue(string res) { } public void SetData(string a, float ms, float aspd, int mp, int range, int s1, int s2, int s3, int s4, float cr, float cd) { } public void UpdateMP(float v) { currMp += v; } public void KillCheck() { } public float ProcCriticalDamage() => 0; public void HitCheck(int d, bool crit, float hpValue) { } }
    public class GameShow : Component
    {
        public bool UIState { get; protected set; }
        public virtual void Open(Action? callBack, float dealy = 0) { Refresh(); UIState = true; gameObject.SetActive(true); callBack?.Invoke(); }
        public virtual void Close(Action? callBack, float dealy = 0) { UIState = false; gameObject.SetActive(false); callBack?.Invoke(); }
        public virtual void Refresh() { }
    }
    public partial class GameUIManager : SceneSingleton<GameUIManager>
    {
        public List<GameObject> uiDamagePool = new(); public Transform? m_DamageTrans; public string[] m_UIObject = [];
        public GameObject? playerRevival; public GameObject? bossWarning; public float topWallPosY;
        public List<string> applySkillName = new(); public List<string> applySkillDesc = new();
        public bool checkRevival; public float revivalCountTime; public int revivalEndCount;
        public override void LateUpdate() { OnRevivalStep(); }
        partial void OnRevivalStep();
        public GameObject? GetUIDamegePool()
        {
            foreach (var go in uiDamagePool) if (!go.isDestroyed && !go.activeSelf) return go;
            if (m_UIObject.Length == 0 || !scene.Resources.HasTemplate(m_UIObject[0])) return null;
            var extra = scene.Instantiate(m_UIObject[0], m_DamageTrans); extra.SetActive(false); uiDamagePool.Add(extra); return extra;
        }
        public void ClearUI() { foreach (var go in uiDamagePool) if (!go.isDestroyed) go.SetActive(false); }
        public void PlaySound_Victory() { }
        public void PlaySound_Defeat() { }
        public void PlayMusic_Battle() { }
        public string GetSuffix(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public void OpenNoticeAlarm(string content) => Log.Info("notice: " + content);
        public void PlaySound_MonsterHit() { }
        public void PlaySound_Smash() { }
        public void PlaySound_Coin() { }
        public void PlaySound_BattleBegin() { }
        public void PauseMusic() { }
        public void ResumeMusic() { }
    }
    public sealed class LanguageManager : SceneSingleton<LanguageManager> { public string GetString(string code) => code; }
}

namespace RampartRally
{
}
namespace RampartRally
{
    public sealed class GameOptions { public int seed; public int frames; public string? screenshot; public string? stage; public bool autoplay; public string? boost; public bool headless; }
}
