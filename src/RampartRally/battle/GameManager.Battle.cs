using System.Collections;
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>The battle loop: the per-frame share, the end of a stage, revival, pause and tear-down.</summary>
public partial class GameManager
{
    public const float SLOW_MOTION_SCALE = 0.1f;
    public const float SLOW_MOTION_TIME = 0.3f;
    public const int AD_REVIVAL_SHIELD = 90000000;

    private Sequence? _endGameFadeSeq;
    private Sequence? _stageDefeatSeq;
    private readonly List<EnemyBlock> _aliveMonsters = new();
    private bool _stageFinishedReported;

    /// <summary>Raised once per stage when it is over: true for a victory, false for a defeat.</summary>
    public event Action<bool>? StageFinished;

    partial void OnStartStageValues()
    {
        isPaused = false;
        waveNum = 0;
        startGame = false;
        petControllers.Clear();
        monBlocks.Clear();
        dropItems.Clear();
        monsterCntFromWave.Clear();
        monsterIdWithLevel.Clear();
    }

    partial void OnStartBallSpeed() => ballSpeed = BASE_BALL_SPEED;

    public override void LateUpdate()
    {
        if (backGroundRoot != null && backGroundRoot.activeSelf) ShowSideBackgrounds();
        if (isPaused) return;
        UpdateWaveRelease(Time.deltaTime);
        if (ballColLoopCount >= LIMIT_BALL_COLLOOP && princess != null && princess.IsBallHalfPos() && adRewardNum != 0)
        {
            InGameBallWindFairyEff();
            ballColLoopCount = 0;
        }
    }

    // ---------------- wind fairy ----------------

    public void InGameBallWindFairyEff()
    {
        GameUIManager.Instance.InGameBallWindFairyEff();
        comboAttackTotalPower = 0;
        InitBallFirstPos();
    }

    public void InitBallFirstPos()
    {
        hitBallCount = 0;
        princess?.InitBallPos();
    }

    // ---------------- end of stage ----------------

    /// <summary>Called by a monster that died or reached the castle, before it leaves <see cref="monBlocks"/>.</summary>
    public void CheckAliveLastMonster()
    {
        if (waveNum != totalWaveNum) return;
        // a stage already lost stays lost: a pet shot or a bullet that fells the last monster afterwards wins nothing
        if (outcomeDecided) return;
        monCollisionDead = false;
        if (monBlocks.Count != 1) return;
        var last = monBlocks[0].GetComponent<EnemyBlock>();
        if (last == null || last.alive) return;
        monCollisionDead = last.collisionDead;
        // a last monster that broke the wall has already decided the stage through the wall's report (above);
        // anything else that ends the last monster decides a victory, and nothing after this changes it
        if (monCollisionDead && GameUIManager.Instance.CastleWallHp() <= 0)
        {
            GameOver(0.1f);
            return;
        }
        stageOutcome = StageOutcome.Victory;
        // she may have fallen in the same moment: the offer goes away, the stage is won
        var ui = GameUIManager.Instance;
        if (ui.checkRevival) ui.EndPlayerRevival();
        ui.PauseButtonHide();
        Time.timeScale = SLOW_MOTION_SCALE;
        _endGameFadeSeq = StartSequence(EndGameFade());
    }

    /// <summary>The slow motion after the last monster, then the victory.</summary>
    public IEnumerator EndGameFade()
    {
        stageClear = true;
        yield return Wait.Seconds(SLOW_MOTION_TIME);
        Time.timeScale = 1f;
        clearEff?.SetActive(true);
        PauseQuietly();
        finalMonsterDead = true;
        princess?.WinAnim();
        endGameEff[0]?.SetActive(true);
        yield return Wait.Seconds(1f);
        endGameEff[1]?.SetActive(true);
        yield return Wait.Seconds(0.5f);
        endGameEff[2]?.SetActive(true);
        yield return Wait.Seconds(2f);
        clearEff?.SetActive(false);
        CheckStageComplete();
    }

    private void PauseQuietly()
    {
        if (isPaused) return;
        isPaused = true;
        isTouchLock = true;
    }

    /// <summary>The end of the victory sequence: the rewards and the result screen.</summary>
    public void CheckStageComplete()
    {
        // the victory's result chain never runs for a stage that was lost
        if (stageOutcome == StageOutcome.Defeat) return;
        stageOutcome = StageOutcome.Victory;
        var handled = false;
        CheckStageCompleteRewards(ref handled);
        if (!handled) GameUIManager.Instance.OpenInGameResult(true);
        ReportStageFinished(true);
    }

    /// <summary>The stage rewards and their result screen, where the game has them.</summary>
    partial void CheckStageCompleteRewards(ref bool handled);

    /// <summary>Starts the defeat sequence; at most once per stage.</summary>
    public void GameOver(float deadTime = 2.0f)
    {
        // a won stage cannot be lost afterwards, and a lost one is lost once
        if (defeatStarted || stageOutcome == StageOutcome.Victory) return;
        stageOutcome = StageOutcome.Defeat;
        defeatStarted = true;
        // a lost stage stays lost: a revival offer still on screen (the wall fell while she was down) goes away
        var ui = GameUIManager.InstanceOrNull;
        if (ui != null && ui.checkRevival) ui.EndPlayerRevival();
        PauseQuietly();
        SetBackGroundGray(true);
        if (deadTime == 2f && princess != null)
        {
            princess.DeadAnim();
            if (playerDeadEff != null)
            {
                playerDeadEff.transform.position = princess.transform.position;
                playerDeadEff.SetActive(true);
            }
        }
        _stageDefeatSeq = StartSequence(StageDefeat(deadTime));
    }

    public IEnumerator StageDefeat(float deadTime)
    {
        yield return Wait.Seconds(deadTime);
        var pdm = PlayerDataManager.Instance;
        pdm.magnetViewCount = pdm.magnetViewCount > 0 ? pdm.magnetViewCount - 1 : 0;
        var backend = BackendController.InstanceOrNull;
        if (backend != null)
            ReportStageDefeat(backend, stageGetGold, pdm.magnetViewCount.ToString(CultureInfo.InvariantCulture));
        else
            UpdateStageDefeat(pdm.gold + stageGetGold);
    }

    /// <summary>The backend's answer to the defeat report: the new gold balance.</summary>
    public void UpdateStageDefeat(int balance)
    {
        PlayerDataManager.Instance.gold = balance;
        GameUIManager.Instance.OpenStageDefeatPanel();
        ReportStageFinished(false);
    }

    private void ReportStageFinished(bool victory)
    {
        if (_stageFinishedReported) return;
        _stageFinishedReported = true;
        StageFinished?.Invoke(victory);
    }

    /// <summary>Seconds of (scaled) play since the stage started.</summary>
    public float StagePlayTime => (float)(Time.time - stageStartTime);

    // ---------------- princess ----------------

    public void PlayerReVival()
    {
        // no revival once the outcome is decided: it would unpause a stage that is already over
        if (princess == null || outcomeDecided || playerAlive) return;
        princess.ReVival();
        if (adRevival) princess.ActiveShield(AD_REVIVAL_SHIELD);
    }

    /// <summary>The princess fell: the combo count and the stage bonuses are cleared.</summary>
    public void InitPlayer()
    {
        hitBallCount = 0;
        buffValueComponent.InitValue();
    }

    public Princess? GetPlayer() => playerAlive ? princess : null;

    // ---------------- pause and leaving ----------------

    public void PauseGame(bool openMenu = false)
    {
        if (isPaused) return;
        isPaused = true;
        isTouchLock = true;
        if (openMenu) GameUIManager.Instance.OpenPausePanel();
    }

    public void ResumeGame()
    {
        // a fallen princess (the revival offer decides) or a decided stage stays paused
        if (outcomeDecided || (princess != null && !playerAlive)) return;
        isPaused = false;
        isTouchLock = false;
    }

    /// <summary>Restart: the same stage again without a new entry cost.</summary>
    public void RestartGame()
    {
        var stage = PlayerDataManager.Instance.currStage;
        EndGame();
        GameStart(stage);
        readyShoot = true;
        GameUIManager.Instance.RefreshInGamePanel();
    }

    public void QuitGame()
    {
        EndGame();
        GameUIManager.Instance.LeaveStage();
    }

    /// <summary>Tears the field down; nothing of the stage is left afterwards.</summary>
    public void EndGame()
    {
        _endGameFadeSeq?.Stop();
        _stageDefeatSeq?.Stop();
        _endGameFadeSeq = _stageDefeatSeq = null;
        Time.timeScale = 1f;

        monBlocksToSpawn.Clear();
        backGroundRoot?.SetActive(false);

        if (princess != null) princess.ClearBall();
        if (playerObj != null) scene.DestroyImmediate(playerObj);
        playerObj = null;
        princess = null;
        princessTrans = null;
        for (var i = 0; i < petObj.Length; i++)
        {
            if (petObj[i] != null) scene.DestroyImmediate(petObj[i]!);
            petObj[i] = null;
        }

        foreach (var item in dropItems)
            if (!item.isDestroyed) scene.DestroyImmediate(item);
        dropItems.Clear();

        isPaused = false;
        isTouchLock = false;
        waveNum = 0;
        startGame = false;
        readyShoot = false;
        hitBallCount = 0;
        startSpawn = false;
        spawnTimer = 0;
        finalMonsterDead = false;
        defeatStarted = false;
        stageClear = false;
        stageOutcome = StageOutcome.None;
        playerAlive = false;
        _stageFinishedReported = false;

        monBlocks.Clear();
        buffValueComponent.InitValue();
        petControllers.Clear();

        if (monsterBlockRoot != null) DestroyChildren(monsterBlockRoot);
        if (hpBarRoot != null) DestroyChildren(hpBarRoot);

        clearEff?.SetActive(false);
        foreach (var e in endGameEff) e?.SetActive(false);
        playerDeadEff?.SetActive(false);

        var ui = GameUIManager.Instance;
        ui.ClearUI();
        ui.applySkillName.Clear();
        ui.applySkillDesc.Clear();
        ui.EndPlayerRevival();
        ui.EndWarning();

        ReleaseAllBullets();
    }

    /// <summary>Returns every bullet on the field to its pool.</summary>
    partial void ReleaseAllBulletsHook();
    private void ReleaseAllBullets() => ReleaseAllBulletsHook();

    private void DestroyChildren(Transform root)
    {
        for (var i = root.childCount - 1; i >= 0; i--) scene.DestroyImmediate(root.GetChild(i).gameObject);
    }

    public void SetBackGroundGray(bool gray = false)
    {
        backGroundMaterial = gray ? grayMaterial : normalMaterial;
        foreach (var bg in backGrounds)
            if (bg != null) bg.grey = gray;
    }

    // ---------------- target queries for pets ----------------

    public GameObject? GetCheckTarget(Vector2 myPos, bool near = true, bool far = false) =>
        monBlocks.Count == 0 ? null : GetTargetFromDistance(myPos, monBlocks, near, far);

    public GameObject? GetTargetFromDistance(Vector2 myPos, List<GameObject> objs, bool closestTarget, bool longestTarget)
    {
        if (!closestTarget && !longestTarget) return null;
        GameObject? best = null;
        var bestD = closestTarget ? float.MaxValue : float.MinValue;
        for (var i = objs.Count - 1; i >= 0; i--)
        {
            var o = objs[i];
            if (o == null || o.isDestroyed) continue;
            var d = Vector2.DistanceSquared(myPos, o.transform.position);
            if (closestTarget ? d <= bestD : d >= bestD)
            {
                bestD = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>The living monsters, in the order they entered the field (the list is reused between calls).</summary>
    public List<EnemyBlock> GetAliveMonsters()
    {
        _aliveMonsters.Clear();
        foreach (var m in monBlocks)
        {
            var e = m.GetComponent<EnemyBlock>();
            if (e != null && e.alive) _aliveMonsters.Add(e);
        }
        return _aliveMonsters;
    }

    /// <summary>A uniformly random living monster (counted in place, so callers may be iterating the living list).</summary>
    public GameObject? GetRandomTarget()
    {
        var count = 0;
        foreach (var m in monBlocks)
            if (m.GetComponent<EnemyBlock>() is { alive: true }) count++;
        if (count == 0) return null;
        var pick = scene.Random.Range(0, count);
        foreach (var m in monBlocks)
        {
            if (m.GetComponent<EnemyBlock>() is not { alive: true }) continue;
            if (pick-- == 0) return m;
        }
        return null;
    }

    public bool AliveCheckTarget(GameObject obj) => monBlocks.Contains(obj);
}
