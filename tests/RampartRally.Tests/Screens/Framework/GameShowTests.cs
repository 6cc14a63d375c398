/*
 * Checks the timing and end states of GameShow, which moves, fades and scales the elements of a
 * screen when it opens and closes. Make builds a screen with one element; a test adds entries to
 * the show lists, calls Open or Close and steps the scene, since tweens advance only with frames
 * of 1/40 s. In an entry the start value is the shown state and the end value is the hidden one,
 * so opening runs from end to start. UIState tells whether the screen counts as open, and Tweener
 * whether an animation is running.
 */
using System.Numerics;
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens;

public class GameShowTests
{
    /// <summary>
    /// What a test works with: the scene to step, the show under test and the one element it
    /// animates.
    /// </summary>
    private sealed class Screen
    {
        public required Scene scene;
        public required GameShow show;
        public required GameObject element;
    }

    /// <summary>
    /// The show lists start empty, so each test adds just the entries it is about.
    /// </summary>
    private static Screen Make()
    {
        var scene = new Scene();
        var canvas = Ui.CreateCanvas(scene, "Canvas");
        var rt = Ui.CreateRect(canvas.transform, "Screen", UiLayout.Fill);
        var show = rt.gameObject.AddComponent<GameShow>();
        var img = Ui.CreateImage(rt.transform, "Element", UiLayout.Center(100, 100));
        return new Screen { scene = scene, show = show, element = img.gameObject };
    }

    /// <summary>Steps until the flag is set; returns the frames it took (-1 if it never was).</summary>
    private static int FramesUntil(Scene scene, Func<bool> done, int max = 400)
    {
        // Counts from 1 and checks after the step, so 1 means the flag was set during the very
        // first frame.
        for (var i = 1; i <= max; i++)
        {
            scene.Step();
            if (done()) return i;
        }
        return -1;
    }

    [Fact]
    public void Open_with_a_delay_ends_after_the_longest_element_plus_the_delay()
    {
        var s = Make();
        // The total is 0.3 of movement, 0.2 of the element's own delay and 0.5 of the delay given
        // to Open: 1.0 s, or 40 frames.
        s.show.m_ShowList.Add(new ShowMoveObject
        {
            m_Object = s.element, m_StartValue = Vector2.Zero, m_EndValue = new Vector2(0, -600), m_Time = 0.3f, m_Delay = 0.2f,
        });
        var called = 0;
        s.show.Open(() => called++, 0.5f);
        Assert.True(s.show.UIState);
        Assert.True(s.show.Tweener);
        Assert.Equal(new Vector2(0, -600), s.element.transform.localPosition); // jumped to the hidden state
        var frames = FramesUntil(s.scene, () => called > 0);
        Assert.Equal(40, frames); // 1.0 s of 1/40 s frames
        Assert.False(s.show.Tweener);
        Assert.True(s.show.UIState);
        Assert.Equal(Vector2.Zero, s.element.transform.localPosition);
        // More frames after the end show that the callback runs once and is not repeated.
        s.scene.StepFrames(10);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_fade_only_close_takes_its_time_plus_0_2_and_then_hides_the_screen()
    {
        var s = Make();
        var img = s.element.GetComponent<Image>()!;
        s.show.m_ShowAphlaList.Add(new ShowAphlaObject
        {
            m_Object = s.element, m_StartColor = new Color(1, 0.5f, 0.5f, 1), m_EndColor = new Color(1, 1, 1, 0), m_Time = 0.3f,
        });
        s.show.Open(null);
        // 20 frames are 0.5 s, longer than the 0.3 s fade, so the opening is over before Close is
        // called.
        s.scene.StepFrames(20);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 1), img.color);
        var closed = false;
        s.show.Close(() => closed = true);
        // The state changes when the closing begins, but the object stays active until the fade
        // ends. Code that needs the screen gone must wait for the callback or for activeSelf.
        Assert.False(s.show.UIState); // cleared at once
        Assert.True(s.show.Tweener);
        var frames = FramesUntil(s.scene, () => closed);
        // 0.3 s of fade plus the fixed 0.2 s makes 0.5 s, which is 20 frames.
        Assert.Equal(20, frames); // 0.5 s
        Assert.False(s.show.gameObject.activeSelf);
        Assert.False(s.show.Tweener);
        Assert.Equal(0f, img.color.a, 4);
    }

    [Fact]
    public void A_text_fades_only_its_alpha()
    {
        var s = Make();
        var text = Ui.CreateText(s.show.transform, "Label", "hi", UiLayout.Fill, color: new Color(0.2f, 0.4f, 0.6f, 1));
        // The white in the start colour must not reach the label: it keeps its own 0.2, 0.4, 0.6
        // and takes only the alpha 0.5. An image, as in the fade test above, takes the whole
        // colour.
        s.show.m_ShowAphlaList.Add(new ShowAphlaObject { m_Object = text.gameObject, m_StartColor = new Color(1, 1, 1, 0.5f), m_EndColor = new Color(0, 0, 0, 0), m_Time = 0.1f });
        s.show.Open(null);
        s.scene.StepFrames(10);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), text.color);
    }

    [Fact]
    public void A_screen_without_elements_opens_and_closes_on_a_zero_length_tween()
    {
        var s = Make();
        var opened = false;
        s.show.Open(() => opened = true);
        // Even with nothing to animate, the callback does not run inside Open; it comes with the
        // next frame. Callers can count on Open returning first.
        Assert.False(opened);
        Assert.Equal(1, FramesUntil(s.scene, () => opened));
        var closed = false;
        s.show.Close(() => closed = true);
        Assert.Equal(1, FramesUntil(s.scene, () => closed));
        Assert.False(s.show.gameObject.activeSelf);
    }

    [Fact]
    public void Scaling_elements_use_back_curves_and_missing_objects_are_skipped()
    {
        var s = Make();
        s.show.m_ShowScaleList.Add(new ShowScaleObject { m_Object = s.element, m_StartScale = Vector2.One, m_EndScale = Vector2.Zero, m_Time = 0.5f });
        // The entries without an object carry long times on purpose. If they counted, the opening
        // would last 9 s; it ends after 10 + 10 frames, the 0.5 s of the real element.
        s.show.m_ShowScaleList.Add(new ShowScaleObject { m_Object = null, m_Time = 5f });
        s.show.m_ShowList.Add(new ShowMoveObject { m_Object = null, m_Time = 9f });
        var done = false;
        s.show.Open(() => done = true);
        Assert.Equal(Vector2.Zero, s.element.transform.localScale);
        s.scene.StepFrames(10);
        // Half way through, the scale from 0 to 1 equals the curve's own value at 0.5, which
        // identifies the curve used for opening.
        Assert.Equal(EaseFunctions.Evaluate(Ease.InOutBack, 0.5f), s.element.transform.localScale.X, 3);
        Assert.Equal(10, FramesUntil(s.scene, () => done));
        Assert.Equal(Vector2.One, s.element.transform.localScale);
        // ClearConfig removes the entries without an object: one scale entry remains and the move
        // list is empty.
        s.show.ClearConfig();
        Assert.Single(s.show.m_ShowScaleList);
        Assert.Empty(s.show.m_ShowList);
    }

    [Fact]
    public void A_second_open_while_opening_is_ignored_and_an_open_screen_replays_from_hidden()
    {
        var s = Make();
        s.show.m_ShowList.Add(new ShowMoveObject { m_Object = s.element, m_EndValue = new Vector2(500, 0), m_Time = 0.5f });
        var first = 0; var second = 0;
        s.show.Open(() => first++);
        s.scene.StepFrames(5);
        // Called 5 frames into a 20-frame opening. The call is dropped together with its callback,
        // so second stays 0 even after the first one has ended.
        s.show.Open(() => second++);
        s.scene.StepFrames(30);
        Assert.Equal(1, first);
        Assert.Equal(0, second);
        // Now no tween is running, so the same call is accepted: the element jumps back to the
        // hidden position and the callback runs at the end.
        s.show.Open(() => second++);
        Assert.Equal(new Vector2(500, 0), s.element.transform.localPosition);
        s.scene.StepFrames(25);
        Assert.Equal(1, second);
    }

    [Fact]
    public void Opening_again_while_closing_leaves_the_screen_shown()
    {
        var s = Make();
        s.show.m_ShowList.Add(new ShowMoveObject { m_Object = s.element, m_EndValue = new Vector2(500, 0), m_Time = 0.5f });
        s.show.Open(null);
        s.scene.StepFrames(30);
        var closed = 0;
        s.show.Close(() => closed++);
        s.scene.StepFrames(5);
        // The closing has run 5 of its 20 frames. Its callback is still owed and comes once, but
        // its end must not deactivate a screen that has been opened again.
        s.show.Open(null);
        s.scene.StepFrames(40);
        Assert.Equal(1, closed);
        Assert.True(s.show.UIState);
        Assert.True(s.show.gameObject.activeSelf);
        Assert.False(s.show.Tweener);
    }

    [Fact]
    public void Init_hides_In_and_Load_set_the_shown_state()
    {
        var s = Make();
        s.element.transform.localPosition = new Vector2(3, 4);
        s.show.m_ShowList.Add(new ShowMoveObject { m_Object = s.element, m_StartValue = new Vector2(1, 1), m_EndValue = new Vector2(9, 9) });
        // Init applies the end value, (9, 9), and deactivates the screen without any tween; In
        // then puts the element at its start value, (1, 1).
        s.show.Init();
        Assert.Equal(new Vector2(9, 9), s.element.transform.localPosition);
        Assert.False(s.show.gameObject.activeSelf);
        s.show.In();
        Assert.Equal(new Vector2(1, 1), s.element.transform.localPosition);
        s.show.Load();
        // After Load the entry's end value is (1, 1), where the element now stands, and no longer
        // the (9, 9) it was given.
        Assert.Equal(new Vector2(1, 1), s.show.m_ShowList[0].m_EndValue);
    }
}
