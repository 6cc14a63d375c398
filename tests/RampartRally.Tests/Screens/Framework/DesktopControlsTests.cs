/*
 * Plays stage 1-1 through scripted input and checks what keys, the stick and the window focus do
 * to the princess, the ball and the pause screen. Stage builds the scene on a temporary data
 * folder, waits for the princess and clears the opening popups, so a test starts with the ball
 * resting and ready to launch. A test then sets held keys, stick or focus on the input, or presses
 * a key once, and steps the scene for the game to react. The flag startGame is true while the ball
 * still waits and turns false at the launch, which is how the tests tell whether a key fired.
 */
using System.Numerics;
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Results;

/// <summary>A stage played with the keyboard and with a gamepad, in the game scene (scripted keys, no window).</summary>
[Collection(BackendLogCollection.Name)]
public sealed class DesktopControlsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives every
    /// case its own data folder and no saved progress carries over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-keys-" + Guid.NewGuid().ToString("N"));

    public DesktopControlsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToStdErr = false;
    }

    public void Dispose()
    {
        // Pooled connections keep the database file open, and on Windows an open file stops the
        // folder from being deleted. The pools are therefore cleared first, and a file that is
        // still locked leaves the folder behind without failing the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns a running stage with the guide and the gift popup out of the way. The seed is fixed,
    /// and the princess is non-null on return, which X and the tests rely on.
    /// </summary>
    private (Scene scene, ScriptedInput input) Stage()
    {
        var input = new ScriptedInput();
        var scene = GameApp.CreateScene(new GameOptions
        {
            dataDir = _dir, seed = 5, stage = "1-1", lang = "Eng", backendLatencyMs = 1, audio = new SilentAudioBackend(),
        }, input);
        Assert.True(scene.StepUntil(() => GameManager.Instance.princess != null, 2000), "the stage never started");
        scene.StepFrames(40);
        // a new player's guide stands in front: Enter presses its main button, and fires nothing
        var ui = GameUIManager.Instance;
        // The guide may be absent or closed, so Enter is pressed only when it is showing;
        // otherwise the key would go to the stage itself.
        var guide = scene.FindFirst<TutorialPanel>();
        if (guide is { UIState: true })
        {
            input.PressKey(Key.Enter);
            scene.StepFrames(30);
            Assert.False(guide.UIState, "Enter did not close the guide");
            Assert.True(GameManager.Instance.startGame, "the Enter that closed the guide fired the ball");
        }
        // Closed by a direct call and not by a key, so no input reaches the waiting ball.
        if (ui.m_AttendEvent is { UIState: true } gift) { gift.OnClose(); scene.StepFrames(30); }
        return (scene, input);
    }

    private static float X => GameManager.Instance.princess!.transform.position.X;

    [Theory]
    [InlineData(Key.Left, Key.Right)]
    [InlineData(Key.A, Key.D)]
    [InlineData(Key.PadLeft, Key.PadRight)]
    public void Held_keys_move_the_princess_at_a_steady_speed_within_her_range_and_the_launch_key_fires(Key left, Key right)
    {
        var (scene, input) = Stage();
        var gm = GameManager.Instance;
        var start = X;
        input.held = [left];
        // The speed is measured between two later frames, a and b, and not from the start, so a
        // delay before the first movement cannot spoil the figure.
        scene.StepFrames(2);
        var a = X;
        scene.StepFrames(4);
        var b = X;
        Assert.True(a < start);
        Assert.Equal(DesktopControls.KEY_SPEED * 4 / GameTime.FrameRate, a - b, 3);
        // the ball resting on her goes with her
        Assert.True(gm.startGame);
        // Holding on well past the edge shows that she stops at the limit. The way back gets 120
        // frames because it crosses the whole range.
        scene.StepFrames(80);
        Assert.Equal(Princess.MIN_X, X, 2);
        input.held = [right];
        scene.StepFrames(120);
        Assert.Equal(Princess.MAX_X, X, 2);
        input.held = null;

        Assert.True(gm.readyShoot && gm.startGame);
        // The launch key belongs to the device under test: PadA for the pad row, Space for the
        // arrow and letter rows.
        input.PressKey(left == Key.PadLeft ? Key.PadA : Key.Space);
        scene.Step();
        Assert.False(gm.startGame, "the launch key did not fire the ball");
    }

    [Fact]
    public void The_stick_moves_her_and_pause_keys_open_and_close_the_pause_screen_without_firing()
    {
        var (scene, input) = Stage();
        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        var start = X;
        input.stickX = 0.5f;
        scene.StepFrames(10);
        input.stickX = 0;
        // The stick is analogue: half a tilt gives half of KEY_SPEED, here over 10 frames. Unlike
        // the key test, this counts from the first frame.
        Assert.Equal(start + DesktopControls.KEY_SPEED * 0.5f * 10 / GameTime.FrameRate, X, 3);

        // P and Escape each open the screen and close it again, also in combination, while Enter
        // only closes it.
        foreach (var (open, close) in new[] { (Key.P, Key.Enter), (Key.Escape, Key.P), (Key.P, Key.Escape) })
        {
            input.PressKey(open);
            scene.StepFrames(30);
            Assert.True(gm.isPaused);
            Assert.True(ui.m_Pause is { UIState: true }, $"{open} did not open the pause screen");
            var at = X;
            input.held = [Key.Right];
            scene.StepFrames(5);
            input.held = null;
            Assert.Equal(at, X); // she stays put under the pause screen
            input.PressKey(close);
            scene.StepFrames(30);
            Assert.False(gm.isPaused, $"{close} did not carry on");
            Assert.True(gm.startGame, "a key on the pause screen fired the ball");
        }
    }

    [Fact]
    public void Losing_the_focus_opens_the_pause_screen_and_getting_it_back_refreshes_the_top_menu()
    {
        var (scene, input) = Stage();
        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        // The ball is launched first, so the focus is lost in the middle of play.
        input.PressKey(Key.Space);
        scene.StepFrames(40);
        Assert.False(gm.isPaused);
        input.unfocused = true;
        scene.StepFrames(30);
        Assert.True(gm.isPaused);
        Assert.True(ui.m_Pause is { UIState: true });
        var energy = ui.m_TopMenu!.energy!;
        // A marker text that only a refresh of the top menu can replace.
        energy.text = "stale";
        input.unfocused = false;
        scene.StepFrames(2);
        Assert.NotEqual("stale", energy.text);
        Assert.True(gm.isPaused, "getting the focus back does not carry on by itself");
    }

    [Fact]
    public void Enter_takes_the_first_revival_offered()
    {
        var (scene, input) = Stage();
        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        input.PressKey(Key.Space);
        scene.StepFrames(40);
        // Far more damage than she can take, so one hit brings up the revival offer.
        gm.princess!.Damage(100000);
        Assert.True(ui.checkRevival);
        scene.StepFrames(10);
        input.PressKey(Key.Enter);
        scene.StepFrames(5);
        Assert.True(gm.playerAlive);
        Assert.False(gm.isPaused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_stage_is_won_with_the_keyboard_alone_or_the_gamepad_alone(bool pad)
    {
        var (scene, input) = Stage();
        var gm = GameManager.Instance;
        var ui = GameUIManager.Instance;
        // The limit is 40 frames times 60 seconds times 6, or six minutes of game time; the loop
        // ends earlier once the victory screen is up.
        for (var frame = 0; frame < 40 * 60 * 6 && ui.m_StageComplete is not { UIState: true }; frame++)
        {
            // under the ball that comes down, as a player watching it would
            var p = gm.princess;
            Key[]? held = null;
            var stick = 0f;
            if (p != null)
            {
                Ball? next = null;
                // Chooses the lowest ball among those active and falling, as it is the next to
                // reach her. Resting and rising balls are passed over, and with no candidate she
                // stands still.
                foreach (var obj in p.ballPool)
                {
                    var b = obj.GetComponent<Ball>();
                    if (b == null || !obj.activeSelf || !b.goingDown) continue;
                    if (next == null || obj.transform.position.Y < next.transform.position.Y) next = b;
                }
                if (next != null)
                {
                    var dx = next.transform.position.X - p.transform.position.X;
                    // Within 0.12 of the ball nothing is held, which keeps her from swinging left
                    // and right around the target.
                    if (MathF.Abs(dx) > 0.12f)
                    {
                        if (pad) stick = Math.Sign(dx);
                        else held = [dx < 0 ? Key.Left : Key.Right];
                    }
                }
                // Tried on every frame, so the ball is launched as soon as it is ready.
                if (gm.startGame && gm.readyShoot) input.PressKey(pad ? Key.PadA : Key.Space);
            }
            if (ui.checkRevival) input.PressKey(Key.Enter);
            // Set anew on each frame, also to null and 0, so a direction from the frame before
            // does not linger.
            input.held = held;
            input.stickX = stick;
            scene.Step();
        }
        Assert.True(ui.m_StageComplete is { UIState: true }, $"no victory: wave {gm.waveNum}/{gm.totalWaveNum}, defeat {gm.defeatStarted}");
        // The screen and the recorded outcome are separate state, so both are checked.
        Assert.Equal(GameManager.StageOutcome.Victory, gm.stageOutcome);
    }
}
