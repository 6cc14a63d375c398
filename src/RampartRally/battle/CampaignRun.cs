using System.Globalization;
using System.Text;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>What a campaign run plays and when it stops.</summary>
public sealed class CampaignRunOptions
{
    public int seed = 1;
    public PlayerStyle style = PlayerStyle.Careful;
    /// <summary>The run is finished once the last stage of this chapter is won.</summary>
    public int lastChapter = WorldMapPanel.CHAPTERS;
    /// <summary>Stop after this many hours of play (battle and menus).</summary>
    public double maxPlayHours = 200;
    /// <summary>Stop when one stage has been tried this often without being won.</summary>
    public int maxAttemptsPerStage = 80;
    /// <summary>The folder of the backend content (catalog, stores, drop tables, title settings).</summary>
    public string? contentDirectory;
    /// <summary>Every log line of the run goes here too (null: none).</summary>
    public TextWriter? log;
}

/// <summary>One stage of the campaign as the player met it.</summary>
public sealed class StageRecord
{
    public int chapter, stage;
    public int attempts, wins;
    /// <summary>Seconds of battle, and of battle plus menus, spent on this stage (until its first win).</summary>
    public double battleSeconds, playSeconds;
    /// <summary>Seconds waited for energy before this stage was won.</summary>
    public double waitSeconds;
    /// <summary>Hours of play when the stage was first won (or the run stopped).</summary>
    public double hoursAtEnd;
    public int level, batId, batLevel, ballId, ballLevel, castle, pets, talents;
    public float deck;
    public int gold, gems, souls;
    public string Name => chapter.ToString(CultureInfo.InvariantCulture) + "-" + stage.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A point of the progression curve: after each attempt, and one at the end of the run.</summary>
public readonly record struct CampaignPoint(double hours, int stageReached, long goldEarned, long goldSpent);

public sealed class CampaignResult
{
    public readonly List<StageRecord> stages = new();
    public readonly List<CampaignPoint> points = new();
    public bool finished;
    public string stoppedAt = "";
    public int attempts;
    public double playSeconds, battleSeconds, waitSeconds;
    public int menuVisits, refusals, sessions;
    public long goldEarned, goldSpent;
    public PlayerStyle style;
    public int seed;

    public double PlayHours => playSeconds / 3600.0;

    /// <summary>The run's last line.</summary>
    public string Summary => finished
        ? string.Create(CultureInfo.InvariantCulture, $"campaign: finished after {PlayHours:0.0} h of play, {attempts} attempts")
        : string.Create(CultureInfo.InvariantCulture, $"campaign: stopped at {stoppedAt} after {PlayHours:0.0} h of play, {attempts} attempts");

    /// <summary>Hours of play until the first win of that stage (NaN when it was never won).</summary>
    public double HoursToClear(int chapter, int stage)
    {
        foreach (var r in stages)
            if (r.chapter == chapter && r.stage == stage && r.wins > 0) return r.hoursAtEnd;
        return double.NaN;
    }
}

/// <summary>
/// Plays the campaign from a new account with the battle bot and a <see cref="CampaignPlayer"/> between stages,
/// on a service whose clock only the player moves (waiting for energy takes no real time). The game is started
/// again whenever a wait crosses midnight, as a player coming back the next day would, so the daily offers are
/// met afresh. Play time is battle time plus <see cref="MENU_SECONDS"/> for every screen visited between stages.
/// </summary>
public static class CampaignRun
{
    public const double MENU_SECONDS = 10;
    /// <summary>Frames of one game start before the run gives up on it (a guard against a screen that never answers).</summary>
    public const int SESSION_FRAME_GUARD = 40 * 3600 * 30;
    public static readonly DateTime StartTime = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);

    public static CampaignResult Play(CampaignRunOptions o)
    {
        var result = new CampaignResult { style = o.style, seed = o.seed };
        var content = BackendContent.LoadFromDirectory(o.contentDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets", "backend"));
        var clock = new ManualBackendClock(StartTime);
        using var service = new BackendService(SqliteBackendStore.OpenInMemory(), content, clock, new SeededBackendRandom(o.seed));
        var settingsDir = Path.Combine(Path.GetTempPath(), "rr-campaign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(settingsDir);
        using var listen = o.log == null ? null : Log.Listen(l => o.log.WriteLine(l));
        var state = new RunState(result, o);
        try
        {
            while (!state.done)
            {
                PlaySession(o, service, clock, settingsDir, state);
                result.sessions++;
            }
        }
        finally
        {
            GameApp.backendLinkOverride = null;
            try { Directory.Delete(settingsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        result.stoppedAt = state.current?.Name ?? "1-1";
        // the last stage's rewards arrive after its finish: one more point with the run's totals
        result.points.Add(new CampaignPoint(result.PlayHours, Reached(result), result.goldEarned, result.goldSpent));
        return result;
    }

    private sealed class RunState(CampaignResult result, CampaignRunOptions o)
    {
        public readonly CampaignResult result = result;
        public readonly CampaignRunOptions o = o;
        public readonly Dictionary<(int chapter, int stage), StageRecord> byStage = new();
        public StageRecord? current;
        public bool done;
        public int visitsSeen;
        public double waitSeen;
    }

    private static void PlaySession(CampaignRunOptions o, BackendService service, ManualBackendClock clock, string settingsDir, RunState st)
    {
        var r = st.result;
        GameApp.backendLinkOverride = new BackendLink(service, latencyMs: 0, seed: o.seed, clock: clock);
        var options = new GameOptions
        {
            seed = unchecked(o.seed * 7919 + r.sessions),
            lang = "Eng",
            autoplay = true,
            player = o.style == PlayerStyle.Lazy ? "lazy" : "careful",
            headless = true,
            configDir = settingsDir,
            backendLatencyMs = 0,
            audio = new SilentAudioBackend(),
        };
        var scene = GameApp.CreateScene(options, new ScriptedInput());
        GameApp.backendLinkOverride = null;
        scene.MakeCurrent();
        var campaign = scene.FindFirst<AutoplayCampaign>() ?? throw new InvalidOperationException("the campaign bot is missing");
        campaign.thinkSeconds = 0.1f;
        var player = campaign.player ?? throw new InvalidOperationException("the campaign bot has no player");
        st.visitsSeen = 0;
        st.waitSeen = 0;

        var gm = GameManager.Instance;
        int? lastGold = null;
        gm.StageFinished += victory => OnStage(st, player, victory);
        for (var frame = 0; frame < SESSION_FRAME_GUARD && !st.done; frame++)
        {
            scene.Step();
            var pdm = PlayerDataManager.InstanceOrNull;
            // gold is followed from the first frame on the home screen, and from then on whatever the bot is doing
            if (pdm != null && (lastGold != null || gm.startupFinished && campaign.step != AutoplayCampaign.Step.WaitHome))
            {
                var g = pdm.gold;
                if (lastGold is { } before && g != before)
                {
                    if (g > before) r.goldEarned += g - before;
                    else r.goldSpent += before - g;
                }
                lastGold = g;
            }
            if (campaign.waitedSeconds > st.waitSeen)
            {
                var w = campaign.waitedSeconds - st.waitSeen;
                st.waitSeen = campaign.waitedSeconds;
                r.waitSeconds += w;
                if (st.current != null) st.current.waitSeconds += w;
            }
            if (campaign.newDay && campaign.step == AutoplayCampaign.Step.OnMap) break;
            if (scene.QuitRequested) { st.done = true; break; }
        }
        r.refusals += player.refusals;
        scene.Settings?.Save();
    }

    private static void OnStage(RunState st, CampaignPlayer player, bool victory)
    {
        var r = st.result;
        var pdm = PlayerDataManager.Instance;
        var gm = GameManager.Instance;
        if (!st.byStage.TryGetValue((pdm.currChapter, pdm.currStage), out var rec))
        {
            rec = new StageRecord { chapter = pdm.currChapter, stage = pdm.currStage };
            st.byStage[(rec.chapter, rec.stage)] = rec;
            r.stages.Add(rec);
        }
        st.current = rec;
        var visits = player.menuVisits - st.visitsSeen + 1;
        st.visitsSeen = player.menuVisits;
        r.menuVisits += visits;
        var battle = gm.StagePlayTime;
        r.attempts++;
        r.battleSeconds += battle;
        r.playSeconds += battle + visits * MENU_SECONDS;
        var firstWin = victory && rec.wins == 0;
        if (rec.wins == 0)
        {
            rec.battleSeconds += battle;
            rec.playSeconds += battle + visits * MENU_SECONDS;
        }
        rec.attempts++;
        if (victory) rec.wins++;
        if (rec.wins <= 1) Snapshot(rec, pdm, r);
        var reached = Reached(r);
        r.points.Add(new CampaignPoint(r.PlayHours, reached, r.goldEarned, r.goldSpent));
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"campaign: {rec.Name} {(victory ? "won" : "lost")} in {battle:0} s (attempt {rec.attempts}), {r.PlayHours:0.00} h of play; {CampaignPlayer.Describe()}"));

        if (firstWin && rec.chapter == st.o.lastChapter && rec.stage == WorldMapPanel.STAGES)
        {
            r.finished = true;
            st.done = true;
        }
        else if (!victory && rec.wins == 0 && rec.attempts >= st.o.maxAttemptsPerStage) st.done = true;
        else if (r.PlayHours >= st.o.maxPlayHours) st.done = true;
    }

    /// <summary>The number (1..100) of the furthest stage won.</summary>
    private static int Reached(CampaignResult r)
    {
        var best = 0;
        foreach (var s in r.stages)
            if (s.wins > 0) best = Math.Max(best, (s.chapter - 1) * WorldMapPanel.STAGES + s.stage);
        return best;
    }

    private static void Snapshot(StageRecord rec, PlayerDataManager pdm, CampaignResult r)
    {
        rec.hoursAtEnd = r.PlayHours;
        rec.level = pdm.Level;
        var w = CampaignPlayer.Worn(ItemManager.WEAPON);
        var b = CampaignPlayer.Worn(ItemManager.BALL);
        rec.batId = w?.Id ?? 0;
        rec.batLevel = w?.EnhanceLv ?? 0;
        rec.ballId = b?.Id ?? 0;
        rec.ballLevel = b?.EnhanceLv ?? 0;
        rec.castle = CastleInfoPanel.ShownGrade(pdm.castleGrade);
        rec.deck = CampaignPlayer.DeckStrength();
        rec.pets = CampaignPlayer.PetsOnWall().Count();
        rec.talents = pdm.talentUseTotal;
        rec.gold = pdm.gold;
        rec.gems = pdm.diamond;
        rec.souls = pdm.soulstone;
    }

    // ---------------- the report ----------------

    /// <summary>The report as Markdown: the summary, then one row per stage.</summary>
    public static string Report(CampaignResult r)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"# Campaign, {r.style.ToString().ToLowerInvariant()} player, seed {r.seed}\n\n");
        sb.Append(inv, $"- {r.Summary}\n");
        sb.Append(inv, $"- battle {r.battleSeconds / 3600:0.00} h, menus {r.menuVisits} visits ({r.menuVisits * MENU_SECONDS / 3600:0.00} h), waiting for energy {r.waitSeconds / 3600:0.0} h, {r.sessions} game starts\n");
        sb.Append(inv, $"- gold earned {r.goldEarned}, spent {r.goldSpent}; refused requests {r.refusals}\n");
        for (var c = 1; c <= WorldMapPanel.CHAPTERS; c++)
        {
            var h = r.HoursToClear(c, WorldMapPanel.STAGES);
            if (!double.IsNaN(h)) sb.Append(inv, $"- chapter {c} finished after {h * 60:0} min of play\n");
        }
        sb.Append('\n');
        sb.Append("| stage | attempts | wins | play min | battle min | wait h | hours | level | bat | ball | castle | pets | deck | talents | gold | gems | souls |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var s in r.stages)
            sb.Append(inv, $"| {s.Name} | {s.attempts} | {s.wins} | {s.playSeconds / 60:0.0} | {s.battleSeconds / 60:0.0} | {s.waitSeconds / 3600:0.0} | {s.hoursAtEnd:0.00} | {s.level} | {s.batId}+{s.batLevel} | {s.ballId}+{s.ballLevel} | {s.castle} | {s.pets} | {s.deck:0} | {s.talents} | {s.gold} | {s.gems} | {s.souls} |\n");
        return sb.ToString();
    }

    /// <summary>The curve as CSV: hours of play, stage reached, gold earned and spent so far.</summary>
    public static string Curve(CampaignResult r)
    {
        var sb = new StringBuilder("hours,stage,gold_earned,gold_spent\n");
        foreach (var p in r.points)
            sb.Append(CultureInfo.InvariantCulture, $"{p.hours:0.0000},{p.stageReached},{p.goldEarned},{p.goldSpent}\n");
        return sb.ToString();
    }
}
