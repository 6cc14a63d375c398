using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The bot: it holds a finger under the ball that will come down next (walls included), fires when a ball rests
/// on the princess and ready, and takes the free revival. It feeds the scene's pointer like a player would.
/// Each finished stage writes one line to the log.
/// </summary>
public sealed class Autoplay : Component, IInputSource
{
    public const float HIT_HEIGHT = -3.05f;
    /// <summary>The exit code of a headless autoplayed stage that was lost (a won stage exits with 0).</summary>
    public const int DEFEAT_EXIT_CODE = ExitCodes.StageLost;

    /// <summary>Quit the game after the first finished stage (headless runs).</summary>
    public bool quitWhenFinished;
    /// <summary>Stages finished since the bot started.</summary>
    public int finishedStages;
    public bool lastVictory;

    private IInputSource? _previous;
    private bool _down;
    private bool _releaseNext;
    private float _aimOffset;
    private bool _lastGoingDown;
    private Ball? _lastTarget;
    private float _revivalWait;
    private GameManager? _gm;
    private int _quitCode = -1;

    public override void Start()
    {
        _previous = scene.Input.Source;
        scene.Input.Source = this;
        _gm = GameManager.Instance;
        _gm.StageFinished += OnStageFinished;
    }

    public override void OnDestroy()
    {
        if (_gm != null) _gm.StageFinished -= OnStageFinished;
        if (scene.Input.Source == this) scene.Input.Source = _previous;
    }

    private void OnStageFinished(bool victory)
    {
        var gm = GameManager.Instance;
        var pdm = PlayerDataManager.Instance;
        finishedStages++;
        lastVictory = victory;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"autoplay: stage {pdm.currChapter}-{pdm.currStage} {(victory ? "victory" : "defeat")} after {gm.StagePlayTime:0.0} s, max combo {gm.maxComboThisStage}, gold {gm.stageGetGold}"));
        if (quitWhenFinished) _quitCode = victory ? ExitCodes.Success : DEFEAT_EXIT_CODE;
    }

    /// <summary>
    /// A headless run quits only once every write of the stage's result chain has been answered: with its
    /// victory or defeat code when they were stored, with the backend-failure code when one was not (nobody is
    /// there to answer the question to try again).
    /// </summary>
    private void QuitWhenStored()
    {
        if (!quitWhenFinished) return;
        var gm = GameManager.InstanceOrNull;
        // a defeat is reported as finished only once stored, so a failed write is watched for before that
        if (gm != null && gm.rewardChainFailed)
        {
            Log.Error("autoplay: the stage result was not stored");
            _quitCode = -1;
            scene.RequestQuit(ExitCodes.BackendFailure);
            return;
        }
        if (_quitCode < 0 || gm != null && gm.rewardChainRunning) return;
        if (scene.FindSingleton<BackendLink>() is { PendingCount: > 0 }) return;
        // a won stage's result waits in the re-send queue until it is stored
        if (BackendController.InstanceOrNull is { hasPendingWrites: true }) return;
        var code = _quitCode;
        _quitCode = -1;
        scene.RequestQuit(code);
    }

    public override void Update()
    {
        QuitWhenStored();
        // a fall of the princess: take the free revival after a moment, as a player would
        var ui = GameUIManager.InstanceOrNull;
        if (ui != null && ui.checkRevival)
        {
            _revivalWait += Time.unscaledDeltaTime;
            if (_revivalWait > 1.2f) { _revivalWait = 0; ui.OnClickFreeRevival(); }
        }
        else _revivalWait = 0;
    }

    public InputSnapshot Poll()
    {
        var gm = GameManager.InstanceOrNull;
        var p = gm?.princess;
        var cam = gm?.MainCamera;
        if (gm == null || p == null || cam == null || !gm.playerAlive)
        {
            _down = false;
            return new InputSnapshot { pointer = Vector2.Zero, pointerDown = false };
        }
        var targetX = p.transform.position.X;
        var ball = NextBall(p, gm.topWallPosY, out var landingX);
        if (ball != null)
        {
            if (ball != _lastTarget || ball.goingDown != _lastGoingDown)
            {
                _lastTarget = ball;
                _lastGoingDown = ball.goingDown;
                _aimOffset = AimOffset(gm, landingX);
            }
            targetX = landingX + _aimOffset;
        }
        targetX = Math.Clamp(targetX, Princess.MIN_X + 0.01f, Princess.MAX_X - 0.01f);
        var screen = cam.WorldToScreen(new Vector2(targetX, HIT_HEIGHT));

        if (_releaseNext)
        {
            _releaseNext = false;
            _down = false;
        }
        else if (gm.startGame && gm.readyShoot && _down && !gm.isPaused)
        {
            // the finger is down: lift it to fire
            _down = false;
        }
        else if (_down && !p.m_isTouch && !gm.isPaused && !gm.isTouchLock)
        {
            // the press was taken by something else (a screen that was up when it landed): lift and press again
            _down = false;
        }
        else
        {
            _down = true;
        }
        return new InputSnapshot { pointer = screen, pointerDown = _down };
    }

    /// <summary>
    /// Where to stand relative to the landing point so that the radial bounce off her sends the ball at the
    /// monster nearest to the castle (a little jitter keeps the ball from settling into one lane).
    /// </summary>
    private float AimOffset(GameManager gm, float landingX)
    {
        EnemyBlock? target = null;
        foreach (var m in gm.GetAliveMonsters())
            if (m.moveDown != null && m.moveDown.isMove && (target == null || m.transform.position.Y < target.transform.position.Y))
                target = m;
        var jitter = Random.Range(-0.06f, 0.06f);
        if (target == null) return Random.Range(-0.3f, 0.3f);
        var to = target.transform.position - new Vector2(landingX, HIT_HEIGHT);
        if (to.Y < 0.2f) return jitter;
        // the ball leaves along (ball - her feet); her feet are about 0.85 below the contact point
        var offset = -to.X / to.Y * 0.85f + jitter;
        return Math.Clamp(offset, -0.42f, 0.42f);
    }

    /// <summary>The ball that reaches her height first, and where (walls folded in).</summary>
    private static Ball? NextBall(Princess p, float ceiling, out float landingX)
    {
        Ball? best = null;
        var bestT = float.MaxValue;
        landingX = p.transform.position.X;
        foreach (var obj in p.ballPool)
        {
            if (!obj.activeSelf || obj.isDestroyed) continue;
            var b = obj.GetComponent<Ball>();
            if (b == null || b.speed <= 0) continue;
            var pos = obj.transform.position;
            var d = b.direction;
            // distance along y to her height, going up to the ceiling first when rising
            var dy = d.Y < 0 ? pos.Y - HIT_HEIGHT : (ceiling - pos.Y) + (ceiling - HIT_HEIGHT);
            var vy = MathF.Abs(d.Y);
            if (vy < 0.05f) continue;
            var t = dy / vy;
            if (t < bestT)
            {
                bestT = t;
                best = b;
                landingX = Fold(pos.X + d.X * t);
            }
        }
        return best;
    }

    private static float Fold(float x)
    {
        const float l = Ball.LEFT_WALL, r = Ball.RIGHT_WALL, w = r - l;
        var u = (x - l) % (2 * w);
        if (u < 0) u += 2 * w;
        return u <= w ? l + u : r - (u - w);
    }
}
