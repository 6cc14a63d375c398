namespace RampartRally.Engine;

/// <summary>
/// Runs an ordered list of shot patterns: starts the first, waits until it has fired all its bullets and then its
/// after-delay, starts the next, and so on; with <see cref="loop"/> it begins again after the last. Switching the
/// object off stops the routine.
/// </summary>
public sealed class ShotController : Component
{
    /// <summary>One entry of the list: a pattern and the seconds to wait after it before the next one.</summary>
    public sealed class ShotInfo
    {
        public ShotPattern? shotObj;
        public float afterDelay;
    }

    public readonly List<ShotInfo> shotList = new();
    public bool loop = true;

    /// <summary>Raised when a routine that does not loop has run its last entry.</summary>
    public event Action? RoutineFinished;

    private bool _running;
    private int _index;
    private float _timer;
    private ShotPattern? _waitingFor;
    private bool _advancing;
    private int _finishFrame = -1;
    private int _passFrame = -1;

    /// <summary>The routine is running (waiting, or a pattern of it is firing).</summary>
    public bool isShooting => _running;

    /// <summary>Index of the entry that runs (or waits) now.</summary>
    public int currentIndex => _index;

    public ShotInfo AddShot(ShotPattern shot, float afterDelay)
    {
        var info = new ShotInfo { shotObj = shot, afterDelay = afterDelay };
        shotList.Add(info);
        return info;
    }

    /// <summary>Starts the routine from the first entry after <paramref name="startDelay"/> seconds (at once for 0).
    /// A routine already running starts over.</summary>
    public void StartShotRoutine(float startDelay = 0f)
    {
        StopShotRoutine();
        if (!isActiveAndEnabled) return;
        _running = true;
        _index = 0;
        _timer = startDelay;
        _passFrame = -1;
        // a held shot layer fires nothing now; the routine starts when the hold ends
        if (_timer <= 0 && !BulletPool.IsHeld(scene)) Advance();
    }

    /// <summary>Stops the routine: no further pattern is started. A pattern in the middle of its shot fires its
    /// remaining lines (and its finished event).</summary>
    public void StopShotRoutine()
    {
        _running = false;
        if (_waitingFor != null)
        {
            if (_waitingFor.runningFor == this) _waitingFor.runningFor = null;
            _waitingFor = null;
        }
    }

    /// <summary>Stops the routine and every pattern of the list that is still firing.</summary>
    public void StopShotRoutineAndPlayingShot()
    {
        StopShotRoutine();
        for (var i = 0; i < shotList.Count; i++) shotList[i].shotObj?.StopShot();
    }

    public override void OnDisable() => StopShotRoutine();

    public override void Update()
    {
        if (!_running || _waitingFor != null || BulletPool.IsHeld(scene)) return;
        if (_finishFrame != Time.frameCount) _timer -= Time.deltaTime;
        if (_timer <= 1e-6f) Advance();
    }

    /// <summary>A pattern started by this routine has ended its shot.</summary>
    internal void PatternEnded(ShotPattern pattern)
    {
        if (!_running || pattern != _waitingFor) return;
        _waitingFor = null;
        var after = _index < shotList.Count ? shotList[_index].afterDelay : 0f;
        _index++;
        if (_advancing)
        {
            // finished within its own start: keep the time already overdue so periods stay exact
            _timer += after;
            return;
        }
        _timer = after;
        _finishFrame = Time.frameCount;
        if (_timer <= 1e-6f) Advance();
    }

    private void Advance()
    {
        if (_advancing) return;
        _advancing = true;
        try
        {
            while (_running && _waitingFor == null && _timer <= 1e-6f)
            {
                if (_index >= shotList.Count)
                {
                    if (!loop || shotList.Count == 0)
                    {
                        _running = false;
                        RoutineFinished?.Invoke();
                        return;
                    }
                    _index = 0;
                    // a whole pass that took no time goes on next frame rather than spinning here
                    if (_passFrame == Time.frameCount) return;
                }
                if (_index == 0) _passFrame = Time.frameCount;
                var info = shotList[_index];
                var pattern = info.shotObj;
                if (pattern == null || pattern.isDestroyed || !pattern.isActiveAndEnabled)
                {
                    _timer += info.afterDelay;
                    _index++;
                    continue;
                }
                if (pattern.isShooting) pattern.StopShot(); // a shot left over from an earlier pass
                _waitingFor = pattern;
                pattern.runningFor = this;
                pattern.Shot();
            }
        }
        finally { _advancing = false; }
    }
}
