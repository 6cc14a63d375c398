/*
 * Checks that danger and defeat are visible to the player, at three levels: the princess's HP bar
 * in a BattleKit stage, the painted pixels of each bullet, and the defeat screen of a whole game
 * scene. The first and last drive the game by changing HP and stepping frames, then read the
 * resulting UI state. The defeat test also changes process-wide logging and reaches the game
 * through static instances; the shared collection keeps it from running alongside other tests in
 * that collection.
 */
using RampartRally.Engine;
using RampartRally.Tests.Backend;

namespace RampartRally.Tests.Battle;

/// <summary>The field tells what is happening: low princess HP, the bullets coming, what fell at a defeat.</summary>
[Collection(BackendLogCollection.Name)]
public sealed class DangerShownTests
{
    [Fact]
    public void The_princess_s_bar_warns_while_her_HP_is_low_and_stops_once_she_is_healed()
    {
        var k = new BattleKit();
        k.StartStage();
        k.scene.StepFrames(2);
        var p = k.gm.princess!;
        var bar = p.playerHp!;
        var normal = bar.fill!.sprite;
        Assert.False(bar.low);
        // With a maxHp of 100 this deals 90: enough to bring her under the low share, yet not to
        // kill her, which the next assertion confirms.
        p.Damage((int)(p.maxHp * 0.8f) + 10);
        k.scene.Step();
        Assert.True(p.hp > 0 && p.hp <= p.maxHp * HPValueOffset.LOW_SHARE, $"hp {p.hp}/{p.maxHp} paused {k.gm.isPaused} alive {k.gm.playerAlive}");
        Assert.True(bar.low);
        Assert.NotSame(normal, bar.fill.sprite);
        // One frame could catch the beat at its resting size, so twenty are sampled and the spread
        // compared. Half of LOW_GROW is enough, as the samples may miss the exact peak.
        var scales = new List<float>();
        for (var i = 0; i < 20; i++) { k.scene.Step(); scales.Add(bar.transform.localScale.X); }
        Assert.True(scales.Max() - scales.Min() > HPValueOffset.LOW_GROW / 2, "the bar does not beat");
        p.ReCovery(100);
        k.scene.Step();
        Assert.False(bar.low);
        Assert.Same(normal, bar.fill.sprite);
        // Healing must also end the beat at exactly normal size, not at whatever scale the last
        // frame had.
        Assert.Equal(1f, bar.transform.localScale.X);
    }

    [Theory]
    [InlineData("Green")]
    [InlineData("Red")]
    [InlineData("Blue")]
    [InlineData("Purple")]
    [InlineData("Yellow")]
    public void Every_bullet_is_big_and_dark_edged_enough_to_be_seen_on_any_ground(string kind)
    {
        var img = BulletArt.Paint(kind);
        Assert.True(img.height / BulletArt.PIXELS_PER_UNIT >= 0.38f, "too small on the field");
        // a dark rim around the bright bullet: it reads on green grass as on white snow
        var dark = 0;
        for (var y = 0; y < img.height; y++)
            for (var x = 0; x < img.width; x++)
            {
                var c = img.GetPixel(x, y);
                // The alpha test leaves out the transparent surroundings, which could otherwise
                // count as dark.
                if (c.a > 0.4f && (c.r + c.g + c.b) / 3f < 0.3f) dark++;
            }
        // The threshold grows with the picture: one 20 pixels wide needs more than 40 dark pixels.
        Assert.True(dark > img.width * 2, $"{kind}: only {dark} dark pixels around it");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_defeat_screen_shows_what_fell(bool wall)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-danger-" + Guid.NewGuid().ToString("N"));
        Log.ToStdErr = false;
        // The scripted input is given no actions, so nobody answers the revival offer and it can
        // run out. A fresh data folder keeps the run apart from other saves.
        var scene = GameApp.CreateScene(new GameOptions { stage = "1-1", seed = 3, dataDir = dir, audio = new SilentAudioBackend(), backendLatencyMs = 1 }, new ScriptedInput());
        try
        {
            Assert.True(scene.StepUntil(() => GameManager.InstanceOrNull?.princess != null && GameUIManager.Instance.m_InGame is { UIState: true }, 40 * 60), "the stage did not start");
            scene.StepFrames(40);
            var gm = GameManager.Instance;
            var ui = GameUIManager.Instance;
            if (wall)
            {
                // The wall's HP is set directly, and the UI call then makes the game react to it.
                ui.m_InGame!.wallHp = 0;
                ui.UpdateWallBlockState(0);
            }
            else
            {
                var p = gm.princess!;
                // Ten times her full HP makes the hit fatal; the offer may take some frames to
                // appear, hence the wait.
                p.Damage((int)p.maxHp * 10);
                Assert.True(scene.StepUntil(() => ui.checkRevival, 80), "no revival offer");
            }
            // the offer's five seconds run out: the stage is lost
            Assert.True(scene.StepUntil(() => ui.m_StageDefeat is { UIState: true }, 40 * 30), "no defeat screen");
            var d = ui.m_StageDefeat!;
            Assert.Equal(wall, d.wallFell);
            Assert.Equal(wall, d.wallFallen!.gameObject.activeSelf);
            Assert.Equal(!wall, d.princessFallen!.gameObject.activeSelf);
            Assert.NotNull(d.princessFallen.sprite);
            // the screen's content stays: the gold line and the way home
            Assert.NotNull(d.getGold);
            // Single also fails when two Home buttons exist, and passing true includes inactive
            // ones in the search.
            Assert.Same(d.GetComponent<KeyControls>()!.back, d.gameObject.GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == "Home"));
        }
        finally
        {
            // The link and the pooled connections are released before the folder is deleted, since
            // open database files can block that; a failed delete is ignored so it cannot hide the
            // test's result.
            scene.FindSingleton<BackendLink>()?.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
