using RampartRally.Engine;

namespace RampartRally.Tests.Data;

/// <summary>
/// The shipped stages played headless by the bot with the gear the balance curves expect at that point
/// of the game: they are winnable on time, and a player far behind the curve loses the late boss stages.
/// </summary>
public class ContentPlaythroughTests
{
    private static (bool victory, int exitCode) Play(string stage, int level, int weapon, int ball, int enhance, int castle)
    {
        var scene = BattleLauncher.CreateStageScene(new GameOptions { stage = stage, autoplay = true, headless = true, seed = 7 });
        var pdm = PlayerDataManager.Instance;
        var gm = GameManager.Instance;
        pdm.Level = level;
        pdm.castleGrade = castle;
        var w = gm.GetWeaponData(weapon)!.Clone();
        w.EnhanceLv = enhance;
        w.IsEquip = true;
        var b = gm.GetBallData(ball)!.Clone();
        b.EnhanceLv = enhance;
        b.IsEquip = true;
        pdm.equipWeapon = w;
        pdm.equipBall = b;
        // five minutes of game time is far more than any stage needs
        Assert.True(scene.StepUntil(() => scene.QuitRequested, 40 * 60 * 5), $"stage {stage} did not end in five minutes");
        return (scene.ExitCode == 0, scene.ExitCode);
    }

    [Theory]
    [InlineData("1-1", 1, 1001, 2001, 0, 1)]   // a new player: level 1, the basic bat and ball, no pets
    [InlineData("1-10", 6, 1001, 2001, 6, 3)]  // the first boss
    [InlineData("2-20", 22, 1002, 2002, 11, 8)]
    [InlineData("4-10", 39, 1006, 2006, 6, 13)]
    [InlineData("5-20", 56, 1008, 2008, 11, 17)] // the last boss with the gear of the end game
    public void Stages_are_won_with_the_gear_the_curves_expect(string stage, int level, int weapon, int ball, int enhance, int castle)
    {
        var (victory, exit) = Play(stage, level, weapon, ball, enhance, castle);
        Assert.True(victory, $"stage {stage} was lost (exit {exit}) at level {level} with bat {weapon} and ball {ball} at +{enhance}");
    }

    [Theory]
    [InlineData("5-20", 1, 1001, 2001, 0, 1)]
    [InlineData("4-20", 34, 1004, 2004, 11, 11)] // a whole chapter behind
    public void A_player_far_behind_the_curve_loses_the_late_boss_stages(string stage, int level, int weapon, int ball, int enhance, int castle)
    {
        var (victory, _) = Play(stage, level, weapon, ball, enhance, castle);
        Assert.False(victory, $"stage {stage} was won at level {level} with bat {weapon} and ball {ball} at +{enhance}");
    }
}
