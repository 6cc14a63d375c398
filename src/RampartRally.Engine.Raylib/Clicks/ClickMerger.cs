using System.Numerics;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// The system's own record of the left button, read beside the window library: every press (true) and release
/// (false) it saw since the last read, in order. The window library keeps only the button's latest state, so a
/// press and its release that reach it in one event read (a touchpad's tap, a synthetic click) leave no trace there.
/// </summary>
public interface IRawClickSource : IDisposable
{
    /// <summary>Appends the button changes seen since the last read, oldest first; never waits.</summary>
    void Read(List<bool> changes);
}

/// <summary>
/// Feeds the input collector the window library's button state and adds the clicks only the system's record shows.
/// A press the library's state showed (a held click) comes from the library alone; a press and release of the
/// system's record that the library never showed as a press reach the game as a press and then a release. The record
/// is read after the library polled, so it may see a press one read before the library does, never after: a recorded
/// press is the library's own when the library showed a press from the read before it up to the read of its release.
/// Recorded presses count only while the window has the focus and the pointer is inside it.
/// </summary>
public sealed class ClickMerger(InputAccumulator acc, IRawClickSource source) : IDisposable
{
    private readonly List<bool> _raw = new();
    /// <summary>Reads in which the library's state showed a press not yet paired with a recorded one.</summary>
    private readonly List<int> _libraryPresses = new();
    private int _read;
    private bool _libraryDown;
    /// <summary>The read of the recorded press in progress (one that counts), or -1.</summary>
    private int _pressRead = -1;
    private bool _pressIsLibrarys;

    /// <summary>Reads in which a recorded click ended that the library never showed, not yet told to the game.</summary>
    private readonly List<int> _unclaimed = new();

    /// <summary>
    /// One read of the window: the pointer, the library's button state, whether the window has the focus and the
    /// pointer over it, and the window's size.
    /// </summary>
    public void Read(Vector2 pointer, bool libraryDown, bool active, float width, float height)
    {
        var n = ++_read;
        var wasDown = _libraryDown;
        _libraryDown = libraryDown;
        if (libraryDown && !wasDown) _libraryPresses.Add(n);
        _raw.Clear();
        source.Read(_raw);
        for (var i = 0; i < _raw.Count; i++)
        {
            if (_raw[i])
            {
                if (_pressRead >= 0) continue;
                _pressRead = n;
                _pressIsLibrarys = false;
            }
            else if (_pressRead >= 0)
            {
                // a press of the library in this very read belongs to a later recorded press, if one follows
                var laterPress = _raw.IndexOf(true, i + 1) > 0;
                if (!_pressIsLibrarys) _pressIsLibrarys = TakeLibraryPress(_pressRead - 1, laterPress ? n - 1 : n);
                if (!_pressIsLibrarys && _unclaimed.Count < MAX_UNCLAIMED) _unclaimed.Add(n);
                _pressRead = -1;
            }
        }
        if (_pressRead >= 0 && !_pressIsLibrarys) _pressIsLibrarys = TakeLibraryPress(_pressRead - 1, n);
        // a press of the library no recorded press can claim any more
        var oldest = _pressRead >= 0 ? _pressRead - 1 : n - 1;
        _libraryPresses.RemoveAll(r => r < oldest);

        // a click is told one read after its release: by then the library has read the pointer's move and the focus
        // that came with it (the record is read after the library, and its click may be ahead of both); at once when
        // the library shows a later press now, as it has caught up
        var pressNow = libraryDown && !wasDown;
        var extra = _unclaimed.RemoveAll(r => r < n || pressNow);
        var counts = active && pointer.X >= 0 && pointer.Y >= 0 && pointer.X < width && pointer.Y < height;
        if (!counts) extra = 0;

        // in the order they happened: the library's release before clicks after it, clicks before its press
        if (wasDown && !libraryDown) acc.Pointer(pointer, false);
        if (!wasDown || !libraryDown)
            for (var k = 0; k < extra; k++)
            {
                acc.Pointer(pointer, true);
                acc.Pointer(pointer, false);
            }
        acc.Pointer(pointer, libraryDown);
    }

    /// <summary>Unclaimed clicks kept between two reads at most (the collector keeps fewer still).</summary>
    public const int MAX_UNCLAIMED = 8;

    private bool TakeLibraryPress(int from, int to)
    {
        var i = _libraryPresses.FindIndex(r => r >= from && r <= to);
        if (i < 0) return false;
        _libraryPresses.RemoveAt(i);
        return true;
    }

    public void Dispose() => source.Dispose();
}

/// <summary>The system's record of the button for this system, or none (the log says why).</summary>
public static class RawClicks
{
    public static IRawClickSource? Open(nint window)
    {
        string why;
        if (OperatingSystem.IsLinux())
        {
            var x = X11RawClicks.Open(out why);
            if (x != null) { Log.Info("input: quick taps are also read from the X server's raw button events (XInput2)"); return x; }
        }
        else if (OperatingSystem.IsWindows())
        {
            var w = WindowsMessageClicks.Open(window, out why);
            if (w != null) { Log.Info("input: quick taps are also read from the window's button messages"); return w; }
        }
        else why = "this system gives the game no record of the button beside the window library";
        Log.Info($"input: a press and release within one event read rely on the window library alone ({why})");
        return null;
    }
}
