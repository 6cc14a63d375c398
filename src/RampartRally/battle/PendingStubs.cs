// TEMPORARY: stand-ins for classes other parts of the game are writing right now; removed as they land.
using RampartRally.Engine;
namespace RampartRally
{
    public partial class GameManager : SceneSingleton<GameManager>
    {
        public StageData[] stageDatas = [];
        public MonsterData[] monsterDatas = [];
        public PrincessData[] princessDatas = [];
        public ProjectileData[] projectileDatas = [];
        public CastleData[] castleDatas = [];
        public StageData? currStageData; public List<int> monsterCntFromWave = new(); public List<int[]> monsterIdWithLevel = new();
        public Func<int>? currChapterSource;
        public MonsterData? FindMonster(int id) { foreach (var m in monsterDatas) if (m.ID == id) return m; return null; }
        public PrincessData GetPrincessInfo(int level)
        {
            PrincessData? row = null;
            foreach (var p in princessDatas) if (p.Level == level) { row = p; break; }
            row ??= princessDatas[^1];
            return new PrincessData { Level = row.Level, Exp = row.Exp, Attack = row.Attack, Defense = row.Defense, HP = row.HP, CriRate = row.CriRate, CritDamage = row.CritDamage };
        }
        public CastleData GetCastleInfo(int grade)
        {
            CastleData? row = null;
            foreach (var p in castleDatas) if (p.Grade == grade) { row = p; break; }
            row ??= castleDatas[^1];
            return new CastleData { Grade = row.Grade, HP = row.HP, Defense = row.Defense, Slot = row.Slot };
        }
        public List<StageData> CurrChapterDatas()
        {
            var l = new List<StageData>();
            foreach (var s in stageDatas) if (s.Chapter == (currChapterSource?.Invoke() ?? 1)) l.Add(s);
            return l;
        }
        public bool IsBoss(int id)
        {
            foreach (var m in monsterDatas) if (m.ID == id) return m.Boss == 1;
            return monsterDatas[0].Boss == 1;
        }
        public bool CheckBoss(int index) => IsBoss(monsterIdWithLevel[index][0]);
        public string? GetMonsterResName(int id)
        {
            foreach (var m in monsterDatas) if (m.ID == id) return m.Resource;
            return null;
        }
        public ProjectileData? GetProjectile(int id)
        {
            foreach (var p in projectileDatas) if (p.ID == id) return p;
            return null;
        }
        public StageData? GetCurrentStageData() => currStageData;
    }
    public sealed class StageData { public int Id; public string Name = ""; public int Chapter; public int Energy; public long Exp; public string Reward = ""; public string Wave = ""; }
    public sealed class PrincessData { public int Level; public int Exp; public float Attack; public float Defense; public float HP; public float CriRate; public float CritDamage; public int TalentPoint; public int Gem; public int Energy; }
    public sealed class CastleData { public int Grade; public int HP; public int Defense; public int Slot; public int RequiredGold; }
    public sealed class MonsterData { public int ID; public string Name = ""; public string Resource = ""; public int Boss; public string Attributes = ""; public int Tier; public int AttackBase; public float AttackInc; public int DefenseBase; public float DefenseInc; public int HPBase; public float HPInc; public float CritRate; public float CritDamage; public float MoveSpeed; public string Projectile = ""; public string DamageRate = ""; public int DropGold; public int DropCount; }
    public sealed class ProjectileData { public int ID; public string Name = ""; public string Resource = ""; public float Speed; public float Cooltime; public float Accelate; public int Target; public int Count; public float Angle; public float Rpm; }
    public sealed class EquipData { public int Id; public string Name = ""; public string Type = ""; public int Tier; public int Maxlevel; public string IconResource = ""; public string Effect1 = "None"; public string Effect1ValueType = ""; public float Effect1Value; public float Effect1UpValue; public string Effect2 = "None"; public string Effect2ValueType = ""; public float Effect2Value; public float Effect2UpValue; public string Effect3 = "None"; public string Effect3ValueType = ""; public float Effect3Value; public float Effect3UpValue; public int EnhanceLv; public bool IsEquip; }
    public sealed class PetData { public int ID; public int PetID = -1; public string Name = ""; public string Resource = ""; public string Attributes = ""; public int MaxRange; public float MoveSpeed; public float AttackSpeed; public int MPRegen; public float CritRate; public float CritDamage; public int Skill1, Skill2, Skill3, Skill4; }
    public sealed class JsonParsingManager : SceneSingleton<JsonParsingManager>
    {
        public void ParseJson_MonsterWave(string data, List<int>? count, List<int[]> idWithLevel) => ParseWaveScript(data, count, idWithLevel);
        public static void ParseWaveScript(string data, List<int>? count, List<int[]>? idWithLevel)
        {
            foreach (var wave in data.Split(';'))
            {
                var mons = wave.Split('|');
                count?.Add(mons.Length);
                foreach (var m in mons) { var p = m.Split(':'); idWithLevel?.Add([int.Parse(p[0]), int.Parse(p[1])]); }
            }
        }
    }
    public sealed class TalentManager : SceneSingleton<TalentManager> { public float GetBuffValue(string word) => 0; }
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
        public static string GetSuffix(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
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
    public sealed class PetSkillData { public int ID; public string Effect = ""; public float Value; public float EffectDuration; public string EffectReiteration = ""; public string Target = ""; }
    public sealed class InGamePanel : GameShow
    {
        public float wallHp, wallMaxHp, wallDef;
        public static InGamePanel Create(Scene scene) { var go = scene.CreateObject("InGamePanel"); go.SetActive(false); return go.AddComponent<InGamePanel>(); }
        public override void Open(Action? callBack, float dealy = 0) { base.Open(callBack, dealy); var c = GameManager.Instance.GetCastleInfo(PlayerDataManager.Instance.castleGrade); wallHp = wallMaxHp = c.HP; wallDef = c.Defense; GameUIManager.Instance.topWallPosY = 3.8f; }
        public void UpdateRunningBar(int a, int b) { }
        public void MissBall() { }
        public void UpdateGetGold() { }
        public void ReCoveryHP(float a) { }
        public void ReCovery(float a) { }
        public void SetCastleDef(float a) { }
        public void AddMaxHpFromSkill(float a) { }
        public void OpenPetSkillGageInfo() { }
        public void UpdatePetSkillGage() { }
        public void PetSkillGageFullEff(int id) { }
        public void AllPetSkillGageEff() { }
        public void BallWindFairyEff() { }
        public void PauseButtonHide() { }
        public void UpdateWallBlockState(int damage) { if (damage > 0) wallHp -= Math.Max(damage - (int)wallDef, 1); if (wallHp <= 0) GameManager.Instance.GameOver(2f); }
        public void CastleCollisionDamage(bool boss) { if (boss) { wallHp = 0; UpdateWallBlockState(0); } else UpdateWallBlockState((int)(wallMaxHp * 0.34f)); }
        public int CastleWallHp() => (int)wallHp;
        public void HitCombo(int c, bool m) { }
        public void ShowPauseOverlay(bool on) { }
        public void ShowResult(bool v) { }
        public void ShowStageSelect() { }
        public void ShowRevivalDigit(int n) { }
    }
}
namespace RampartRally.Engine
{
    public sealed class CircleCollider2D : Collider2D { public float radius = 0.5f; }
    public sealed class BoxCollider2D : Collider2D { public System.Numerics.Vector2 size = System.Numerics.Vector2.One; }
}
