/*
 * Moves the ball and keeps its flight state. LateUpdate turns direction and speed into the body's
 * velocity, then tests position against walls, ceiling and miss line. SetDirection, AddSpeed,
 * ChangeSpeed and ResetBall alter that state between frames, and the next LateUpdate that is not
 * held picks it up. Combo count and wall-flip count live in GameManager, so Start must run after
 * that manager exists.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The princess's ball. It flies straight, flips at the side walls and the ceiling, and bounces radially away from
/// whatever it hits; its velocity is written into its body every frame as direction × speed × frame time.
/// </summary>
public sealed class Ball : Component
{
    public const float RIGHT_WALL = 2.28f;
    public const float LEFT_WALL = -2.28f;
    public const float MISS_LINE = -3.58f;

    public SpriteRenderer? ballSpr;
    public float speed;
    /// <summary>
    /// Speed saved at the last radial bounce or reset; ChangeSpeed goes back to it.
    /// </summary>
    public float currSpeed;
    public float maxSpeed = 900f;
    public Vector2 direction = Vector2.UnitY;
    public Rigidbody2D? rig;
    public CircleCollider2D? ballCollider;
    /// <summary>
    /// goingLeft and goingDown must agree with the signs of direction: they let each wall flip the
    /// ball once, although it may stay past the line for several frames.
    /// </summary>
    public bool goingLeft;
    public bool goingDown;
    public GameObject? trailBooster;
    public GameObject? explosionTrigger;
    public Vector2 initPos;
    public bool bottomWallTrigger;
    public bool cloneBall;
    public BallTrail? smokeParticle;

    public override void Awake()
    {
        rig ??= GetComponent<Rigidbody2D>();
        ballCollider ??= GetComponent<CircleCollider2D>();
        ballSpr ??= GetComponent<SpriteRenderer>();
    }

    public override void Start()
    {
        var gm = GameManager.Instance;
        initPos = transform.position;
        bottomWallTrigger = false;
        speed = currSpeed = gm.ballSpeed;
        if (ballSpr != null) ballSpr.sprite = BallSprite(scene, gm) ?? ballSpr.sprite;
    }

    /// <summary>The ball's look: the equipped ball's icon, "ball9" without one, or the boost's ball.</summary>
    public static Sprite? BallSprite(Scene scene, GameManager gm)
    {
        // Any number outside 0 to 3 means no boost and falls through to the equipped ball.
        string? boost = gm.adRewardNum switch
        {
            0 => "ball_smile2",
            1 => "ball_fire",
            2 => "ball_1t",
            3 => "ball_rush",
            _ => null,
        };
        if (boost != null) return scene.Resources.GetSprite("UI/Ball/" + boost);
        var name = PlayerDataManager.Instance.equipBall?.IconResource;
        if (string.IsNullOrEmpty(name)) name = "ball9";
        var atlas = scene.Resources.GetAtlas("UI/UIAtlas");
        return atlas?.GetSprite(name) ?? atlas?.GetSprite("ball9");
    }

    /// <summary>
    /// Clears goingDown along with the upward direction; left set, it would make the ceiling test
    /// skip its flip.
    /// </summary>
    public void Shoot()
    {
        direction = Vector2.UnitY;
        goingDown = false;
        trailBooster?.SetActive(true);
    }

    public override void LateUpdate()
    {
        var gm = GameManager.Instance;
        if (gm.isPaused)
        {
            if (rig != null) rig.velocity = Vector2.Zero;
            return;
        }
        // While startGame is set the ball is held still and the wall tests are skipped too.
        if (gm.startGame)
        {
            if (rig != null) rig.velocity = Vector2.Zero;
            return;
        }
        // Written before the tests below, so a flip made in this frame reaches the body in the
        // next one.
        if (rig != null) rig.velocity = direction * speed * Time.deltaTime;
        var p = transform.position;
        // At X = 2.30 with direction.X = 0.6 it becomes -0.6 and goingLeft is set; at 2.29 a frame
        // later the flag prevents a second flip back outward.
        if (p.X > RIGHT_WALL && !goingLeft)
        {
            direction.X = -direction.X;
            goingLeft = true;
            gm.ballColLoopCount++;
        }
        if (p.X < LEFT_WALL && goingLeft)
        {
            direction.X = -direction.X;
            goingLeft = false;
            gm.ballColLoopCount++;
        }
        if (p.Y >= gm.topWallPosY && !goingDown)
        {
            direction.Y = -direction.Y;
            goingDown = true;
            gm.ballColLoopCount++;
        }
        // A miss sends the ball up again at base speed with its combo cleared. The collider stays
        // solid until the ball has risen above its start height, where the next block makes it a
        // trigger again.
        if (p.Y < MISS_LINE && goingDown)
        {
            direction.Y = -direction.Y;
            goingDown = false;
            bottomWallTrigger = true;
            ResetBall();
            if (ballCollider != null) ballCollider.isTrigger = false;
            GameUIManager.Instance.MissedBall();
        }
        if (p.Y > initPos.Y && bottomWallTrigger && !goingDown)
        {
            if (ballCollider != null) ballCollider.isTrigger = true;
            bottomWallTrigger = false;
        }
        if (gm.buffValueComponent.Bulkup > 0 && explosionTrigger != null && !explosionTrigger.activeSelf)
            explosionTrigger.SetActive(true);
    }

    /// <summary>Bounces away from a point: the new direction is radial from it (not a mirror reflection).</summary>
    public void SetDirection(Vector2 target, bool bigMonster = false)
    {
        var gm = GameManager.Instance;
        if (gm.isPaused) return;
        var d = (Vector2)transform.position - target;
        // Two points that coincide have no direction to normalize, so the ball goes straight up.
        // Otherwise an offset of (1, 1) gives about (0.71, 0.71).
        direction = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : Vector2.UnitY;
        // The cap is applied here and not in AddSpeed, so speed can exceed maxSpeed until the next
        // bounce.
        if (speed > maxSpeed) speed = maxSpeed;
        currSpeed = speed;
        if (direction.X < 0) goingLeft = true;
        else if (direction.X > 0) goingLeft = false;
        if (direction.Y < 0) goingDown = true;
        else if (direction.Y > 0) goingDown = false;
        // Counts wall and ceiling flips since the last radial bounce.
        gm.ballColLoopCount = 0;
    }

    /// <summary>The combo speed-up of a counted batting (not on the hit that reaches the cap).</summary>
    public void AddSpeed()
    {
        var gm = GameManager.Instance;
        if (gm.ComboCap() <= gm.hitBallCount) return;
        var t = TalentManager.InstanceOrNull?.GetBuffValue("AddComboSpeed") ?? 0f;
        var s = BattleRules.ComboSpeedStep(t, gm.ComboBallSpeedFromPetSkill());
        // Steps compound: at 5 percent, 400 becomes 420, then 441. currSpeed is left alone, so
        // ChangeSpeed before the next bounce undoes the step.
        speed += speed * s / 100f;
        ComboTrail(gm.hitBallCount);
    }

    public void ChangeSpeed()
    {
        speed = currSpeed;
        ComboTrail(GameManager.Instance.hitBallCount);
    }

    public void ResetBall()
    {
        var gm = GameManager.Instance;
        speed = currSpeed = gm.ballSpeed;
        gm.hitBallCount = 0;
        gm.CancelComboAttack();
        smokeParticle?.SetRange(0.2f, 0.3f, 0.2f, 0.3f);
    }

    /// <summary>
    /// A combo of 5 asks for lives of 0.35 to 0.6 and sizes of 0.5 to 0.75; SetRange then limits
    /// them.
    /// </summary>
    private void ComboTrail(int n) => smokeParticle?.SetRange(0.07f * n, 0.12f * n, 0.1f * n, 0.15f * n);

    public bool CheckBottomTrigger() => bottomWallTrigger;
}
