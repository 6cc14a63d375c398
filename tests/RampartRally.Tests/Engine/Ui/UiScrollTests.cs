/*
 * Checks the paged view and the free scroll view: dragging, flicking, snapping, spring-back,
 * inertia, the wheel, and what is clipped or left undrawn. The helpers Pager and List build a view
 * with panels in it and step the scene once, so that tests start from a settled layout. Gestures
 * go in through UiTestKit, then Idle lets the frames pass that an animation needs, and the result
 * is read from the content's anchoredPosition. That position is y up: page n rests at x = -1080·n,
 * and a list's Y grows from 0 at the top to content height minus view height at the end.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine.UiTests;

public class UiScrollTests
{
    private static readonly Vector2 Mid = new(540, 960);

    /// <summary>
    /// The listener is added before any page turn, so changes holds the turns the test causes. The
    /// gray panels put a raycast target under the pointer on the pages.
    /// </summary>
    private static (UiTestKit kit, PagedScrollView pager, List<int> changes) Pager(int pages = 5)
    {
        var kit = new UiTestKit();
        var pager = Ui.CreatePager(kit.root, "pager", UiLayout.Fill, pages);
        for (var i = 0; i < pages; i++) Ui.CreatePanel(pager.GetPage(i)!.transform, "bg", UiLayout.Fill, Color.Gray);
        var changes = new List<int>();
        pager.onPageChanged.AddListener(changes.Add);
        kit.scene.Step();
        return (kit, pager, changes);
    }

    /// <summary>
    /// Page n at rest gives -1080·n; a positive value means the content is pulled past the first
    /// page.
    /// </summary>
    private static float ContentX(PagedScrollView p) => p.content!.anchoredPosition.X;

    [Fact]
    public void Pages_are_laid_out_side_by_side_at_the_viewport_width()
    {
        var (_, pager, _) = Pager(3);
        Assert.Equal(3, pager.pageCount);
        Assert.Equal(1080, pager.pageWidth);
        // The second page starts exactly where the viewport ends, so pages have no gap between
        // them.
        Assert.Equal(new RectF(1080, 0, 1080, 1920), pager.GetPage(1)!.GetComponent<RectTransform>()!.canvasRect);
        Assert.Equal(0, ContentX(pager));
    }

    [Fact]
    public void A_slow_drag_of_forty_percent_turns_to_the_next_page_and_snaps()
    {
        var (kit, pager, changes) = Pager();
        // 432 units over 20 frames (~860 units/s, below the flick speed)
        kit.Drag(Mid, Mid - new Vector2(432, 0), 20);
        // The page number changes on release, before the content has arrived; the idle frames
        // after it let the snap finish.
        Assert.Equal(1, pager.currentPage);
        Assert.Equal(new[] { 1 }, changes);
        kit.Idle(20);
        Assert.False(pager.isSnapping);
        Assert.Equal(-1080, ContentX(pager), 2);
        // and back again by dragging right
        kit.Drag(Mid, Mid + new Vector2(432, 0), 20);
        kit.Idle(20);
        Assert.Equal(0, pager.currentPage);
        Assert.Equal(0, ContentX(pager), 2);
    }

    [Fact]
    public void A_small_slow_drag_snaps_back()
    {
        var (kit, pager, changes) = Pager();
        // 150 of 1080 is about 14 % of a page and the drag is slow, so neither distance nor speed
        // turns the page.
        kit.Drag(Mid, Mid - new Vector2(150, 0), 20);
        Assert.True(pager.isSnapping);
        var midway = ContentX(pager);
        // The snap has already begun, so the content lies between the dragged position and its
        // rest at 0.
        Assert.True(midway < 0 && midway > -150, $"{midway}");
        kit.Idle(20);
        Assert.Equal(0, pager.currentPage);
        Assert.Empty(changes);
        Assert.Equal(0, ContentX(pager), 2);
    }

    [Fact]
    public void A_fast_short_flick_turns_the_page()
    {
        var (kit, pager, changes) = Pager();
        // 150 units in 3 frames: 2000 units/s
        kit.Drag(Mid, Mid - new Vector2(150, 0), 3);
        Assert.Equal(1, pager.currentPage);
        kit.Idle(20);
        Assert.Equal(-1080, ContentX(pager), 2);
        Assert.Equal(new[] { 1 }, changes);
        // a flick that stops before the release is no flick
        kit.Frame(Mid, true);
        for (var i = 1; i <= 3; i++) kit.Frame(Mid - new Vector2(50 * i, 0), true);
        // Ten still frames with the pointer held let the measured speed die away, so at release
        // only the 150 units count and page 1 stays.
        for (var i = 0; i < 10; i++) kit.Frame(Mid - new Vector2(150, 0), true);
        kit.Frame(Mid - new Vector2(150, 0), false);
        kit.Idle(20);
        Assert.Equal(1, pager.currentPage);
    }

    [Fact]
    public void The_first_and_last_pages_do_not_go_past_the_ends()
    {
        var (kit, pager, changes) = Pager(2);
        // The pointer stays down so that the pull can be read before the snap. The content
        // follows, but by less than the 600 units of the finger.
        kit.Drag(Mid, Mid + new Vector2(600, 0), 20, release: false);
        Assert.InRange(ContentX(pager), 1, 599); // resisted pull
        kit.Frame(Mid + new Vector2(600, 0), false);
        kit.Idle(20);
        Assert.Equal(0, pager.currentPage);
        pager.GoToPage(1, animate: false);
        Assert.Equal(-1080, ContentX(pager), 2);
        // Fast and long enough to turn a page, but there is none after the last.
        kit.Drag(Mid, Mid - new Vector2(800, 0), 3);
        kit.Idle(20);
        Assert.Equal(1, pager.currentPage);
        // The single entry comes from GoToPage; the drags against both ends report nothing.
        Assert.Equal(new[] { 1 }, changes);
    }

    [Fact]
    public void GoToPage_animates_or_jumps_and_reports_once()
    {
        var (kit, pager, changes) = Pager();
        pager.GoToPage(4);
        // The target is current at once, while the content still needs frames to reach 4 × 1080 =
        // 4320.
        Assert.Equal(4, pager.currentPage);
        kit.Idle(2);
        Assert.InRange(ContentX(pager), -4319, -1);
        kit.Idle(20);
        Assert.Equal(-4320, ContentX(pager), 2);
        pager.GoToPage(2, animate: false);
        Assert.Equal(-2160, ContentX(pager), 2);
        // The pager is already on page 2, so this call adds no entry to changes.
        pager.GoToPage(2);
        Assert.Equal(new[] { 4, 2 }, changes);
    }

    [Fact]
    public void A_vertical_list_inside_a_page_keeps_vertical_drags_and_passes_horizontal_ones()
    {
        var (kit, pager, _) = Pager();
        // The 0 is added to the view's width, so the content is as wide as the page. Its 4000
        // height against a 1920 view leaves room to scroll.
        var list = Ui.CreateScrollView(pager.GetPage(0)!.transform, "list", UiLayout.Fill, new Vector2(0, 4000));
        Ui.CreatePanel(list.content!.transform, "item", UiLayout.Fill, Color.Red);
        kit.scene.Step();
        kit.Drag(Mid, Mid - new Vector2(0, 300), 10); // finger up: content up (y up: +)
        Assert.True(list.content.anchoredPosition.Y > 200, $"{list.content.anchoredPosition}");
        Assert.Equal(0, ContentX(pager));
        var y = list.content.anchoredPosition.Y;
        // Stops the glide left by the vertical drag, so the next gesture starts from a list at
        // rest.
        list.StopMovement();
        // 500 across against 10 up is clearly horizontal, so the list passes the drag to the
        // pager, which turns the page.
        kit.Drag(Mid, Mid - new Vector2(500, 10), 10);
        Assert.Equal(1, pager.currentPage);
        kit.Idle(20);
        // the nested-scroll switch: a disabled list hands even a vertical drag to the pager, which declines it
        pager.GoToPage(0, false);
        list.enabled = false;
        var before = list.content.anchoredPosition.Y;
        kit.Drag(Mid, Mid - new Vector2(0, 300), 10);
        Assert.Equal(before, list.content.anchoredPosition.Y);
        Assert.True(y > 0);
    }

    /// <summary>
    /// The view is 600×1000, so a list with 3000 of content scrolls from 0 to 2000, and one with
    /// less than 1000 has no range.
    /// </summary>
    private static ScrollView List(UiTestKit kit, float contentHeight)
    {
        var sv = Ui.CreateScrollView(kit.root, "list", UiLayout.Center(600, 1000), new Vector2(0, contentHeight));
        Ui.CreatePanel(sv.content!.transform, "bg", UiLayout.Fill, Color.Red);
        kit.scene.Step();
        return sv;
    }

    [Fact]
    public void Scroll_view_springs_back_inside_its_limits_after_a_pull()
    {
        var kit = new UiTestKit();
        var sv = List(kit, 3000);
        // pull down at the top: the content follows less than the finger and springs back to 0
        kit.Drag(Mid, Mid + new Vector2(0, 400), 10);
        var pulled = sv.content!.anchoredPosition.Y;
        // A negative Y is past the top. The bounds leave the strength of the resistance open but
        // demand some movement, and less than the finger's 400.
        Assert.InRange(pulled, -399, -1);
        kit.Idle(40);
        Assert.Equal(0, sv.content.anchoredPosition.Y, 1);
        // The normalized position runs the other way from the content's Y: 1 at the top, 0 at the
        // bottom.
        Assert.Equal(1, sv.verticalNormalizedPosition, 3);
        // far past the bottom end: back at 2000 (3000 content - 1000 view)
        sv.content.anchoredPosition = new Vector2(0, 2600);
        kit.Idle(40);
        Assert.Equal(2000, sv.content.anchoredPosition.Y, 1);
        Assert.Equal(0, sv.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_scroll_view_stops_at_its_ends_and_inertia_glides_then_stops()
    {
        var kit = new UiTestKit();
        var sv = List(kit, 3000);
        sv.movementType = ScrollMovement.Clamped;
        // The same pull as in the spring-back test, but a clamped view must not move past 0 at
        // all.
        kit.Drag(Mid, Mid + new Vector2(0, 400), 10);
        Assert.Equal(0, sv.content!.anchoredPosition.Y, 2);
        // a quick swipe up keeps moving after the release, then stops within the limits
        kit.Drag(Mid, Mid - new Vector2(0, 300), 3);
        var atRelease = sv.content.anchoredPosition.Y;
        kit.Idle(5);
        Assert.True(sv.content.anchoredPosition.Y > atRelease);
        kit.Idle(200);
        // Exact zero is expected, so the glide has to come to a full stop and not just grow ever
        // slower.
        Assert.Equal(Vector2.Zero, sv.velocity);
        Assert.InRange(sv.content.anchoredPosition.Y, atRelease, 2000);
        sv.verticalNormalizedPosition = 0;
        Assert.Equal(2000, sv.content.anchoredPosition.Y, 1);
        // Half of the 2000 range, hence 1000.
        sv.verticalNormalizedPosition = 0.5f;
        Assert.Equal(1000, sv.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Content_smaller_than_the_view_stays_at_the_top_and_the_wheel_scrolls()
    {
        var kit = new UiTestKit();
        var small = List(kit, 500);
        small.content!.anchoredPosition = new Vector2(0, 300);
        kit.Idle(40);
        Assert.Equal(0, small.content.anchoredPosition.Y, 1);
        // The second list takes the same place, so the first is switched off to leave the pointer
        // and wheel to the new one.
        small.gameObject.SetActive(false);

        var sv = List(kit, 3000);
        // Snapshots carry screen pixels, so the canvas point is converted first. A negative wheel
        // moves towards the end of the list, by scrollSensitivity per notch.
        kit.input.Enqueue(new InputSnapshot { pointer = Canvas.CanvasToScreen(kit.scene.Screen, Mid), wheel = -2 });
        kit.scene.Step();
        Assert.Equal(2 * sv.scrollSensitivity, sv.content!.anchoredPosition.Y, 1);
        // Ten notches back is more than the two scrolled, so the list must stop at the top within
        // this one step.
        kit.input.Enqueue(new InputSnapshot { pointer = Canvas.CanvasToScreen(kit.scene.Screen, Mid), wheel = 10 });
        kit.scene.Step();
        Assert.Equal(0, sv.content.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Items_outside_the_viewport_are_clipped_and_cannot_be_clicked()
    {
        var kit = new UiTestKit();
        var sv = List(kit, 3000);
        var clicks = 0;
        // a button 1200 below the top of the content: outside the 1000-high view
        var b = Ui.CreateButton(sv.content!.transform, "b", UiLayout.At(0.5f, 1, 200, 100, 0, -1200), onClick: () => clicks++);
        // The view's top is at canvas y 460, so the button's top edge is at 1660: still on the
        // canvas, but below the view's end at 1460. The tap therefore tests the clip and not the
        // screen edge.
        var where = b.GetComponent<RectTransform>()!.canvasPosition;
        kit.Tap(where);
        Assert.Equal(0, clicks);
        // Moves the button up to 400 below the view's top. 800 is within the range of 0 to 2000,
        // so nothing springs back before the tap.
        sv.content.anchoredPosition = new Vector2(0, 800);
        kit.Tap(b.GetComponent<RectTransform>()!.canvasPosition);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Builds a fresh draw list and names its items in drawing order. Texts are named by their
    /// first run only, so a text item has to have at least one run.
    /// </summary>
    private static List<string> Drawn(UiTestKit kit)
    {
        var list = new DrawList();
        list.Build(kit.scene);
        var names = new List<string>();
        foreach (var item in list.Items)
            names.Add(item.kind == DrawKind.Text ? "text:" + item.runs![0].text : item.kind.ToString());
        return names;
    }

    [Fact]
    public void Only_the_pages_in_view_are_drawn_and_their_texts_laid_out()
    {
        var kit = new UiTestKit();
        var pager = Ui.CreatePager(kit.root, "pager", UiLayout.Fill, 5);
        for (var i = 0; i < 5; i++)
        {
            Ui.CreatePanel(pager.GetPage(i)!.transform, "bg", UiLayout.Fill, Color.Gray);
            Ui.CreateText(pager.GetPage(i)!.transform, "label", "page " + i, UiLayout.Center(400, 100, 0, 0));
        }
        kit.scene.Step();
        pager.GoToPage(2, animate: false);
        kit.scene.Step();
        // The whole list is compared, so pages 1 and 3, which only touch the viewport's edges at 0
        // and 1080, must add nothing.
        Assert.Equal(["Rect", "text:page 2"], Drawn(kit));

        // half-way between two pages both are seen
        pager.content!.anchoredPosition = new Vector2(-2.5f * 1080, 0);
        kit.scene.Step();
        var drawn = Drawn(kit);
        Assert.Contains("text:page 2", drawn);
        Assert.Contains("text:page 3", drawn);
        Assert.DoesNotContain("text:page 1", drawn);
        Assert.DoesNotContain("text:page 4", drawn);
    }

    [Fact]
    public void Rows_scrolled_out_of_a_viewport_are_not_drawn_but_rows_in_it_are()
    {
        var kit = new UiTestKit();
        var sv = Ui.CreateScrollView(kit.root, "list", UiLayout.Center(800, 600, 0, 0), new Vector2(800, 3000));
        // 30 rows of 100 fill the 3000-high content, with row i starting 100·i below its top. The
        // 600-high view therefore shows rows 0 to 5.
        for (var i = 0; i < 30; i++)
            Ui.CreateText(sv.content!.transform, "row" + i, "row " + i, new UiLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 100), new Vector2(0, -100 * i)));
        kit.scene.Step();
        var drawn = Drawn(kit).FindAll(n => n.StartsWith("text:", StringComparison.Ordinal));
        Assert.Contains("text:row 0", drawn);
        Assert.Contains("text:row 5", drawn);
        Assert.DoesNotContain("text:row 29", drawn);
        // A loose bound: rows near the edge may be drawn or not, as long as some are left out.
        Assert.True(drawn.Count < 30, $"{drawn.Count} rows drawn");
    }
}
