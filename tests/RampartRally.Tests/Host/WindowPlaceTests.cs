using RampartRally.Desktop;

namespace RampartRally.Tests.Host;

public class WindowPlaceTests
{
    [Theory]
    [InlineData(540, 960, 1920, 1080, true)]
    [InlineData(900, 1200, 0, 0, true)]       // the monitor's size unknown: any size at least the minimum
    [InlineData(179, 960, 1920, 1080, false)] // below the window's minimum
    [InlineData(540, 1300, 1920, 1080, false)] // taller than the monitor now
    [InlineData(2560, 900, 1920, 1080, false)]
    public void A_kept_window_size_is_used_only_when_it_fits(int w, int h, int mw, int mh, bool fits) =>
        Assert.Equal(fits, WindowPlace.Fits(w, h, mw, mh));
}
