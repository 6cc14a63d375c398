/*
 * Checks the notification dots that GameNoticeManager drives, on a scene built by hand. Make wires
 * the managers and dot objects, and each test then sets flags or player data and reads activeSelf.
 * The menu dots are followed through scene steps, while the castle dot is computed by a direct
 * CastleAlert call.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Backend;

public sealed class GameNoticeManagerTests
{
    private static (Scene scene, GameNoticeManager notices, PlayerDataManager pdm) Make()
    {
        var scene = new Scene(1);
        var m = scene.CreateObject("Managers");
        var gm = m.AddComponent<GameManager>();
        // Disabled, so the manager serves here as the holder of the castle price table while the
        // scene is stepped.
        gm.enabled = false;
        gm.castleDatas = new[]
        {
            new CastleData { Grade = 0, RequiredGold = 0 },
            new CastleData { Grade = 1, RequiredGold = 1500 },
        };
        var notices = m.AddComponent<GameNoticeManager>();
        for (int i = 0; i < GameNoticeManager.BOTTOM_MENU_COUNT; i++)
        {
            notices.bottomAlert[i] = scene.CreateObject("Dot" + i);
            notices.bottomAlert[i]!.SetActive(false);
        }
        notices.castleAlert = scene.CreateObject("CastleDot");
        var pdm = m.AddComponent<PlayerDataManager>();
        return (scene, notices, pdm);
    }

    [Fact]
    public void The_pet_and_equipment_dots_follow_their_flags_each_frame()
    {
        var (scene, n, _) = Make();
        n.BottomMenuAlert(1, true);
        Assert.True(n.petInvenAlert);
        Assert.True(n.bottomAlert[1]!.activeSelf);
        // Only the flag is set here; the dot object follows on the next step, unlike
        // BottomMenuAlert, which switches it at once.
        n.playerInvenAlert = true;
        scene.Step();
        Assert.True(n.bottomAlert[0]!.activeSelf);
        n.petInvenAlert = false;
        scene.Step();
        Assert.False(n.bottomAlert[1]!.activeSelf);
        n.BottomMenuAlert(4);
        scene.Step();
        Assert.True(n.bottomAlert[4]!.activeSelf);
        n.BottomMenuAlert(9); // no such entry: nothing happens
    }

    /// <summary>
    /// Grade 0 looks up the price of grade 1, so 1499 is one short and 1500 is just enough.
    /// </summary>
    [Theory]
    [InlineData(0, 1499, false)]
    [InlineData(0, 1500, true)]
    [InlineData(1, 999999, false)] // no higher grade
    public void The_castle_dot_shows_when_the_gold_pays_for_the_next_grade(int grade, int gold, bool on)
    {
        var (_, n, pdm) = Make();
        pdm.castleGrade = grade;
        pdm.gold = gold;
        n.CastleAlert();
        Assert.Equal(on, n.castleAlertOn);
        Assert.Equal(on, n.castleAlert!.activeSelf);
    }
}
