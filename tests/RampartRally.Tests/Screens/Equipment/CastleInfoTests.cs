/*
 * Drives the castle upgrade panel in a signed-in scene and compares three things: what the panel
 * shows, what the local player data holds and what the backend has stored. EquipKit.SignedIn comes
 * first, because the tests then work through the managers' Instance properties. Grade, gold or
 * table are set before Open, and a tap is followed by Settle where the backend's answer matters.
 * The cases cover display, refusals, double taps, a lost connection and a charge the backend
 * rejects.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Equipment;

public class CastleInfoTests
{
    private static string Text(string code) => LanguageManager.Instance.GetString(code);

    /// <summary>
    /// Null stands for no alarm, a hidden one or one without content, so a null result means that
    /// no notice text is showing.
    /// </summary>
    private static string? Notice() => GameUIManager.Instance.m_Alarm is { } a && a.gameObject.activeSelf ? a.content?.text : null;

    private static CastleInfoPanel Open(Scene scene)
    {
        var ui = GameUIManager.Instance;
        ui.OpenCastleInfoPanel(null);
        scene.StepFrames(20);
        return ui.m_CastleInfo!;
    }

    /// <summary>
    /// Counts over the whole log of the link, not just since the last tap.
    /// </summary>
    private static int Sent(Scene scene, string name) => EquipKit.Link(scene).SentLog.Count(n => n == name);

    [Fact]
    public void A_table_with_grade_0_shows_its_price_with_separators_and_the_title_with_a_leading_space()
    {
        var scene = EquipKit.SignedIn();
        GameManager.Instance.castleDatas =
        [
            new CastleData { Grade = 0, HP = 900, Defense = 1, Slot = 1, RequiredGold = 0 },
            new CastleData { Grade = 1, HP = 1000, Defense = 2, Slot = 2, RequiredGold = 12500 },
        ];
        var p = Open(scene);
        Assert.Equal(" " + Text("UI_Name20"), p.title!.text);
        // The price comes from the row of the grade being bought (1), while the values below come
        // from the row the player is on (0).
        Assert.Equal("12,500", p.cost!.text);
        Assert.Equal(("900", "1"), (p.infoValue[0]!.text, p.infoValue[1]!.text));
        Assert.True(p.buttonIcon!.activeSelf);
        Assert.False(p.maxIcon!.activeSelf);
    }

    [Fact]
    public void A_new_players_wall_shows_the_first_grade_and_the_price_of_the_second()
    {
        var scene = EquipKit.SignedIn();
        // The stored grade is 0, yet the panel is expected to treat it as grade 1: title "+1", one
        // flag lit and the price of grade 2.
        Assert.Equal(0, PlayerDataManager.Instance.castleGrade);
        var p = Open(scene);
        var first = GameManager.Instance.GetCastleInfo(1);
        var second = GameManager.Instance.GetCastleNextInfo(1)!;
        Assert.Equal("+1 " + Text("UI_Name20"), p.title!.text);
        Assert.Equal(((int)first.HP).ToString(), p.infoValue[0]!.text);
        // what the next grade gives stands beside the current values
        Assert.Equal("→ " + (int)second.HP, p.nextValue[0]!.text);
        Assert.Equal("→ " + (int)second.Defense, p.nextValue[1]!.text);
        Assert.Equal(1, p.gradeFlags.Count(f => f!.gameObject.activeSelf));
        Assert.Equal(GameManager.Instance.GetCastleNextInfo(1)!.RequiredGold, p.reqGold);
    }

    [Fact]
    public void At_the_highest_grade_the_max_mark_replaces_the_price_and_the_control_does_nothing()
    {
        var scene = EquipKit.SignedIn();
        // With this much gold, a lack of money cannot be what stops the upgrade.
        EquipKit.SetGold(scene, 1_000_000);
        var top = GameManager.Instance.castleDatas.Max(c => c.Grade);
        PlayerDataManager.Instance.castleGrade = top;
        var p = Open(scene);
        Assert.True(p.gradeMax);
        Assert.False(p.buttonIcon!.activeSelf);
        Assert.Equal(("", ""), (p.nextValue[0]!.text, p.nextValue[1]!.text));
        Assert.True(p.maxIcon!.activeSelf);
        p.OnClick_Upgarde();
        EquipKit.Settle(scene);
        Assert.Equal(0, Sent(scene, "UpdateCastleInfo"));
        Assert.Equal(top, PlayerDataManager.Instance.castleGrade);
    }

    [Fact]
    public void Not_enough_gold_is_refused_with_a_notice()
    {
        var scene = EquipKit.SignedIn();
        PlayerDataManager.Instance.castleGrade = 1;
        // One short of the 200 that the step from grade 1 to 2 costs.
        EquipKit.SetGold(scene, 199);
        var p = Open(scene);
        p.OnClick_Upgarde();
        scene.StepFrames(3);
        Assert.Equal(Text("UI_Name10"), Notice());
        Assert.Equal(1, PlayerDataManager.Instance.castleGrade);
        Assert.Equal(0, Sent(scene, "UpdateCastleInfo"));
    }

    [Fact]
    public void Two_quick_taps_upgrade_and_charge_once()
    {
        var scene = EquipKit.SignedIn();
        PlayerDataManager.Instance.castleGrade = 1;
        EquipKit.SetGold(scene, 1000);
        var p = Open(scene);
        p.OnClick_Upgarde();
        // No step runs between the taps, so the second arrives before any answer to the first. One
        // charge leaves 1000 - 200 = 800; a second would lower the gold further or raise the grade
        // to 3.
        p.OnClick_Upgarde();
        EquipKit.Settle(scene);
        Assert.Equal(1, Sent(scene, "UpdateCastleInfo"));
        Assert.Equal(2, PlayerDataManager.Instance.castleGrade);
        Assert.Equal(800, EquipKit.BackendGold(scene));
        Assert.Equal(800, PlayerDataManager.Instance.gold);
        Assert.Equal("2", EquipKit.Stored(scene, "CastleG")["CastleG"]);
        Assert.Equal("+2 " + Text("UI_Name20"), p.title!.text);
        Assert.True(p.upgrading); // until the effect has played
        scene.StepFrames(60);
        Assert.False(p.upgrading);
        Assert.Equal((Vector2)CastleInfoPanel.LABEL_SCALE, p.infoTitle[0]!.transform.localScale);
    }

    [Theory]
    [InlineData(3, true)]  // 2 pet places at grade 3, 3 at grade 4
    [InlineData(1, false)] // 2 at both grades
    public void An_upgrade_that_opens_a_pet_place_asks_for_the_deck_view_to_be_rebuilt(int grade, bool rebuild)
    {
        var scene = EquipKit.SignedIn();
        PlayerDataManager.Instance.castleGrade = grade;
        // Enough for the price at either grade, so only the number of places decides the result.
        EquipKit.SetGold(scene, 100000);
        var p = Open(scene);
        Assert.Equal(GameManager.Instance.GetCastleInfo(grade).Slot, p.slotCount);
        p.OnClick_Upgarde();
        EquipKit.Settle(scene);
        Assert.Equal(rebuild, p.refreshDeck);
    }

    [Fact]
    public void An_upgrade_while_the_connection_is_down_is_shown_at_once_and_stored_once_when_it_works_again()
    {
        var scene = EquipKit.SignedIn();
        PlayerDataManager.Instance.castleGrade = 1;
        EquipKit.SetGold(scene, 1000);
        var p = Open(scene);
        // From here every request fails. The local values move to grade 2 and 800 gold while the
        // backend keeps its 1000, and the write stays pending without a notice.
        EquipKit.Link(scene).FaultRate = 1;
        p.OnClick_Upgarde();
        scene.StepFrames(40);
        // price and grade are one queued action: shown at once, stored once the backend takes it
        Assert.Equal(2, PlayerDataManager.Instance.castleGrade);
        Assert.Equal(800, PlayerDataManager.Instance.gold);
        Assert.Equal(1000, EquipKit.BackendGold(scene));
        Assert.True(BackendController.Instance.hasPendingWrites);
        Assert.Null(Notice());
        EquipKit.Link(scene).FaultRate = 0;
        EquipKit.Settle(scene);
        Assert.Equal(800, EquipKit.BackendGold(scene));
        Assert.Equal("2", EquipKit.Stored(scene, "CastleG")["CastleG"]);
        // Lets the effect of the first upgrade end, so that the next tap starts from an idle
        // panel.
        scene.StepFrames(80);
        Assert.False(p.upgrading);

        p.OnClick_Upgarde();
        EquipKit.Settle(scene);
        Assert.Equal(3, PlayerDataManager.Instance.castleGrade);
        // realCost is read after the upgrade has settled, so it must still hold the price just
        // paid, not that of the following grade.
        Assert.Equal(800 - p.realCost, EquipKit.BackendGold(scene));
    }

    [Fact]
    public void When_the_price_cannot_be_charged_the_grade_is_taken_back_on_screen_with_the_backends_report()
    {
        var scene = EquipKit.SignedIn();
        var pdm = PlayerDataManager.Instance;
        pdm.castleGrade = 1;
        // Setting castleGrade changes only the local value; this write gives the backend the same
        // grade 1 to fall back to.
        EquipKit.Link(scene).Service!.UpdateUserData(EquipKit.Link(scene).SessionTicket, new Dictionary<string, string> { ["CastleG"] = "1" }).Unwrap();
        EquipKit.SetGold(scene, 100);
        // The panel sees 1000 and lets the 200 upgrade through, but the backend holds 100 and
        // refuses it.
        pdm.gold = 1000; // more than the backend holds
        var p = Open(scene);
        // Marks the end of the log before the tap, so that the first entry after it is the request
        // the tap caused.
        var sent = EquipKit.Link(scene).SentLog.Count;
        p.OnClick_Upgarde();
        EquipKit.Settle(scene);
        scene.StepFrames(10);
        // one batch: price and grade refused together; the screen takes back what the backend does not hold
        Assert.Equal("UpdateCastleInfo", EquipKit.Link(scene).SentLog.Skip(sent).First());
        Assert.Equal("1", EquipKit.Stored(scene, "CastleG").GetValueOrDefault("CastleG", "1"));
        Assert.Equal(100, EquipKit.BackendGold(scene));
        Assert.Equal(1, pdm.castleGrade);
        Assert.Equal(100, pdm.gold);
        // The text with the currency code GD comes from the backend's refusal, unlike the panel's
        // own UI_Name10 notice.
        Assert.Contains("Not enough GD", Notice());
        // A refused batch must leave the queue, not wait there as it does when the connection is
        // down.
        Assert.False(BackendController.Instance.hasPendingWrites);
    }
}
