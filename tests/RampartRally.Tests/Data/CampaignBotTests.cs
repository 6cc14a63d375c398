using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Data;

/// <summary>
/// The campaign bot as the desktop game runs it ("--headless --autoplay", the embedded service in memory): a seed
/// repeats, the energy video is watched again and again and its offer never left over a stage, and a failed save
/// is answered as a person answers it.
/// </summary>
public class CampaignBotTests
{
    private static GameOptions Headless(int seed, string player = "careful") => new()
    {
        seed = seed, lang = "Eng", autoplay = true, headless = true, player = player, audio = new SilentAudioBackend(),
    };

    /// <summary>The "autoplay:" lines of one headless run of <paramref name="frames"/> frames.</summary>
    private static List<string> AutoplayLines(int seed, int frames)
    {
        var lines = new List<string>();
        using var _ = Log.Listen(l => { if (l.StartsWith("autoplay:", StringComparison.Ordinal)) lines.Add(l); });
        var scene = GameApp.CreateScene(Headless(seed), new ScriptedInput());
        scene.StepFrames(frames);
        return lines;
    }

    [Fact]
    public void A_careful_campaign_repeats_for_its_seed()
    {
        // the careful player opens the free chests before 1-1: their drops decide the deck it plays with
        const int seed = 1, frames = 40 * 60 * 5;
        var first = AutoplayLines(seed, frames);
        var second = AutoplayLines(seed, frames);
        Assert.True(first.Count >= 2, "fewer than two stages were played: " + string.Join("\n", first));
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_energy_video_is_watched_at_every_stop_that_needs_it_and_its_offer_is_gone_before_the_stage()
    {
        var scene = GameApp.CreateScene(Headless(4), new ScriptedInput());
        var campaign = scene.FindFirst<AutoplayCampaign>()!;
        campaign.thinkSeconds = 0.1f;
        var gm = GameManager.Instance;
        Assert.True(scene.StepUntil(() => gm.startupFinished && campaign.step == AutoplayCampaign.Step.OnMap, 40 * 60), "the home screen never came");
        var pdm = PlayerDataManager.Instance;
        var ui = GameUIManager.Instance;
        var entered = 0;
        var combos = new List<int>();
        gm.StageFinished += _ => combos.Add(gm.maxComboThisStage);
        for (var stop = 0; stop < 3; stop++)
        {
            // the player comes to the map with no energy: only the video can refill it
            Assert.True(scene.StepUntil(() => campaign.step == AutoplayCampaign.Step.OnMap && !(campaign.player?.busy ?? false), 40 * 60 * 6), $"stop {stop}: the bot is at {campaign.step}");
            pdm.energy = 0;
            var before = campaign.stagesEntered;
            Assert.True(scene.StepUntil(() => campaign.stagesEntered > before, 40 * 60 * 6), $"stop {stop}: no stage entered with the energy at {pdm.energy}");
            entered++;
            Assert.False(ui.FindEnergyPanel() is { UIState: true }, $"stop {stop}: the energy offer is still open over the stage");
            Assert.True(scene.StepUntil(() => combos.Count > stop, 40 * 60 * 6), $"stop {stop}: the stage did not end");
        }
        Assert.Equal(3, entered);
        // (a level-up on the way may bring energy of its own, so one stop can do without)
        Assert.True(campaign.energyVideosToday >= 2, $"{campaign.energyVideosToday} energy videos in three stops");
        // nothing stood over the field: every stage was fought with the ball
        Assert.All(combos, c => Assert.True(c > 0, "a stage was played without a single combo: " + string.Join(",", combos)));
    }

    [Fact]
    public void A_result_that_cannot_be_saved_is_tried_again_three_times_then_given_up_and_the_campaign_goes_on()
    {
        var lines = new List<string>();
        using var _ = Log.Listen(lines.Add);
        var scene = GameApp.CreateScene(Headless(6, "none"), new ScriptedInput());
        var campaign = scene.FindFirst<AutoplayCampaign>()!;
        campaign.thinkSeconds = 0.1f;
        var gm = GameManager.Instance;
        var link = scene.Singleton<BackendLink>();
        // the first stage is lost (nobody fires, and its wall falls at the first blow) and its result never reaches the service
        Assert.True(scene.StepUntil(() => campaign.step == AutoplayCampaign.Step.InStage && scene.FindFirst<Autoplay>() != null && GameUIManager.Instance.m_InGame is { UIState: true }, 40 * 60 * 3), "no stage was entered");
        scene.StepFrames(2);
        scene.Input.Source = new ScriptedInput();
        GameUIManager.Instance.m_InGame!.wallHp = 1;
        link.FailWhen = name => name == "UpdateStageDefeat";
        Assert.True(scene.StepUntil(() => lines.Any(l => l.Contains("no (given up)", StringComparison.Ordinal)), 40 * 60 * 6),
            "the question was never given up: " + string.Join("\n", lines.Where(l => l.StartsWith("campaign", StringComparison.Ordinal)).TakeLast(8)));
        Assert.Equal(AutoplayCampaign.RETRIES_BEFORE_GIVING_UP, lines.Count(l => l.Contains("Try again?\" yes", StringComparison.Ordinal)));
        link.FailWhen = null;
        var entered = campaign.stagesEntered;
        Assert.True(scene.StepUntil(() => campaign.stagesEntered > entered, 40 * 60 * 2), $"no stage after giving up; the bot is at {campaign.step}");
    }

    [Fact]
    public void A_stage_played_on_its_own_has_the_combo_cap_of_the_title_settings()
    {
        BattleLauncher.CreateStageScene(new GameOptions { stage = "1-1", headless = true, seed = 3 });
        var shipped = BackendContent.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "backend")).TitleData["MaxBallCombo"];
        Assert.Equal(int.Parse(shipped, System.Globalization.CultureInfo.InvariantCulture), GameSet.Instance.MaxBallCombo);
    }
}
