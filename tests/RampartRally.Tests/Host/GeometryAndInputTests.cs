/*
 * Checks the arithmetic and input buffering between the window and the game: fill shapes in a unit
 * square, raw pointer, key and wheel events, and the fit of the 1080 by 1920 canvas to a window.
 * The geometry and mapping tests call pure functions and compare numbers. The pointer tests either
 * read the accumulator directly or run a real scene over it, where each step polls once and a
 * probe component logs what the game saw. Taking a snapshot consumes pending input, so the order
 * and number of takes is part of what is tested.
 */
using System.Numerics;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Host;

public class GeometryAndInputTests
{
    /// <summary>
    /// Rows give the rectangle as x0, y0, x1, y1 with y growing downward, so a vertical fill of
    /// 0.25 from origin 0 spans y 0.75 to 1, the bottom quarter. The last two rows pin the
    /// clamping: 3 fills everything and -1 leaves zero width.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, 0.25f, 1, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0.25f, 0, 0f, 0.75f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0.25f, 1, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 3f, 0, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, -1f, 0, 0f, 0f, 0f, 1f)]
    public void Linear_fills_show_the_span_next_to_their_origin(FillMethod m, float amount, int origin, float x0, float y0, float x1, float y1)
    {
        Assert.Equal((x0, y0, x1, y1), FillGeometry.Linear(m, amount, origin));
    }

    [Fact]
    public void Radial_quarter_from_the_bottom_clockwise_ends_at_the_left_edge()
    {
        // The caller owns the buffer; Radial fills it and returns how many points count, so the
        // count is asserted before any point is read.
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        var n = FillGeometry.Radial(0.25f, 0, true, pts);
        Assert.Equal(4, n);
        AssertNear(new Vector2(0.5f, 0.5f), pts[0]);
        AssertNear(new Vector2(0.5f, 1f), pts[1]);
        AssertNear(new Vector2(0f, 1f), pts[2]);   // the bottom-left corner on the way
        AssertNear(new Vector2(0f, 0.5f), pts[3]);
    }

    [Fact]
    public void Radial_counter_clockwise_from_the_top_and_the_full_and_empty_cases()
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        var n = FillGeometry.Radial(0.125f, 2, false, pts);
        // Centre, top middle and corner: the sweep ends exactly on the corner, which must not be
        // emitted twice.
        Assert.Equal(3, n);
        AssertNear(new Vector2(0f, 0f), pts[2]); // from the top going left: the top-left corner at 1/8
        // A full turn is the centre, the start, four corners and the start again, 1 + 1 + 4 + 1 =
        // 7. This refills the same buffer, so the next line reads the new points.
        Assert.Equal(7, FillGeometry.Radial(1f, 0, true, pts));
        AssertNear(pts[1], pts[6]);
        Assert.Equal(0, FillGeometry.Radial(0f, 0, true, pts));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_click_between_two_polls_reaches_the_game_as_a_press_then_a_release()
    {
        var acc = new InputAccumulator();
        var scene = new Scene(1, new FromAccumulator(acc));
        var seen = scene.CreateObject("probe").AddComponent<PointerProbe>();
        acc.Pointer(new Vector2(10, 20), true);
        acc.Pointer(new Vector2(12, 22), false); // released before the game stepped
        scene.Step();
        scene.Step();
        scene.Step();
        // Button changes are queued one per step, but the position is not: the press is reported
        // at the latest point, 12,22, not where it went down at 10,20.
        Assert.Equal(["pressed at 12,22", "released", "idle"], seen.frames);
    }

    [Theory]
    // a double click between two polls: two presses, two releases
    [InlineData("down up down up", "pressed,released,pressed,released,idle")]
    // held, then let go and pressed again quickly: the button is seen to come up before the new press
    [InlineData("down | up down", "pressed,released,pressed,held")]
    // a tap while the game was busy, then a hold
    [InlineData("down up | down", "pressed,released,pressed,held")]
    public void Every_change_of_the_button_between_two_polls_reaches_the_game_in_order(string raw, string expected)
    {
        var acc = new InputAccumulator();
        var scene = new Scene(1, new FromAccumulator(acc));
        var seen = scene.CreateObject("probe").AddComponent<PointerProbe>();
        // "|" is a frame of the game; the words between are what the window reported before it
        foreach (var frame in raw.Split('|'))
        {
            // In "down | up down" the second step sees only the release; the new press waits for
            // the extra steps run below.
            foreach (var word in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries)) acc.Button(word == "down");
            scene.Step();
        }
        while (seen.frames.Count < expected.Split(',').Length) scene.Step();
        // Positions are cut off here, as only the order of the changes matters.
        Assert.Equal(expected, string.Join(",", seen.frames.Select(f => f.StartsWith("pressed") ? "pressed" : f)));
    }

    [Fact]
    public void A_game_that_stalled_gets_the_latest_clicks_and_ends_in_the_button_s_state()
    {
        var acc = new InputAccumulator();
        // With the final press this makes 41 changes without a single take.
        for (var i = 0; i < 20; i++) { acc.Button(true); acc.Button(false); }
        acc.Button(true);
        var states = new List<bool>();
        for (var i = 0; i < InputAccumulator.MAX_PENDING_CHANGES + 3; i++) states.Add(acc.Take().pointerDown);
        // the kept clicks alternate press and release, then the button stays down as it is
        Assert.True(states[0]);
        // One past the last released state: for down, up, down, up, down, down it is 4. States
        // must alternate up to there and stay down afterwards; a result of 0 would mean no release
        // was kept.
        var settled = states.FindLastIndex(s => !s) + 1;
        Assert.InRange(settled, 1, InputAccumulator.MAX_PENDING_CHANGES);
        for (var i = 1; i <= settled; i++) Assert.NotEqual(states[i - 1], states[i]);
        Assert.All(states.Skip(settled), Assert.True);
    }

    private sealed class PointerProbe : Component
    {
        public readonly List<string> frames = new();

        public override void Update()
        {
            var i = scene.Input;
            // One entry per step, and a press outranks a release, which outranks a hold, if
            // several flags are set.
            frames.Add(i.pointerPressed ? $"pressed at {i.pointerPosition.X:0},{i.pointerPosition.Y:0}" : i.pointerReleased ? "released" : i.pointerHeld ? "held" : "idle");
        }
    }

    [Fact]
    public void Keys_and_typed_text_are_kept_once_until_polled()
    {
        var acc = new InputAccumulator();
        acc.KeyPressed(Key.Escape);
        acc.KeyPressed(Key.Escape);
        // The backspace is dropped from the text, and the code point above 16 bits must arrive as
        // a surrogate pair.
        acc.Typed('가'); acc.Typed('\b'); acc.Typed('a'); acc.Typed(0x1F600);
        acc.Wheel(1); acc.Wheel(0.5f);
        var s = acc.Take();
        Assert.Equal([Key.Escape], s.keysPressed);
        Assert.Equal("가a\U0001F600", s.typed);
        Assert.Equal(1.5f, s.wheel);
        // The first take emptied the buffers: text and keys come back as null, not as empty
        // values, and the wheel sum restarts at zero.
        var next = acc.Take();
        Assert.Null(next.keysPressed);
        Assert.Null(next.typed);
        Assert.Equal(0, next.wheel);
    }

    [Fact]
    public void Held_pointer_stays_down_across_polls()
    {
        var acc = new InputAccumulator();
        acc.Pointer(Vector2.One, true);
        // Unlike keys and wheel, the button is a state that a take does not clear; only a reported
        // release ends it.
        Assert.True(acc.Take().pointerDown);
        Assert.True(acc.Take().pointerDown);
        acc.Pointer(Vector2.One, false);
        Assert.False(acc.Take().pointerDown);
    }

    private sealed class FromAccumulator(InputAccumulator acc) : IInputSource
    {
        /// <summary>
        /// Each poll consumes one pending button change, so polling twice in a step would hide one
        /// from the game.
        /// </summary>
        public InputSnapshot Poll() => acc.Take();
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1280, 960, 0.5f)]
    [InlineData(540, 1170, 0.5f)]
    public void Canvas_mapping_fits_the_whole_design_on_screen(int w, int h, float scale)
    {
        // The smaller of the two ratios wins: 1280 by 960 gives 1.19 and 0.5, so 0.5.
        var m = CanvasMapping.Fit(w, h);
        Assert.Equal(scale, m.scale, 4);
        var corner = m.ToScreen(new Vector2(1080, 1920));
        Assert.True(corner.X <= w + 0.01f && corner.Y <= h + 0.01f);
        Assert.Equal(new Vector2(100, 200), m.ToCanvas(m.ToScreen(new Vector2(100, 200))));
    }
}
