/*
 * Brings a monster onto the field in two phases. Start tweens it to the top wall line and runs
 * WalkStart alongside, which times the smoke, then enables the collider and isMove. From then on
 * FixedUpdate lowers it on each unpaused step, until Stop ends both phases.
 */
using System.Collections;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>A monster's movement: the bouncy drop-in from the spawn row, the landing smoke, then the walk down.</summary>
public sealed class MoveDown : Component
{
    public float speed;
    public float increaseSpeed = 0.7f;
    public GameObject? smokeEff;
    public bool isMove;
    public float delay;
    public Collider2D? colliderComp;
    public EnemyBlock? enemy;

    private Tween? _dropIn;
    private Sequence? _walkStart;

    public override void Awake()
    {
        enemy ??= GetComponent<EnemyBlock>();
        // A collider assigned beforehand wins, then a box, then a circle.
        colliderComp ??= (Collider2D?)GetComponent<BoxCollider2D>() ?? GetComponent<CircleCollider2D>();
    }

    public override void Start()
    {
        isMove = false;
        increaseSpeed = 0.7f;
        if (colliderComp != null) colliderComp.enabled = false;
        var r = Random.Range(0, 6);
        // The tween and WalkStart share this delay, so the smoke stays in step with the drop: r =
        // 3 holds both back 0.6 s.
        delay = r * 0.2f;
        var target = new Vector2(transform.position.X, GameUIManager.Instance.topWallPosY);
        _dropIn = transform.TweenMove(target, 0.8f).SetEase(Ease.OutElastic).SetDelay(delay);
        _walkStart = StartSequence(WalkStart());
    }

    private IEnumerator WalkStart()
    {
        yield return Wait.Seconds(delay + 0.1f);
        smokeEff?.SetActive(true);
        yield return Wait.Seconds(0.4f);
        smokeEff?.SetActive(false);
        yield return Wait.Seconds(0.1f);
        if (colliderComp != null) colliderComp.enabled = true;
        // Reached 0.6 s after the delay, while the 0.8 s drop tween is still settling.
        isMove = true;
        if (enemy == null) yield break;
        // the wait before the first shot stands still while the stage is paused
        yield return Wait.SecondsUnheld(enemy.GetShotAfterDelay(), () => GameManager.Instance.isPaused);
        // The monster may have died during the wait.
        if (enemy.alive) enemy.Shoot();
    }

    public override void FixedUpdate()
    {
        if (!isMove || GameManager.Instance.isPaused) return;
        transform.localPosition -= new Vector2(0f, speed * Time.fixedDeltaTime * increaseSpeed);
    }

    public void KnockBack()
    {
        // Capped at 4.6: from 4.2 it rises 0.4, not 0.7.
        var y = MathF.Min(transform.position.Y + 0.7f, 4.6f);
        transform.TweenMoveY(y, 0.3f).SetEase(Ease.InOutBounce);
    }

    /// <summary>The monster is gone: it stops moving.</summary>
    public void Stop()
    {
        isMove = false;
        // Without this a pending WalkStart would turn the collider and isMove back on.
        _walkStart?.Stop();
        _dropIn?.Kill();
        if (colliderComp != null) colliderComp.enabled = false;
    }
}
