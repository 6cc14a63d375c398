/*
 * Checks which graphic a pointer position hits and how presses, releases and drags turn into
 * events on buttons and custom handlers. Some tests ask UiRaycaster directly; others send frames
 * through UiTestKit, where Frame gives one pointer position with the button down or up, and Tap
 * and Drag play a whole gesture. Whether a click comes out depends on the frames before it, so the
 * order of the calls inside a test is part of what it checks. The click sound is a static hook
 * shared by buttons, which the test that sets it must clear again.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine.UiTests;

public class UiEventTests
{
    [Fact]
    public void Raycast_finds_the_topmost_target_and_skips_non_targets_and_blocked_groups()
    {
        var kit = new UiTestKit();
        var back = Ui.CreatePanel(kit.root, "back", UiLayout.Fill, Color.Gray);
        var front = Ui.CreatePanel(kit.root, "front", UiLayout.Center(200, 200), Color.Red);
        var label = Ui.CreateText(front.transform, "label", "hi", UiLayout.Fill);
        var center = new Vector2(540, 960);
        // The label lies over the same point but is no raycast target, so the panel behind it is
        // hit.
        Assert.Same(front, UiRaycaster.RaycastCanvas(kit.scene, center));
        Assert.Same(back, UiRaycaster.RaycastCanvas(kit.scene, new Vector2(100, 100)));
        Assert.False(label.raycastTarget);
        var g = Ui.Group(front);
        // The group lets the pointer through the front panel although it is still drawn, so the
        // hit falls to the one behind.
        g.blocksRaycasts = false;
        Assert.Same(back, UiRaycaster.RaycastCanvas(kit.scene, center));
        g.blocksRaycasts = true;
        front.color = Color.Clear; // invisible still blocks
        Assert.Same(front, UiRaycaster.RaycastCanvas(kit.scene, center));
        front.gameObject.SetActive(false);
        Assert.Same(back, UiRaycaster.RaycastCanvas(kit.scene, center));
    }

    [Fact]
    public void Higher_sorting_canvas_wins_the_raycast()
    {
        var kit = new UiTestKit();
        var popup = Ui.CreateCanvas(kit.scene, "Popup", 10);
        var top = Ui.CreatePanel(popup.transform, "top", UiLayout.Fill, Color.Black);
        // This panel is created last, yet its canvas sorts below the popup's 10, so sorting order
        // has to beat creation order.
        Ui.CreatePanel(kit.root, "under", UiLayout.Fill, Color.Gray);
        Assert.Same(top, UiRaycaster.RaycastCanvas(kit.scene, new Vector2(10, 10)));
        var items = kit.Draw();
        // The popup is drawn last, which means on top, so drawing and hit testing agree.
        Assert.Equal(10, items[^1].order);
    }

    [Fact]
    public void Raycast_respects_the_clip_of_a_mask()
    {
        var kit = new UiTestKit();
        var view = Ui.CreateRect(kit.root, "view", UiLayout.Center(200, 200));
        view.gameObject.AddComponent<RectMask>();
        var big = Ui.CreatePanel(view.transform, "big", UiLayout.Center(1000, 1000), Color.Red);
        Assert.Same(big, UiRaycaster.RaycastCanvas(kit.scene, new Vector2(540, 960)));
        // x 840 lies inside the 1000-wide panel (40 to 1040) but outside the mask (440 to 640).
        // The view has no graphic of its own, so nothing is hit.
        Assert.Null(UiRaycaster.RaycastCanvas(kit.scene, new Vector2(540 + 300, 960)));
        var item = kit.Draw()[0];
        Assert.True(item.clipped);
        // The clip is the mask's canvas rect: 540 - 100 and 960 - 100 for the top-left corner.
        Assert.Equal(new RectF(440, 860, 200, 200), item.clip);
    }

    [Fact]
    public void Button_clicks_only_when_pressed_and_released_on_it()
    {
        var kit = new UiTestKit();
        var clicks = 0;
        var b = Ui.CreateButton(kit.root, "b", UiLayout.Center(200, 100), "OK", () => clicks++, Color.Blue);
        // This panel covers the top-left corner, so the "off" point lands on another UI element
        // and not on empty space.
        var other = Ui.CreatePanel(kit.root, "other", UiLayout.At(0, 1, 200, 200), Color.Gray);
        var on = new Vector2(540, 960);
        var off = new Vector2(100, 100);

        kit.Tap(on);
        Assert.Equal(1, clicks);
        // pressed on it, released elsewhere: no click
        kit.Frame(on, true);
        Assert.True(b.isPressed);
        // A move of 5 units while held stays on the button; the release elsewhere is what loses
        // the click.
        kit.Frame(on + new Vector2(5, 0), true);
        kit.Frame(off, false);
        Assert.Equal(1, clicks);
        Assert.False(b.isPressed);
        // pressed elsewhere, released on it: no click
        kit.Frame(off, true);
        kit.Frame(on, false);
        Assert.Equal(1, clicks);
        // not interactable: nothing
        b.interactable = false;
        kit.Tap(on);
        Assert.Equal(1, clicks);
        b.interactable = true;
        // The button's own flag is back on, so only the group can be what blocks this tap.
        Ui.Group(b).interactable = false;
        kit.Tap(on);
        Assert.Equal(1, clicks);
        Assert.NotNull(other);
    }

    [Fact]
    public void Button_pressed_look_scales_and_tints_and_click_sound_plays()
    {
        var kit = new UiTestKit();
        var sounds = 0;
        // The hook is static and outlives the test, so the finally block resets it; otherwise
        // later clicks in other tests would still call this counter.
        Button.ClickSound = () => sounds++;
        try
        {
            // White lets the tint be read straight from the drawn colour, as white times the tint
            // is the tint.
            var b = Ui.CreateButton(kit.root, "b", UiLayout.Center(200, 100), color: Color.White);
            kit.Frame(new Vector2(540, 960), true);
            var item = kit.Draw()[0];
            Assert.Equal(200 * b.pressedScale, item.size.X, 3);
            Assert.Equal(b.pressedTint.r, item.color.r, 3);
            kit.Frame(new Vector2(540, 960), false);
            // Size is back to normal in the release frame itself, with no frames of animation to
            // wait for.
            item = kit.Draw()[0];
            Assert.Equal(200, item.size.X, 3);
            Assert.Equal(1, sounds);
            b.interactable = false;
            Assert.Equal(b.disabledTint.a, kit.Draw()[0].color.a, 3);
        }
        finally { Button.ClickSound = null; }
    }

    [Fact]
    public void Press_on_ui_marks_the_pointer_until_it_is_up_again()
    {
        var kit = new UiTestKit();
        Ui.CreateButton(kit.root, "b", UiLayout.Center(200, 100));
        kit.Frame(new Vector2(540, 960), true);
        Assert.True(kit.scene.Input.pointerOverUi);
        // The mark belongs to the press and not to the position: the pointer has left the button
        // but is still held.
        kit.Frame(new Vector2(100, 100), true);
        Assert.True(kit.scene.Input.pointerOverUi);
        kit.Frame(new Vector2(100, 100), false);
        Assert.True(kit.scene.Input.pointerOverUi); // the release frame still belongs to the UI
        kit.Frame(new Vector2(100, 100), false);
        Assert.False(kit.scene.Input.pointerOverUi);
        // This press starts on empty canvas, so it stays unmarked and is left for the game.
        kit.Frame(new Vector2(100, 100), true);
        Assert.False(kit.scene.Input.pointerOverUi);
    }

    /// <summary>
    /// Writes down the pointer events in the order they arrive, so a test can compare whole
    /// sequences.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> log = new();
        public void OnPointerDown(PointerEventData e) => log.Add("down");
        public void OnPointerUp(PointerEventData e) => log.Add("up");
        public void OnPointerClick(PointerEventData e) => log.Add("click");
        public void OnBeginDrag(PointerEventData e) => log.Add("begin");
        public void OnDrag(PointerEventData e) => log.Add("drag");
        public void OnEndDrag(PointerEventData e) => log.Add("end");
    }

    [Fact]
    public void Events_reach_the_nearest_handler_in_the_parents_and_a_drag_cancels_the_click_elsewhere()
    {
        var kit = new UiTestKit();
        var panel = Ui.CreatePanel(kit.root, "panel", UiLayout.Fill, Color.Gray);
        var rec = panel.gameObject.AddComponent<Recorder>();
        var child = Ui.CreatePanel(panel.transform, "child", UiLayout.Center(300, 300), Color.Red);
        Assert.NotNull(child);
        // The child is hit but handles nothing, so the events climb to the recorder on its parent.
        kit.Tap(new Vector2(540, 960));
        Assert.Equal(new[] { "down", "up", "click" }, rec.log);
        rec.log.Clear();
        kit.Drag(new Vector2(540, 960), new Vector2(540, 860), 4);
        // There is no "click" although press and release are both over the panel, because the drag
        // cancelled it. "up" comes before "end".
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "drag", "up", "end" }, rec.log);

        // a button inside a draggable panel: the drag goes to the panel and the button does not click
        rec.log.Clear();
        var clicks = 0;
        Ui.CreateButton(child.transform, "b", UiLayout.Center(200, 200), onClick: () => clicks++);
        kit.Drag(new Vector2(540, 960), new Vector2(540, 800), 4);
        Assert.Equal(0, clicks);
        // The button takes the press and release, so "down" and "up" are missing here. It does not
        // handle drags, so those go on to the panel.
        Assert.Equal(new[] { "begin", "drag", "drag", "drag", "drag", "end" }, rec.log);
        rec.enabled = false;
        kit.Tap(new Vector2(540, 960));
        // The plain tap gives the first click, which also confirms that the drag before it added
        // none.
        Assert.Equal(1, clicks);
    }
}
