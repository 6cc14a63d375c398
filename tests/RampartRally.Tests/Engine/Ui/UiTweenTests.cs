/*
 * Runs tweens on text, images, groups and rects by stepping a headless scene, then checks the
 * values they pass through and end on. Completion callbacks and the end of a tween whose target is
 * destroyed are covered too. Time advances only through scene steps, so frame counts stand in for
 * seconds.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine.UiTests;

public class UiTweenTests
{
    [Fact]
    public void Text_alpha_tween_keeps_its_colour_and_image_colour_tween_reaches_the_target()
    {
        var kit = new UiTestKit();
        var text = Ui.CreateText(kit.root, "t", "hi", UiLayout.Fill, color: new Color(1, 0, 0, 1));
        var img = Ui.CreateImage(kit.root, "i", UiLayout.Fill, color: Color.White);
        var done = 0;
        text.TweenAlpha(0, 0.5f).OnComplete(() => done++);
        img.TweenColor(new Color(0, 0, 1, 0.5f), 0.5f);
        // Ten frames must fall inside the 0.5 s tween and 25 must reach its end, which holds for
        // frames of 0.02 s up to just under 0.05 s.
        kit.scene.StepFrames(10);
        Assert.InRange(text.color.a, 0.01f, 0.99f);
        kit.scene.StepFrames(15);
        // Exact equality: the tween lands on its target without rounding residue, and only alpha
        // has moved.
        Assert.Equal(new Color(1, 0, 0, 0), text.color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), img.color);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Group_fade_anchor_move_and_fill_tweens_and_they_die_with_the_object()
    {
        var kit = new UiTestKit();
        var panel = Ui.CreatePanel(kit.root, "p", UiLayout.Center(100, 100), Color.White);
        var bar = Ui.CreateImage(panel.transform, "bar", UiLayout.Fill, color: Color.Green);
        bar.type = ImageType.Filled;
        Ui.Group(panel).TweenAlpha(0, 0.25f);
        panel.rectTransform.TweenAnchorPos(new Vector2(0, -500), 0.25f);
        bar.TweenFillAmount(0.5f, 0.25f);
        kit.scene.StepFrames(12);
        // Asking for the panel's group again returns the one being tweened.
        Assert.Equal(0, Ui.Group(panel).alpha);
        Assert.Equal(new Vector2(0, -500), panel.rectTransform.anchoredPosition);
        Assert.Equal(0.5f, bar.fillAmount);
        // A negative anchored y moves down the canvas, where y grows downwards: 960 at the centre
        // plus 500.
        Assert.Equal(1460, panel.rectTransform.canvasPosition.Y, 2);

        var other = Ui.CreatePanel(kit.root, "o", UiLayout.Center(100, 100), Color.White);
        other.TweenAlpha(0, 1f);
        kit.scene.StepFrames(5);
        // Proves the tween is running first, so the later False can only come from the
        // destruction.
        Assert.True(kit.scene.Tweens.IsTweening(other));
        kit.scene.Destroy(other.gameObject);
        kit.scene.Step();
        var alphaAtEnd = other.color.a;
        Assert.False(kit.scene.Tweens.IsTweening(other));
        // Sixty frames outlast the one-second tween, so a surviving one would have changed the
        // alpha by then.
        kit.scene.StepFrames(60);
        Assert.Equal(alphaAtEnd, other.color.a);
    }
}
