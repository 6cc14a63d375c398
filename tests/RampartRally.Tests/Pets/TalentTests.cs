/*
 * Checks how talent points are loaded, spent and reset, and how their totals raise other stats.
 * Each test seeds TpId and TpPt (points per talent), MyTP (points left) or MyUTP (points spent)
 * and lets PetKit sign in. It then drives TalentManager and compares the talents, the counters in
 * PlayerDataManager and the stored keys. Spending and resetting go through the backend, so results
 * are read after Settle.
 */
using RampartRally.Tests.Backend;
using Xunit;

namespace RampartRally.Tests.Pets;

/// <summary>Runs with the backend log tests: its failed requests write the same log lines.</summary>
[Collection(BackendLogCollection.Name)]
public class TalentTests
{
    private static TalentData T(int id, string word, float inc, int open = 0, int max = 10) =>
        new() { ID = id, Name = "Talent_Name" + id, BuffType = word, IncValue = inc, OpenPoint = open, MaxPoint = max };

    /// <summary>
    /// Three talents share the word PetDamage so that summing can be tested, and talent 5 stays
    /// closed until 10 points have been spent.
    /// </summary>
    private static TalentData[] Table() =>
    [
        T(1, "PetDamage", 2), T(2, "PetDamage", 1.5f), T(3, "PetDamage", 0.5f), T(4, "Attack", 3), T(5, "CastleHP", 4, open: 10),
    ];

    [Fact]
    public void Stored_points_are_matched_by_position_and_totals_add_up_per_word()
    {
        // The stored ids 9, 8 and 7 match no talent in the table, yet their points count, because
        // position decides. PetDamage becomes 4 * 2 + 2 * 1.5 + 0 * 0.5 = 11.
        using var k = new PetKit(null, Table(), new() { ["TpId"] = "9|8|7||", ["TpPt"] = "4|2|0|6|" });
        Assert.True(k.gm.initTalentMenu);
        Assert.Equal(4, k.tm.talentDatas[0].CurrPoint);
        Assert.Equal(0, k.tm.talentDatas[3].CurrPoint); // empty id element: skipped
        Assert.Equal(11f, k.tm.GetBuffValue("PetDamage"));
        // A word must match in full: "HP" gets nothing from the CastleHP talent.
        Assert.Equal(0f, k.tm.GetBuffValue("HP"));
    }

    [Fact]
    public void Talent_totals_feed_their_readers()
    {
        // Totals act as percentages: Attack 5 * 3 = 15 turns 100 into 115, and CastleHP 5 * 4 = 20
        // turns 1000 into 1200.
        using var k = new PetKit(null, Table(), new() { ["TpId"] = "1|2|3|4|5|", ["TpPt"] = "0|0|0|5|5|" });
        k.gm.princessDatas = [new PrincessData { Level = 1, Attack = 100, Defense = 10, HP = 100, CritDamage = 150 }];
        k.gm.castleDatas = [new CastleData { Grade = 1, HP = 1000, Defense = 10 }];
        Assert.Equal(115f, k.gm.GetPrincessInfo(1).Attack);
        Assert.Equal(1200, k.gm.GetCastleInfo(1).HP);
    }

    [Fact]
    public void A_talent_opens_once_enough_points_are_spent_anywhere()
    {
        // Nine points are spent, one short of what talent 5 asks. A point in talent 1 makes it
        // ten, which shows that the total counts and not the talent it went into.
        using var k = new PetKit(null, Table(), new() { ["MyTP"] = "3", ["MyUTP"] = "9" });
        var gated = k.tm.talentDatas[4];
        Assert.False(k.tm.CanAddPoint(gated));
        Assert.True(k.tm.AddTalentPoint(k.tm.talentDatas[0]));
        Assert.False(k.tm.CanAddPoint(k.tm.talentDatas[1])); // the write is under way
        k.Settle();
        Assert.True(k.tm.CanAddPoint(gated));
        Assert.True(k.tm.AddTalentPoint(gated));
        k.Settle();
        // Two points went out: 3 - 2 = 1 left and 9 + 2 = 11 spent.
        Assert.Equal(1, k.pdm.talentPoint);
        Assert.Equal(11, k.pdm.talentUseTotal);
        Assert.Equal("1|0|0|0|1|", k.Stored("TpPt"));
        Assert.Equal("1|2|3|4|5|", k.Stored("TpId"));
        Assert.Equal("11", k.Stored("MyUTP"));
        Assert.Equal("1", k.Stored("MyTP"));
    }

    [Fact]
    public void A_failed_point_write_puts_the_counters_back_and_takes_no_point_until_the_popup_reopens()
    {
        using var k = new PetKit(null, Table(), new() { ["MyTP"] = "2" });
        var t = k.tm.talentDatas[3];
        k.Disconnect();
        k.tm.AddTalentPoint(t);
        // Settles while still disconnected so the write fails. It also steps past the short guard
        // between two points, so the refusal below comes from the failure and not from that guard.
        k.Settle();
        k.Reconnect();
        Assert.Contains("connection", k.Notice);
        Assert.Equal(2, k.pdm.talentPoint);
        Assert.Equal(0, k.pdm.talentUseTotal);
        Assert.Equal(0, t.CurrPoint);
        Assert.Equal("0|0|0|0|0|", k.pdm.myTalentCurrpoints);
        Assert.False(k.tm.AddTalentPoint(t));
        k.tm.OpenPointPopup();
        Assert.True(k.tm.AddTalentPoint(t));
    }

    [Fact]
    public void A_reset_needs_100_gems()
    {
        // One gem below the price: the reset ends with a notice and sends no request.
        using var k = new PetKit(null, Table(), new() { ["MyUTP"] = "4" }, gems: 99);
        k.tm.ResetTalentPoints();
        Assert.Equal("Not enough gems", k.Notice);
        Assert.Equal(0, k.link.PendingCount);
    }

    [Fact]
    public void A_reset_with_150_gems_and_12_spent_points_gives_every_point_back_for_100_gems()
    {
        using var k = new PetKit(null, Table(), new() { ["MyTP"] = "1", ["MyUTP"] = "12", ["TpId"] = "1|2|3|4|5|", ["TpPt"] = "4|2|0|6|0|" }, gems: 150);
        k.tm.ResetTalentPoints();
        // ResetTalentPoints only asks; the payment starts when the popup's yes callback runs.
        // Afterwards 150 - 100 = 50 gems remain, and the 12 spent points join the 1 unspent to
        // make 13.
        k.ui.m_PopupPanel!.yesCallback!.Invoke();
        k.Settle();
        Assert.Equal(50, k.pdm.diamond);
        Assert.Equal(13, k.pdm.talentPoint);
        Assert.Equal(0, k.pdm.talentUseTotal);
        Assert.All(k.tm.talentDatas, t => Assert.Equal(0, t.CurrPoint));
        Assert.Equal("0|0|0|0|0|", k.Stored("TpPt"));
        Assert.Equal("13", k.Stored("MyTP"));
        Assert.Equal("0", k.Stored("MyUTP"));
        Assert.Equal(50, k.Balance("GE"));
    }

    [Fact]
    public void A_reset_whose_payment_fails_keeps_the_talents_and_the_counters()
    {
        // 50 gems on the backend: the payment is refused there although the record in memory said 150
        using var k = new PetKit(null, Table(), new() { ["MyTP"] = "1", ["MyUTP"] = "6", ["TpId"] = "1|2|3|4|5|", ["TpPt"] = "0|0|0|6|0|" }, gems: 50);
        // Called directly, because ResetTalentPoints checks the gems first and would stop before
        // any payment was tried. Talents and counters may change only once the payment has
        // succeeded.
        k.tm.ConfirmReset();
        k.Settle();
        Assert.Equal(1, k.pdm.talentPoint);
        Assert.Equal(6, k.pdm.talentUseTotal);
        Assert.Equal(6, k.tm.talentDatas[3].CurrPoint);
        Assert.Equal("6", k.Stored("MyUTP"));
        Assert.Equal("1", k.Stored("MyTP"));
        Assert.Equal("0|0|0|6|0|", k.Stored("TpPt"));
    }
}
