/*
 * Runs the showcase scene without a window, using fixed seeds, and checks what it holds after a
 * set number of frames. The scene tests each build their own scene through Showcase.CreateScene,
 * step it, then read the result from the bouncer set, a draw list, a transform or a silent audio
 * backend. The last test needs no scene and compares the showcase texts with the codepoints
 * gathered for the font.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Host;

public class ShowcaseTests
{
    [Fact]
    public void Showcase_runs_headless_keeps_its_friends_on_the_field_and_draws_only_known_sprites()
    {
        var scene = Showcase.CreateScene(new GameOptions { seed = 5 }, new ScriptedInput());
        scene.StepFrames(400);
        var set = ShowcaseBouncer.SetOf(scene);
        // Two bouncers for each palette element plus one more make up the set.
        Assert.Equal(Palette.Elements.Length * 2 + 1, set.all.Count);
        Assert.True(set.bounces > 0);
        foreach (var b in set.all)
        {
            var p = b.transform.position;
            Assert.InRange(p.X, -Showcase.HalfWidth, Showcase.HalfWidth);
            Assert.InRange(p.Y, -3.6f, Showcase.HalfHeight);
        }

        var list = new DrawList();
        list.Build(scene);
        var texts = 0;
        var canvas = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.kind == DrawKind.Sprite) Assert.NotNull(item.sprite);
            if (item.kind == DrawKind.Text) texts++;
            if (item.space == DrawSpace.Canvas) canvas++;
        }
        Assert.True(texts >= 5);
        Assert.True(canvas > 10);
        // canvas items come after every world item
        var seenCanvas = false;
        // Once a canvas item has been seen, a later world item fails the test, so the list must be
        // one world block followed by one canvas block.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].space == DrawSpace.Canvas) seenCanvas = true;
            else Assert.False(seenCanvas);
        }
    }

    [Fact]
    public void Pressing_the_start_button_makes_everyone_jump()
    {
        var input = new ScriptedInput();
        var scene = Showcase.CreateScene(new GameOptions { seed = 9 }, input);
        scene.StepFrames(2);
        var set = ShowcaseBouncer.SetOf(scene);
        // the start button's centre (540, 1645) on a 540×960 screen is at half scale
        input.pointer = new System.Numerics.Vector2(270, 822);
        // The press and the release take one step each, and speeds are sampled between them, so
        // the comparison isolates what the release step does. A rise of more than 2 in one step
        // counts as a jump, and half the set is enough to pass.
        input.down = true;
        scene.Step();
        var before = set.all.Select(b => b.velocity.Y).ToArray();
        input.down = false;
        scene.Step();
        var after = set.all.Select(b => b.velocity.Y).ToArray();
        var jumped = before.Zip(after).Count(p => p.Second > p.First + 2f);
        Assert.True(jumped >= set.all.Count / 2, $"{jumped} of {set.all.Count} jumped");
    }

    [Fact]
    public void Floating_star_swings_within_its_tween_range()
    {
        var scene = Showcase.CreateScene(new GameOptions { seed = 4 }, null);
        var star = scene.Find("Star")!.transform;
        var home = star.localPosition.Y;
        float low = float.MaxValue, high = float.MinValue;
        for (var i = 0; i < 300; i++)
        {
            scene.Step();
            low = MathF.Min(low, star.localPosition.Y);
            high = MathF.Max(high, star.localPosition.Y);
        }
        // The star may rise 0.3 above its starting height but not sink below it, with 0.0001 of
        // slack for rounding. The 0.25 minimum swing makes a star that never moves fail.
        Assert.True(high - low > 0.25f && high <= home + 0.3001f && low >= home - 0.0001f, $"{low}..{high}");
    }

    [Fact]
    public void Showcase_starts_its_tune_and_blips_on_bounces()
    {
        var audio = new SilentAudioBackend();
        var scene = Showcase.CreateScene(new GameOptions { seed = 2, audio = audio }, null);
        scene.StepFrames(400);
        Assert.Same(ShowcaseMusic.Tune, audio.music);
        Assert.True(ShowcaseMusic.Tune.loop);
        Assert.True(audio.effectsPlayed > 0);
        Assert.Equal(ShowcaseMusic.Blip.name, audio.lastEffect);
    }

    [Fact]
    public void Every_showcase_text_is_in_the_font_list()
    {
        var cps = RampartRally.Engine.RaylibHost.TextLayout.CollectCodepoints(GameEntry.FontTexts(new GameOptions()));
        // Texts are compared rune by rune, so a character outside the basic plane counts as one
        // codepoint, not two surrogates.
        foreach (var t in new[] { Showcase.Title, Showcase.Subtitle, Showcase.StartLabel, Showcase.LockedLabel, "튕긴 횟수" })
            foreach (var r in t.EnumerateRunes())
                Assert.Contains(r.Value, cps);
    }
}
