/*
 * Taps the nickname field in the running game and counts the frames in which its caret is drawn.
 */
using RampartRally.Engine;
using RampartRally.Tests.Map;

namespace RampartRally.Tests.Screens.Home;

public class NickNameCaretTests
{
    /// <summary>
    /// A caret is recognised as a rectangle exactly caretWidth wide, counted once per frame.
    /// Drawing comes before stepping, so the first sample shows the state right after the tap.
    /// </summary>
    private static int CaretFrames(Scene scene, TextInput input, int frames)
    {
        var shown = 0;
        for (var i = 0; i < frames; i++)
        {
            var list = new DrawList();
            list.Build(scene);
            foreach (var item in list.Items)
                if (item.kind == DrawKind.Rect && item.size.X == input.caretWidth) { shown++; break; }
            scene.Step();
        }
        return shown;
    }

    [Fact]
    public void The_name_field_shows_its_caret_as_soon_as_it_is_tapped()
    {
        var input = new ScriptedInput();
        var scene = MapKit.Start(input: input);
        var ui = GameUIManager.Instance;
        ui.OpenNickNamePanel(null);
        scene.StepFrames(20);
        var field = ui.m_NickNamePanel!.inputName!;
        MapKit.Tap(scene, input, field.gameObject.GetComponent<RectTransform>()!);
        Assert.True(field.isFocused);
        // The caret blinks: 0 of 40 frames would mean it is missing, 40 that it stays lit.
        Assert.InRange(CaretFrames(scene, field, 40), 10, 30);
    }
}
