using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The princess: dragged sideways at the bottom of the field, she fires the resting ball when the finger is lifted
/// and bats the ball back up. She owns the balls, her HP bar, her shield and the gold texts.
/// </summary>
public sealed partial class Princess : Component
{
    public const float MIN_X = -1.9f;
    public const float MAX_X = 2.15f;
    public const float UI_LINE_Y = 4f;
    public const float SWING_TIME = 0.52f;
    public const float BAT_LOCK_TIME = 0.1f;
    public const int MAX_CLONE_POOL = 7;

    // touch
    public bool m_isTouch;
    public float starX;
    public float m_lastXpos;

    // health
    public int level;
    public float hp;
    public float maxHp;
    public float hpValue = 1f;
    public int shieldAmount;
    public int revivalCount;

    // balls
    public string ballTemplate = "Ball";
    public List<GameObject> ballPool = new();
    public Ball? originBall;
    public Transform? fireTransform;
    public bool firstShoot;

    // presentation
    public SpriteAnimator? animator;
    public SpriteRenderer? entity;
    public bool isAttack;
    public GameObject? chargeAtkEffect;
    public GameObject? shieldEffect;
    public GameObject?[] buffEffects = new GameObject?[4];
    public string hpBar = "UI/PlayerHpBar";
    public HPValueOffset? playerHp;
    public Transform? topAnchor;
    public Transform? hitNumTrans;
    public string goldTextObj = "UI/GoldText";
    public bool revivalTween;
    public bool passed;

    private float _hitTint = 1f;
    private float _revivalBlink;
    private Sequence? _swingEnd;

    public override void Start()
    {
        var gm = GameManager.Instance;
        level = PlayerDataManager.Instance.Level;
        ballPool.Clear();
        hp = maxHp = gm.GetPrincessInfo(level).HP;
        hpValue = 1f;

        var bars = GameUIManager.Instance.GetInGamePanel();
        var bar = scene.Instantiate(hpBar, bars);
        bar.transform.localScale = Vector2.One;
        playerHp = bar.GetComponent<HPValueOffset>();

        firstShoot = true;
        fireTransform ??= FindTagged(transform, "Shoot");
        gm.playerAlive = true;
        gm.princessTrans = transform;
        revivalCount = 1;
        shieldAmount = 0;

        Shoot(Vector2.UnitY, false);
        gm.startGame = true;
        UpdateHpBar();
    }

    private static Transform? FindTagged(Transform root, string tag)
    {
        if (root.gameObject.tag == tag) return root;
        foreach (var c in root.Children)
        {
            var f = FindTagged(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    private float FireHeight => fireTransform?.position.Y ?? transform.position.Y + 0.9f;

    // ---------------- balls ----------------

    public GameObject GetBallFromPool()
    {
        foreach (var b in ballPool)
            if (!b.activeSelf && !b.isDestroyed) return b;
        var ball = scene.Instantiate(ballTemplate);
        ball.SetActive(false);
        ballPool.Add(ball);
        return ball;
    }

    /// <summary>Puts a ball at her firing point flying in <paramref name="direction"/>.</summary>
    public void Shoot(Vector2 direction, bool cloneBall)
    {
        var obj = GetBallFromPool();
        obj.transform.position = new Vector2(transform.position.X, FireHeight);
        obj.SetActive(true);
        var ball = obj.GetComponent<Ball>()!;
        ball.direction = direction;
        if (direction.X < 0) ball.goingLeft = true;
        else if (direction.X > 0) ball.goingLeft = false;
        if (direction.Y < 0) ball.goingDown = true;
        else if (direction.Y > 0) ball.goingDown = false;
        ball.cloneBall = cloneBall;
        if (!cloneBall) originBall = ball;
        if (GameManager.Instance.buffValueComponent.cloneBallRate > 0) ball.ChangeSpeed();
        firstShoot = false;
    }

    /// <summary>Removes her HP bar and every ball (end of the stage).</summary>
    public void ClearBall()
    {
        if (playerHp != null && !playerHp.isDestroyed) scene.DestroyImmediate(playerHp.gameObject);
        playerHp = null;
        foreach (var b in ballPool)
            if (!b.isDestroyed) scene.DestroyImmediate(b);
        ballPool.Clear();
    }

    public bool IsBallHalfPos() => ballPool.Count > 0 && ballPool[0].transform.position.Y > 0f;

    /// <summary>The wind-fairy reset: all balls go, a new one rests on her and can be fired 2 seconds later.</summary>
    public void InitBallPos()
    {
        foreach (var b in ballPool) Destroy(b);
        ballPool.Clear();
        Shoot(Vector2.UnitY, false);
        var gm = GameManager.Instance;
        gm.startGame = true;
        Invoke(() => GameManager.Instance.readyShoot = true, 2f);
    }

    // ---------------- control ----------------

    public override void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (gm.isPaused && gm.isTouchLock || !gm.playerAlive)
        {
            // a press made while she cannot be steered belongs to whatever was in front, not to the field
            if (scene.Input.pointerPressed || scene.Input.pointerReleased) _pressOnField = false;
            UpdateHpBar();
            return;
        }
        TouchMove();
    }

    public override void Update()
    {
        // the red hit tint and the blink of the invulnerable time after a revival
        if (entity == null) return;
        if (_hitTint < 1f)
        {
            _hitTint += 17f * Time.deltaTime;
            entity.color = _hitTint < 1f ? new Color(1f, 0f, 0f, 0.5f) : Color.White;
        }
        if (revivalTween)
        {
            _revivalBlink += Time.deltaTime;
            var a = 0.45f + 0.55f * MathF.Abs(MathF.Cos(_revivalBlink * 10f));
            entity.color = new Color(entity.color.r, entity.color.g, entity.color.b, a);
        }
    }

    private bool _pressOnField;

    public void TouchMove()
    {
        var input = scene.Input;
        var gm = GameManager.Instance;
        var cam = gm.MainCamera;
        if (input.pointerPressed)
        {
            // only a press that began on the field may fire the ball when it is let go: the release of a tap on
            // the interface (a popup's button, the pause screen's "Continue") never does
            _pressOnField = !input.pointerOverUi;
            if (_pressOnField)
            {
                m_isTouch = true;
                starX = cam != null ? cam.ScreenToWorld(input.pointerPosition).X : 0f;
            }
        }
        if (input.pointerHeld && cam != null)
        {
            var p = cam.ScreenToWorld(input.pointerPosition);
            m_lastXpos = p.X;
            if (p.Y >= UI_LINE_Y) m_isTouch = false;
            else if (m_isTouch) Move(new Vector2(p.X, 0f));
        }
        else if (!input.pointerHeld)
        {
            m_lastXpos = 0;
        }
        if (input.pointerReleased)
        {
            m_isTouch = false;
            var fromField = _pressOnField;
            _pressOnField = false;
            if (fromField) FireRestingBall(onlyResting: false);
        }
        UpdateHpBar();
    }

    /// <summary>Fires the ball resting on her when ready (the release of a press on the field, or the launch key,
    /// which needs the ball to be resting on her).</summary>
    public void FireRestingBall(bool onlyResting = true)
    {
        var gm = GameManager.Instance;
        if (!gm.readyShoot || (onlyResting && !gm.startGame)) return;
        StartAttack();
        if (ballPool.Count > 0) ballPool[0].GetComponent<Ball>()?.Shoot();
        gm.readyShoot = false;
        gm.startGame = false;
    }

    public void Move(Vector2 direction)
    {
        var x = direction.X;
        if (x < MIN_X || x > MAX_X) return;
        transform.position = new Vector2(x, transform.position.Y);
        var gm = GameManager.Instance;
        gm.princessTrans = transform;
        if (gm.startGame && ballPool.Count > 0)
            ballPool[0].transform.position = new Vector2(x, FireHeight);
    }

    private void UpdateHpBar()
    {
        if (playerHp == null) return;
        var at = topAnchor != null ? topAnchor.position : transform.position + new Vector2(0, 1.0f);
        playerHp.UpdatePlayerHP_Bar((int)hp, hpValue, at);
    }

    public void StartAttack()
    {
        isAttack = true;
        animator?.Play("Attack");
        chargeAtkEffect?.SetActive(true);
        _swingEnd?.Stop();
        _swingEnd = Invoke(EndAttack, SWING_TIME);
        ShakeManager.InstanceOrNull?.DoShake();
        GameUIManager.Instance.PlaySound_Smash();
    }

    public void EndAttack()
    {
        isAttack = false;
        chargeAtkEffect?.SetActive(false);
        if (GameManager.Instance.playerAlive && animator?.state == "Attack") animator.Play("Idle");
    }

    // ---------------- batting ----------------

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag != "Ball") return;
        var gm = GameManager.Instance;
        if (!gm.playerAlive || passed || gm.startGame) return;
        var ball = other.GetComponent<Ball>() ?? other.gameObject.GetComponentInParent<Ball>();
        if (ball == null || ball.CheckBottomTrigger()) return;
        Bat(ball);
    }

    /// <summary>Bats a ball: swing, combo, speed-up, a radial bounce from her centre and the clone ball.</summary>
    public void Bat(Ball ball)
    {
        var gm = GameManager.Instance;
        StartAttack();
        GameUIManager.Instance.UpdateHitCombo();
        ball.AddSpeed();
        ball.SetDirection(transform.position);
        if (gm.buffValueComponent.cloneBallRate > 0 && ballPool.Count <= MAX_CLONE_POOL)
        {
            var d = ball.direction;
            Shoot(d.X != 0 ? new Vector2(-d.X, d.Y) : new Vector2(-0.5f, -d.Y), true);
        }
        passed = true;
        Invoke(() =>
        {
            passed = false;
            GameManager.Instance.readyShoot = false;
        }, BAT_LOCK_TIME);
    }

    // ---------------- health ----------------

    /// <summary>A hit that got through the shield and the invulnerable time.</summary>
    public void Damage(int damage)
    {
        var gm = GameManager.Instance;
        // a fallen princess takes no more hits (two bullets in one step must not make two falls); once the stage's
        // outcome is decided nothing may fell her or offer a revival; and a paused stage cannot be lost
        if (!gm.playerAlive || gm.outcomeDecided || gm.isPaused) return;
        _hitTint = 0f;
        if (entity != null) entity.color = new Color(1f, 0f, 0f, 0.5f);
        animator?.Play("Hit");
        var d = gm.GetPrincessInfo(level).Defense;
        if (gm.buffValueComponent.defense > 0) d += d * gm.buffValueComponent.defense / 100f;
        var loss = Math.Max(0, (int)(damage - d));
        hp -= loss;
        hpValue = hp / maxHp;
        if (hp <= 0)
        {
            hpValue = 0;
            playerHp?.UpdatePlayerHP_Bar(0, 0, transform.position + new Vector2(0, 1.0f));
            animator?.Play("Dead");
            gm.isPaused = true;
            gm.playerAlive = false;
            gm.playerRevivalTime = 5;
            gm.InitPlayer();
            GameUIManager.Instance.PlayerRevivalInfo();
            revivalCount++;
            return;
        }
        var at = hitNumTrans != null ? hitNumTrans.position : transform.position + new Vector2(0, 0.6f);
        DamageValueOffset.Show(Color.Red, damage, at);
    }

    public void ReVival()
    {
        var gm = GameManager.Instance;
        gm.isPaused = false;
        gm.isTouchLock = false;
        hp = maxHp = gm.GetPrincessInfo(level).HP;
        gm.playerAlive = true;
        hpValue = 1f;
        animator?.Play("Idle");
        DeActShield();
        revivalTween = true;
        _revivalBlink = 0;
        gm.playerSuperPower = true;
        Invoke(() =>
        {
            revivalTween = false;
            if (entity != null) entity.color = Color.White;
            GameManager.Instance.playerSuperPower = false;
        }, 3f);
    }

    private float BaseHp => GameManager.Instance.GetPrincessInfo(level).HP;

    public void ReCoveryHP(float amount)
    {
        hp = MathF.Min(maxHp, hp + amount);
        hpValue = hp / maxHp;
        EffectedBuff(0);
    }

    public void ReCovery(float p)
    {
        hp = MathF.Min(maxHp, hp + p / 100f * BaseHp);
        hpValue = hp / maxHp;
        EffectedBuff(0);
    }

    public void AddMaxHp(float p)
    {
        maxHp += p / 100f * BaseHp;
        hpValue = hp / maxHp;
    }

    public void AddMaxHpFromSkill(float p)
    {
        maxHp += p / 100f * BaseHp;
        hp = maxHp;
        hpValue = 1f;
    }

    public void ActiveShield(int amount)
    {
        if (shieldEffect != null && shieldEffect.activeSelf) return;
        shieldEffect?.SetActive(true);
        shieldAmount += amount;
        StartBodyShield(shieldAmount);
    }

    /// <summary>Hands the shield total to her body's hit detector, where she has one.</summary>
    partial void StartBodyShield(int amount);

    public void DeActShield()
    {
        shieldAmount = 0;
        shieldEffect?.SetActive(false);
        StopBodyShield();
    }

    /// <summary>Takes the shield off her body's hit detector too, so no points are left behind.</summary>
    partial void StopBodyShield();

    public void EffectedBuff(int arrayNum)
    {
        if (arrayNum < 0 || arrayNum >= buffEffects.Length) return;
        var e = buffEffects[arrayNum];
        if (e == null) return;
        e.SetActive(true);
        Invoke(() => e.SetActive(false), 1f);
    }

    public void WinAnim() => animator?.Play("Win");

    public void DeadAnim()
    {
        if (animator == null) return;
        animator.speed = 0.7f;
        animator.Play("Dead");
    }

    public void UpdateValue() => hpValue = hp / maxHp;

    /// <summary>How far over her HP digits a gold text starts: clear of them even when she runs on under it.</summary>
    public const float GOLD_TEXT_ABOVE_HP = 0.5f;

    /// <summary>A "+gold" text rising over her head.</summary>
    public void GetGoldText(string gold)
    {
        // a little above her HP digits, so the two do not cover each other
        var at = (topAnchor != null ? topAnchor.position : transform.position + new Vector2(0, 1.0f)) + new Vector2(0f, GOLD_TEXT_ABOVE_HP);
        GoldText.Show(scene, "+" + gold, at);
    }

    public override string ToString() => "Princess hp " + hp.ToString(CultureInfo.InvariantCulture);
}
