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
    /// <summary>Rewarded videos can be watched (false: "--ads off", no video is ever ready).</summary>
    public bool ads = true;
    /// <summary>Minutes of play in one session at most.</summary>
    public double sessionMinutes = 40;
    /// <summary>The hours of the service's day at which the player starts a session.</summary>
    public int[] sessionHours = [9, 19];
}

/// <summary>One session of play: the game started, played and put down.</summary>
public sealed class SessionRecord
{
    public int day;
    public DateTime start;
    public double playSeconds, longestBattle;
    public int attempts;
    /// <summary>"time" (its minutes were used), "energy" (out of energy, no video left) or "end" (the run ended).</summary>
    public string end = "";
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
    public int gold, gems, souls, batStones, ballStones;
    /// <summary>Days of the service's clock since the first session when the stage was first won.</summary>
    public double daysAtEnd;
    /// <summary>Retries (attempts after a loss) and those made with the same gear, castle, pets and talents as the loss before.</summary>
    public int retries, unchangedRetries;
    /// <summary>What the player brought to the last lost attempt (<see cref="CampaignPlayer.Kit"/>).</summary>
    public string lastLossKit = "";
    /// <summary>The pets on the wall as "id:grade,…" (the form of "--pets").</summary>
    public string deckList = "";
    public string Name => chapter.ToString(CultureInfo.InvariantCulture) + "-" + stage.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A point of the progression curve: after each attempt, and one at the end of the run.</summary>
public readonly record struct CampaignPoint(double hours, int stageReached, long goldEarned, long goldSpent, double days = 0);

public sealed class CampaignResult
{
    public readonly List<StageRecord> stages = new();
    public readonly List<CampaignPoint> points = new();
    public bool finished;
    public string stoppedAt = "";
    public int attempts;
    public double playSeconds, battleSeconds, waitSeconds;
    public int menuVisits, refusals, sessions;
    public long goldEarned, goldSpent, gemsEarned, gemsSpent, soulsEarned, soulsSpent;
    public readonly List<SessionRecord> sessionLog = new();
    /// <summary>Soul stones spent while the player was in each chapter (index 1..5).</summary>
    public readonly long[] soulsSpentInChapter = new long[WorldMapPanel.CHAPTERS + 1];
    /// <summary>Days of the service's clock from the first session to the end of the run.</summary>
    public double days;
    public bool ads = true;
    public PlayerStyle style;
    public int seed;

    public double PlayHours => playSeconds / 3600.0;

    /// <summary>The run's last line.</summary>
    public string Summary => finished
        ? string.Create(CultureInfo.InvariantCulture, $"campaign: finished after {PlayHours:0.0} h of play on day {Day}, {attempts} attempts")
        : string.Create(CultureInfo.InvariantCulture, $"campaign: stopped at {stoppedAt} after {PlayHours:0.0} h of play on day {Day}, {attempts} attempts");

    /// <summary>The day of play (1 = the first) on which the run ended.</summary>
    public int Day => (int)Math.Floor(days) + 1;

    /// <summary>Sessions that ended for lack of energy before this many minutes of play.</summary>
    public int ShortEnergySessions(double minutes) => sessionLog.Count(x => x.end == "energy" && x.playSeconds < minutes * 60);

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
/// on a service whose clock moves with the play (the battle's frames and <see cref="MENU_SECONDS"/> for every
/// screen visited between stages) and jumps between sessions. A player's day is two sessions, started at the
/// hours of <see cref="CampaignRunOptions.sessionHours"/> and each at most
/// <see cref="CampaignRunOptions.sessionMinutes"/> of play; a session ends early when the energy runs out and no
/// video is left. Each session is a new start of the game, so energy refills, soul stones accrue and the daily
/// gifts and resets come as they come to a player.
/// </summary>
public static class CampaignRun
{
    public const double MENU_SECONDS = 10;
    /// <summary>Frames of one game start before the run gives up on it (a guard against a screen that never answers).</summary>
    public const int SESSION_FRAME_GUARD = 40 * 3600 * 30;
    public static readonly DateTime StartTime = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Utc);

    public static CampaignResult Play(CampaignRunOptions o)
    {
        var result = new CampaignResult { style = o.style, seed = o.seed, ads = o.ads };
        var content = BackendContent.LoadFromDirectory(o.contentDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets", "backend"));
        var clock = new ManualBackendClock(StartTime);
        using var service = new BackendService(SqliteBackendStore.OpenInMemory(), content, clock, new SeededBackendRandom(o.seed));
        var settingsDir = Path.Combine(Path.GetTempPath(), "rr-campaign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(settingsDir);
        using var listen = o.log == null ? null : Log.Listen(l => o.log.WriteLine(l));
        var state = new RunState(result, o) { videosPerDay = content.Limits.EnergyVideosPerDay };
        try
        {
            while (!state.done)
            {
                var session = new SessionRecord { start = clock.UtcNow, day = (int)(clock.UtcNow - StartTime).TotalDays + 1 };
                result.sessionLog.Add(session);
                state.session = session;
                PlaySession(o, service, clock, settingsDir, state);
                result.sessions++;
                if (state.done) break;
                // the game is put down until the next session of the day (or the first of the next day)
                var next = NextSession(clock.UtcNow, o.sessionHours);
                var away = (next - clock.UtcNow).TotalSeconds;
                result.waitSeconds += away;
                if (state.current != null && state.current.wins == 0) state.current.waitSeconds += away;
                clock.Set(next);
            }
        }
        finally
        {
            GameApp.backendLinkOverride = null;
            try { Directory.Delete(settingsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (state.session != null && state.session.end == "") state.session.end = "end";
        result.stoppedAt = state.current?.Name ?? "1-1";
        result.days = (clock.UtcNow - StartTime).TotalDays;
        // the last stage's rewards arrive after its finish: one more point with the run's totals
        result.points.Add(new CampaignPoint(result.PlayHours, Reached(result), result.goldEarned, result.goldSpent, result.days));
        return result;
    }

    /// <summary>The first session start (one of <paramref name="hours"/> of a day) after <paramref name="now"/>.</summary>
    public static DateTime NextSession(DateTime now, int[] hours)
    {
        for (var d = 0; d < 3; d++)
            foreach (var h in hours.Order())
            {
                var t = now.Date.AddDays(d).AddHours(h);
                if (t > now) return t;
            }
        return now.Date.AddDays(1).AddHours(hours.Min());
    }

    private sealed class RunState(CampaignResult result, CampaignRunOptions o)
    {
        public readonly CampaignResult result = result;
        public readonly CampaignRunOptions o = o;
        public readonly Dictionary<(int chapter, int stage), StageRecord> byStage = new();
        public StageRecord? current;
        public SessionRecord? session;
        public bool done;
        public int visitsSeen;
        public int videosPerDay;
        public AutoplayCampaign? campaign;
        public ManualBackendClock? clock;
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
            ads = o.ads ? "on" : "off",
        };
        var scene = GameApp.CreateScene(options, new ScriptedInput());
        GameApp.backendLinkOverride = null;
        scene.MakeCurrent();
        var campaign = scene.FindFirst<AutoplayCampaign>() ?? throw new InvalidOperationException("the campaign bot is missing");
        campaign.thinkSeconds = 0.1f;
        campaign.endSessionWhenOutOfEnergy = true;
        campaign.energyVideosPerDay = st.videosPerDay;
        var player = campaign.player ?? throw new InvalidOperationException("the campaign bot has no player");
        st.visitsSeen = 0;
        st.campaign = campaign;
        st.clock = clock;

        var gm = GameManager.Instance;
        var frameSeconds = 1.0 / GameTime.FrameRate;
        long? lastGold = null, lastGems = null, lastSouls = null;
        gm.StageFinished += victory => OnStage(st, player, victory);
        for (var frame = 0; frame < SESSION_FRAME_GUARD && !st.done; frame++)
        {
            scene.Step();
            clock.Advance(TimeSpan.FromSeconds(frameSeconds));
            var pdm = PlayerDataManager.InstanceOrNull;
            // balances are followed from the first frame on the home screen, and from then on whatever the bot is doing
            if (pdm != null && (lastGold != null || gm.startupFinished && campaign.step != AutoplayCampaign.Step.WaitHome))
            {
                Follow(ref lastGold, pdm.gold, ref r.goldEarned, ref r.goldSpent);
                Follow(ref lastGems, pdm.diamond, ref r.gemsEarned, ref r.gemsSpent);
                var soulsBefore = r.soulsSpent;
                Follow(ref lastSouls, pdm.soulstone, ref r.soulsEarned, ref r.soulsSpent);
                if (r.soulsSpent > soulsBefore)
                    r.soulsSpentInChapter[Math.Clamp(pdm.pointChapter + (pdm.pointStage >= WorldMapPanel.STAGES ? 1 : 0), 1, WorldMapPanel.CHAPTERS)] += r.soulsSpent - soulsBefore;
            }
            if (campaign.sessionOver) break;
            if (scene.QuitRequested) { st.done = true; break; }
        }
        if (st.session != null && campaign.sessionOver) st.session.end = campaign.sessionEnd;
        r.refusals += player.refusals;
        scene.Settings?.Save();
    }

    private static void Follow(ref long? last, long now, ref long earned, ref long spent)
    {
        if (last is { } before && now != before)
        {
            if (now > before) earned += now - before;
            else spent += before - now;
        }
        last = now;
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
        // the menus take their time on the service's clock too (the battle's frames have moved it already)
        st.clock?.Advance(TimeSpan.FromSeconds(visits * MENU_SECONDS));
        if (st.session != null)
        {
            st.session.playSeconds += battle + visits * MENU_SECONDS;
            st.session.attempts++;
            // the session ends before a stage that would take it past its minutes
            // (the next stage is guessed at the longest of this session, and a minute of screens)
            st.session.longestBattle = Math.Max(st.session.longestBattle, battle);
            if (st.session.playSeconds + Math.Max(st.session.longestBattle, 60) + 60 > st.o.sessionMinutes * 60 && st.campaign != null)
                st.campaign.stopBeforeNextStage = true;
        }
        var kit = CampaignPlayer.Kit();
        if (rec.wins == 0 && rec.attempts > 0)
        {
            rec.retries++;
            if (kit == rec.lastLossKit) rec.unchangedRetries++;
        }
        if (!victory) rec.lastLossKit = kit;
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
        var days = st.clock == null ? 0 : (st.clock.UtcNow - StartTime).TotalDays;
        if (rec.wins <= 1) rec.daysAtEnd = days;
        r.points.Add(new CampaignPoint(r.PlayHours, reached, r.goldEarned, r.goldSpent, days));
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
        rec.deckList = CampaignPlayer.DeckList();
        rec.batStones = pdm.enhanceStone[ItemManager.WEAPON];
        rec.ballStones = pdm.enhanceStone[ItemManager.BALL];
    }

    // ---------------- the report ----------------

    /// <summary>The report as Markdown: the summary, then one row per stage.</summary>
    public static string Report(CampaignResult r)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"# Campaign, {r.style.ToString().ToLowerInvariant()} player, seed {r.seed}{(r.ads ? "" : ", no videos")}\n\n");
        sb.Append(inv, $"- {r.Summary}\n");
        sb.Append(inv, $"- {r.days:0.0} days of the service's clock, {r.sessions} sessions ({r.sessionLog.Count(x => x.end == "energy")} ended out of energy, {r.ShortEnergySessions(20)} of them before 20 min of play); away from the game {r.waitSeconds / 3600:0.0} h\n");
        sb.Append(inv, $"- battle {r.battleSeconds / 3600:0.00} h, menus {r.menuVisits} visits ({r.menuVisits * MENU_SECONDS / 3600:0.00} h)\n");
        var retries = r.stages.Sum(x => x.retries);
        var same = r.stages.Sum(x => x.unchangedRetries);
        sb.Append(inv, $"- retries {retries}, {same} of them ({(retries == 0 ? 0 : 100.0 * same / retries):0} %) with the same gear, castle, pets and talents as the loss before\n");
        sb.Append(inv, $"- gold earned {r.goldEarned}, spent {r.goldSpent}; gems earned {r.gemsEarned}, spent {r.gemsSpent}; soul stones earned {r.soulsEarned}, spent {r.soulsSpent}; refused requests {r.refusals}\n");
        for (var c = 1; c <= WorldMapPanel.CHAPTERS; c++)
        {
            var last = r.stages.FirstOrDefault(x => x.chapter == c && x.stage == WorldMapPanel.STAGES && x.wins > 0);
            if (last != null) sb.Append(inv, $"- chapter {c} finished after {last.hoursAtEnd * 60:0} min of play, on day {(int)Math.Floor(last.daysAtEnd) + 1}\n");
        }
        sb.Append('\n');
        sb.Append("| stage | attempts | wins | same-gear retries | play min | battle min | away h | hours | day | level | bat | ball | stones bat/ball | castle | pets | deck | talents | gold | gems | souls |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var s in r.stages)
            sb.Append(inv, $"| {s.Name} | {s.attempts} | {s.wins} | {s.unchangedRetries} | {s.playSeconds / 60:0.0} | {s.battleSeconds / 60:0.0} | {s.waitSeconds / 3600:0.0} | {s.hoursAtEnd:0.00} | {(int)Math.Floor(s.daysAtEnd) + 1} | {s.level} | {s.batId}+{s.batLevel} | {s.ballId}+{s.ballLevel} | {s.batStones}/{s.ballStones} | {s.castle} | {s.pets} | {s.deck:0} | {s.talents} | {s.gold} | {s.gems} | {s.souls} |\n");
        sb.Append("\n| session | day | start | play min | attempts | ended |\n|---|---|---|---|---|---|\n");
        for (var i = 0; i < r.sessionLog.Count; i++)
        {
            var x = r.sessionLog[i];
            sb.Append(inv, $"| {i + 1} | {x.day} | {x.start:HH:mm} | {x.playSeconds / 60:0.0} | {x.attempts} | {x.end} |\n");
        }
        return sb.ToString();
    }

    /// <summary>The curve as CSV: hours of play, stage reached, gold earned and spent so far.</summary>
    public static string Curve(CampaignResult r)
    {
        var sb = new StringBuilder("hours,stage,gold_earned,gold_spent,days\n");
        foreach (var p in r.points)
            sb.Append(CultureInfo.InvariantCulture, $"{p.hours:0.0000},{p.stageReached},{p.goldEarned},{p.goldSpent},{p.days:0.000}\n");
        return sb.ToString();
    }
}
