using RampartRally.Engine;

namespace RampartRally.Tests.Host;

/// <summary>The window's frame wait: it sleeps until each frame's time, and the frames keep the cap on average.</summary>
public class FramePacerTests
{
    /// <summary>A clock that moves only when the pacer sleeps or the "frame" works; every read is counted.</summary>
    private sealed class FakeClock
    {
        public double now;
        public int reads;
        public readonly List<int> sleeps = new();
        public double Read() { reads++; return now; }
        public void Sleep(int ms) { sleeps.Add(ms); now += ms / 1000.0 + lateBy; }
        public double lateBy;
    }

    [Fact]
    public void The_wait_sleeps_the_rest_of_the_frame_and_reads_the_clock_once()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(40, clock.Read, clock.Sleep);
        pacer.Wait(); // the first frame's time is one period after the first wait
        clock.sleeps.Clear();
        clock.reads = 0;
        clock.now += 0.010; // a frame that worked 10 ms
        pacer.Wait();
        Assert.Equal([15], clock.sleeps);
        // no spinning on the clock: one read per wait
        Assert.Equal(1, clock.reads);
    }

    [Theory]
    [InlineData(0.004, 0.0)]
    [InlineData(0.012, 0.0007)] // each sleep wakes 0.7 ms late, as a loaded machine's do
    [InlineData(0.020, 0.0012)]
    public void Frames_keep_forty_a_second_on_average(double work, double lateBy)
    {
        var clock = new FakeClock { lateBy = lateBy };
        var pacer = new FramePacer(40, clock.Read, clock.Sleep);
        pacer.Wait();
        var start = clock.now;
        const int frames = 400;
        for (var i = 0; i < frames; i++)
        {
            clock.now += work;
            pacer.Wait();
        }
        // 400 frames at 40 a second take 10 s, give or take the last wake-up's lateness (a sleep is whole milliseconds)
        Assert.InRange(clock.now - start, 10.0 - 0.001, 10.0 + 0.001 + lateBy + 1e-9);
        Assert.All(clock.sleeps, ms => Assert.InRange(ms, 1, 25));
    }

    [Fact]
    public void A_frame_that_overran_does_not_sleep_and_the_lost_time_is_not_made_up()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(40, clock.Read, clock.Sleep);
        pacer.Wait();
        clock.now += 0.2; // a long frame: eight frames' time
        pacer.Wait();
        Assert.Equal(1, pacer.LateFrames);
        clock.sleeps.Clear();
        // the next frames are paced from now on, each a whole period, not run back to back to catch up
        for (var i = 0; i < 4; i++)
        {
            clock.now += 0.005;
            pacer.Wait();
        }
        Assert.Equal([20, 20, 20, 20], clock.sleeps);
    }
}
