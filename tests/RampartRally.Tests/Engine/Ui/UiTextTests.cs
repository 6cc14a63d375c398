/*
 * Checks UI text from markup to drawn item: how colour tags split a string into runs, where lines
 * break, how a text measures and fits itself, and what reaches the draw list. The markup cases
 * call the parser directly. The others create a text on a fresh kit canvas, then either ask it for
 * its laid-out runs or build a draw list and read the text item. Expected widths rest on the
 * headless measurer's fixed letter and space widths, so no font is needed.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine.UiTests;

public class UiTextTests
{
    private static readonly Color Base = Color.White;

    /// <summary>
    /// Flattens runs to "colour:text" joined by "|", so one string comparison covers the split
    /// points, the colours and the text together.
    /// </summary>
    private static string Show(List<TextRun> runs) => string.Join("|", runs.Select(r => r.color.ToHex() + ":" + r.text));

    /// <summary>
    /// Six hex digits get alpha FF, eight carry their own. A closing tag returns to the enclosing
    /// colour, as in the nested case, where "r" is red again after the blue "b". Tags that don't
    /// pair up stay as text in the colour around them: in the last case the single close pairs with
    /// the inner green tag, so the outer red tag is printed in white.
    /// </summary>
    [Theory]
    [InlineData("plain", "#FFFFFFFF:plain")]
    [InlineData("a<color=#FF0000>red</color>b", "#FFFFFFFF:a|#FF0000FF:red|#FFFFFFFF:b")]
    [InlineData("<color=#00FF0080>half</color>", "#00FF0080:half")]
    [InlineData("x<color=#FF0000>r<color=#0000FF>b</color>r</color>x", "#FFFFFFFF:x|#FF0000FF:r|#0000FFFF:b|#FF0000FF:r|#FFFFFFFF:x")]
    [InlineData("Deals <color=#FFE500>30</color> damage", "#FFFFFFFF:Deals |#FFE500FF:30|#FFFFFFFF: damage")]
    [InlineData("<color=red>R</color>", "#FF0000FF:R")]
    [InlineData("<COLOR=\"#0000ff\">q</COLOR>", "#0000FFFF:q")]
    // malformed: kept as written
    [InlineData("a<color=#GG0000>b</color>", "#FFFFFFFF:a<color=#GG0000>b</color>")]
    [InlineData("a<color=#FF0000>never closed", "#FFFFFFFF:a<color=#FF0000>never closed")]
    [InlineData("stray</color> close", "#FFFFFFFF:stray</color> close")]
    [InlineData("<color=#FF00>short</color>", "#FFFFFFFF:<color=#FF00>short</color>")]
    [InlineData("1 < 2 > 0", "#FFFFFFFF:1 < 2 > 0")]
    [InlineData("<color=#FF0000>a</color></color>", "#FF0000FF:a|#FFFFFFFF:</color>")]
    [InlineData("<color=#FF0000><color=#00FF00>in</color>", "#FFFFFFFF:<color=#FF0000>|#00FF00FF:in")]
    public void Rich_text_splits_into_runs(string text, string expected)
    {
        Assert.Equal(expected, Show(RichText.Parse(text, Base)));
    }

    [Fact]
    public void Untagged_runs_take_the_text_colour_and_tags_keep_theirs()
    {
        var kit = new UiTestKit();
        var t = Ui.CreateText(kit.root, "t", "a<color=#FF0000>b</color>", UiLayout.Center(600, 100), color: Color.Blue);
        var item = kit.Draw()[0];
        Assert.Equal(DrawKind.Text, item.kind);
        Assert.Equal(2, item.runs!.Length);
        Assert.Equal(Color.Blue, item.runs[0].color);
        Assert.Equal(Color.Red, item.runs[1].color);
        // a fade reaches every run, tagged or not
        Ui.Group(t).alpha = 0.5f;
        // Each Draw builds a new list, so the item must be fetched again to see the group's alpha.
        item = kit.Draw()[0];
        Assert.Equal(0.5f, item.runs![0].color.a, 3);
        Assert.Equal(0.5f, item.runs[1].color.a, 3);
        Assert.Equal("ab", t.plainText);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_inside_the_width_and_keeps_explicit_breaks()
    {
        var kit = new UiTestKit();
        // the headless measurer: Latin 0.55 em, space 0.3 em → at size 20 a letter is 11 wide, a space 6
        var t = Ui.CreateText(kit.root, "t", "aaaa bbbb cccc\ndd", UiLayout.Center(80, 400), fontSize: 20);
        // Each word is 4 × 11 = 44 wide. Two with a space make 94, over the 80 allowed, so every
        // space becomes a break. At 1000 wide the first line needs only 144 and just the written
        // newline remains, as it does with wrapping off.
        var runs = t.LayoutRuns(new Vector2(80, 400));
        var all = string.Concat(runs.Select(r => r.text));
        Assert.Equal("aaaa\nbbbb\ncccc\ndd", all);
        var wide = string.Concat(t.LayoutRuns(new Vector2(1000, 400)).Select(r => r.text));
        Assert.Equal("aaaa bbbb cccc\ndd", wide);
        t.wrap = false;
        Assert.Equal("aaaa bbbb cccc\ndd", string.Concat(t.LayoutRuns(new Vector2(80, 400)).Select(r => r.text)));
    }

    [Fact]
    public void A_word_longer_than_the_line_breaks_inside_and_colours_survive_wrapping()
    {
        var kit = new UiTestKit();
        var t = Ui.CreateText(kit.root, "t", "<color=#FF0000>abcdefghij</color> k", UiLayout.Center(60, 400), fontSize: 20);
        // Five letters take 55 of the 60 units and a sixth would make 66, so the word is cut after
        // "abcde". "fghij k" would need 72, which sends "k" to its own line.
        var runs = t.LayoutRuns(new Vector2(60, 400));
        Assert.Equal("abcde\nfghij\nk", string.Concat(runs.Select(r => r.text)));
        // Checking only the first and last runs leaves open how many runs the cut red word is
        // split into.
        Assert.Equal(Color.Red, runs[0].color);
        Assert.Equal(Color.White, runs[^1].color);
    }

    [Fact]
    public void Preferred_size_and_best_fit()
    {
        var kit = new UiTestKit();
        var t = Ui.CreateText(kit.root, "t", "aaaa\naa", UiLayout.Center(100, 30), fontSize: 20);
        // The widest line counts, four letters of 11. The height is two lines of 24, which is 1.2
        // times the font size.
        Assert.Equal(44, t.preferredWidth, 3);
        Assert.Equal(2 * 24, t.preferredHeight, 3);
        t.text = "aaaaaaaaaa";
        // With wrapping off the ten letters stay on one line, so the width limits the size: 10 ×
        // 0.55 × 18 = 99 fits in 100, while 19 would need 104.5.
        t.wrap = false;
        t.bestFit = true;
        t.bestFitMinSize = 4;
        t.bestFitMaxSize = 40;
        // ten letters at 0.55 em must fit 100 wide: the largest whole size is 18
        Assert.Equal(18, t.usedFontSize);
        Assert.Equal(18, kit.Draw()[0].fontSize);
    }
}

public class UiTextOutlineTests
{
    [Fact]
    public void Outline_fades_with_the_text()
    {
        var kit = new UiTestKit();
        var t = Ui.CreateText(kit.root, "t", "gold", UiLayout.Fill);
        t.SetOutline(Color.Black, 3);
        var item = kit.Draw()[0];
        Assert.Equal(3, item.outlineWidth);
        Assert.Equal(1, item.outlineColor.a);
        t.alpha = 0.5f;
        Assert.Equal(0.5f, kit.Draw()[0].outlineColor.a, 3);
        t.alpha = 0;
        // A fully transparent text adds no item at all. The count of zero also relies on the text
        // being the only thing on the canvas that draws.
        Assert.Equal(0, kit.Draw().Count);
    }

    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(2.8f, 56f)]
    [InlineData(0.5f, 10f)]
    public void Text_glyphs_follow_the_scale_of_the_element_and_its_parents(float parentScale, float drawnSize)
    {
        var kit = new UiTestKit();
        var holder = Ui.CreateRect(kit.root, "holder", UiLayout.Center(400, 200));
        holder.transform.localScale = new Vector2(parentScale, parentScale);
        var t = Ui.CreateText(holder.transform, "t", "Grade 3", UiLayout.Center(300, 100), fontSize: 20);
        t.outlineWidth = 2;
        kit.scene.Step();
        var list = new DrawList();
        list.Build(kit.scene);
        // Single also fails if the text is emitted twice or not at all.
        var item = list.Items.ToArray().Single(i => i.kind == DrawKind.Text);
        // The parent's scale multiplies font size, outline and box alike: at 2.8 they become 56,
        // 5.6 and 840. The text's own fontSize stays 20.
        Assert.Equal(drawnSize, item.fontSize, 3);
        Assert.Equal(2 * parentScale, item.outlineWidth, 3);
        Assert.Equal(300 * parentScale, item.size.X, 3);
    }

    [Fact]
    public void A_text_scaled_to_nothing_draws_nothing()
    {
        var kit = new UiTestKit();
        var t = Ui.CreateText(kit.root, "t", "pop", UiLayout.Center(300, 100), fontSize: 20);
        t.transform.localScale = Vector2.Zero;
        kit.scene.Step();
        var list = new DrawList();
        list.Build(kit.scene);
        Assert.DoesNotContain(list.Items.ToArray(), i => i.kind == DrawKind.Text);
    }
}
