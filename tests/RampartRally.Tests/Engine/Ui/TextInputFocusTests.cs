/*
 * Taps a text field, then scans the draw list frame by frame to check that its caret appears at
 * once and then blinks.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine.UiTests;

public class TextInputFocusTests
{
    private static bool CaretDrawn(UiTestKit kit, TextInput input, out float x)
    {
        x = float.NaN;
        var list = kit.Draw();
        // A Rect exactly caretWidth wide counts as the caret; without one, x stays NaN.
        for (var k = 0; k < list.Count; k++)
            if (list[k].kind == DrawKind.Rect && list[k].size.X == input.caretWidth) { x = list[k].position.X; return true; }
        return false;
    }

    [Theory]
    [InlineData("")]
    [InlineData("Rampart")]
    public void A_field_given_the_keyboard_shows_its_caret_before_anything_is_typed(string text)
    {
        var kit = new UiTestKit();
        var input = Ui.CreateTextInput(kit.root, "name", UiLayout.Center(600, 100), "nickname");
        input.text = text;
        // The canvas centre, inside the centred 600×100 field.
        kit.Tap(new Vector2(540, 960));
        Assert.True(input.isFocused);
        Assert.True(CaretDrawn(kit, input, out _), "no caret on the first frame of the edit");
        var shown = 0;
        // A steady caret would count 40 and a vanished one 0, both out of range.
        for (var i = 0; i < 40; i++) { kit.scene.Step(); if (CaretDrawn(kit, input, out _)) shown++; }
        Assert.InRange(shown, 10, 30); // it blinks
    }
}
