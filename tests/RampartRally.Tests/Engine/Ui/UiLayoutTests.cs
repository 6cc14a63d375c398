using System.Numerics;
using RampartRally.Engine;

namespace RampartRally.Tests.Engine.UiTests;

public class UiLayoutTests
{
    // parent 400×200 centred in the canvas; child values → expected canvas rect (x, y top-left, w, h; y down)
    public static TheoryData<float[], float[]> RectCases => new()
    {
        // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition  →  canvas rect
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0], [490, 935, 100, 50] },
        // stretched over the parent
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [340, 860, 400, 200] },
        // stretched with a 10-unit inset
        { [0, 0, 1, 1, 0.5f, 0.5f, -20, -20, 0, 0], [350, 870, 380, 180] },
        // top-left corner, pivot top-left, moved 20 right and 30 down (y up: -30)
        { [0, 1, 0, 1, 0, 1, 80, 40, 20, -30], [360, 890, 80, 40] },
        // bottom-right corner, pivot bottom-right
        { [1, 0, 1, 0, 1, 0, 60, 60, 0, 0], [680, 1000, 60, 60] },
        // a band along the top: full width, 50 high
        { [0, 1, 1, 1, 0.5f, 1, 0, 50, 0, 0], [340, 860, 400, 50] },
        // half the parent's width from the left, pivot centre moved up 10
        { [0, 0, 0.5f, 1, 0.5f, 0.5f, 0, 0, 0, 10], [340, 850, 200, 200] },
        // pivot off-centre does not move a centred anchor's rect when anchoredPosition compensates
        { [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 100, -50, -50], [490, 910, 100, 100] },
    };

    [Theory]
    [MemberData(nameof(RectCases))]
    public void Rect_follows_anchors_pivot_size_and_position(float[] v, float[] expected)
    {
        var kit = new UiTestKit();
        var parent = Ui.CreateRect(kit.root, "parent", UiLayout.Center(400, 200));
        var child = Ui.CreateRect(parent.transform, "child", new UiLayout(
            new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), new Vector2(v[4], v[5]), new Vector2(v[6], v[7]), new Vector2(v[8], v[9])));
        var r = child.canvasRect;
        Assert.Equal(expected[0], r.x, 3);
        Assert.Equal(expected[1], r.y, 3);
        Assert.Equal(expected[2], r.width, 3);
        Assert.Equal(expected[3], r.height, 3);
    }

    [Fact]
    public void Moving_transform_localPosition_moves_anchoredPosition_and_parent_resize_keeps_it()
    {
        var kit = new UiTestKit();
        var parent = Ui.CreateRect(kit.root, "parent", UiLayout.Center(400, 200));
        var child = Ui.CreateRect(parent.transform, "child", UiLayout.At(1, 1, 50, 50, -10, -10));
        Assert.Equal(new Vector2(-10, -10), child.anchoredPosition);
        // pivot (1,1) at the parent's top-right corner (200, 100) from the parent's pivot, minus 10
        Assert.Equal(new Vector2(190, 90), child.transform.localPosition);
        child.transform.localPosition += new Vector2(0, -100);
        Assert.Equal(new Vector2(-10, -110), child.anchoredPosition);
        parent.sizeDelta = new Vector2(600, 200);
        Assert.Equal(new Vector2(-10, -110), child.anchoredPosition);
        Assert.Equal(new Vector2(290, -10), child.transform.localPosition);
        Assert.Equal(1080 / 2f + 300 - 10, child.canvasRect.xMax, 3);
    }

    [Fact]
    public void Offsets_set_the_corners_of_a_stretched_rect()
    {
        var kit = new UiTestKit();
        var rt = Ui.CreateRect(kit.root, "r", UiLayout.Fill);
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        var r = rt.canvasRect;
        Assert.Equal(10, r.x, 3);
        Assert.Equal(40, r.y, 3);
        Assert.Equal(1080 - 40, r.width, 3);
        Assert.Equal(1920 - 60, r.height, 3);
        Assert.Equal(new Vector2(10, 20), rt.offsetMin);
    }

    [Fact]
    public void Rotation_and_scale_of_the_transform_apply_to_the_drawn_item_and_hits()
    {
        var kit = new UiTestKit();
        var img = Ui.CreateImage(kit.root, "img", UiLayout.Center(200, 100), color: Color.Red);
        img.transform.localScale = new Vector2(2, 2);
        img.transform.localRotation = 90;
        var items = kit.Draw();
        Assert.Equal(1, items.Count);
        var it = items[0];
        Assert.Equal(new Vector2(540, 960), it.position);
        Assert.Equal(new Vector2(400, 200), it.size);
        Assert.Equal(90, it.rotation);
        // rotated a quarter turn: 200 high on screen, 400 tall → a point 150 above the centre is inside, 150 right is not
        Assert.Same(img, UiRaycaster.RaycastCanvas(kit.scene, new Vector2(540, 960 - 150)));
        Assert.Null(UiRaycaster.RaycastCanvas(kit.scene, new Vector2(540 + 150, 960)));
    }

    [Theory]
    // screen w, h → canvas w, h and screen pixels per canvas unit
    [InlineData(540, 960, 1080, 1920, 0.5f)]      // 9:16
    [InlineData(1080, 2340, 1080, 2340, 1f)]      // 9:19.5 phone: width matched, taller canvas
    [InlineData(1536, 2048, 1080, 1920, 1.0666f)] // 3:4 tablet: height matched, the design's width centred
    [InlineData(1200, 900, 1080, 1920, 0.46875f)]  // a landscape window: the same, with wide side bands
    public void Canvas_fits_the_design_to_the_screen(int sw, int sh, float cw, float ch, float scale)
    {
        var kit = new UiTestKit(sw, sh);
        var size = kit.canvas.size;
        Assert.Equal(cw, size.X, 1);
        Assert.Equal(ch, size.Y, 1);
        var (s, offset) = Canvas.GetScreenTransform(kit.scene.Screen);
        Assert.Equal(scale, s, 3);
        // the canvas is centred across the window: as much room on its left as on its right
        Assert.Equal(0f, offset.Y);
        Assert.Equal(sw - (offset.X + size.X * s), offset.X, 1);
        // the 1080×1920 design centred in the canvas is fully on screen
        var design = Ui.CreateRect(kit.root, "design", UiLayout.Center(1080, 1920));
        var r = design.canvasRect;
        var topLeft = Canvas.CanvasToScreen(kit.scene.Screen, new Vector2(r.xMin, r.yMin));
        var bottomRight = Canvas.CanvasToScreen(kit.scene.Screen, new Vector2(r.xMax, r.yMax));
        Assert.True(topLeft.X >= -0.01f && topLeft.Y >= -0.01f, $"{topLeft}");
        Assert.True(bottomRight.X <= sw + 0.01f && bottomRight.Y <= sh + 0.01f, $"{bottomRight}");
        // a top band stays glued to the top of a taller canvas
        var top = Ui.CreateRect(kit.root, "top", UiLayout.Top(100));
        Assert.Equal(0, top.canvasRect.y, 3);
        Assert.Equal(cw, top.canvasRect.width, 1);
        // screen ↔ canvas round trip
        var p = new Vector2(123, 456);
        var back = Canvas.CanvasToScreen(kit.scene.Screen, Canvas.ScreenToCanvas(kit.scene.Screen, p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void Native_size_and_preserve_aspect()
    {
        var kit = new UiTestKit();
        var sprite = Sprite.FromImage("s", new PixelImage(40, 20));
        var img = Ui.CreateImage(kit.root, "img", UiLayout.Center(10, 10), sprite);
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), img.rectTransform.size);
        img.rectTransform.sizeDelta = new Vector2(100, 100);
        img.preserveAspect = true;
        var items = kit.Draw();
        Assert.Equal(new Vector2(100, 50), items[0].size);
        Assert.Equal(new Vector2(540, 960), items[0].position);
        Assert.Equal(new Vector2(0.5f, 0.5f), items[0].pivot);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_painter_order_follows_the_hierarchy()
    {
        var kit = new UiTestKit();
        var a = Ui.CreatePanel(kit.root, "a", UiLayout.Fill, new Color(1, 0, 0, 1));
        var b = Ui.CreatePanel(a.transform, "b", UiLayout.Fill, new Color(0, 1, 0, 0.5f));
        var c = Ui.CreatePanel(kit.root, "c", UiLayout.Fill, new Color(0, 0, 1, 1));
        Ui.Group(a).alpha = 0.5f;
        var items = kit.Draw();
        Assert.Equal(3, items.Count);
        Assert.Equal(new Color(1, 0, 0, 0.5f), items[0].color);
        Assert.Equal(new Color(0, 1, 0, 0.25f), items[1].color);
        Assert.Equal(new Color(0, 0, 1, 1), items[2].color);
        b.gameObject.SetActive(false);
        c.enabled = false;
        Assert.Equal(1, kit.Draw().Count);
    }

    [Fact]
    public void Filled_colour_bar_is_cut_and_sprite_bar_carries_the_fill()
    {
        var kit = new UiTestKit();
        var bar = Ui.CreateImage(kit.root, "bar", UiLayout.At(0, 1, 400, 40, 0, 0), color: Color.Green);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 0.25f;
        var it = kit.Draw()[0];
        Assert.Equal(DrawKind.Rect, it.kind);
        Assert.Equal(new Vector2(100, 40), it.size);
        Assert.Equal(FillMethod.None, it.fillMethod);
        bar.sprite = Sprite.FromImage("s", new PixelImage(4, 4));
        it = kit.Draw()[0];
        Assert.Equal(DrawKind.Sprite, it.kind);
        Assert.Equal(new Vector2(400, 40), it.size);
        Assert.Equal(FillMethod.Horizontal, it.fillMethod);
        Assert.Equal(0.25f, it.fillAmount);
        bar.fillAmount = 0;
        Assert.Equal(0, kit.Draw().Count);
    }
}
