/*
 * Checks that the home screen keeps its layout and answers the pointer after the window changes
 * size, and that the wheel and hover work on the map. The long test resizes the window during
 * stages and between them, measures the bars and side buttons in canvas units, and then taps
 * through the pages and two screens. The other test sends wheel notches and pointer positions
 * through the scripted input and reads the map's offset and the button's hover state. Both close
 * an open daily gift first, since it would cover the map.
 */
using RampartRally.Engine;

namespace RampartRally.Tests.Map;

/// <summary>The home screen through window resizes, tapped with the pointer as a player would.</summary>
public class WindowResizeTests
{
    /// <summary>
    /// The frames after the change give the layout time to settle before anything is measured or
    /// tapped.
    /// </summary>
    private static void Resize(Scene scene, int w, int h)
    {
        scene.Screen.Resize(w, h);
        scene.StepFrames(20);
    }

    /// <summary>
    /// Matches the name among active buttons below the given component, so a hidden button or one
    /// of the same name on another screen is not picked. First throws when nothing matches.
    /// </summary>
    private static RectTransform Named(Scene scene, Component under, string name) =>
        scene.FindAll<Button>().First(b => b.gameObject.name == name && b.gameObject.activeInHierarchy && b.transform.IsChildOf(under.transform))
            .GetComponent<RectTransform>()!;

    [Fact]
    public void After_resizes_in_and_out_of_a_stage_every_home_toggle_and_the_map_s_side_buttons_open_their_screens()
    {
        var input = new ScriptedInput();
        var scene = MapKit.Start(seed: 7, input: input);
        var ui = GameUIManager.Instance;
        var map = MapKit.Map;
        if (ui.m_AttendEvent is { UIState: true } gift) { gift.OnClose(); scene.StepFrames(30); }

        // 540×960 → 900×1200 → 540×960 → 720×1560, the two middle changes made during stages (the home screens
        // closed), each stage left from the pause screen
        void PlayAStageResizedTo(int w, int h)
        {
            map.SelectStage(MapKit.Pin(1, 1));
            scene.StepFrames(20);
            map.StartGame();
            Assert.True(scene.StepUntil(() => GameManager.Instance.princess != null, 400), "the stage never started");
            // The stage is running and the home canvas is hidden at this point, so the home
            // screens have to take up the new size when they reopen.
            Resize(scene, w, h);
            GameManager.Instance.PauseGame(true);
            scene.StepFrames(30);
            ui.m_Pause!.QuitGame();
            // All three conditions are needed: the map can be open before it is ready for input or
            // before the home canvas is shown again.
            Assert.True(scene.StepUntil(() => map.UIState && map.openReady && ui.uiCanvas!.activeSelf, 400), "not back on the map");
            scene.StepFrames(40);
        }
        PlayAStageResizedTo(900, 1200);
        Resize(scene, 540, 960);
        PlayAStageResizedTo(720, 1560);

        // the bars sit at the window's edges and the map's side buttons below the top bar
        var canvas = Canvas.GetCanvasSize(scene.Screen);
        var top = ui.m_TopMenu!.transform.Find("Bar")!.gameObject.GetComponent<RectTransform>()!.canvasRect;
        var bottom = ui.m_Bottom!.transform.Find("Bar")!.gameObject.GetComponent<RectTransform>()!.canvasRect;
        // Canvas y grows downwards, so the top bar starts at 0 and the bottom bar ends at the
        // canvas height. The last argument compares to one decimal place.
        Assert.Equal(0f, top.yMin, 1);
        Assert.Equal(canvas.Y, bottom.yMax, 1);
        var soulShop = Named(scene, map, "SoulShop");
        var setting = Named(scene, map, "Setting");
        Assert.True(soulShop.canvasRect.yMin >= top.yMax, $"the soul-shop button {soulShop.canvasRect} slips under the top bar {top}");
        Assert.True(setting.canvasRect.yMin >= top.yMax);
        Assert.True(setting.canvasRect.xMax <= canvas.X + 0.5f && soulShop.canvasRect.xMin >= -0.5f);

        // each bottom toggle shows its page, in this tall window and in a landscape one
        foreach (var (w, h) in new[] { (720, 1560), (1200, 900), (720, 1560) })
        {
            // Going from tall to landscape and back shows that a page's width follows the canvas
            // each time and keeps nothing from the size before.
            Resize(scene, w, h);
            canvas = Canvas.GetCanvasSize(scene.Screen);
            for (var i = 0; i < 5; i++)
            {
                MapKit.Tap(scene, input, ui.bottomToggle[i].GetComponent<RectTransform>()!);
                scene.StepFrames(30);
                Assert.Equal(i, ui.pager!.currentPage);
                var page = ui.pager.GetPage(i)!.GetComponent<RectTransform>()!;
                Assert.Equal(0f, page.canvasRect.xMin, 1);
                Assert.Equal(canvas.X, page.canvasRect.width, 1);
            }
            // Ends each round on the map, where the soul-shop and settings buttons tapped after
            // the loop are found.
            MapKit.Tap(scene, input, ui.bottomToggle[GameUIManager.PAGE_WORLDMAP].GetComponent<RectTransform>()!);
            scene.StepFrames(40);
        }

        // the soul shop and the settings open from their buttons
        string? opened = null;
        // Subscribed before the tap, so the opening cannot be missed while the scene is stepped.
        ui.petShopOpened += goods => opened = goods;
        MapKit.Tap(scene, input, soulShop);
        Assert.True(scene.StepUntil(() => opened != null, 40 * 10), "the soul shop never opened");
        scene.StepFrames(40);
        ui.m_PetShopPanel?.Close(null);
        scene.StepFrames(40);
        MapKit.Tap(scene, input, setting);
        scene.StepFrames(30);
        Assert.True(ui.m_Setting is { UIState: true }, "the settings did not open");
    }

    [Fact]
    public void The_wheel_scrolls_the_map_and_a_button_under_the_mouse_shows_its_hover_look()
    {
        var input = new ScriptedInput();
        var scene = MapKit.Start(seed: 7, input: input);
        var ui = GameUIManager.Instance;
        var map = MapKit.Map;
        if (ui.m_AttendEvent is { UIState: true } gift) { gift.OnClose(); scene.StepFrames(30); }
        scene.StepFrames(40);
        var view = map.mapScroll!.GetComponent<RectTransform>()!.canvasRect;
        // The scroll view is measured in canvas units but the pointer is given in screen pixels,
        // so its centre has to be converted.
        var middle = Canvas.CanvasToScreen(scene.Screen, new System.Numerics.Vector2(view.x + view.width / 2, view.y + view.height / 2));
        // The second snapshot has no wheel movement, so one call stands for a single turn of the
        // wheel and not for one repeated on later frames.
        void Wheel(float notches)
        {
            input.Enqueue(new InputSnapshot { pointer = middle, wheel = notches });
            input.Enqueue(new InputSnapshot { pointer = middle });
            scene.StepFrames(5);
        }
        var bottom = map.contentMap!.anchoredPosition.Y;
        // wheel up: further up the map (towards the later chapters), one notch at a time
        Wheel(1);
        var up1 = map.contentMap.anchoredPosition.Y;
        Wheel(1);
        var up2 = map.contentMap.anchoredPosition.Y;
        // The map's offset falls as the view moves up, so each notch must give a smaller value
        // than the one before.
        Assert.True(up1 < bottom && up2 < up1, $"{bottom} {up1} {up2}");
        Assert.Equal(up1 - bottom, up2 - up1, 1);
        // Two notches back undo the two single ones, which brings the map to its starting offset.
        Wheel(-2);
        Assert.Equal(bottom, map.contentMap.anchoredPosition.Y, 1);

        var soulShop = Named(scene, map, "SoulShop");
        var button = soulShop.GetComponent<Button>()!;
        var r = soulShop.canvasRect;
        input.pointer = Canvas.CanvasToScreen(scene.Screen, new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2));
        input.down = false;
        scene.StepFrames(2);
        Assert.True(button.isHovered);
        input.pointer = middle;
        scene.StepFrames(2);
        Assert.False(button.isHovered);
    }
}
