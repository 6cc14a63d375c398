using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using RampartRally;
using RampartRally.Engine;

/// <summary>
/// `locksoak [SECONDS]`: the game as the window runs it (logic frames of 1/40 s on the wall clock, the embedded
/// backend answering when the save has the answer), the campaign bot playing, while another process holds the
/// save database locked (BEGIN EXCLUSIVE) for 5 s at a time with 1 s free between. Prints how long each frame's
/// logic took: the longest, the 99th percentile, how many took over 100 ms, and what the backend went through.
/// `lockholder DB HOLD_MS FREE_MS SECONDS` is that other process.
/// </summary>
public static class LockSoak
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        // "nolock": the same run without the other process, to tell the lock's share from the game's own
        var locking = !(args.Length > 1 && args[1] == "nolock");
        var dir = Path.Combine(Path.GetTempPath(), "rr-locksoak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Log.ToStdErr = false;
        Log.AttachFile(Path.Combine(dir, "game.log"));
        var failures = 0;
        using var counting = Log.Listen(l => { if (l.Contains("database is locked", StringComparison.Ordinal)) failures++; }, allThreads: true);
        var options = new GameOptions { dataDir = dir, seed = 5, autoplay = true, player = "careful", answersWhenReady = true, lang = "Eng" };
        // as the window does: the art is made in the background from the start
        ArtPrewarm.Start();
        var scene = GameApp.CreateScene(options, null);
        // warm-up on the wall clock, unlocked and not measured: start-up makes the save, and the first stage is
        // entered (its first frame builds the field and compiles the battle, a cost of its own that no lock adds)
        var warm = Stopwatch.StartNew();
        while (!(scene.FindSingleton<GameManager>()?.startGame ?? false) && warm.Elapsed.TotalSeconds < 120)
        {
            scene.Step();
            Thread.Sleep(25);
        }
        for (var i = 0; i < 40; i++) { scene.Step(); Thread.Sleep(25); }
        using var holder = locking ? StartHolder(Path.Combine(dir, "save.db"), 5000, 1000, seconds) : null;
        var slow = new List<(double ms, double at, int frame)>();
        var steps = new List<double>(seconds * 40);
        var clock = Stopwatch.StartNew();
        var accumulator = new FrameAccumulator();
        var last = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds && !scene.QuitRequested)
        {
            var now = clock.Elapsed.TotalSeconds;
            var run = accumulator.Add(now - last);
            last = now;
            for (var i = 0; i < run; i++)
            {
                var t = Stopwatch.GetTimestamp();
                scene.Step();
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                steps.Add(ms);
                if (ms > 30)
                {
                    slow.Add((ms, now, scene.Time.frameCount));
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"locksoak: this frame took {ms:F1} ms"));
                }
            }
            Thread.Sleep(2);
        }
        holder?.WaitForExit(10_000);
        foreach (var (ms, at, frame) in slow)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"locksoak: frame {frame} at {at:F1} s took {ms:F1} ms"));
        var bc = scene.FindSingleton<BackendController>();
        var link = scene.FindSingleton<BackendLink>();
        steps.Sort();
        double P(double q) => steps.Count == 0 ? 0 : steps[Math.Min(steps.Count - 1, (int)(q * steps.Count))];
        var progress = PlayerDataManager.InstanceOrNull is { } pdm ? $"{pdm.pointChapter}-{pdm.pointStage}" : "?";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"locksoak: {seconds} s {(locking ? "with the save locked 5 s of every 6 by another process" : "with nothing else on the save")}: {steps.Count} frames, longest {P(1):F1} ms, 99th percentile {P(0.99):F1} ms, median {P(0.5):F2} ms, {steps.Count(s => s > 100)} over 100 ms, {steps.Count(s => s > 50)} over 50 ms; {failures} requests failed on the lock, {bc?.failedRequests ?? 0} reached the error sink, {bc?.pendingWrites.Count ?? 0} writes queued at the end, furthest stage {progress}"));
        link?.Dispose();
        Log.DetachFile();
        if (Environment.GetEnvironmentVariable("RAMPARTRALLY_KEEP_SOAK") == "1") Console.WriteLine("locksoak: kept " + dir);
        else try { Directory.Delete(dir, true); } catch (IOException) { }
        return steps.Count > 0 && P(1) <= 100 ? 0 : 1;
    }

    private static Process StartHolder(string db, int holdMs, int freeMs, int seconds)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        info.ArgumentList.Add(typeof(LockSoak).Assembly.Location);
        foreach (var a in new[] { "lockholder", db, holdMs.ToString(CultureInfo.InvariantCulture), freeMs.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>The other process: takes the database's write lock, holds it, lets it go, over and over.</summary>
    public static int Hold(string[] args)
    {
        var db = args[0];
        var hold = int.Parse(args[1], CultureInfo.InvariantCulture);
        var free = int.Parse(args[2], CultureInfo.InvariantCulture);
        var end = DateTime.UtcNow.AddSeconds(int.Parse(args[3], CultureInfo.InvariantCulture));
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false, DefaultTimeout = 30 }.ToString());
        c.Open();
        while (DateTime.UtcNow < end)
        {
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "PRAGMA busy_timeout=30000; BEGIN EXCLUSIVE;";
                cmd.ExecuteNonQuery();
            }
            Thread.Sleep(hold);
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "COMMIT;";
                cmd.ExecuteNonQuery();
            }
            Thread.Sleep(free);
        }
        return 0;
    }
}
