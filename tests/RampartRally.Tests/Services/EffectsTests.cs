/*
 * Checks components that change over time or with the screen and input: camera fitting, repeat
 * button, shake, tweens, safe area, grey effects, floating texts, dragging and swipe handling.
 * Each test builds its own scene, adds the component and moves time on by stepping frames, so
 * nothing is shared between tests. A frame lasts 1/40 second here, which is how the frame counts
 * below turn into seconds. Input tests change a scripted pointer and then step, because the
 * components see the change during the step.
 */
using System.Numerics;
using RampartRally;
using RampartRally.Engine;

namespace RampartRally.Tests.Screens;

public class EffectsTests
{
    /// <summary>
    /// At 9:16 a size of 5 shows a half width of 5 x 9/16 = 2.8125. On the 900 x 1950 screen the
    /// size must grow to 2.8125 / (900 / 1950) = 6.09375 to keep that width. A wider screen keeps
    /// size 5 and shows more at the sides.
    /// </summary>
    [Theory]
    [InlineData(900, 1950, 6.09375f)]   // 9:19.5 phone: the design width stays visible
    [InlineData(1080, 1920, 5f)]        // 9:16 exactly
    [InlineData(1536, 2048, 5f)]        // 3:4 tablet: the height is kept
    public void The_camera_fits_the_design_width(int w, int h, float size)
    {
        var scene = new Scene();
        scene.Screen.Resize(w, h);
        var cam = scene.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        var fit = cam.AddComponent<CameraScaler>();
        scene.Step();
        Assert.Equal(size, camera.orthographicSize, 4);
        // Cross-multiplied integers compare the ratio without rounding. The exact 9:16 screen
        // gives 17280 on both sides and counts as keeping the width.
        Assert.Equal(w * 16 <= h * 9, fit.maintainWidth);
        Assert.Equal(Vector2.Zero, cam.transform.localPosition);
    }

    [Fact]
    public void The_camera_moves_by_the_extra_room_when_asked_and_refits_after_a_resize()
    {
        var scene = new Scene();
        scene.Screen.Resize(900, 1950);
        var cam = scene.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        var fit = cam.AddComponent<CameraScaler>();
        fit.adaptPosition = 1;
        scene.Step();
        // The camera moves by the difference between the design half height and the new one: 5 -
        // 6.09375 = -1.09375.
        Assert.Equal(5f - 6.09375f, cam.transform.localPosition.Y, 4);
        scene.Screen.Resize(1536, 2048);
        scene.Step();
        Assert.Equal(5f, camera.orthographicSize, 4);
        // On the 3:4 screen the spare room is horizontal: the half width is 5 x 0.75 = 3.75, so x
        // becomes 2.8125 - 3.75 = -0.9375. The earlier y offset must go back to 0 and not add up.
        Assert.Equal(2.8125f - 5f * 0.75f, cam.transform.localPosition.X, 4);
        Assert.Equal(0f, cam.transform.localPosition.Y, 4);
    }

    [Fact]
    public void A_held_repeat_button_fires_at_1_0_then_every_0_1_seconds()
    {
        var input = new ScriptedInput { pointer = new Vector2(270, 480) };
        var scene = new Scene(0, input);
        var canvas = Ui.CreateCanvas(scene, "c");
        var fired = new List<int>();
        var button = Ui.CreateButton(canvas.transform, "b", UiLayout.Center(300, 300), onClick: () => fired.Add(scene.Time.frameCount));
        button.gameObject.AddComponent<ButtonRepeat>();
        // One frame passes with the pointer up, so the next one sees a fresh press.
        scene.Step();
        input.down = true;
        scene.Step();
        var pressFrame = scene.Time.frameCount;
        scene.StepFrames(48); // held 1.2 s
        // At 40 frames a second the first repeat comes after 40 frames and the later ones 4 frames
        // apart. Nothing fires at the press itself.
        Assert.Equal(new[] { pressFrame + 40, pressFrame + 44, pressFrame + 48 }, fired);
        input.down = false;
        scene.Step(); // the release is an ordinary click as well
        // 60 frames are 1.5 seconds, longer than the first delay, so a repeat that outlived the
        // release would show up as a fifth entry.
        scene.StepFrames(60);
        Assert.Equal(4, fired.Count);
    }

    /// <summary>
    /// The second shake starts 4 frames into the first, while the object is displaced. If it took
    /// that place as its home, the object would end up off its start. The 30 frames that follow are
    /// 0.75 seconds, well past the 0.3 second shake, and the comparison has no tolerance.
    /// </summary>
    [Fact]
    public void A_shake_returns_the_object_exactly_to_its_recorded_position()
    {
        var scene = new Scene(seed: 7);
        var rig = scene.CreateObject("rig");
        rig.transform.localPosition = new Vector2(0.25f, -1.5f);
        var shake = rig.AddComponent<ShakeManager>();
        shake.m_ShakeTime = 0.3f;
        shake.m_ShakeValue = new Vector2(0.5f, 0.5f);
        shake.DoShake();
        scene.StepFrames(4);
        Assert.NotEqual(new Vector2(0.25f, -1.5f), rig.transform.localPosition);
        shake.DoShake(); // a shake on top of a shake
        scene.StepFrames(30);
        Assert.Equal(new Vector2(0.25f, -1.5f), rig.transform.localPosition);
    }

    [Fact]
    public void Text_tweener_swings_between_its_bounds_and_stops_after_its_time()
    {
        var scene = new Scene();
        var go = scene.CreateObject("label");
        var tt = go.AddComponent<TextTweener>();
        tt.m_MinValue = 1f;
        tt.m_MaxValue = 1.1f;
        tt.m_ChangeValue = 0.04f;
        // 0.5 seconds are 20 frames. The loop runs 30, so the last ten show whether the tween has
        // really stopped.
        tt.Show(time: 0.5f);
        var scales = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            scene.Step();
            scales.Add(go.transform.localScale.X);
        }
        // The scale can pass a bound before it turns back, so both ranges reach a little beyond
        // the set values of 1 and 1.1.
        Assert.InRange(scales.Max(), 1.1f, 1.16f);
        Assert.InRange(scales.Min(), 0.95f, 1.0001f);
        Assert.Contains(scales.Take(20), s => s > 1.1f);
        Assert.False(tt.m_PlayState);
        Assert.Equal(scales[^1], scales[^5]); // stopped changing
    }

    /// <summary>
    /// A turn of -360 degrees in one second makes 10 frames a quarter turn, about -90. Another 40
    /// frames add one full turn, and the angle must read about -90 again, not -450.
    /// </summary>
    [Fact]
    public void Rotation_turns_endlessly()
    {
        var scene = new Scene();
        var go = scene.CreateObject("spin");
        var r = go.AddComponent<TweenRotate>();
        r.duration = 1f;
        r.angle = -360f;
        scene.StepFrames(10);
        var a = go.transform.localRotation;
        Assert.InRange(a, -100f, -80f);
        scene.StepFrames(40);
        Assert.InRange(go.transform.localRotation, -100f, -80f);
    }

    [Fact]
    public void Safe_area_anchors_follow_the_screen_safe_rectangle()
    {
        var scene = new Scene();
        scene.Screen.Resize(1000, 2000);
        var canvas = Ui.CreateCanvas(scene, "c");
        var panel = Ui.CreateRect(canvas.transform, "p", UiLayout.Fill);
        var safe = panel.gameObject.AddComponent<Quillmoss.SafeArea>();
        // Anchors are fractions of the screen height: 100 / 2000 = 0.05 for the lower edge and
        // (100 + 1800) / 2000 = 0.95 for the upper. The full width gives 0 and 1.
        scene.Screen.safeArea = new RectF(0, 100, 1000, 1800);
        scene.Step();
        Assert.Equal(new Vector2(0, 0.05f), panel.anchorMin);
        Assert.Equal(new Vector2(1, 0.95f), panel.anchorMax);
        safe.ForceRefresh();
        Assert.Equal(new Vector2(1, 0.95f), panel.anchorMax);
    }

    [Fact]
    public void Grey_effect_drives_the_image_and_the_full_screen_effect_greys_by_its_amount()
    {
        var scene = new Scene();
        var canvas = Ui.CreateCanvas(scene, "c");
        var img = Ui.CreateImage(canvas.transform, "i", UiLayout.Fill);
        var g = img.gameObject.AddComponent<GrayscaleEffectApplier>();
        // One value has to reach three places during the step: the image's grey flag, its grey
        // amount and the material's float.
        g.effect = 0.25f;
        scene.Step();
        Assert.True(img.grey);
        Assert.Equal(0.25f, img.greyAmount);
        Assert.Equal(0.25f, g.mat!.GetFloat("_EffectAmount"));

        var fx = scene.CreateObject("cam").AddComponent<IEFx>();
        var src = new PixelImage(1, 1);
        src.SetPixel(0, 0, Color.FromBytes(255, 0, 0));
        var dst = new PixelImage(1, 1);
        fx.RenderImage(src, dst);
        Assert.Equal(Color.FromBytes(255, 0, 0), dst.GetPixel(0, 0)); // no shader: unchanged
        fx.CustomShader = "GrayscaleEffect";
        fx.ScaleAmount = 3f;
        // ScaleAmount is held to at most 1 by the step, not by the assignment, so the step must
        // come before the render.
        scene.Step();
        Assert.Equal(1f, fx.ScaleAmount);
        fx.RenderImage(src, dst);
        // Equal channels mean grey. The test checks no exact brightness, so a change of the colour
        // weights would pass.
        var p = dst.GetPixel(0, 0);
        Assert.Equal(p.R8, p.G8);
        Assert.Equal(p.G8, p.B8);
    }

    [Fact]
    public void StartEff_with_count_3_makes_three_yellow_texts_0_3_seconds_apart()
    {
        var scene = new Scene();
        scene.CreateObject("Main Camera").AddComponent<Camera>();
        var managers = scene.CreateObject("Managers");
        var ui = managers.AddComponent<GameUIManager>();
        var canvas = Ui.CreateCanvas(scene, "HUD");
        // StartEff puts its texts under HUDRoot, so the root has to be assigned before the call.
        ui.HUDRoot = Ui.CreateRect(canvas.transform, "HUDRoot", UiLayout.Fill).gameObject.AddComponent<FloatingTextRoot>();
        var fountain = scene.CreateObject("MoneyCoinFountain");
        fountain.transform.localPosition = new Vector2(1, 2);
        var eff = fountain.AddComponent<GetMoneyTextEff>();
        eff.StartEff("120", 3);
        // The first text appears inside StartEff, before any frame. The next ones wait 0.3
        // seconds, or 12 frames: after 11 there is still one, and the twelfth brings the second.
        Assert.Equal(1, ui.HUDRoot.activeCount);
        scene.StepFrames(11);
        Assert.Equal(1, ui.HUDRoot.activeCount);
        scene.Step();
        Assert.Equal(2, ui.HUDRoot.activeCount);
        scene.StepFrames(12);
        Assert.Equal(3, ui.HUDRoot.activeCount);
        scene.StepFrames(12);
        Assert.Equal(3, ui.HUDRoot.pooledCount);
        // Texts that are already switched off are searched too. Alpha is left out of the colour
        // check below.
        var texts = ui.HUDRoot.gameObject.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.All(texts, t => Assert.Equal("+120", t.text));
        Assert.All(texts, t => Assert.Equal((Color.Yellow.r, Color.Yellow.g, Color.Yellow.b), (t.color.r, t.color.g, t.color.b)));
    }

    [Fact]
    public void A_dragged_panel_follows_the_pointer_and_stops_at_the_canvas_edges()
    {
        var scene = new Scene();
        var canvas = Ui.CreateCanvas(scene, "c");
        // The panel is as wide as the canvas, 1080, which leaves no room sideways: the 60 units
        // the pointer moves across are dropped.
        var panel = Ui.CreateRect(canvas.transform, "p", UiLayout.Center(1080, 1000));
        var drag = panel.gameObject.AddComponent<DragHandler>();
        var e = new PointerEventData { canvasPosition = new Vector2(540, 960) }; // the canvas centre (y down)
        drag.OnBeginDrag(e);
        e.canvasPosition = new Vector2(600, 1160); // 200 down
        drag.OnDrag(e);
        // Pointer positions count downwards and local positions upwards, so 1160 - 960 = 200 down
        // becomes y = -200.
        Assert.Equal(new Vector2(0, -200), panel.transform.localPosition); // x is held at 0
        Assert.False(drag.clampedToBottom);
        e.canvasPosition = new Vector2(540, 1900); // far down: the bottom edge stops it
        drag.OnDrag(e);
        Assert.True(drag.clampedToBottom);
        // The half heights set the limit: 500 for the panel less 960 for the canvas gives -460,
        // where the pointer alone would ask for -940.
        Assert.Equal(500f - 960f, panel.transform.localPosition.Y, 3);
        e.canvasPosition = new Vector2(540, 100); // up: never above 0
        drag.OnDrag(e);
        Assert.False(drag.clampedToBottom);
        Assert.Equal(0f, panel.transform.localPosition.Y);
    }

    [Fact]
    public void A_sideways_swipe_switches_the_inner_lists_off_until_the_touch_ends()
    {
        var input = new ScriptedInput { pointer = new Vector2(100, 100) };
        var scene = new Scene(0, input);
        var canvas = Ui.CreateCanvas(scene, "c");
        var list = Ui.CreateRect(canvas.transform, "list", UiLayout.Fill).gameObject.AddComponent<ScrollView>();
        var arbiter = scene.CreateObject("arbiter").AddComponent<RoyaleScroller>();
        arbiter.columnRects = [list];
        scene.Step();
        input.down = true;
        scene.Step();
        // 1 across and 40 down counts as scrolling, so the list stays on.
        input.pointer = new Vector2(101, 140); // mostly vertical
        scene.Step();
        Assert.True(list.enabled);
        // From the press this is 60 across and 42 down, from the last frame 59 and 2, so it is
        // sideways by either measure.
        input.pointer = new Vector2(160, 142); // sideways
        scene.Step();
        Assert.True(arbiter.isDragingHorizontally);
        Assert.False(list.enabled);
        // This move is purely vertical, but a swipe once judged sideways keeps that state until
        // the release, which switches the list on again.
        input.pointer = new Vector2(160, 200);
        scene.Step();
        Assert.False(list.enabled); // still the same swipe
        input.down = false;
        scene.Step();
        Assert.False(arbiter.isDragingHorizontally);
        Assert.True(list.enabled);
    }
}
