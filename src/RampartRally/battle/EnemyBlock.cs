/*
 * Runs one monster from its stats to its removal from the field. SetInfoData comes before
 * SetBulletData, because a slot copies its damage from atk. Contacts enter through
 * OnTriggerEnter2D and split into ball, explosion and pet bullet paths, which lower hp and meet in
 * HitByBall for feedback and the death check, while LateUpdate watches for arrival at the castle.
 * Death and arrival both clear alive, call GameManager.CheckAliveLastMonster while the monster is
 * still in monBlocks, and then run DestroyBlock. The alive flag guards the damage paths, since the
 * object lingers for two seconds after its end.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Components;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>One shot slot of a monster: what its projectile record configured.</summary>
public sealed class MonsterShotSlot
{
    public float speed;
    public float cooltime;
    public float accelate;
    public int count;
    public float angle;
    public float rpm;
    public int target;
    public string bulletRes = "";
    public int damage;
    /// <summary>Aimed slots: the target is found by its tag (the princess).</summary>
    public bool aimByTag;
    /// <summary>Delay between lines in seconds.</summary>
    public float betweenDelay;
    /// <summary>Fan slots: the first bullet's angle (180 points straight down) and the shift per line.</summary>
    public float startAngle;
    public float shiftAngle;
    public bool isSpiral;
}

/// <summary>
/// A monster block: drops in, walks down towards the castle, takes hits from the ball, explosions and pet bullets,
/// dies with its rewards or reaches the castle and hurts the wall.
/// </summary>
public sealed partial class EnemyBlock : Component
{
    public const string NAME_PLAYER_BULLET = "PlayerBullet";
    public const string NAME_PLAYER = "Player";
    /// <summary>
    /// World Y at or below which LateUpdate counts the monster as having reached the castle.
    /// </summary>
    public const float CASTLE_LINE = -3f;
    public const float NORMAL_SCALE = 0.35f;

    // stats
    public float atk;
    public float def;
    /// <summary>
    /// May fall below zero on an overkill; the death check therefore tests for zero or less.
    /// </summary>
    public float hp;
    public float maxHp;
    public string attri = "";
    public int level;
    public float hpValue = 1f;
    public int lastDamage;

    // rewards
    public int dropGold;
    public int dropCount;
    public int rewardGold;

    // state
    public bool alive;
    /// <summary>
    /// True when the monster ended at the castle and not by damage. CheckAliveLastMonster and
    /// DestroyBlock read it, so it must be set before either runs.
    /// </summary>
    public bool collisionDead;
    public bool longDistance;
    public bool isBoss;
    public int targeting;

    // parts
    public SpriteRenderer? sprite;
    public SpriteAnimator? animator;
    public SpriteRenderer? shadow;
    /// <summary>Hit looks: 0 ball hit, 1 bulk-up explosion, 2 pierce and death puff, 3 critical star, 4 kill ring.</summary>
    public GameObject?[] hitEffs = new GameObject?[5];
    public MonsterMotion? motion;
    public string hpBar = "UI/EnemyHpBar";
    public GameObject? barObj;
    public HPValueOffset? playerHp;
    public MoveDown? moveDown;
    public PetBuffValueComponent? applyBuff;
    public PetController? whoShootCtr;
    public GameObject? itemObj;
    public GameObject? potionObj;

    // shots
    public MonsterShotSlot[] baseShot = [];

    /// <summary>
    /// Seconds into the hit wobble; a negative value means no wobble is running.
    /// </summary>
    private float _shakeT = -1f;
    private bool _barShown;
    private bool _started;

    public override void Awake()
    {
        moveDown ??= GetComponent<MoveDown>();
        // A buff holder is added when the object has none, whereas moveDown above may stay null
        // and is checked at each use.
        applyBuff ??= GetComponent<PetBuffValueComponent>() ?? AddComponent<PetBuffValueComponent>();
    }

    public void SetInfoData(float hp, float atk, float def, float speed, int dropGold, int dropCount, int level, string attri)
    {
        this.hp = hp;
        this.atk = atk;
        this.def = def;
        this.dropGold = dropGold;
        this.dropCount = dropCount;
        this.level = level;
        this.attri = attri;
        // moveDown is looked up in Awake, so a call before that leaves the walking speed unset
        // unless the field was assigned by hand.
        if (moveDown != null) moveDown.speed = speed;
        rewardGold = dropGold * dropCount;
        var b = TalentManager.InstanceOrNull?.GetBuffValue("AddGold") ?? 0f;
        // AddGold is a percentage and the bonus is cut to whole gold: 10 gold times 3 drops with
        // 15 percent gives 30 + (int)4.5 = 34.
        if (b > 0) rewardGold += (int)(b / 100f * rewardGold);
        // the stats are in: the block is ready before its first frame
        maxHp = hp;
        hpValue = 1f;
        alive = true;
        collisionDead = false;
    }

    public override void Start()
    {
        if (_started) return;
        _started = true;
        // Takes the current hp as the full mark, so a change to hp made between SetInfoData and
        // the first frame counts as the new maximum.
        maxHp = hp;
        hpValue = 1f;
        barObj = scene.Instantiate(hpBar, GameUIManager.Instance.GetInGamePanel());
        barObj.transform.localScale = new Vector2(0.8f, 0.8f);
        // Stays hidden until LateUpdate first finds the monster walking, so no bar appears at an
        // unset position.
        barObj.SetActive(false);
        playerHp = barObj.GetComponent<HPValueOffset>();
        hitEffs[0]?.SetActive(false);
        hitEffs[1]?.SetActive(false);
        alive = true;
        collisionDead = false;
    }

    // ---------------- shots ----------------

    public void SetBulletTemplate(int length)
    {
        // Replaces the whole array, so settings made in earlier slots are lost; EnsureSlot is the
        // way to grow without losing them.
        baseShot = new MonsterShotSlot[length];
        for (var i = 0; i < length; i++) baseShot[i] = new MonsterShotSlot();
    }

    public void SetBulletTemplate2(int index, int target)
    {
        EnsureSlot(index);
        baseShot[index].target = target;
    }

    private void EnsureSlot(int index)
    {
        if (index < baseShot.Length) return;
        var old = baseShot;
        baseShot = new MonsterShotSlot[index + 1];
        // Existing slot objects are carried over and the gap is filled with fresh ones: index 2 on
        // a one-slot array gives three slots, with slot 0 unchanged.
        for (var i = 0; i < baseShot.Length; i++) baseShot[i] = i < old.Length ? old[i] : new MonsterShotSlot();
    }

    public void SetBulletData(int index, float speed, float cooltime, float accelate, int count, float angle, float rpm, int target, string bulletRes)
    {
        if (isBoss) SetBulletTemplate2(index, target);
        EnsureSlot(index);
        var s = baseShot[index];
        s.speed = speed;
        s.accelate = accelate;
        s.count = count;
        s.angle = angle;
        s.rpm = rpm;
        s.bulletRes = "Bullets/" + bulletRes;
        s.target = target;
        // One value for the whole monster, so the last slot configured decides it.
        targeting = target;
        if (target == 1 && !isBoss)
        {
            s.aimByTag = true;
        }
        else if (target != 0)
        {
            // Converts lines per minute to seconds between lines: 120 gives 0.5. An rpm of zero or
            // less gives no delay instead of a division by zero.
            s.betweenDelay = rpm > 0 ? 60f / rpm : 0f;
        }
        else
        {
            s.isSpiral = true;
            // Centres the fan on 180 degrees; the integer division is intended to count whole
            // steps to one side. With an angle of 10, five bullets start at 180 - 2 * 10 = 160,
            // and four start at 180 - 20 + 5 = 165, so an even fan straddles the middle.
            s.startAngle = count % 2 == 1
                ? 180f - (count - 1) / 2 * angle
                : 180f - count / 2 * angle + angle / 2f;
            s.shiftAngle = angle;
            s.betweenDelay = rpm > 0 ? 60f / rpm : 0f;
        }
        s.cooltime = cooltime;
        // A copy of atk with its fraction cut off; changing atk later does not reach the slot.
        s.damage = (int)atk;
    }

    public float GetShotAfterDelay() => baseShot.Length > 0 ? baseShot[0].cooltime : 0f;

    public void Shoot()
    {
        if (!longDistance) return;
        StartShotRoutine();
    }

    public void StopShoot() => StopShotRoutine();

    /// <summary>The shot routine over the slots, where the field has a bullet layer.</summary>
    partial void StartShotRoutine();
    partial void StopShotRoutine();

    public void ShotFired() => animator?.Play("attack");

    // ---------------- contacts ----------------

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!alive) return;
        if (other.tag == "Ball")
        {
            // The collider may sit on a child of the ball object, hence the second search through
            // the parents.
            var ball = other.GetComponent<Ball>() ?? other.gameObject.GetComponentInParent<Ball>();
            if (ball != null) HitByBallContact(ball);
        }
        else if (other.tag == "Explosion")
        {
            HitByExplosion();
        }
        else
        {
            // Any other tag lands here; HitCheck sorts out by object name what is really a pet
            // bullet.
            HitCheck(other.transform);
        }
    }

    /// <summary>The ball struck this monster.</summary>
    public void HitByBallContact(Ball ball)
    {
        if (!alive) return;
        var gm = GameManager.Instance;
        var buff = gm.buffValueComponent;
        // With any penetration the ball keeps its course through the monster; only without it is
        // the ball told to turn.
        if (buff.penetrationRate == 0) ball.SetDirection(transform.position, isBoss);
        var rng = scene.Random;
        var a = BattleRules.BallAttack(gm.playerAttackPower, buff, attri, gm.comboAttackTotalPower,
            gm.princessCriRate, gm.princessCriDmg, rng.Percent, out var critical);
        hp -= BattleRules.HpLoss(a, def);
        // Read before HitByBall, which may run the whole death sequence, so the number appears
        // where the hit landed.
        var at = transform.position;
        HitByBall(1, hp);
        if (critical) ShowHitEffect(3);
        // Runs after HitByBall so that alive already reflects this hit and a dead monster is not
        // pushed back. The ball's direction is the one left after SetDirection.
        if (ball.direction.Y < 0 && buff.knockBackRate > 0 && alive) moveDown?.KnockBack();
        DamageValueOffset.Show(critical ? Color.Yellow : Color.White, BattleRules.ShownDamage(a, def), at);
    }

    public void HitByExplosion()
    {
        if (!alive) return;
        // Uses the plain attack power: combo, critical chance and attribute play no part in an
        // explosion.
        float a = GameManager.Instance.playerAttackPower;
        hp -= BattleRules.HpLoss(a, def);
        var at = transform.position;
        HitByBall(1, hp);
        DamageValueOffset.Show(Color.White, BattleRules.ShownDamage(a, def), at);
    }

    /// <summary>A pet bullet touched the monster.</summary>
    public void HitCheck(Transform colTrans)
    {
        if (!alive) return;
        // A substring match, so names with a prefix or suffix around the marker still count.
        if (!colTrans.gameObject.name.Contains(NAME_PLAYER_BULLET, StringComparison.Ordinal)) return;
        var taken = false;
        var damage = 0;
        PetController? owner = null;
        TakePetBullet(colTrans, ref taken, ref damage, ref owner);
        // Still false when nothing claimed the bullet, in which case the monster is left
        // untouched.
        if (!taken) return;
        // Must be set before Damage, because a killing hit calls KillCheck on it from within
        // HitByBall.
        whoShootCtr = hp > 0 ? owner : null;
        if (owner == null) return;
        var m = owner.ProcCriticalDamage();
        var critDamage = (int)(m * damage);
        // A zero product means no critical: a multiplier of 1.5 on 20 damage deals 30, while a
        // multiplier of 0 falls through to the plain 20.
        var isCritical = critDamage != 0;
        if (isCritical)
        {
            Damage(Color.Yellow, critDamage, false);
            ShowHitEffect(3);
            ShakeManager.InstanceOrNull?.DoShake();
        }
        else
        {
            Damage(Color.White, damage, false);
        }
        // Only a survivor reports back to the pet; lastDamage is already net of defence and
        // hpValue was refreshed by HitByBall.
        if (hp > 0) owner.HitCheck(lastDamage, isCritical, hpValue);
    }

    /// <summary>Reads a pet bullet's damage and owner and returns it to its pool, where the field has a bullet layer.</summary>
    partial void TakePetBullet(Transform bullet, ref bool taken, ref int damage, ref PetController? owner);

    /// <summary>Damage from pets and effects; <paramref name="dot"/> skips the defence.</summary>
    public void Damage(Color color, int damage, bool dot)
    {
        if (!alive) return;
        // The fraction is dropped after the subtraction: 12 damage against 3.5 defence gives 8. A
        // result below 1 costs no hp and shows no feedback.
        if (!dot) damage = (int)(damage - def);
        lastDamage = damage;
        if (damage >= 1)
        {
            hp -= damage;
            DamageValueOffset.Show(color, damage, transform.position);
            if (!isBoss) animator?.Play("hit");
            // Passing 0 keeps HitByBall from starting the hit animation a second time and from
            // choosing the explosion look.
            HitByBall(0, hp);
        }
        else
        {
            lastDamage = 0;
        }
    }

    /// <summary>Hit feedback and the death check.</summary>
    public void HitByBall(int effNum, float scaleDif)
    {
        if (hp <= 0 && alive)
        {
            whoShootCtr?.KillCheck();
            // Cleared before the call below, which declares victory only if the single monster
            // left in monBlocks is no longer alive. DestroyBlock must come after it, since it
            // removes the monster from that list.
            alive = false;
            GameManager.Instance.CheckAliveLastMonster();
            DestroyBlock();
        }
        UpdateValue();
        // Restarts the wobble on each hit. Bosses are left out because Update works around
        // NORMAL_SCALE and would resize them.
        if (!isBoss) _shakeT = 0f;
        // the hit look of a normal monster that survives the ball (pet hits play it in Damage)
        if (effNum == 1 && alive && !isBoss) animator?.Play("hit");
        // a boss keeps its look but flashes white
        if (isBoss && alive) motion?.Flash();
        var buff = GameManager.Instance.buffValueComponent;
        int eff;
        // Bulk-up wins over piercing but applies only to ball and explosion hits; the pierce look
        // can also follow a pet hit.
        if (effNum == 1 && buff.Bulkup > 0) eff = 1;
        else if (buff.penetrationRate > 0) eff = 2;
        else eff = 0;
        ShowHitEffect(eff);
        GameUIManager.Instance.PlaySound_MonsterHit();
    }

    private void ShowHitEffect(int index)
    {
        var e = index < hitEffs.Length ? hitEffs[index] : null;
        if (e == null) return;
        // Switching off first makes an effect that is still active start over.
        e.SetActive(false);
        e.SetActive(true);
    }

    /// <summary>Death or arrival: leaves the field, pays its coin and maybe one more drop.</summary>
    public void DestroyBlock()
    {
        var gm = GameManager.Instance;
        gm.monBlocks.Remove(gameObject);
        if (!collisionDead)
        {
            motion?.Pop();
            ShowHitEffect(4);
        }
        if (sprite != null) sprite.enabled = false;
        if (shadow != null) shadow.enabled = false;
        ShowHitEffect(2);
        // The bar hangs under the in-game panel and not under the monster, so destroying the
        // monster would leave it on screen.
        if (barObj != null && !barObj.isDestroyed) Destroy(barObj);
        barObj = null;
        playerHp = null;
        // The delay gives the pop and the effects time to play while the sprite is already hidden.
        Destroy(gameObject, 2f);
        if (longDistance) StopShoot();
        if (moveDown != null) moveDown.Stop();

        var factor = scene.Random.Range(0.9f, 1.1f);
        var g = BattleRules.CoinValue(rewardGold, level, factor, gm.getGoldAddAmount);
        var pos = transform.position;
        // A normal monster drops its coin on death and on arrival alike; a boss pays out only when
        // it was killed.
        if (!isBoss)
        {
            itemObj = SpawnDrop("Items/Coins", g, pos);
            var gs = GameSet.Instance;
            var rng = scene.Random;
            // At most one extra drop: blue, then red, then repair kit, each rolled only if the one
            // before missed. A miss raises that item's chance for later monsters and a hit resets
            // it; with a base of 5 and a step of 2, two misses lead to 9.
            if (rng.Percent() < gm.dropBluePotion)
            {
                potionObj = SpawnDrop("Items/BluePotion", gs.BluePotionRecover, pos);
                gm.dropBluePotion = gs.BluePotionDropRateBase;
            }
            else
            {
                gm.dropBluePotion += gs.BluePotionDropRateInc;
                if (rng.Percent() < gm.dropRedPotion)
                {
                    potionObj = SpawnDrop("Items/RedPotion", gs.RedPotionRecover, pos);
                    gm.dropRedPotion = gs.RedPotionDropRateBase;
                }
                else
                {
                    gm.dropRedPotion += gs.RedPotionDropRateInc;
                    if (rng.Percent() < gm.dropRepairKit)
                    {
                        potionObj = SpawnDrop("Items/RepairKit", gs.RepairKitRecover, pos);
                        gm.dropRepairKit = gs.RepairKitDropRateBase;
                    }
                    else
                    {
                        gm.dropRepairKit += gs.RepairKitDropRateInc;
                    }
                }
            }
        }
        else if (!collisionDead)
        {
            gm.MoneyBlastEff(dropGold.ToString(CultureInfo.InvariantCulture), dropCount);
        }
    }

    private GameObject? SpawnDrop(string path, int value, Vector2 pos)
    {
        if (!scene.Resources.HasTemplate(path)) return null;
        var obj = scene.Instantiate(path);
        obj.transform.position = pos;
        var item = obj.GetComponent<DropItem>();
        if (item != null)
        {
            // Holds the value of whatever was dropped: gold for coins, the recovery amount for
            // potions and kits.
            item.goldAmount = value;
            item.isMagnet = false;
        }
        // Registered so that EndGame can destroy drops still lying on the field.
        GameManager.Instance.dropItems.Add(obj);
        return obj;
    }

    public void SetAtk(float value)
    {
        if (baseShot.Length == 0) return;
        var d = baseShot[0].damage;
        // Cuts slot 0 by a percentage but never below 1: 20 less 25 percent is 15, and a second
        // call works from 15 and gives 11. The atk field and the other slots keep their values.
        baseShot[0].damage = Math.Max(1, (int)(d - value / 100f * d));
    }

    /// <summary>
    /// Repeated calls compound, as each takes its percentage of what is left: 8 less 25 percent is
    /// 6, then 4.5.
    /// </summary>
    public void SetDef(float value) => def = MathF.Max(0f, def - value / 100f * def);

    /// <summary>A pet skill's debuff, applied 0.2 s later.</summary>
    public void CheckDamageDeBuff(PetSkillData data) => Invoke(() =>
    {
        // Checked when the delay ends, because the monster may have died in the meantime.
        if (alive) ApplyDeBuff(data);
    }, 0.2f);

    /// <summary>Configures and adds the debuff to the monster's buff holder, where the game has buffs.</summary>
    partial void ApplyDeBuff(PetSkillData data);

    /// <summary>The debuff tick: damage over time deals its damage without the defence.</summary>
    public void CheckTimeBuff(string buffType)
    {
        if (!alive || buffType != "DoT" || applyBuff == null) return;
        Damage(Color.Green, (int)applyBuff.dotDamage, true);
    }

    public void FinishedBuff(string buffType) { }

    /// <summary>
    /// Not clamped, so an overkill gives a negative share: -10 of 100 is -0.1.
    /// </summary>
    public void UpdateValue() => hpValue = maxHp > 0 ? hp / maxHp : 0f;

    // ---------------- per frame ----------------

    public override void Update()
    {
        if (_shakeT < 0f) return;
        _shakeT += Time.deltaTime;
        if (_shakeT >= 0.3f)
        {
            _shakeT = -1f;
            // Sets the exact resting scale, as the last wobble frame rarely ends on it.
            transform.localScale = new Vector2(NORMAL_SCALE, NORMAL_SCALE);
            return;
        }
        var fade = 1f - _shakeT / 0.3f;
        // Ten sine cycles within 0.3 s, swinging by up to a tenth of the normal scale and fading
        // linearly: at 0.15 s the limit is 0.035 * 0.5 = 0.0175. Width and height move in opposite
        // directions, which squashes and stretches the sprite.
        var k = MathF.Sin(2f * MathF.PI * (10f / 0.3f) * _shakeT) * 0.1f * NORMAL_SCALE * fade;
        transform.localScale = new Vector2(NORMAL_SCALE + k, NORMAL_SCALE - k);
    }

    public override void LateUpdate()
    {
        if (!alive) return;
        var gm = GameManager.Instance;
        if (transform.position.Y <= CASTLE_LINE)
        {
            alive = false;
            collisionDead = true;
            // The wall takes its damage before CheckAliveLastMonster, which reads the wall's hp to
            // tell a defeat from a victory.
            GameUIManager.Instance.CastleCollisionDamage(isBoss);
            gm.CheckAliveLastMonster();
            DestroyBlock();
            ShakeManager.InstanceOrNull?.DoShake();
            return;
        }
        // Once the princess is down, the slots of normal monsters stop seeking her by tag.
        if (!isBoss && !gm.playerAlive)
            foreach (var s in baseShot) s.aimByTag = false;
        if (moveDown != null && moveDown.isMove && playerHp != null)
        {
            // Activated once, on the first walking frame; the flag avoids repeating the call every
            // frame.
            if (!_barShown) { _barShown = true; barObj?.SetActive(true); }
            playerHp.UpdateEnemyHP_Bar(hpValue, BarPosition(GameUIManager.Instance.hudBottomY));
        }
    }

    private Vector2 BarOffset => new(0f, isBoss ? 0.95f : 0.5f);

    /// <summary>Half the HP bar's height plus a small margin: how far under the HUD's edge the bar's centre stays.</summary>
    public const float BAR_BELOW_HUD = 0.08f + 0.04f;

    /// <summary>
    /// Where the HP bar goes: above the monster, but never under the HUD (0: no HUD edge known), so the top row's
    /// bars show while those monsters stand just under the top bar.
    /// </summary>
    public Vector2 BarPosition(float hudBottomY)
    {
        var p = transform.position + BarOffset;
        // Example: a normal monster at Y 3.8 wants its bar at 4.3, but with the HUD edge at 4.0
        // the bar is held at 4.0 - 0.12 = 3.88. X is unaffected.
        if (hudBottomY != 0f && p.Y > hudBottomY - BAR_BELOW_HUD) p = new Vector2(p.X, hudBottomY - BAR_BELOW_HUD);
        return p;
    }
}
