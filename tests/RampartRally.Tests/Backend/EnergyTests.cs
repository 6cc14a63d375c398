/*
 * Checks that energy refills by one unit per 300-second interval, up to a maximum of 20. Most
 * tests build a bare record with Record and drive EnergyRefill directly: UpdateEnergy catches up
 * on elapsed time and sets the countdown, then Tick runs it down frame by frame. The last test
 * spends energy through the controller over an SQLite-backed service and starts again to read the
 * spend back. Time comes in as an argument or from a manual clock, so the expected values are
 * exact.
 */
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

[Collection(BackendLogCollection.Name)]
public sealed class EnergyTests
{
    private static readonly DateTime Now = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The expected numbers in the refill tests rest on the interval of 300 seconds and the maximum
    /// of 20 set here. The fill time is placed secondsSinceFill before Now, so that argument is the
    /// elapsed time UpdateEnergy sees.
    /// </summary>
    private static PlayerDataManager Record(int energy, int secondsSinceFill)
    {
        var scene = new Scene(1);
        var m = scene.CreateObject("Managers");
        m.AddComponent<GameSet>().EnergyFillSec = 300;
        var p = m.AddComponent<PlayerDataManager>();
        p.energy = energy;
        p.energyMax = 20;
        p.energyFillT = Now.AddSeconds(-secondsSinceFill);
        return p;
    }

    /// <summary>
    /// In the first row 700 s holds two whole intervals: energy goes from 10 to 12, the fill time
    /// moves 600 s, and the 100 s left over leave 200 s to wait, shown as 03:20. In the 19 row all
    /// ten intervals move the fill time although only one unit fits. A record that is already full
    /// keeps its fill time.
    /// </summary>
    [Theory]
    //          energy  elapsed  →  energy  fill moved  countdown
    [InlineData(10,     700,        12,     600,        "03:20")]
    [InlineData(10,     100,        10,     0,          "03:20")]
    [InlineData(19,     3000,       20,     3000,       "")]
    [InlineData(20,     5000,       20,     0,          "")]
    [InlineData(0,      299,        0,      0,          "00:01")]
    [InlineData(0,      300,        1,      300,        "05:00")]
    public void Catch_up_adds_one_unit_per_interval_up_to_the_maximum(int energy, int elapsed, int expected, int moved, string countdown)
    {
        var p = Record(energy, elapsed);
        var fill = p.energyFillT;
        var r = new EnergyRefill();
        r.UpdateEnergy(p, Now);
        Assert.Equal(expected, p.energy);
        Assert.Equal(fill.AddSeconds(moved), p.energyFillT);
        Assert.Equal(countdown, r.countdownText);
        Assert.Equal(expected < 20, r.startEnergyTimer);
        Assert.Equal(expected < 20 ? 15f : 0f, r.energyTextY);
        Assert.Equal($"{expected}/20", r.energyText);
    }

    /// <summary>
    /// Holds because the first call moves the fill time along with the energy: the second call sees
    /// only 100 s elapsed, less than one interval.
    /// </summary>
    [Fact]
    public void Opening_the_menu_twice_adds_nothing_the_second_time()
    {
        var p = Record(10, 700);
        var r = new EnergyRefill();
        r.UpdateEnergy(p, Now);
        r.UpdateEnergy(p, Now);
        Assert.Equal(12, p.energy);
        Assert.Equal("03:20", r.countdownText);
    }

    /// <summary>
    /// With 298 s elapsed, 2 s remain. Forty frames make one second, so the text still reads 00:02
    /// after 39 ticks and changes on the 40th.
    /// </summary>
    [Fact]
    public void The_countdown_ticks_once_a_second_and_grants_a_unit_at_zero()
    {
        var p = Record(10, 298);
        var r = new EnergyRefill();
        r.UpdateEnergy(p, Now);
        Assert.Equal("00:02", r.countdownText);
        for (int i = 0; i < 39; i++) r.Tick(p, GameTime.FrameTime, Now);
        Assert.Equal("00:02", r.countdownText);
        r.Tick(p, GameTime.FrameTime, Now);
        Assert.Equal("00:01", r.countdownText);
        var later = Now.AddSeconds(2);
        // These forty ticks bring the countdown to zero. The fill time becomes the time passed to
        // Tick, so a full interval starts again.
        for (int i = 0; i < 40; i++) r.Tick(p, GameTime.FrameTime, later);
        Assert.Equal(11, p.energy);
        Assert.Equal(later, p.energyFillT);
        Assert.Equal("05:00", r.countdownText);
        Assert.True(r.startEnergyTimer);
    }

    /// <summary>
    /// One second is left, which forty ticks use up. The 41st must neither go past 20 nor start
    /// another countdown.
    /// </summary>
    [Fact]
    public void Reaching_the_maximum_on_a_tick_stops_the_countdown()
    {
        var p = Record(19, 299);
        var r = new EnergyRefill();
        r.UpdateEnergy(p, Now);
        for (int i = 0; i < 41; i++) r.Tick(p, GameTime.FrameTime, Now);
        Assert.Equal(20, p.energy);
        Assert.False(r.startEnergyTimer);
        Assert.Equal("", r.countdownText);
    }

    [Fact]
    public void Spending_restarts_the_interval_and_stores_energy_and_fill_time()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-energy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var clock = new ManualBackendClock(Now);
        using var service = new BackendService(SqliteBackendStore.Open(Path.Combine(dir, "save.db")), GameBackendHarness.Content(), clock);
        var h = new GameBackendHarness(service);
        h.StartUp();
        var p = h.PDM;
        // A new player holds 20, so spending 6 leaves 14. The 250 s already waited are given up,
        // as the fill time jumps to Now.
        p.energyFillT = Now.AddSeconds(-250); // most of an interval already gone
        bool entered = false;
        h.BC.StartGame(() => entered = true, 6);
        h.Settle();
        Assert.True(entered);
        Assert.Equal(14, p.energy);
        Assert.Equal(Now, p.energyFillT);
        var stored = service.GetUserData(h.Link.SessionTicket, h.BC.playerId, new[] { "energy", "EnergyFillTime" }).Unwrap();
        Assert.Equal("14", stored["energy"]);
        Assert.Equal(Quillmoss.Utils.Time.GetMillisecondsByDateTime(Now).ToString(), stored["EnergyFillTime"]);

        // the next unit comes a full interval after the spend
        var r = new EnergyRefill();
        // These catch-ups change the record in memory only, which is why the later start-up reads
        // 14 and not 15.
        r.UpdateEnergy(p, Now.AddSeconds(299));
        Assert.Equal(14, p.energy);
        r.UpdateEnergy(p, Now.AddSeconds(300));
        Assert.Equal(15, p.energy);

        // the next start-up reads the spend back
        var again = new GameBackendHarness(service, deviceId: Prefs.GetString(h.Scene, BackendController.DEVICE_ID_KEY));
        again.StartUp();
        Assert.Equal(14, again.PDM.energy);
        Assert.Equal(Now, again.PDM.energyFillT);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
