/*
 * Pins down how numbers, times, grade colours, store names and item tiles are shown. Most tests
 * are tables of input and exact expected output for a static method of DisplayFormat, with the
 * edge cases among the rows. The last one builds a small canvas, because TierLook changes a live
 * image and its children.
 */
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens;

public class DisplayFormatTests
{
    /// <summary>
    /// Three leading digits are kept and the point moves with the size: 1234 gives 1.23K, 12345
    /// gives 12.3K, 123456 gives 123K. Below 1000 there is no suffix, and a negative number is
    /// printed whole.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1.00K")]
    [InlineData(1234L, "1.23K")]
    [InlineData(1999L, "1.99K")] // cut, never rounded
    [InlineData(12345L, "12.3K")]
    [InlineData(123456L, "123K")]
    [InlineData(999999L, "999K")]
    [InlineData(1000000L, "1.00M")]
    [InlineData(2147483647L, "2.14B")]
    [InlineData(1000000000000L, "1.00T")]
    [InlineData(-5000L, "-5000")]
    public void GetSuffix_keeps_three_digits_and_the_right_suffix(long num, string expected)
    {
        Assert.Equal(expected, DisplayFormat.GetSuffix(num));
    }

    /// <summary>
    /// These values have 22 and 25 digits, more than a long can hold, so they are passed as text.
    /// </summary>
    [Theory]
    [InlineData("1000000000000000000000", "1.00S")]
    [InlineData("1000000000000000000000000", "1.00")] // past the last suffix: the digits without one
    public void GetSuffix_of_very_large_digit_strings(string digits, string expected)
    {
        Assert.Equal(expected, DisplayFormat.GetSuffixOfDigits(digits));
    }

    /// <summary>
    /// Hours do not roll over into days: 360000 seconds is 100h. The minutes and seconds form drops
    /// the hours, so 3725 seconds (1 h 2 min 5 s) shows as 02:05.
    /// </summary>
    [Theory]
    [InlineData(0, "00h00m00s", "00h00m", "00:00")]
    [InlineData(3725, "01h02m05s", "01h02m", "02:05")]
    [InlineData(59, "00h00m59s", "00h00m", "00:59")]
    [InlineData(86399, "23h59m59s", "23h59m", "59:59")]
    [InlineData(360000, "100h00m00s", "100h00m", "00:00")]
    public void Time_formats(int sec, string hms, string hm, string ms)
    {
        Assert.Equal(hms, DisplayFormat.FormatTimeHourMinSec(sec));
        Assert.Equal(hm, DisplayFormat.FormatTimeHourMin(sec));
        Assert.Equal(ms, DisplayFormat.FormatTimeMinSec(sec));
    }

    /// <summary>
    /// Grades 2 to 5 have a colour of their own. Grade 1 is white, and so are the values outside
    /// the range, 0 and 6.
    /// </summary>
    [Theory]
    [InlineData(1, 255, 255, 255)]
    [InlineData(2, 51, 235, 51)]
    [InlineData(3, 6, 146, 254)]
    [InlineData(4, 176, 5, 254)]
    [InlineData(5, 254, 114, 7)]
    [InlineData(6, 255, 255, 255)]
    [InlineData(0, 255, 255, 255)]
    public void Grade_colours(int grade, byte r, byte g, byte b)
    {
        var c = DisplayFormat.GetGradeColor(grade);
        Assert.Equal((r, g, b, (byte)255), (c.R8, c.G8, c.B8, c.A8));
    }

    /// <summary>
    /// Later slashes do not matter, a name without one comes back whole, and a leading slash gives
    /// an empty name.
    /// </summary>
    [Theory]
    [InlineData("Gold_01/3", "Gold_01")]
    [InlineData("Ball_2/4/x", "Ball_2")]
    [InlineData("NoGrade", "NoGrade")]
    [InlineData("/2", "")]
    public void Store_item_name_is_the_part_before_the_first_slash(string value, string expected)
    {
        Assert.Equal(expected, DisplayFormat.GetStoreItemName(value));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void An_item_tile_is_tinted_by_its_tier_round_an_untinted_inner_panel_behind_its_icon(int tier)
    {
        var scene = new Scene(1);
        UiArt.CopyInto(scene);
        var canvas = Ui.CreateCanvas(scene, "C", 0);
        var tile = Ui.CreateImage(canvas.transform, "Tile", UiLayout.Center(200, 200), null);
        Ui.CreateImage(tile.transform, "Icon", UiLayout.Center(100, 100), null);
        DisplayFormat.TierLook(tile, tier, tile: true);
        DisplayFormat.TierLook(tile, tier, tile: true); // a card redrawn keeps one inner panel
        Assert.Equal(UiArt.TierFrame(tier), tile.sprite!.name);
        Assert.Equal(DisplayFormat.GetGradeColor(tier), tile.color);
        // Children are drawn in order, so the inner panel must sit at index 0 to lie behind the
        // icon, although the icon was added first.
        var inner = tile.transform.GetChild(0).gameObject.GetComponent<Image>()!;
        Assert.Equal(UiArt.TierInner, inner.sprite!.name);
        Assert.Equal(Color.White, inner.color);
        // Two children after two calls: the second call reused the panel and did not stack
        // another.
        Assert.Equal(2, tile.transform.childCount);
        Assert.Equal("Icon", tile.transform.GetChild(1).gameObject.name);
    }
}
