/*
 * Checks toggles, slider, text input and floating texts by feeding pointer and keyboard input into
 * a test scene and reading back the control's state, events or drawn items. Tests build their own
 * UiTestKit, whose canvas is 1080×1920, so (540, 960) is the centre where centred controls are
 * hit. Typed text and key presses are only queued on kit.input; the following scene.Step() is what
 * delivers them, so an assertion placed before the step would see the old state. Listeners are
 * added after the control is created, so the logs hold only what the test itself causes.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine.UiTests;

public class UiControlTests
{
    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var kit = new UiTestKit();
        var group = kit.canvas.gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var log = new List<string>();
        // The toggles stand 200 apart around the centre, at x 340, 540 and 740, and only the first
        // starts on.
        for (var i = 0; i < 3; i++)
        {
            toggles[i] = Ui.CreateToggle(kit.root, "Toggle" + (i + 1), UiLayout.At(0.5f, 0.5f, 100, 100, (i - 1) * 200, 0, new Vector2(0.5f, 0.5f)), i == 0, group);
            // The name is copied into a local of the loop body because the listener runs later.
            // Reading toggles[i] inside the lambda would use the shared i, which is 3 by then and
            // out of range.
            var name = toggles[i].name;
            toggles[i].onValueChanged.AddListener(on => log.Add(name + (on ? "+" : "-")));
        }
        kit.Tap(new Vector2(540 + 200, 960));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // The order matters: the toggle that loses its state reports before the one that gains it.
        Assert.Equal(new[] { "Toggle1-", "Toggle3+" }, log);
        Assert.Same(toggles[2], group.ActiveToggle());
        // tapping the one that is on keeps it on
        log.Clear();
        kit.Tap(new Vector2(540 + 200, 960));
        Assert.True(toggles[2].isOn);
        Assert.Empty(log);
        // the check mark follows
        Assert.False(toggles[0].graphic!.enabled);
        Assert.True(toggles[2].graphic!.enabled);
        // Setting isOn from code goes through the group as a tap does, so the third toggle goes
        // off.
        toggles[1].isOn = true;
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        group.allowSwitchOff = true;
        // Toggle2 is on at this point, so with allowSwitchOff set this tap leaves the group with
        // none on, unlike the repeated tap above.
        kit.Tap(new Vector2(540, 960));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_follows_the_pointer_and_clamps()
    {
        var kit = new UiTestKit();
        var s = Ui.CreateSlider(kit.root, "s", UiLayout.Center(400, 40), 0, 10);
        s.wholeNumbers = true;
        var values = new List<float>();
        s.onValueChanged.AddListener(values.Add);
        // The slider spans x 340 to 740. The pointer at 460 is 120 of 400 along, 0.3 of the range
        // 0 to 10, which gives 3.
        kit.Frame(new Vector2(540 - 200 + 120, 960), true); // 30 % along
        Assert.Equal(3, s.value);
        // The drag ends far beyond the right end at 740, so the value must stop at the maximum.
        kit.Drag(new Vector2(440, 960), new Vector2(2000, 960), 5);
        Assert.Equal(10, s.value);
        // The fill shows the value through its right anchor: 1 at the maximum, 0 at the minimum.
        Assert.Equal(new Vector2(1, 1), s.fillRect!.anchorMax);
        s.value = -5;
        Assert.Equal(0, s.value);
        Assert.Equal(0, s.fillRect.anchorMax.X);
        // The list must end with the drag's 10 followed by one entry for the assignment above.
        Assert.Equal(10, values[^2]);
    }

    [Fact]
    public void Text_input_takes_keys_after_a_click_and_ends_on_enter_or_a_press_elsewhere()
    {
        var kit = new UiTestKit();
        var input = Ui.CreateTextInput(kit.root, "name", UiLayout.Center(600, 100), "nickname", characterLimit: 6);
        var ended = new List<string>();
        var submitted = new List<string>();
        input.onEndEdit.AddListener(ended.Add);
        input.onSubmit.AddListener(submitted.Add);
        // Keys typed without focus are dropped, not kept for later: "abc" does not turn up after
        // the click either.
        kit.input.Type("abc");
        kit.scene.Step();
        Assert.Equal("", input.text); // not focused yet
        kit.Tap(new Vector2(540, 960));
        Assert.True(input.isFocused);
        kit.input.Type("héllo!!");
        kit.scene.Step();
        Assert.Equal("héllo!", input.text); // limit 6
        // One key per step keeps the edits in order. The caret goes from 6 to 4 with two Lefts, so
        // Backspace removes the second "l" and leaves it at 3.
        kit.input.PressKey(Key.Left);
        kit.scene.Step();
        kit.input.PressKey(Key.Left);
        kit.scene.Step();
        kit.input.PressKey(Key.Backspace);
        kit.scene.Step();
        Assert.Equal("hélo!", input.text);
        kit.input.PressKey(Key.Home);
        kit.scene.Step();
        kit.input.PressKey(Key.Delete);
        kit.scene.Step();
        // Delete took the "h" at the start and left the caret at 0, so "J" goes in front of
        // "élo!".
        kit.input.Type("J");
        kit.scene.Step();
        Assert.Equal("Jélo!", input.text);
        kit.input.PressKey(Key.End);
        kit.scene.Step();
        kit.input.Type("?");
        kit.scene.Step();
        Assert.Equal("Jélo!?", input.text);
        Assert.Equal(6, input.caretPosition);
        // Enter raises both onSubmit and onEndEdit and drops the focus, while the press elsewhere
        // further down raises onEndEdit alone.
        kit.input.PressKey(Key.Enter);
        kit.scene.Step();
        Assert.False(input.isFocused);
        Assert.Equal(new[] { "Jélo!?" }, submitted);
        Assert.Equal(new[] { "Jélo!?" }, ended);
        // focus again, then a press elsewhere ends the edit without a submit
        kit.Tap(new Vector2(540, 960));
        Assert.True(input.isFocused);
        kit.Tap(new Vector2(100, 100));
        Assert.False(input.isFocused);
        Assert.Single(submitted);
        Assert.Equal(2, ended.Count);
    }

    [Fact]
    public void Text_input_keeps_characters_beyond_the_first_plane_whole()
    {
        var kit = new UiTestKit();
        var input = Ui.CreateTextInput(kit.root, "name", UiLayout.Center(600, 100), "nickname", characterLimit: 5);
        kit.Tap(new Vector2(540, 960));
        // Hangul, a CJK character of the second plane (two halves) and an Arabic letter; the limit leaves no room for a second pair
        kit.input.Type("가\U00020000بa\U00020001");
        kit.scene.Step();
        // The limit counts UTF-16 units: 1 + 2 + 1 + 1 = 5. The last pair is dropped whole, since
        // half of it would be a broken character.
        Assert.Equal("가\U00020000ب" + "a", input.text);
        kit.input.PressKey(Key.Home);
        kit.scene.Step();
        kit.input.PressKey(Key.Right);
        kit.scene.Step();
        kit.input.PressKey(Key.Right);
        kit.scene.Step();
        Assert.Equal(3, input.caretPosition); // over the pair in one step
        // The caret stands right behind the pair, so Backspace must take both halves and shorten
        // the text from 5 units to 3.
        kit.input.PressKey(Key.Backspace);
        kit.scene.Step();
        Assert.Equal("가بa", input.text);
        kit.input.PressKey(Key.End);
        kit.scene.Step();
        // With 3 units in the field a pair just fits the limit of 5. Left must then go from 5 to
        // 3, so that Delete also removes both halves.
        kit.input.Type("\U00020002");
        kit.scene.Step();
        kit.input.PressKey(Key.Left);
        kit.scene.Step();
        kit.input.PressKey(Key.Delete);
        kit.scene.Step();
        Assert.Equal("가بa", input.text);
    }

    [Fact]
    public void Text_input_shows_placeholder_when_empty_and_a_blinking_caret_when_focused()
    {
        var kit = new UiTestKit();
        var input = Ui.CreateTextInput(kit.root, "name", UiLayout.Center(600, 100), "nickname");
        Assert.True(input.placeholder!.enabled);
        kit.Tap(new Vector2(540, 960));
        kit.input.Type("ab");
        kit.scene.Step();
        Assert.False(input.placeholder.enabled);
        var carets = new List<bool>();
        // The loop draws before it steps and has to be long enough to meet both phases of the
        // blink. The caret is recognised only by being a plain rectangle exactly caretWidth wide.
        for (var i = 0; i < 40; i++)
        {
            var list = kit.Draw();
            var hasCaret = false;
            for (var k = 0; k < list.Count; k++) if (list[k].kind == DrawKind.Rect && list[k].size.X == input.caretWidth) hasCaret = true;
            carets.Add(hasCaret);
            kit.scene.Step();
        }
        Assert.Contains(true, carets);
        Assert.Contains(false, carets);
        input.text = "";
        input.DeactivateInputField();
        Assert.True(input.placeholder.enabled);
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_the_field()
    {
        var kit = new UiTestKit();
        var input = Ui.CreateTextInput(kit.root, "name", UiLayout.Center(232, 100), fontSize: 20); // text area 200 wide
        input.text = new string('a', 40); // 440 wide at 11 per letter
        input.ActivateInputField();
        // textComponent holds only the visible slice, not the whole text. At 11 per letter the
        // 200-wide area takes 18 letters (198), and activation leaves the caret at the end, so the
        // tail is shown.
        var shown = input.textComponent!.text;
        Assert.True(shown.Length <= 18 && shown.Length >= 16, shown);
        input.caretPosition = 0;
        Assert.Equal(18, input.textComponent.text.Length);
    }

    [Fact]
    public void Floating_texts_rise_fade_and_return_to_the_pool()
    {
        var kit = new UiTestKit();
        var root = Ui.CreateFloatingTextRoot(kit.root);
        var t = root.Spawn(new Vector2(540, 960), "+10", Color.Yellow, 8, 5, 2, 2.2f);
        Assert.Equal(48, t.fontSize);
        var start = t.rectTransform.canvasPosition;
        Assert.Equal(540, start.X, 2);
        Assert.Equal(960, start.Y, 2);
        kit.Idle(10);
        var mid = t.rectTransform.canvasPosition;
        // Canvas y runs downwards, so a rising text has a smaller Y.
        Assert.True(mid.Y < start.Y - 20, $"{mid}");
        kit.Idle(15);
        // The life of the text is sampled by frames: part faded after 25, back in the pool after
        // 45.
        Assert.True(t.color.a < 1 && t.color.a > 0, $"{t.color}");
        kit.Idle(20);
        Assert.Equal(0, root.activeCount);
        root.Spawn(new Vector2(100, 100), "+1", Color.Yellow, 8, 5, 2, 2.2f);
        root.Spawn(new Vector2(100, 100), "+2", Color.Yellow, 8, 5, 2, 2.2f);
        // pooledCount includes texts in use. The first spawn here takes back the finished text and
        // only the second adds a new one; without reuse the count would be 3.
        Assert.Equal(2, root.pooledCount);
        Assert.Equal(2, root.activeCount);
    }
}
