using RampartRally.Engine;

namespace RampartRally.Tests.Data;

/// <summary>
/// The shipped stages played headless by the bot with the gear and the pets the balance curves expect at that
/// point of the game (what the careful campaign player has there, see docs/content.md): they are winnable on
/// time, and a player far behind the curve loses the late boss stages.
/// </summary>
public class ContentPlaythroughTests
{
    private static (bool victory, int exitCode) Play(string stage, int level, int weapon, int ball, int enhance, int castle, int ballEnhance = -1, string? pets = null, int talents = 0, int seed = 7)
    {
        var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = stage, autoplay = true, headless = true, seed = seed, pets = pets });
        BattleLauncher.Equip(level, castle, weapon, enhance, ball, ballEnhance >= 0 ? ballEnhance : enhance);
        // the talent points of that level, spread as the campaign player spreads them
        var tm = TalentManager.Instance;
        for (var used = 0; used < talents; used++)
        {
            var t = CampaignPlayer.TalentToLearn(tm.talentDatas, used);
            if (t == null) break;
            t.CurrPoint++;
        }
        // five minutes of game time is far more than any stage needs
        Assert.True(scene.StepUntil(() => scene.QuitRequested, 40 * 60 * 5), $"stage {stage} did not end in five minutes");
        return (scene.ExitCode == 0, scene.ExitCode);
    }

    [Theory]
    [InlineData("1-1", 1, 1001, 2001, 0, 1, 0, null, 0)]   // a new player: level 1, the basic bat and ball, no pets
    [InlineData("1-10", 6, 1001, 2002, 5, 4, 5, "101:3,102:1,103:1,104:1,105:1", 4)]  // the first boss
    [InlineData("2-20", 22, 1002, 2002, 10, 9, 11, "106:1,107:1,108:1,109:1,110:1,111:1,112:1,113:1", 23)]
    [InlineData("4-10", 39, 1006, 2006, 11, 14, 8, "106:1,110:1,111:1,112:1,113:1,115:1,116:1,117:1", 40)]
    [InlineData("5-20", 58, 1006, 2006, 22, 17, 22, "112:2,113:2,111:2,110:6,108:5,116:1,115:1,117:1", 61)] // the last boss, the hardest fight, with the gear of the end game
    public void Stages_are_won_with_the_gear_the_curves_expect(string stage, int level, int weapon, int ball, int enhance, int castle, int ballEnhance, string? pets, int talents)
    {
        // boss stages are walls: the campaign player sometimes needs a second or third try with this gear
        var victory = false;
        var exit = 0;
        for (var seed = 7; seed < 10 && !victory; seed++)
            (victory, exit) = Play(stage, level, weapon, ball, enhance, castle, ballEnhance, pets, talents, seed);
        Assert.True(victory, $"stage {stage} was lost three times (exit {exit}) at level {level} with bat {weapon} +{enhance}, ball {ball} +{ballEnhance} and pets {pets}");
    }

    [Theory]
    [InlineData("5-20", 1, 1001, 2001, 0, 1)]
    [InlineData("4-20", 34, 1004, 2004, 11, 11)] // a whole chapter behind
    public void A_player_far_behind_the_curve_loses_the_late_boss_stages(string stage, int level, int weapon, int ball, int enhance, int castle)
    {
        var (victory, _) = Play(stage, level, weapon, ball, enhance, castle);
        Assert.False(victory, $"stage {stage} was won at level {level} with bat {weapon} and ball {ball} at +{enhance}");
    }

    /// <summary>Nobody at the controls: only the pets a careful player has by then fight.</summary>
    [Theory]
    [InlineData("1-3")]
    [InlineData("1-5")]
    [InlineData("1-10")]
    public void Standing_still_loses_from_1_3_on(string stage)
    {
        var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = stage, headless = true, seed = 7, pets = "101:2,102:1,103:1,107:1" });
        bool? result = null;
        GameManager.Instance.StageFinished += v => result = v;
        Assert.True(scene.StepUntil(() => result != null, 40 * 60 * 5), $"stage {stage} did not end in five minutes");
        Assert.False(result!.Value, $"stage {stage} was won standing still");
    }
}
