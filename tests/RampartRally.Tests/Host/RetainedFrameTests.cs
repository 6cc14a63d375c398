using Raylib_cs;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;
using RL = Raylib_cs.Raylib;

namespace RampartRally.Tests.Host;

/// <summary>
/// The renderer keeps each frame it draws and shows it again until the scene steps or the window changes size.
/// These tests open a real window: they skip without a display, except where RAMPARTRALLY_REQUIRE_DISPLAY=1 says
/// there must be one (CI runs the suite under a virtual display).
/// </summary>
[Collection(nameof(WindowCollection))]
public class RetainedFrameTests
{
    internal static void RequireDisplay()
    {
        var has = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                  !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (has || !OperatingSystem.IsLinux()) return;
        const string reason = "no display to open a window on; run the tests under xvfb-run";
        if (Environment.GetEnvironmentVariable("RAMPARTRALLY_REQUIRE_DISPLAY") == "1") Assert.Fail(reason);
        Skip.If(true, reason);
    }

    private static RaylibRenderer.Capture Draw(RaylibRenderer renderer, Scene scene)
    {
        renderer.RequestCapture();
        renderer.Render(scene);
        return renderer.LastCapture!;
    }

    private static RaylibRenderer.Capture ReadPng(string path)
    {
        var image = RL.LoadImage(path);
        try
        {
            var rgba = new byte[image.Width * image.Height * 4];
            for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var c = RL.GetImageColor(image, x, y);
                var i = (y * image.Width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
            }
            return new RaylibRenderer.Capture(image.Width, image.Height, rgba);
        }
        finally { RL.UnloadImage(image); }
    }

    private static void Fit(Scene scene) => RampartRally.Desktop.DesktopHost.FitScreen(scene, RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>Pixels whose colour differs by more than the rounding of one 8-bit blend, and the largest difference.</summary>
    private static (int count, int max) Differences(RaylibRenderer.Capture a, RaylibRenderer.Capture b)
    {
        Assert.Equal((a.width, a.height), (b.width, b.height));
        int count = 0, max = 0;
        for (var i = 0; i < a.rgba.Length; i += 4)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a.rgba[i + c] - b.rgba[i + c]));
            max = Math.Max(max, d);
            if (d > 2) count++;
        }
        return (count, max);
    }

    /// <summary>
    /// A frame shown again must look like the same scene drawn afresh, straight into the window. A fresh drawing that
    /// put a sharper copy of some art on the card (it had been drawn large long enough) differs by right: then the
    /// comparison is made once more, a step later, with the card as it now is.
    /// </summary>
    private static void AssertShownAgainMatchesFresh(RaylibRenderer renderer, Scene scene, string what)
    {
        for (var attempt = 0; ; attempt++)
        {
            var replaced = renderer.Textures.Replaced;
            var (again, fresh) = ShownAgainAndFresh(renderer, scene);
            if (renderer.Textures.Replaced != replaced && attempt == 0)
            {
                scene.StepFrames(1);
                continue;
            }
            var (count, max) = Differences(again, fresh);
            Assert.True(count == 0, $"{what}: {count} pixels of the frame shown again differ from a fresh drawing (largest difference {max})");
            return;
        }
    }

    private static (RaylibRenderer.Capture again, RaylibRenderer.Capture fresh) ShownAgainAndFresh(RaylibRenderer renderer, Scene scene)
    {
        var drawn = renderer.DrawnFrames;
        var first = Draw(renderer, scene);
        Assert.Equal(drawn + 1, renderer.DrawnFrames);

        var reshown = renderer.ReshownFrames;
        var again = Draw(renderer, scene);
        Assert.Equal(reshown + 1, renderer.ReshownFrames);
        Assert.Equal(first.rgba, again.rgba);

        // afresh: nothing kept, and the field drawn item by item rather than from its layer
        renderer.RetainFrames = false;
        renderer.Layers = false;
        var fresh = Draw(renderer, scene);
        renderer.Layers = true;
        renderer.RetainFrames = true;
        return (again, fresh);
    }

    /// <param name="inWindow">
    /// The frame is kept in the window itself when the window keeps its pixels (the software renderer this runs on
    /// says so); false: in a picture of its own, copied to the window every frame, as on a graphics card.
    /// </param>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_frame_is_shown_again_only_while_the_scene_and_the_window_stay_as_they_were(bool inWindow)
    {
        RequireDisplay();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        RL.InitWindow(540, 960, "retained frames");
        Assert.True(RL.IsWindowReady(), "the window did not open");
        var data = Path.Combine(Path.GetTempPath(), "rr-retained-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var renderer = new RaylibRenderer();
            if (!inWindow) renderer.KeepInWindow = false;

            // a battle: the ball, monsters, pets and numbers move between steps
            var battle = BattleLauncher.CreateStageScene(new GameOptions { stage = "1-1", autoplay = true, seed = 7, lang = "Eng" });
            Fit(battle);
            battle.StepFrames(40 * 5);
            RaylibRenderer.Capture? before = null;
            var changed = 0;
            for (var i = 0; i < 6; i++)
            {
                battle.StepFrames(9);
                AssertShownAgainMatchesFresh(renderer, battle, $"battle after {battle.Time.frameCount} frames");
                var now = renderer.LastCapture!;
                if (before != null && Differences(before, now).count > 0) changed++;
                before = now;
            }
            Assert.True(changed >= 4, $"the battle looked the same after {5 - changed} of 5 steps: steps must draw anew");

            // the home screen with the daily gift over the map (tweens, glows), then another scene in the same window
            var home = GameApp.CreateScene(new GameOptions { seed = 7, lang = "Eng", dataDir = data }, new ScriptedInput());
            Fit(home);
            Assert.True(home.StepUntil(() => GameManager.Instance.startupFinished, 40 * 30), "the home screen never came up");
            home.StepFrames(40);
            var partial = renderer.PartialFrames;
            for (var i = 0; i < 3; i++)
            {
                home.StepFrames(5);
                AssertShownAgainMatchesFresh(renderer, home, $"home after {home.Time.frameCount} frames");
            }
            // the gift closes, then the pager slides through pages with scrolled lists, a frame or two at a time
            var ui = GameUIManager.Instance;
            ui.m_AttendEvent?.Close(null);
            foreach (var page in new[] { GameUIManager.PAGE_PLAYER, GameUIManager.PAGE_PETS, GameUIManager.PAGE_STORE, GameUIManager.PAGE_WORLDMAP })
            {
                ui.pager!.GoToPage(page, animate: true);
                for (var i = 0; i < 8; i++)
                {
                    home.StepFrames(1 + i % 2);
                    AssertShownAgainMatchesFresh(renderer, home, $"page {page} after {home.Time.frameCount} frames");
                }
            }
            Assert.True(renderer.PartialFrames > partial, "no frame of the home screen was drawn in parts");
            // switching scenes draws the new one even when its frame count matches the last one shown
            var battleShown = Draw(renderer, battle);
            var homeShown = Draw(renderer, home);
            Assert.NotEqual(battleShown.rgba, homeShown.rgba);
            Assert.Equal(battleShown.rgba, Draw(renderer, battle).rgba);

            // a new window size draws anew at that size, without a step
            RL.SetWindowSize(600, 1000);
            var drawn = renderer.DrawnFrames;
            for (var i = 0; i < 20 && RL.GetScreenWidth() != 600; i++) renderer.Render(home);
            Assert.Equal(600, RL.GetScreenWidth());
            Fit(home);
            var resized = Draw(renderer, home);
            Assert.True(renderer.DrawnFrames > drawn, "the new window size was not drawn");
            Assert.Equal((600, 1000), (resized.width, resized.height));
            home.StepFrames(1);
            AssertShownAgainMatchesFresh(renderer, home, "home after the resize");

            // a screenshot is of the frame shown, kept or drawn straight into the window (the kept one is then older)
            Fit(battle);
            foreach (var keep in new[] { true, false, true })
            {
                renderer.RetainFrames = keep;
                battle.StepFrames(9);
                var shot = Path.Combine(data, $"shot-{keep}.png");
                renderer.RequestScreenshot(shot);
                var shown = Draw(renderer, battle);
                Assert.True(renderer.ScreenshotWritten == true, "the screenshot was not written");
                var (count, max) = Differences(shown, ReadPng(shot));
                Assert.True(count == 0, $"a screenshot of a frame {(keep ? "kept" : "not kept")}: {count} pixels differ from the window (largest difference {max})");
            }
            renderer.RetainFrames = true;
        }
        finally
        {
            RL.CloseWindow();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The field that stays the same is drawn once into a layer and copied from it; the layer is dropped the frame
    /// one of its items changes (and that frame is right), and made again once the field has stayed still.
    /// </summary>
    [SkippableFact]
    public void The_field_layer_is_kept_while_the_field_stays_and_dropped_when_it_changes()
    {
        RequireDisplay();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(540, 960, "field layer");
        Assert.True(RL.IsWindowReady(), "the window did not open");
        try
        {
            // kept in the window (the software renderer this runs on keeps its pixels), then in a picture of its own
            FieldLayer(inWindow: true);
            FieldLayer(inWindow: false);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    private static void FieldLayer(bool inWindow)
    {
        using var renderer = new RaylibRenderer();
        if (!inWindow) renderer.KeepInWindow = false;
        var scene = new Scene(1, new ScriptedInput());
        Fit(scene);
        var canvas = Ui.CreateCanvas(scene, "Canvas");
        // the field: an opaque floor and a see-through band over it; then something that moves every frame
        Ui.CreatePanel(canvas.transform, "floor", UiLayout.Fill, new RampartRally.Engine.Color(0.2f, 0.3f, 0.4f, 1f));
        var band = Ui.CreatePanel(canvas.transform, "band", UiLayout.Center(1000, 900), new RampartRally.Engine.Color(0.9f, 0.6f, 0.1f, 0.5f));
        Ui.CreateText(canvas.transform, "label", "The field", UiLayout.Center(600, 120, 0, 500), 60f);
        var mover = Ui.CreatePanel(canvas.transform, "mover", UiLayout.Center(80, 80), new RampartRally.Engine.Color(1f, 1f, 1f, 1f));
        // an opaque popup over the label while the layer is made; it goes away later
        var cover = Ui.CreatePanel(canvas.transform, "cover", UiLayout.Center(700, 400, 0, 500), new RampartRally.Engine.Color(0.5f, 0.1f, 0.1f, 1f));
        void Step()
        {
            mover.rectTransform.anchoredX = (mover.rectTransform.anchoredX + 7) % 400;
            scene.Step();
        }
        for (var i = 0; i < 2 * RaylibRenderer.LayerSteadyFrames + 1; i++)
        {
            Step();
            renderer.Render(scene);
        }
        // (the frames are watched in windows of LayerSteadyFrames: the second window at the latest makes the layer)
        Assert.Equal(3, renderer.LayeredItems);
        Assert.Equal(1, renderer.LayerBuilds);
        // the field stays: the layer is kept, and frames drawn from it are the frames drawn item by item
        Step();
        AssertShownAgainMatchesFresh(renderer, scene, "a frame drawn from the layer");
        // (the fresh drawing went without the layer; it is made again once the field has stayed still)
        for (var i = 0; i < 2 * RaylibRenderer.LayerSteadyFrames + 1; i++)
        {
            Step();
            renderer.Render(scene);
        }
        Assert.Equal(3, renderer.LayeredItems);
        var builds = renderer.LayerBuilds;
        var drops = renderer.LayerDrops;
        for (var i = 0; i < 3; i++)
        {
            Step();
            renderer.Render(scene);
        }
        Assert.Equal(builds, renderer.LayerBuilds);
        Assert.Equal(drops, renderer.LayerDrops);
        // the popup goes: the label it covered when the layer was made shows, from the layer
        cover.gameObject.SetActive(false);
        Step();
        AssertShownAgainMatchesFresh(renderer, scene, "the frame after the popup over the layer went");
        Assert.Equal(builds, renderer.LayerBuilds);
        // the band changes colour: the layer is dropped at once and the frame shows the new band
        band.color = new RampartRally.Engine.Color(0.1f, 0.8f, 0.3f, 0.5f);
        Step();
        AssertShownAgainMatchesFresh(renderer, scene, "the frame after the field changed");
        Assert.True(renderer.LayerDrops > drops, "the layer was kept after an item of it changed");
        // once the field has stayed the same again, it goes into a new layer
        for (var i = 0; i < 2 * RaylibRenderer.LayerSteadyFrames + 1; i++)
        {
            Step();
            renderer.Render(scene);
        }
        Assert.Equal(3, renderer.LayeredItems);
        Step();
        AssertShownAgainMatchesFresh(renderer, scene, "a frame drawn from the new layer");
    }
}

/// <summary>Tests that open the one Raylib window a process can have run one at a time.</summary>
[CollectionDefinition(nameof(WindowCollection), DisableParallelization = true)]
public class WindowCollection;
