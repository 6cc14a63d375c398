using System.Globalization;
using RampartRally.Components;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// One pet on the castle wall: it walks along the wall, stops to shoot the nearest monster, gathers mana from its
/// shots and other gifts and, with full mana, fires or casts its active skill. The skill rules live in the
/// other half of the class (PetController.Skills).
/// </summary>
public partial class PetController : Component
{
    public const string TARGET_SYSTEM = "System";
    public const string TARGET_PRINCESS = "Princess";
    public const string TARGET_CASTLE = "Castle";
    public const string TARGET_ALLPET = "AllPet";
    public const string TARGET_ALLTARGET = "AllTarget";
    public const string TARGET_FIELD = "Field";

    /// <summary>The after-delay of a shot is this over the shots per minute (the 32-bit value just under 60).</summary>
    public const float AFTER_DELAY_MINUTE = 59.99999237f;

    public enum State
    {
        None = 0,
        WaitMove = 1,
        Move = 2,
        Moving = 3,
        FindTarget = 4,
        MoveAfterTaget = 5,
        Attack = 6,
        SkillAttack = 7,
        AfterSkillAttack = 8,
        Max_Count = 9,
    }

    public enum Bullet
    {
        None = 0,
        Normal = 1,
        ActiveSkill = 2,
        Max_Count = 3,
    }

    public State currState;
    /// <summary>The shot patterns of the template; pattern 0 is the one used.</summary>
    public ShotPattern[] baseShot = [];
    /// <summary>The pet's resource text (identifies it on the HUD).</summary>
    public string ID = "";
    public ShotController? shotCtrl;
    public BuffableEntity? buffable;
    public PetBuffValueComponent? applyBuff;
    public Bullet bulletType;
    /// <summary>Shown when an active skill fires.</summary>
    public GameObject? skillEff;
    /// <summary>Shown when a buff raises this pet's numbers.</summary>
    public GameObject? buffEff;
    /// <summary>Plays "idle" and "attack".</summary>
    public SpriteAnimator? animator;
    public bool shooting;
    /// <summary>World units per frame.</summary>
    public float moveSpeed;
    /// <summary>Shots per minute.</summary>
    public float attackSpeed;
    /// <summary>Damage of the normal attack skill.</summary>
    public float atk;
    /// <summary>Base mana per finished shot.</summary>
    public int skillRegen;
    public int[] skillNum = new int[4];
    public List<PetSkillData> skillDatas = new();
    public float[] originBulletSpeed = [];
    public float[] originBulletDamage = [];
    public float originCritRate;
    public float originCritDamage;
    public float criRate;
    public float criDmg;
    /// <summary>Damage of the pending skill projectile; 0 when none.</summary>
    public int skillAttackPower;
    public int prevAttackPower;
    public int currMp;
    public int recoveryMpAmount;
    /// <summary>The aimed part of shot pattern 0.</summary>
    public AimedNWayShot? onShot;
    /// <summary>The element word followed by "Pet" ("FirePet").</summary>
    public string petAttri = "";
    public GameObject? moveTarget;
    /// <summary>True: walking left.</summary>
    public bool moveDirection;
    public float moveTime;
    public float movePeriodTime;
    public float afterTime;
    public bool movingArrivalCastle;
    public bool activeSkillReAct;
    public bool moveAfterShot;
    /// <summary>Shots finished since the last target search.</summary>
    public int shotCount;

    private bool _eventsBound;

    /// <summary>Full mana, as the HUD gauges read it.</summary>
    public const int MAX_MP = PetManager.MAX_MP;

    // ---------------- set-up ----------------

    public void InitValue(string id)
    {
        ID = id;
        originBulletSpeed = new float[baseShot.Length];
        originBulletDamage = new float[baseShot.Length];
        buffable = GetComponent<BuffableEntity>() ?? AddComponent<BuffableEntity>();
        applyBuff = GetComponent<PetBuffValueComponent>() ?? AddComponent<PetBuffValueComponent>();
        shotCtrl ??= GetComponent<ShotController>();
        currState = State.None;
        movingArrivalCastle = false;
        effConditionHitAttack = new List<PetSkillData>();
        skillConditionHitAttack = new List<PetSkillData>();
        effConditionHitCrit = new List<PetSkillData>();
        skillConditionHitCrit = new List<PetSkillData>();
        alwaysEnablePassive = new List<PetSkillData>();
        BindShotEvents();
    }

    /// <summary>The pattern's fired and finished events drive <see cref="ShotFired"/> and <see cref="ShotFinished"/>.</summary>
    private void BindShotEvents()
    {
        if (_eventsBound || baseShot.Length == 0) return;
        _eventsBound = true;
        baseShot[0].ShotFired += ShotFired;
        baseShot[0].ShotFinished += ShotFinished;
    }

    /// <summary>Set-up from the pet's record; <paramref name="range"/> is not used.</summary>
    public void SetData(string attri, float moveSpeed, float attackSpeed, int skillRegen, float range,
        int skill1, int skill2, int skill3, int skill4, float criRate, float criDmg)
    {
        petAttri = attri + "Pet";
        this.skillRegen = recoveryMpAmount = skillRegen;
        this.moveSpeed = moveSpeed / 400f;
        this.attackSpeed = attackSpeed;
        skillNum = [skill1, skill2, skill3, skill4];
        skillAttackPower = 0;
        currMp = 0;
        GameManager.Instance.EnsurePetField();

        originCritRate = criRate;
        originCritDamage = criDmg;
        var t = TalentValue("PetCritRate");
        if (t > 0) originCritRate += t / 100f * originCritRate;
        t = TalentValue("PetCritDamage");
        if (t > 0) originCritDamage += t / 100f * originCritDamage;
        this.criRate = originCritRate;
        this.criDmg = originCritDamage;

        SetSkill();
        SetSkill_HitAttack();
        SetPassiveSkill();
    }

    /// <summary>Finds the normal attack; a pet without one (or without its projectile) stays idle all stage.</summary>
    public void SetSkill()
    {
        var gm = GameManager.Instance;
        skillDatas = gm.GetPetSkill(skillNum[0], skillNum[1], skillNum[2], skillNum[3]);
        PetSkillData? attack = null;
        foreach (var s in skillDatas)
        {
            if (s.SkillType == "Attack" && s.EffectType == "Projectile")
            {
                attack = s;
                break;
            }
        }
        if (attack == null) return;
        atk = attack.Value;
        var p = gm.GetProjectile(attack.ProjectileID);
        if (p == null)
        {
            Log.Warn($"pet {ID}: projectile {attack.ProjectileID} of skill {attack.ID} is not in the projectile table; the pet stays idle");
            return;
        }
        SetBulletData(0, p.Speed, p.Cooltime, p.Accelate, p.Count, p.Angle, p.Rpm, p.Target, 0f, p.Resource);
        shooting = true;
        currState = State.FindTarget;
    }

    /// <summary>Configures shot pattern <paramref name="index"/>; cooltime, target and addValue are not used.</summary>
    public void SetBulletData(int index, float speed, float cooltime, float accelate, int count, float angle, float rpm, int target, float addValue, string bulletRes)
    {
        if (index < 0 || index >= baseShot.Length) return;
        var pattern = baseShot[index];
        onShot = pattern as AimedNWayShot;
        pattern.bulletSpeed = speed;
        pattern.accelerationSpeed = accelate;
        pattern.bulletNum = count;
        pattern.betweenDelay = rpm;
        if (pattern is NWayShotPattern nway)
        {
            nway.wayNum = Math.Max(1, count);
            nway.betweenAngle = angle;
            nway.nextLineDelay = rpm;
        }
        pattern.bulletTemplate = "PetBullet/" + bulletRes;

        var after = AfterDelay(attackSpeed);
        if (shotCtrl != null)
        {
            while (shotCtrl.shotList.Count <= index) shotCtrl.AddShot(baseShot[shotCtrl.shotList.Count], 0f);
            shotCtrl.shotList[index].shotObj = pattern;
            shotCtrl.shotList[index].afterDelay = after;
        }

        var damage = (int)atk;
        var t = TalentValue("PetDamage");
        if (t > 0) damage += (int)(t / 100f * atk);
        pattern.damage = damage;
        t = TalentValue("PetAttackRate");
        if (t > 0)
        {
            pattern.betweenDelay *= 1f - t / 100f;
            if (pattern is NWayShotPattern n) n.nextLineDelay = pattern.betweenDelay;
        }
        originBulletSpeed[index] = pattern.bulletSpeed;
        originBulletDamage[index] = pattern.damage;
    }

    /// <summary>
    /// Seconds after one shot: 59.99999237 / shots per minute, written as a decimal and cut (not rounded) to two
    /// places: 60 gives 0.99, 30 gives 1.99.
    /// </summary>
    public static float AfterDelay(float attackSpeed)
    {
        if (attackSpeed <= 0) return 0f;
        var q = AFTER_DELAY_MINUTE / attackSpeed;
        var text = q.ToString(CultureInfo.InvariantCulture);
        if (text.Contains('E', StringComparison.Ordinal)) return MathF.Truncate(q * 100f) / 100f;
        var dot = text.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0 && text.Length > dot + 3) text = text[..(dot + 3)];
        return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    // ---------------- small queries ----------------

    /// <summary>The length of a walk: 2 to 3 after-delays.</summary>
    public float GetMoveSpeed(int arrIndex) => scene.Random.Range(2f, 3f) * GetShotAfterDelay(arrIndex);

    public float GetShotAfterDelay(int arrIndex) =>
        shotCtrl != null && arrIndex >= 0 && arrIndex < shotCtrl.shotList.Count ? shotCtrl.shotList[arrIndex].afterDelay : 0f;

    public bool GetMoveLeftDirection() => scene.Random.Range(0, 10000) < 5000;

    // ---------------- shooting ----------------

    /// <summary>Fires pattern 0 once at <paramref name="target"/> (the loop argument is not used).</summary>
    public void StartShotToTarget(Transform target, bool loop = true)
    {
        if (onShot != null) onShot.targetTransform = target;
        if (shotCtrl == null) return;
        shotCtrl.loop = false;
        animator?.Play("attack");
        shotCtrl.StartShotRoutine(0f);
    }

    public void WaitMoveAfterShot()
    {
        shotCtrl?.StopShotRoutine();
        moveTime = 0f;
        movePeriodTime = GetShotAfterDelay(0);
        currState = State.WaitMove;
    }

    public void ShotFired() { }

    /// <summary>A shot has left: mana rises and may fill.</summary>
    public void ShotFinished()
    {
        shotCount++;
        currMp += recoveryMpAmount;
        GameUIManager.InstanceOrNull?.UpdatePetSkillGage();
        if (currMp >= PetManager.MAX_MP) ProcActiveSkill();
    }

    public void UpdateMP(int value)
    {
        currMp += value;
        GameUIManager.InstanceOrNull?.UpdatePetSkillGage();
        if (currMp >= PetManager.MAX_MP) ProcActiveSkill();
    }

    /// <summary>The blue potion: a percentage of the current mana.</summary>
    public void ReCoveryMP(float amount)
    {
        currMp += (int)(amount / 100f * currMp);
        GameUIManager.InstanceOrNull?.UpdatePetSkillGage();
        if (currMp >= PetManager.MAX_MP) ProcActiveSkill();
    }

    public void ChangeMP_RecoveryAmount(float amount = 0)
    {
        if (amount != 0) recoveryMpAmount += (int)(amount / 100f * skillRegen);
        else recoveryMpAmount = skillRegen;
    }

    /// <summary>Full mana: a projectile skill is fired after one after-delay, any other is cast at once.</summary>
    public void ProcActiveSkill()
    {
        shotCtrl?.StopShotRoutine();
        moveTime = 0f;
        movePeriodTime = GetShotAfterDelay(0);
        var projectile = false;
        foreach (var s in skillDatas)
        {
            if (s.SkillType == "Active" && s.EffectType == "Projectile")
            {
                projectile = true;
                break;
            }
        }
        currMp = 0;
        if (projectile)
        {
            currState = State.SkillAttack;
        }
        else
        {
            currState = State.WaitMove;
            CheckActiveSkill();
            ShowSkillEffect();
        }
        GameUIManager.InstanceOrNull?.UpdatePetSkillGage();
    }

    /// <summary>The rising arrows over the pet.</summary>
    public void ShowBuffEffect()
    {
        if (buffEff == null || buffEff.isDestroyed) return;
        buffEff.SetActive(false);
        buffEff.SetActive(true);
    }

    private void ShowSkillEffect()
    {
        if (skillEff == null || skillEff.isDestroyed) return;
        skillEff.SetActive(false);
        skillEff.SetActive(true);
    }

    // ---------------- the bonus rule ----------------

    public void ChangeBulletSpeed(int index, float value)
    {
        if (index < 0 || index >= baseShot.Length) return;
        var p = baseShot[index];
        p.bulletSpeed = value != 0 ? p.bulletSpeed + value / 100f * p.bulletSpeed : originBulletSpeed[index];
        if (value > 0) ShowBuffEffect();
    }

    public void ChangeBulletDamage(int index, float value)
    {
        if (index < 0 || index >= baseShot.Length) return;
        var p = baseShot[index];
        p.damage = value != 0 ? (int)(value / 100f * p.damage + p.damage) : (int)originBulletDamage[index];
        if (value > 0) ShowBuffEffect();
    }

    public void ProcCritRate(float value)
    {
        criRate = value != 0 ? criRate + value / 100f * criRate : originCritRate;
        if (value > 0) ShowBuffEffect();
    }

    public void ProcCritDamage(float value)
    {
        criDmg = value != 0 ? criDmg + value / 100f * criDmg : originCritDamage;
        if (value > 0) ShowBuffEffect();
    }

    /// <summary>The critical multiplier of this pet's hit, or 0: critical when the rate is at least a draw of 0..99.</summary>
    public float ProcCriticalDamage()
    {
        var r = scene.Random.Percent();
        return criRate >= r ? criDmg / 100f : 0f;
    }

    // ---------------- the state machine ----------------

    public override void LateUpdate()
    {
        var gm = GameManager.InstanceOrNull;
        if (gm == null || gm.isPaused || currState == State.None) return;
        var dt = Time.deltaTime;
        switch (currState)
        {
            case State.WaitMove:
                moveTime += dt;
                if (moveTime >= movePeriodTime) currState = State.Move;
                break;

            case State.Move:
                moveTarget = null;
                moveTime = 0f;
                movePeriodTime = GetMoveSpeed(0);
                moveDirection = scene.Random.Range(0, 10000) < 5000;
                if (movingArrivalCastle)
                {
                    moveDirection = transform.position.X > 0f;
                    movingArrivalCastle = false;
                }
                animator?.Play("idle");
                currState = State.Moving;
                break;

            case State.Moving:
            {
                var p = transform.localPosition;
                p.X += moveDirection ? -moveSpeed : moveSpeed;
                transform.localPosition = p;
                moveTime += dt;
                if (moveTime >= movePeriodTime) currState = State.FindTarget;
                break;
            }

            case State.FindTarget:
            case State.MoveAfterTaget:
                SearchTarget(gm);
                break;

            case State.Attack:
                if (moveTarget != null && !gm.AliveCheckTarget(moveTarget)) moveTarget = null;
                WaitMoveAfterShot();
                break;

            case State.SkillAttack:
                moveTime += dt;
                if (moveTime >= movePeriodTime) FireSkill();
                break;

            case State.AfterSkillAttack:
                afterTime += dt;
                if (afterTime >= GetShotAfterDelay(0))
                {
                    skillAttackPower = 0;
                    if (baseShot.Length > 0) baseShot[0].damage = prevAttackPower;
                    currState = State.Move;
                }
                break;
        }
    }

    private void SearchTarget(GameManager gm)
    {
        shotCount = 0;
        moveTarget = gm.GetCheckTarget(transform.position, true);
        if (moveTarget == null) return;
        moveAfterShot = currState == State.MoveAfterTaget;
        if (activeSkillReAct)
        {
            currState = State.SkillAttack;
            moveTime = movePeriodTime;
            return;
        }
        bulletType = Bullet.Normal;
        // the state first: a shot that fills the mana switches to the skill from inside the shot
        currState = moveAfterShot ? State.Move : State.Attack;
        StartShotToTarget(moveTarget.transform);
    }

    private void FireSkill()
    {
        if (moveTarget != null)
        {
            activeSkillReAct = false;
            CheckActiveSkill();
            ShowSkillEffect();
            if (baseShot.Length > 0)
            {
                prevAttackPower = baseShot[0].damage;
                baseShot[0].damage = skillAttackPower;
            }
            bulletType = Bullet.ActiveSkill;
            if (moveTarget != null)
            {
                afterTime = 0f;
                currState = State.AfterSkillAttack;
                StartShotToTarget(moveTarget.transform);
                return;
            }
            if (baseShot.Length > 0) baseShot[0].damage = prevAttackPower;
        }
        activeSkillReAct = true;
        currState = moveAfterShot ? State.Move : State.FindTarget;
    }

    /// <summary>Touching an end of the wall: shoot the nearest monster, then walk on away from that end.</summary>
    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag != "CastleWall" || currState is State.FindTarget or State.None) return;
        movingArrivalCastle = true;
        currState = State.MoveAfterTaget;
    }

    private static float TalentValue(string word) => TalentManager.InstanceOrNull?.GetBuffValue(word) ?? 0f;
}
