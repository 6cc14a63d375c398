using System.Numerics;
using RampartRally.Engine;
using RampartRally.Engine.RaylibHost;
using RampartRally.Tests.Engine.UiTests;

namespace RampartRally.Tests.Fonts;

/// <summary>The caret of a text field in Thai and Arabic, placed from the shaped text as it is drawn.</summary>
public class TextInputCaretTests
{
    private static (UiTestKit kit, TextInput input) Field(string text)
    {
        var shaper = ShapingTests.Shaper();
        var kit = new UiTestKit();
        var input = Ui.CreateTextInput(kit.root, "name", UiLayout.Center(600, 100), "nickname", 48f);
        input.measurer = new ShapingTextMeasurer(shaper);
        input.text = text;
        kit.Tap(new Vector2(540, 960));
        Assert.True(input.isFocused);
        return (kit, input);
    }

    private static void Press(UiTestKit kit, Key key)
    {
        kit.input.PressKey(key);
        kit.scene.Step();
    }

    /// <summary>The caret's x on the canvas as drawn this frame (the blink is started anew first).</summary>
    private static float CaretX(UiTestKit kit, TextInput input)
    {
        input.caretPosition = input.caretPosition;
        var list = kit.Draw();
        for (var k = 0; k < list.Count; k++)
            if (list[k].kind == DrawKind.Rect && list[k].size.X == input.caretWidth)
                return list[k].position.X - list[k].pivot.X * list[k].size.X + list[k].size.X / 2f;
        Assert.Fail("no caret drawn");
        return 0;
    }

    [SkippableFact]
    public void In_thai_the_caret_steps_over_a_consonant_with_its_vowel_and_tone_mark()
    {
        // "here": two consonants each with a vowel and a tone mark above it
        var (kit, input) = Field("ที่นี่");
        Press(kit, Key.Home);
        Press(kit, Key.Right);
        Assert.Equal(3, input.caretPosition);
        Press(kit, Key.Right);
        Assert.Equal(6, input.caretPosition);
        Press(kit, Key.Left);
        Assert.Equal(3, input.caretPosition);
        // a place between a consonant and its marks is no place for the caret
        input.caretPosition = 1;
        Assert.Equal(0, input.caretPosition);
        input.caretPosition = 5;
        Assert.Equal(3, input.caretPosition);
        // Backspace takes back the tone mark typed last, then the rest of the letter
        Press(kit, Key.End);
        Press(kit, Key.Backspace);
        Assert.Equal("ที่นี", input.text);
        Assert.Equal(5, input.caretPosition);
        Press(kit, Key.Backspace);
        Assert.Equal("ที่น", input.text);
        // Delete takes the whole letter after the caret
        Press(kit, Key.Home);
        Press(kit, Key.Delete);
        Assert.Equal("น", input.text);
    }

    [SkippableFact]
    public void In_arabic_the_caret_is_placed_and_moved_as_the_line_is_drawn_right_to_left()
    {
        // "peace": drawn from the field's right edge
        var (kit, input) = Field("سلام");
        var rect = input.textComponent!.rectTransform.canvasRect;
        Assert.Equal(4, input.caretPosition); // the end of the text: its left end on screen
        var atEnd = CaretX(kit, input);
        Press(kit, Key.Home);
        var atStart = CaretX(kit, input);
        Assert.True(MathF.Abs(atStart - rect.xMax) < 2f, $"the start of the text is at {atStart}, its field's right edge at {rect.xMax}");
        Assert.True(atEnd < atStart - 48f, $"the end of the text ({atEnd}) is not left of its start ({atStart})");

        // Left goes on through the text (it moves left on screen), Right comes back; neither leaves the line
        Press(kit, Key.Left);
        Assert.Equal(1, input.caretPosition);
        Assert.True(CaretX(kit, input) < atStart);
        Press(kit, Key.Right);
        Press(kit, Key.Right);
        Assert.Equal(0, input.caretPosition);
        Press(kit, Key.End);
        Press(kit, Key.Left);
        Assert.Equal(4, input.caretPosition);

        // a click finds the nearest place on screen: at the right end the start of the text, at the left end its end
        kit.Tap(new Vector2(rect.xMax - 2f, rect.center.Y));
        Assert.Equal(0, input.caretPosition);
        kit.Tap(new Vector2(atEnd - 10f, rect.center.Y));
        Assert.Equal(4, input.caretPosition);
        kit.Tap(new Vector2((atStart + atEnd) / 2f, rect.center.Y));
        Assert.InRange(input.caretPosition, 1, 3);
    }

    [SkippableFact]
    public void In_a_latin_word_inside_arabic_the_arrows_follow_the_screen()
    {
        // "stage 12": the number reads left to right inside the right-to-left line
        var (kit, input) = Field("مرحلة 12");
        Press(kit, Key.End);
        var xs = new List<float> { CaretX(kit, input) };
        for (var i = 0; i < 10; i++)
        {
            Press(kit, Key.Right);
            xs.Add(CaretX(kit, input));
        }
        // every step to the right goes right (or stays at the right end), and the right end is the start of the text
        for (var i = 1; i < xs.Count; i++) Assert.True(xs[i] >= xs[i - 1] - 0.01f, $"step {i} went left: {string.Join(", ", xs)}");
        Assert.Equal(0, input.caretPosition);
    }
}
