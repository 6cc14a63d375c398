using System.Text.RegularExpressions;
using RampartRally.Engine;

namespace RampartRally.Tests.Data;

/// <summary>
/// Chapter 1 played from a new account by the campaign player, on a service clock that only the player moves:
/// what it bought through the screens, the report it writes and the curve the content makes.
/// </summary>
public class CampaignRunTests
{
    private static readonly Lazy<(CampaignResult result, List<string> log)> Careful = new(() => Run(PlayerStyle.Careful));

    private static (CampaignResult, List<string>) Run(PlayerStyle style)
    {
        var lines = new List<string>();
        using var writer = new StringWriter();
        var r = CampaignRun.Play(new CampaignRunOptions { seed = 2, style = style, lastChapter = 1, maxPlayHours = 3, log = writer });
        lines.AddRange(writer.ToString().Split('\n'));
        return (r, lines);
    }

    [Fact]
    public void The_careful_player_finishes_chapter_1_in_half_an_hour_to_an_hour_of_play()
    {
        var (r, log) = Careful.Value;
        Assert.True(r.finished, r.Summary + "\n" + string.Join("\n", log.Where(l => l.StartsWith("campaign", StringComparison.Ordinal)).TakeLast(10)));
        Assert.Matches(new Regex(@"^campaign: finished after \d+\.\d h of play on day \d+, \d+ attempts$"), r.Summary);
        Assert.Equal(20, r.stages.Count);
        Assert.All(r.stages, s => Assert.True(s.wins >= 1, $"{s.Name} was never won"));
        var minutes = r.HoursToClear(1, 20) * 60;
        Assert.InRange(minutes, 30, 60);
        // play time is battle time plus ten seconds a menu visit
        Assert.Equal(r.battleSeconds + r.menuVisits * CampaignRun.MENU_SECONDS, r.playSeconds, 3);
        Assert.Equal(0, r.refusals);
        // a day is two sessions of at most 40 minutes of play, at 09:00 and 19:00
        Assert.True(r.sessionLog.Count >= Math.Ceiling(r.playSeconds / (40 * 60)), $"{r.sessionLog.Count} sessions for {r.playSeconds / 60:0} min of play");
        Assert.All(r.sessionLog, x => Assert.InRange(x.playSeconds, 0, 40 * 60));
        Assert.Equal(r.playSeconds, r.sessionLog.Sum(x => x.playSeconds), 3);
        Assert.Equal(CampaignRun.StartTime, r.sessionLog[0].start);
        for (var i = 1; i < r.sessionLog.Count; i++)
            Assert.Equal(CampaignRun.NextSession(r.sessionLog[i - 1].start, [9, 19]), r.sessionLog[i].start);
    }

    [Fact]
    public void The_careful_player_spends_through_the_screens_on_the_way()
    {
        var (r, _) = Careful.Value;
        var last = r.stages[^1];
        Assert.True(last.batLevel > 0 && last.ballLevel > 0, $"bat +{last.batLevel}, ball +{last.ballLevel}");
        Assert.True(last.castle > 1, "the castle was never upgraded");
        Assert.True(last.talents > 0, "no talent was learned");
        Assert.True(last.pets > 1 && last.deck > 0, "no pets on the wall");
        Assert.True(r.goldSpent > r.goldEarned / 2, $"earned {r.goldEarned}, spent only {r.goldSpent}");
        // the level rises with the stages, and every point of the curve is later than the one before
        Assert.True(last.level > r.stages[0].level);
        for (var i = 1; i < r.points.Count; i++) Assert.True(r.points[i].hours >= r.points[i - 1].hours);
    }

    [Fact]
    public void The_report_has_a_row_per_stage_and_the_curve_a_line_per_attempt()
    {
        var (r, _) = Careful.Value;
        var report = CampaignRun.Report(r);
        Assert.Contains(r.Summary, report, StringComparison.Ordinal);
        foreach (var s in r.stages) Assert.Contains("| " + s.Name + " | " + s.attempts + " | " + s.wins + " |", report, StringComparison.Ordinal);
        var curve = CampaignRun.Curve(r).Trim().Split('\n');
        Assert.Equal("hours,stage,gold_earned,gold_spent,days", curve[0]);
        Assert.Equal(r.attempts + 2, curve.Length);
        Assert.EndsWith(",20," + r.goldEarned + "," + r.goldSpent + "," + r.days.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), curve[^1], StringComparison.Ordinal);
    }
}

/// <summary>The lazy player in chapter 1 (a class of its own so it runs beside the careful one).</summary>
public class LazyCampaignRunTests
{
    [Fact]
    public void The_lazy_player_upgrades_only_after_a_defeat_and_puts_the_game_down_when_the_energy_runs_out()
    {
        using var writer = new StringWriter();
        var r = CampaignRun.Play(new CampaignRunOptions { seed = 1, style = PlayerStyle.Lazy, lastChapter = 2, maxPlayHours = 1.5, log = writer });
        Assert.False(r.finished);
        Assert.Matches(new Regex(@"^campaign: stopped at [12]-\d+ after \d+\.\d h of play on day \d+, \d+ attempts$"), r.Summary);
        // until the first defeat nothing is enhanced; after it only the bat and ball, never the castle or talents
        var firstLoss = r.stages.FindIndex(s => s.attempts > s.wins);
        Assert.True(firstLoss > 0, "the lazy player never lost a stage");
        Assert.All(r.stages.Take(firstLoss), s => Assert.True(s.batLevel == 0 && s.ballLevel == 0, $"{s.Name}: bat +{s.batLevel}, ball +{s.ballLevel}"));
        Assert.True(r.stages[^1].batLevel + r.stages[^1].ballLevel > 0, "nothing was enhanced after the defeats");
        Assert.All(r.stages, s => Assert.True(s.castle == 1 && s.talents == 0, $"{s.Name}: castle {s.castle}, talents {s.talents}"));
        // no energy video: out of energy the session ends, and the next one starts at its hour of the day
        Assert.Contains(r.sessionLog, x => x.end == "energy");
        Assert.Contains("campaign: the session ends (out of energy", writer.ToString(), StringComparison.Ordinal);
        Assert.True(r.waitSeconds > 0, "the lazy player never put the game down");
        Assert.All(r.sessionLog, x => Assert.Contains(x.start.Hour, new[] { 9, 19 }));
        Assert.True(r.goldSpent < r.goldEarned / 4, $"earned {r.goldEarned}, spent {r.goldSpent}");
    }
}
