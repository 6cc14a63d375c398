/*
 * Plays whole stages against the embedded backend and checks that a stage ends once, as a victory
 * or a defeat, with its results stored once. Enter starts a stage and returns a Run, which gathers
 * the managers, the backend link and the outcomes raised by StageFinished. UpToTheLastMonster and
 * FireDown then set up the moment where a kill and a falling wall compete. Other tests cover
 * pausing and the taps that close a screen, and the headless ones check the exit code of an
 * autoplayed run. Frames are stepped by hand, 40 to a second, so limits such as 40 * 30 mean
 * thirty seconds of game time.
 */
using System.Numerics;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Results;

/// <summary>
/// Whole stages in the game scene over the embedded backend where two ends meet: a stage has one outcome, one set
/// of result writes and its gold credited once, whichever end comes first.
/// </summary>
[Collection(BackendLogCollection.Name)]
public sealed class StageOutcomeTests : IDisposable
{
    private const string BULLET = "Bullets/EnemyBulletRed";
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own folder and starts
    /// without saved progress.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-outcome-" + Guid.NewGuid().ToString("N"));

    public StageOutcomeTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open, which would block the
        // deletion on Windows. The pools are emptied first, and a folder that still cannot be
        // removed does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds one running stage. The managers are looked up through their static Instance at each
    /// use, while scene and link are kept from the start.
    /// </summary>
    private sealed class Run(Scene scene, BackendLink link)
    {
        public readonly Scene scene = scene;
        public readonly BackendLink link = link;
        public GameManager gm => GameManager.Instance;
        public GameUIManager ui => GameUIManager.Instance;
        public PlayerDataManager pdm => PlayerDataManager.Instance;
        public InGamePanel hud => ui.m_InGame!;
        /// <summary>
        /// Length of the send log once the stage was running; Sent skips that many entries, so
        /// requests made during startup are not counted.
        /// </summary>
        public int sentBefore;
        public readonly List<bool> finished = new();

        public int Sent(string name) => link.SentLog.Skip(sentBefore).Count(n => n == name);

        /// <summary>
        /// Reads the player's data from the service itself, so a test can compare what was stored
        /// with what PlayerDataManager holds in memory.
        /// </summary>
        public Dictionary<string, string> Stored() =>
            link.Service!.GetUserData(link.SessionTicket, scene.Singleton<BackendController>().playerId).Unwrap();

        public int StoredGold() => link.Service!.GetUserInventory(link.SessionTicket).Unwrap()["GD"];

        /// <summary>Kills what comes, wave after wave, until only the last monster of the last wave stands.</summary>
        public EnemyBlock UpToTheLastMonster()
        {
            // Gives up after 12000 frames, five minutes of game time, so a stage that stalls fails
            // with a message instead of hanging.
            for (var frame = 0; frame < 40 * 300; frame++)
            {
                scene.Step();
                var alive = gm.GetAliveMonsters();
                if (alive.Count == 0) continue;
                var lastWave = gm.waveNum == gm.totalWaveNum;
                // The survivor is handed over only once it is moving down; the pattern also turns
                // away a monster whose moveDown is null.
                if (lastWave && alive.Count == 1 && alive[0].moveDown is { isMove: true }) return alive[0];
                // the field's last one of a middle wave, or all but one of the last wave
                var keep = lastWave ? 1 : 0;
                // counted as they fall (a wave of several can be on the field at once)
                var standing = alive.Count;
                // Walks over a copy, since a kill may change the list. With three standing in the
                // last wave two are felled and standing reaches 1, which ends the loop; in a
                // middle wave keep is 0 and all that move fall.
                foreach (var m in alive.ToArray())
                {
                    if (standing <= keep) break;
                    if (m.moveDown is not { isMove: true }) continue;
                    // With no health left, the next hit is certain to kill, and the death still
                    // runs through the normal hit code.
                    m.hp = 0;
                    m.HitByBall(1, 0);
                    standing--;
                }
            }
            throw new InvalidOperationException($"never down to the last monster: wave {gm.waveNum}/{gm.totalWaveNum}");
        }

        /// <summary>One enemy bullet from a point straight down (the wall lies under the field's lower part).</summary>
        public Bullet FireDown(Vector2 from, int damage, float speed)
        {
            var gun = scene.CreateObject("TestGun");
            gun.transform.position = from;
            var p = gun.AddComponent<SpiralNWayShot>();
            p.bulletTemplate = BULLET;
            p.bulletNum = 1;
            p.wayNum = 1;
            p.startAngle = 180f;
            p.bulletSpeed = speed;
            p.damage = damage;
            p.Shot();
            // Picks the bullet by the shot that fired it, because monsters may have bullets of
            // their own in the air.
            foreach (var b in scene.FindAll<Bullet>())
                if (b.isFlying && b.shot == p) return b;
            throw new InvalidOperationException("no bullet was fired");
        }
    }

    /// <summary>
    /// Starts a stage with a fixed seed and waits until the princess exists. The 40 extra frames
    /// let the start settle before the send log is marked and StageFinished is subscribed, so later
    /// checks see only what the test caused.
    /// </summary>
    private Run Enter(string stage = "1-1", ScriptedInput? input = null)
    {
        var scene = GameApp.CreateScene(new GameOptions
        {
            dataDir = _dir, seed = 11, stage = stage, lang = "Eng", backendLatencyMs = 1, audio = new SilentAudioBackend(),
        }, input ?? new ScriptedInput());
        var run = new Run(scene, scene.Singleton<BackendLink>());
        Assert.True(scene.StepUntil(() => GameManager.Instance.princess != null, 2000), "the stage never started");
        scene.StepFrames(40);
        run.sentBefore = run.link.SentLog.Count;
        run.gm.StageFinished += v => run.finished.Add(v);
        return run;
    }

    [Fact]
    public void A_bullet_reaching_a_1_HP_wall_just_after_the_last_kill_changes_nothing_the_stage_is_won_once()
    {
        var r = Enter();
        var last = r.UpToTheLastMonster();
        var (gold, magnets) = (r.pdm.gold, r.pdm.magnetViewCount);
        // With 1 HP left, the 500 damage of the bullet would bring the wall down if the hit still
        // counted.
        r.hud.wallHp = 1;
        // a bullet a hair above the wall, and the princess out of its way
        var wallY = r.gm.castleWallObj!.transform.position.Y;
        var bullet = r.FireDown(new Vector2(2.2f, wallY + 0.6f), 500, 3f);
        last.hp = 0;
        last.HitByBall(1, 0);
        // Checked without stepping a frame: the kill itself has to decide the outcome while the
        // bullet is still in the air.
        Assert.Equal(GameManager.StageOutcome.Victory, r.gm.stageOutcome);
        Assert.True(r.scene.StepUntil(() => !bullet.isFlying, 200), "the bullet never reached the wall");
        Assert.Equal(1, r.hud.CastleWallHp());
        Assert.False(r.gm.defeatStarted);

        // The screen can be up before its results are written, so the wait also needs
        // updatingResult to be false.
        Assert.True(r.scene.StepUntil(() => r.ui.m_StageComplete is { UIState: true, updatingResult: false }, 40 * 30),
            "no victory screen");
        // Two more seconds give a late second outcome time to show itself in the checks below.
        r.scene.StepFrames(80);
        Assert.Equal(new[] { true }, r.finished);
        Assert.False(r.ui.m_StageDefeat?.UIState ?? false);
        Assert.Equal(1, r.Sent("UpdateStageComplete"));
        Assert.Equal(0, r.Sent("UpdateStageDefeat"));
        // A victory pays the gold collected in the stage plus getCurrency; the defeat test expects
        // the collected gold alone.
        Assert.Equal(gold + r.gm.stageGetGold + r.gm.getCurrency, r.pdm.gold);
        Assert.Equal(r.pdm.gold, r.StoredGold());
        // A stage uses up one magnet view but never goes below zero: 3 becomes 2, and 0 stays 0.
        Assert.Equal(Math.Max(0, magnets - 1), r.pdm.magnetViewCount);
        Assert.Equal(r.pdm.magnetViewCount.ToString(), r.Stored()["MagnetView"]);
        Assert.Equal(("1", "1"), (r.Stored()["pointChapter"], r.Stored()["pointStage"]));
        // The link is closed within the test, before Dispose empties the connection pools and
        // deletes the folder.
        r.link.Dispose();
    }

    [Fact]
    public void A_pet_shot_killing_the_last_monster_after_the_wall_fell_wins_nothing_the_stage_is_lost_once()
    {
        var r = Enter();
        var last = r.UpToTheLastMonster();
        var (gold, magnets, point) = (r.pdm.gold, r.pdm.magnetViewCount, r.pdm.pointStage);
        r.hud.wallHp = 1;
        var wallY = r.gm.castleWallObj!.transform.position.Y;
        var bullet = r.FireDown(new Vector2(2.2f, wallY + 0.6f), 500, 3f);
        // Here the wall falls first, so the later kill finds the outcome already decided.
        Assert.True(r.scene.StepUntil(() => !bullet.isFlying, 200), "the bullet never reached the wall");
        Assert.Equal(GameManager.StageOutcome.Defeat, r.gm.stageOutcome);
        // inside the two seconds before the defeat screen a pet's shot fells the last monster
        r.scene.StepFrames(10);
        last.Damage(Color.Green, 100000, true);
        Assert.False(last.alive);
        // A victory would start the slow motion, so a time scale of 1 shows that its sequence did
        // not begin.
        Assert.Equal(1f, r.scene.Time.timeScale);
        Assert.False(r.gm.stageClear);

        Assert.True(r.scene.StepUntil(() => r.ui.m_StageDefeat is { UIState: true }, 40 * 30), "no defeat screen");
        r.scene.StepFrames(40 * 8);
        Assert.Equal(new[] { false }, r.finished);
        Assert.False(r.ui.m_StageComplete?.UIState ?? false);
        Assert.Equal(0, r.Sent("UpdateStageComplete"));
        Assert.Equal(1, r.Sent("UpdateStageDefeat"));
        Assert.Equal(gold + r.gm.stageGetGold, r.pdm.gold);
        Assert.Equal(r.pdm.gold, r.StoredGold());
        Assert.Equal(Math.Max(0, magnets - 1), r.pdm.magnetViewCount);
        Assert.Equal(point, r.pdm.pointStage);
        // Progress that was never written counts as 0, so a missing key and a stored "0" both
        // pass.
        Assert.Equal("0", r.Stored().GetValueOrDefault("pointStage", "0"));
        r.link.Dispose();
    }

    [Fact]
    public void A_fall_during_the_victory_sequence_is_no_fall_and_a_revival_unpauses_nothing()
    {
        var r = Enter();
        var last = r.UpToTheLastMonster();
        last.hp = 0;
        last.HitByBall(1, 0);
        r.scene.StepFrames(40 * 3 + 5); // past the slow motion: the victory sequence pauses the field
        Assert.True(r.gm.isPaused);
        // Far more damage than she could survive; once the stage is won it must neither kill her
        // nor offer a revival.
        r.gm.princess!.Damage(100000);
        Assert.True(r.gm.playerAlive);
        Assert.False(r.ui.checkRevival);
        r.ui.OnClickFreeRevival();
        Assert.True(r.gm.isPaused);
        // Neither the revival nor a direct resume may lift the pause, because it belongs to the
        // victory sequence, which must still reach its screen.
        r.gm.ResumeGame();
        Assert.True(r.gm.isPaused);
        Assert.True(r.scene.StepUntil(() => r.ui.m_StageComplete is { UIState: true, updatingResult: false }, 40 * 30));
        Assert.Equal(new[] { true }, r.finished);
        Assert.Equal(0, r.Sent("UpdateStageDefeat"));
        r.link.Dispose();
    }

    [Fact]
    public void A_pause_held_for_a_minute_at_a_ranged_monster_stage_leaves_the_wall_and_the_princess_untouched()
    {
        // 1-5's waves hold monsters that shoot
        var r = Enter("1-5");
        // Waits for a bullet in flight, since a pause with nothing in the air would prove little.
        Assert.True(r.scene.StepUntil(() => BulletPool.Of(r.scene).flyingCount > 0, 40 * 120), "nobody shot");
        var (wall, hp) = (r.hud.CastleWallHp(), r.gm.princess!.hp);
        var positions = r.scene.FindAll<Bullet>().Where(b => b.isFlying).ToDictionary(b => b, b => b.transform.position);
        r.hud.pauseBtn!.Submit();
        Assert.True(r.gm.isPaused);
        r.scene.StepFrames(40 * 60);
        Assert.Equal(wall, r.hud.CastleWallHp());
        Assert.Equal(hp, r.gm.princess!.hp);
        Assert.True(r.gm.playerAlive);
        Assert.False(r.gm.defeatStarted);
        Assert.False(r.ui.checkRevival);
        foreach (var (b, at) in positions)
            if (b.isFlying) Assert.Equal(at, b.transform.position);
        // The loop above passes over bullets that are no longer flying, so this count makes sure
        // that none of them ended during the pause.
        Assert.Equal(positions.Count, positions.Keys.Count(b => b.isFlying));
        // Continue: the bullets fly on from where they stood
        r.ui.m_Pause!.ContinueGame();
        Assert.False(r.gm.isPaused);
        r.scene.StepFrames(3);
        // The && binds before the ||, so one bullet that has moved, or one that has already ended
        // its flight, is enough.
        Assert.Contains(positions, kv => kv.Key.isFlying && kv.Key.transform.position != kv.Value || !kv.Key.isFlying);
        r.link.Dispose();
    }

    [Fact]
    public void The_tap_that_closes_the_pause_screen_does_not_fire_the_ball_and_a_tap_on_the_field_does()
    {
        var input = new ScriptedInput();
        var r = Enter(input: input);
        // startGame is true while the ball still rests on the princess and turns false when it is
        // fired, so the checks below read it that way round.
        Assert.True(r.gm.startGame && r.gm.readyShoot, "no ball resting on the princess");
        // a new player's first stage opens the guide in front: its "Done" closes it and fires nothing
        var guide = r.scene.FindFirst<TutorialPanel>();
        Assert.True(guide is { UIState: true }, "the guide is not up");
        Map.MapKit.Tap(r.scene, input, Named(r.scene, guide!, "Done"));
        r.scene.StepFrames(30);
        Assert.False(guide!.UIState);
        Assert.True(r.gm.startGame, "the release of the guide's tap fired the ball");
        // The attendance gift may also have opened; it is closed so that it cannot catch the tap
        // meant for the pause button.
        if (r.ui.m_AttendEvent is { UIState: true } gift) { gift.OnClose(); r.scene.StepFrames(30); }

        Map.MapKit.Tap(r.scene, input, r.hud.pauseBtn!.GetComponent<RectTransform>()!);
        Assert.True(r.gm.isPaused);
        r.scene.StepFrames(30);
        var pause = r.ui.m_Pause!;
        Assert.True(pause.UIState);
        Map.MapKit.Tap(r.scene, input, Named(r.scene, pause, "Continue"));
        Assert.False(r.gm.isPaused);
        r.scene.StepFrames(30);
        Assert.False(pause.UIState);
        Assert.True(r.gm.startGame, "the release of the Continue tap fired the ball");

        // a press and release on the field under the princess fires it
        input.pointer = r.gm.MainCamera!.WorldToScreen(new Vector2(0f, -2.5f));
        // The press and the release each need a frame of their own to be seen, and the ball is
        // gone after the release.
        input.down = true;
        r.scene.Step();
        input.down = false;
        r.scene.Step();
        Assert.False(r.gm.startGame);
        r.link.Dispose();
    }

    /// <summary>
    /// Finds a button by name among the descendants of the given panel, so a button of the same
    /// name on another screen is not taken. A missing one makes First throw.
    /// </summary>
    private static RectTransform Named(Scene scene, Component panel, string name) =>
        scene.FindAll<Button>().First(b => b.gameObject.name == name && b.transform.IsChildOf(panel.transform)).GetComponent<RectTransform>()!;

    /// <summary>
    /// Starts stage 1-1 playing by itself without a window. Such a run ends by setting
    /// QuitRequested and ExitCode, which the tests below wait for and read.
    /// </summary>
    private Scene HeadlessStage()
    {
        var scene = GameApp.CreateScene(new GameOptions
        {
            dataDir = _dir, seed = 7, stage = "1-1", autoplay = true, headless = true, lang = "Eng", backendLatencyMs = 1,
            audio = new SilentAudioBackend(),
        }, new ScriptedInput());
        Assert.True(scene.StepUntil(() => GameManager.Instance.princess != null, 2000), "the stage never started");
        return scene;
    }

    [Fact]
    public void A_headless_stage_exits_0_only_once_its_victory_is_stored()
    {
        var scene = HeadlessStage();
        var link = scene.Singleton<BackendLink>();
        // Allows six minutes of game time, as the whole stage has to be played to its end.
        Assert.True(scene.StepUntil(() => scene.QuitRequested, 40 * 60 * 6), "the run never ended");
        Assert.Equal(ExitCodes.Success, scene.ExitCode);
        var pdm = PlayerDataManager.Instance;
        // Nothing may still be queued when the run asks to quit, or the victory could be lost with
        // the process.
        Assert.Equal(0, link.PendingCount);
        Assert.Equal(pdm.gold, link.Service!.GetUserInventory(link.SessionTicket).Unwrap()["GD"]);
        var stored = link.Service.GetUserData(link.SessionTicket, scene.Singleton<BackendController>().playerId).Unwrap();
        Assert.Equal("1", stored["pointStage"]);
        Assert.Equal(pdm.enhanceStone[0].ToString(), stored["Stone0"]);
        link.Dispose();
    }

    [Fact]
    public void A_headless_stage_exits_5_once_its_defeat_is_stored()
    {
        var scene = HeadlessStage();
        var link = scene.Singleton<BackendLink>();
        scene.StepFrames(80);
        var pdm = PlayerDataManager.Instance;
        // Brings on the defeat directly, without waiting for monsters to reach the wall.
        GameUIManager.Instance.CastleCollisionDamage(true);
        Assert.True(scene.StepUntil(() => scene.QuitRequested, 40 * 30), "the run never ended");
        Assert.Equal(ExitCodes.StageLost, scene.ExitCode);
        Assert.Equal(pdm.gold, link.Service!.GetUserInventory(link.SessionTicket).Unwrap()["GD"]);
        Assert.Equal(pdm.magnetViewCount.ToString(),
            link.Service.GetUserData(link.SessionTicket, scene.Singleton<BackendController>().playerId).Unwrap()["MagnetView"]);
        link.Dispose();
    }

    [Fact]
    public void A_headless_stage_exits_6_when_a_result_write_is_not_stored()
    {
        var scene = HeadlessStage();
        var link = scene.Singleton<BackendLink>();
        scene.StepFrames(80);
        // The faults begin only after the stage is running, so the start succeeds and it is the
        // result writes that fail.
        link.FaultRate = 1;
        GameUIManager.Instance.CastleCollisionDamage(true);
        Assert.True(scene.StepUntil(() => scene.QuitRequested, 40 * 30), "the run never ended");
        Assert.Equal(ExitCodes.BackendFailure, scene.ExitCode);
        link.Dispose();
    }
}
