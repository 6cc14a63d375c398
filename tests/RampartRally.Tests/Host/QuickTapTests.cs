using System.Numerics;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;

namespace RampartRally.Tests.Host;

/// <summary>
/// The window library's button state joined with the system's record of the button: a click the library merged
/// away (pressed and released within one event read) reaches the game as a press and a release, a click the library
/// showed reaches it once, and clicks outside the window or while it has not the focus do not count.
/// </summary>
public class QuickTapTests
{
    /// <summary>
    /// A script of reads, separated by "|": "L" the library shows the button down in that read (up otherwise),
    /// "P"/"R" the record's press and release read then, "x" the pointer outside the window, "u" the window unfocused.
    /// </summary>
    [Theory]
    // a tap within one event read: the library never shows it; the game gets it one read after its release
    [InlineData("PR | | |", "idle,pressed,released,idle")]
    // a held click the library shows: only the library's press and release
    [InlineData("LP | L | R | |", "pressed,held,released,idle")]
    // the record read the press before the library did, and the release too
    [InlineData("P | L | LR | |", "idle,pressed,held,released")]
    // a double tap within one read: two clicks, in order
    [InlineData("PRPR | | | | | |", "idle,pressed,released,pressed,released,idle")]
    // two taps in successive reads
    [InlineData("PR | PR | | | |", "idle,pressed,released,pressed,released")]
    // a tap, then a new hold the library shows in the same read: the tap, then the hold, not the hold twice
    [InlineData("PRP L | L | LR | | |", "pressed,released,pressed,released,idle")]
    // a held click let go, then a tap, the library showing only the release
    [InlineData("LP | L | RPR | | |", "pressed,held,released,pressed,released")]
    // outside the window or without the focus: nothing
    [InlineData("PR x | x | x |", "idle,idle,idle,idle")]
    [InlineData("PR u | u | u |", "idle,idle,idle,idle")]
    public void The_game_gets_each_click_once_in_order(string script, string expected)
    {
        var acc = new InputAccumulator();
        var record = new ScriptedRecord();
        using var merger = new ClickMerger(acc, record);
        var seen = new List<string>();
        var was = false;
        foreach (var read in script.Split('|'))
        {
            var words = read.Trim();
            foreach (var c in words)
                if (c is 'P' or 'R') record.pending.Add(c == 'P');
            var pointer = words.Contains('x') ? new Vector2(-5, 300) : new Vector2(480, 337);
            merger.Read(pointer, words.Contains('L'), active: !words.Contains('u'), 540, 960);
            var down = acc.Take().pointerDown;
            seen.Add(down && !was ? "pressed" : !down && was ? "released" : down ? "held" : "idle");
            was = down;
        }
        // what the collector still keeps comes in the following frames
        while (seen.Count < expected.Split(',').Length)
        {
            var down = acc.Take().pointerDown;
            seen.Add(down && !was ? "pressed" : !down && was ? "released" : down ? "held" : "idle");
            was = down;
        }
        Assert.Equal(expected, string.Join(",", seen.Take(expected.Split(',').Length)));
        Assert.False(was && !script.EndsWith('L'), "the button ends up as the library says");
    }

    [Fact]
    public void A_tap_reaches_a_scene_as_one_press_and_one_release_where_the_pointer_is()
    {
        var acc = new InputAccumulator();
        var record = new ScriptedRecord();
        using var merger = new ClickMerger(acc, record);
        var scene = new Scene(1, new FromAccumulator(acc));
        var presses = new List<Vector2>();
        var releases = 0;
        scene.CreateObject("probe").AddComponent<Probe>().onFrame = i =>
        {
            if (i.pointerPressed) presses.Add(i.pointerPosition);
            if (i.pointerReleased) releases++;
        };
        // the record saw the tap while the library still had the pointer where it was before the move
        record.pending.AddRange([true, false]);
        merger.Read(new Vector2(270, 480), false, true, 540, 960);
        scene.Step();
        merger.Read(new Vector2(480, 337), false, true, 540, 960);
        for (var i = 0; i < 4; i++)
        {
            scene.Step();
            merger.Read(new Vector2(480, 337), false, true, 540, 960);
        }
        Assert.Equal([new Vector2(480, 337)], presses);
        Assert.Equal(1, releases);
    }

    private sealed class ScriptedRecord : IRawClickSource
    {
        public readonly List<bool> pending = new();

        public void Read(List<bool> changes)
        {
            changes.AddRange(pending);
            pending.Clear();
        }

        public void Dispose() { }
    }

    private sealed class Probe : Component
    {
        public Action<InputState>? onFrame;
        public override void Update() => onFrame?.Invoke(scene.Input);
    }

    private sealed class FromAccumulator(InputAccumulator acc) : IInputSource
    {
        public InputSnapshot Poll() => acc.Take();
    }
}
