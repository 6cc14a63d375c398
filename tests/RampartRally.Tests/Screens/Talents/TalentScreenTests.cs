/*
 * Drives the talent screen, its popup and its header through a test kit, and checks what they show
 * against the player data and the stored values. The screen tests build a kit from one five-talent
 * table, then read the list or act through an entry, the popup or the reset button. A point or
 * reset request stays pending until Settle runs, so the result is asserted after it. Colours and
 * grey states that depend on the spent total catch up at a scene step. The description tests need
 * no screen and call the text builder directly.
 */
using RampartRally.Tests.Backend;
using Xunit;

namespace RampartRally.Tests.PetScreens;

/// <summary>Runs with the backend log tests: its failed requests write the same log lines.</summary>
[Collection(BackendLogCollection.Name)]
public class TalentScreenTests
{
    /// <summary>
    /// The defaults give a talent of ten points at 2 per point, so a test names only the values it
    /// depends on. The ID is built into the name and description codes, which keeps them distinct.
    /// </summary>
    private static TalentData T(int id, int open, float inc = 2, int max = 10, string word = "Attack") =>
        new() { ID = id, Name = "Talent_Name" + id, Description = "Talent_Description" + id, Resource = "talent_attack", BuffType = word, IncValue = inc, OpenPoint = open, MaxPoint = max };

    private static string L(string code) => LanguageManager.InstanceOrNull?.GetString(code) ?? LanguageManager.NoneText;

    /// <summary>
    /// Opening totals 0, 0, 5, 5 and 10 make three groups. Talent 2 holds two points at most, so a
    /// stored 2 is enough to make it full.
    /// </summary>
    private static TalentData[] Table() => [T(1, 0), T(2, 0, max: 2), T(3, 5), T(4, 5), T(5, 10)];

    /// <summary>
    /// The values go in as stored strings. TpPt is matched to TpId by position, so "0|2|0|0|0|"
    /// gives talent 2 two points. The used total is passed on its own and is not summed from pts: a
    /// test that needs the two to agree must pass matching numbers.
    /// </summary>
    private static PetScreenKit Kit(int free, int used, string pts = "", int gems = 0) =>
        new(null, Table(), new Dictionary<string, string>
        {
            ["MyTP"] = free.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["MyUTP"] = used.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["TpId"] = "1|2|3|4|5|", ["TpPt"] = pts,
        }, gems: gems);

    /// <summary>
    /// The ID must be in the table: Find gives null for an unknown one, and the null-forgiving mark
    /// only hides that until the caller uses the result.
    /// </summary>
    private static TalentListItem Entry(PetScreenKit s, int id) => s.talents.entries.Find(e => e.itemData!.ID == id)!;

    [Fact]
    public void Talents_are_grouped_by_their_opening_total_the_first_group_without_a_title()
    {
        using var s = Kit(0, 0);
        // Three groups but two titles: the talents that open at 0 form a group and get no title,
        // so groupTitles[0] belongs to the total of 5.
        Assert.Equal(3, s.talents.GroupCount);
        Assert.Equal([5, 10], s.talents.groupTitles.ConvertAll(t => t.point));
        Assert.Equal(5, s.talents.entries.Count);
        Assert.All(s.talents.entries, e => Assert.Equal(TalentPanel.ENTRY_SCALE, e.transform.localScale.X));
        // titles are red until their total is spent
        s.scene.Step();
        Assert.Equal(TalentPointInfo.Closed, s.talents.groupTitles[0].text!.color);
        // Setting the total directly stands for spending points without a request. At 5 the first
        // title changes colour, while the one for 10 stays closed.
        s.k.pdm.talentUseTotal = 5;
        s.scene.Step();
        Assert.Equal(Palette.TextLight, s.talents.groupTitles[0].text!.color);
        Assert.Equal(TalentPointInfo.Closed, s.talents.groupTitles[1].text!.color);
    }

    /// <summary>
    /// The increment loses its fraction before it is multiplied: 2.5 becomes 2 and 2 x 3 = 6, where
    /// multiplying first would give 7.5. Likewise 1.9 with 4 points gives 4, not 7.6.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3, "up by 6%")]
    [InlineData(1.9f, 4, "up by 4%")]
    [InlineData(3f, 0, "up by 0%")]
    public void The_description_shows_the_points_times_the_whole_increment(float inc, int points, string expected)
    {
        var t = T(1, 0, inc);
        t.CurrPoint = points;
        Assert.Equal(expected, TalentPopupPanel.DescriptionText("up by#%", t));
        // With two marks the result is just the text before the first one, and with no mark the
        // text comes back unchanged.
        Assert.Equal("two ", TalentPopupPanel.DescriptionText("two #marks#", t));
        Assert.Equal("plain", TalentPopupPanel.DescriptionText("plain", t));
    }

    /// <summary>
    /// The optional third argument replaces CurrPoint in the product. With 3 points and 2.5 the
    /// line reads (3 + 1) x 2 = 8.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, "up by 2%")]   // a new talent: the first point's bonus, not the current 0
    [InlineData(3, 2.5f, "up by 8%")]
    public void The_next_point_line_reads_the_bonus_one_point_on(int points, float inc, string expected)
    {
        var t = T(1, 0, inc);
        t.CurrPoint = points;
        Assert.Equal(expected, TalentPopupPanel.DescriptionText("up by#%", t, points + 1));
    }

    [Fact]
    public void The_popup_shows_the_next_point_until_the_talent_is_full()
    {
        // Talent 1 is empty and talent 2 is full at 2 of 2, so one kit covers both cases.
        using var s = Kit(2, 0, "0|2|0|0|0|");
        Entry(s, 1).OnClickItem();
        s.scene.StepFrames(20);
        var popup = s.k.ui.m_TalentPopup!;
        // the kit has no texts: the line is the next-point label and the description, one point on
        var t = popup.itemData!;
        Assert.Equal(L("UI_TalentNext") + " " + TalentPopupPanel.DescriptionText(L(t.Description), t, 1), popup.nextDescription!.text);
        popup.OnClose();
        s.scene.StepFrames(20);
        Entry(s, 2).OnClickItem();
        s.scene.StepFrames(20);
        // The same popup object serves both entries, so the line left by talent 1 has to be
        // cleared when a full talent is shown.
        Assert.Equal("", popup.nextDescription.text);
    }

    [Fact]
    public void Entries_follow_open_closed_and_full()
    {
        // 2 + 2 points make a used total of 4, one short of the 5 that talent 3 needs. That puts
        // an open, a full and a closed entry side by side.
        using var s = Kit(3, 4, "2|2|0|0|0|");
        var open = Entry(s, 1);
        var full = Entry(s, 2);
        var closed = Entry(s, 3);
        Assert.Equal("2/10", open.pointText!.text);
        Assert.Equal(TalentListItem.OpenColour, open.pointText.color);
        Assert.True(open.setPointEnable);
        Assert.Equal(TalentListItem.FullColour, full.pointText!.color);
        Assert.True(closed.iconGrey);
        Assert.False(closed.setPointEnable);
        Assert.Equal(TalentListItem.ClosedColour, closed.pointText!.color);
        // once five points are spent the closed entry redraws by itself
        s.k.pdm.talentUseTotal = 5;
        s.scene.Step();
        Assert.False(closed.iconGrey);
        Assert.True(closed.setPointEnable);
    }

    [Fact]
    public void A_point_goes_in_through_the_popup()
    {
        using var s = Kit(2, 0);
        Entry(s, 1).OnClickItem();
        var popup = s.ui.m_TalentPopup!;
        Assert.True(popup.upgradeButton!.gameObject.activeSelf);
        Assert.Equal("", popup.warning!.text);
        popup.OnClickUpgrade();
        // Two clicks before Settle must cost one point. isDataExceed is set while the first write
        // is pending, and the totals below would read 2 if the second click had gone through.
        popup.OnClickUpgrade(); // the first point is still being written
        Assert.True(popup.isDataExceed);
        s.k.Settle();
        Assert.Equal(1, s.k.pdm.talentPoint);
        Assert.Equal(1, s.k.pdm.talentUseTotal);
        Assert.Equal(1, s.k.tm.talentDatas[0].CurrPoint);
        Assert.Equal("1/10", popup.pointCount!.text);
        Assert.Equal("1/10", Entry(s, 1).pointText!.text);
        Assert.EndsWith(" : 1", s.talents.titleObj!.freeText!.text);
        Assert.EndsWith(" : 1", s.talents.titleObj.usedText!.text);
        // The stored string keeps a place for each talent in the table, zeros included, although
        // the kit started from an empty one.
        Assert.Equal("1|0|0|0|0|", s.k.Stored("TpPt"));
        popup.OnClickUpgrade();
        s.k.Settle();
        Assert.Equal(0, s.k.pdm.talentPoint);
        // no free point left: the button greys
        s.scene.Step();
        Assert.True(popup.upgradeButton.targetGraphic!.grey);
        // The handler is called directly, so the grey button does not stop it. The click must be
        // refused for want of free points, which the empty request queue shows.
        popup.OnClickUpgrade();
        Assert.Equal(0, s.k.link.PendingCount);
        Assert.Equal(2, s.k.tm.talentDatas[0].CurrPoint);
    }

    [Fact]
    public void A_failed_point_write_from_the_popup_changes_nothing()
    {
        using var s = Kit(2, 0);
        Entry(s, 1).OnClickItem();
        var popup = s.ui.m_TalentPopup!;
        // The link is cut before the click, so the write fails while settling. Free points, used
        // total and talent points must then all still hold their starting values.
        s.k.Disconnect();
        popup.OnClickUpgrade();
        s.k.Settle();
        s.k.Reconnect();
        Assert.Equal(2, s.k.pdm.talentPoint);
        Assert.Equal(0, s.k.pdm.talentUseTotal);
        Assert.Equal(0, s.k.tm.talentDatas[0].CurrPoint);
        Assert.Equal("0/10", Entry(s, 1).pointText!.text);
        Assert.Contains("connection", s.k.Notice);
        // no further point until the popup opens again
        popup.OnClickUpgrade();
        Assert.Equal(0, s.k.link.PendingCount);
        popup.OnClose();
        s.Animate();
        Entry(s, 1).OnClickItem();
        popup.OnClickUpgrade();
        s.k.Settle();
        Assert.Equal(1, s.k.tm.talentDatas[0].CurrPoint);
    }

    [Fact]
    public void A_closed_talent_popup_explains_how_it_opens_and_a_full_one_takes_no_point()
    {
        // Talent 5 opens at 10 and 2 points are spent, so it is closed and its warning names the
        // 10. Talent 2 is full, which hides the button as well but leaves the warning empty.
        using var s = Kit(3, 2, "0|2|0|0|0|");
        Entry(s, 5).OnClickItem();
        var popup = s.ui.m_TalentPopup!;
        Assert.False(popup.upgradeButton!.gameObject.activeSelf);
        Assert.Contains(" 10", popup.warning!.text);
        // Called although the button is hidden, to show that the handler itself sends nothing for
        // a closed talent.
        popup.OnClickUpgrade();
        Assert.Equal(0, s.k.link.PendingCount);
        popup.OnClose();
        s.Animate();
        Entry(s, 2).OnClickItem();
        Assert.False(popup.upgradeButton.gameObject.activeSelf);
        Assert.Equal("", popup.warning.text);
        Assert.Equal("2/2", popup.pointCount!.text);
    }

    [Fact]
    public void The_reset_button_shows_while_points_are_spent_and_resets_through_the_header()
    {
        // The points add up to the used total: 4 + 2 + 3 + 3 = 12. With the one free point the
        // reset gives back 13, and the gems fall from 150 to 50, a price of 100.
        using var s = Kit(1, 12, "4|2|3|3|0|", gems: 150);
        var header = s.talents.titleObj!;
        Assert.True(header.resetButton!.gameObject.activeSelf);
        header.OnClickReset();
        Assert.True(s.ui.m_PopupPanel!.gameObject.activeSelf); // the confirmation
        s.ui.m_PopupPanel.OnClickYes();
        s.k.Settle();
        Assert.Equal(50, s.k.pdm.diamond);
        Assert.Equal(13, s.k.pdm.talentPoint);
        Assert.Equal(0, s.k.pdm.talentUseTotal);
        Assert.All(s.talents.entries, e => Assert.StartsWith("0/", e.pointText!.text));
        Assert.False(header.resetButton.gameObject.activeSelf);
        Assert.EndsWith(" : 13", header.freeText!.text);
        // The step lets the entries see the total of 0, which closes talent 3 again because it
        // needs 5.
        s.scene.Step();
        Assert.True(Entry(s, 3).iconGrey);
    }

    [Fact]
    public void A_reset_with_too_few_gems_is_refused()
    {
        // One gem short of the price of 100. The refusal comes before any request, so the spent
        // total stays and nothing is queued.
        using var s = Kit(1, 12, "4|2|3|3|0|", gems: 99);
        s.talents.titleObj!.OnClickReset();
        Assert.Equal("Not enough gems", s.k.Notice);
        Assert.Equal(12, s.k.pdm.talentUseTotal);
        Assert.Equal(0, s.k.link.PendingCount);
    }
}
