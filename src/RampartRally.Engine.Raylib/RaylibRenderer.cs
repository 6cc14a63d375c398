using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// Draws a scene's draw list with Raylib: world items through the main camera, canvas items through the
/// canvas-to-screen fit; sprites from textures uploaded once per texture (and again when their version
/// changes), 9-slice panels, fills, rotation, flips, tints, the grey-out shader, rectangles, circles, lines,
/// clip rectangles and text. Quads go straight into Raylib's batch, so sprites of one sheet draw in one call.
/// Needs an open window.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly GpuTextures _textures = new(new RaylibTextureDevice());
    private readonly DrawList _list = new();
    private FontChain? _chain;
    private ITextShaper? _shaper;
    private readonly GlyphAtlas _atlas = new();
    private readonly ShapedTextCache _shaped = new();
    private ShapedText?[] _itemShaped = new ShapedText?[256];
    private long _prepTicks; private long _textTicks, _textFrames, _textQuads, _textAlloc, _drawAlloc;
    private Texture2D _circle;
    private uint _whiteId;
    private Shader _grey;
    private int _greyAmountLoc = -1;
    private bool _greyOk;
    private bool _greyOn;
    private float _greyAmount = -1;
    private bool _scissorOn;
    private (int x, int y, int w, int h) _scissor;
    private string? _screenshotPath;
    private bool _loaded;
    private int _released, _collectedAt, _frame, _lastReleaseFrame;
    /// <summary>Frames without a new upload before the released pixels are collected.</summary>
    private const int CollectAfterFrames = 10;

    // per-frame mapping
    private int _sw, _sh;
    private CanvasMapping _canvas;
    private Vector2 _camPos;
    private float _ppu;
    private bool _hasCamera;

    private uint _batchTexture;
    private int _batches;
    /// <summary>Runs of quads from one texture in the last frame drawn (each goes to the rasteriser as one batch), for diagnostics.</summary>
    public int LastBatchCount { get; private set; }

    /// <summary>Draw items of the last frame (after <see cref="Render"/>), for diagnostics.</summary>
    public int LastItemCount { get; private set; }
    /// <summary>Measures text with the shaper the renderer draws with (install into <see cref="TextMetrics.Measurer"/>).</summary>
    public ITextMeasurer Measurer { get; private set; } = new TextMetrics.Estimate();
    /// <summary>The fonts, once <see cref="Load"/> ran.</summary>
    public FontChain? Fonts => _chain;
    public GlyphAtlas Atlas => _atlas;
    /// <summary>Texts shaped and kept for drawing.</summary>
    public int ShapedTextCount => _shaped.Count;
    /// <summary>Texts shaped since the renderer was made (a text drawn unchanged frame after frame counts once).</summary>
    public int ShapeCount => _shaped.ShapeCount;
    /// <summary>The textures on the graphics card.</summary>
    public GpuTextures Textures => _textures;

    /// <summary>What gives this system a font with Hangul.</summary>
    private static string HangulFontAdvice() => SystemKinds.Current switch
    {
        SystemKind.Windows => "Windows ships Malgun Gothic with its Korean language support",
        SystemKind.MacOS => "macOS ships Apple SD Gothic Neo",
        _ => "install fonts-nanum",
    };

    /// <summary>Finds the fonts, loads the grey shader and the built-in textures. The window must be open.</summary>
    public void Load()
    {
        _chain = new FontChain { preferJapanese = FontChain.SystemPrefersJapanese() };
        _shaper = HarfBuzzShaper.TryCreate(_chain);
        if (_chain.SlotFace(FontChain.Primary) == null)
            Log.Warn($"no font with Hangul was found ({HangulFontAdvice()}); Korean texts show as boxes");
        Measurer = new ShapingTextMeasurer(_shaper);

        _whiteId = Rlgl.GetTextureIdDefault();
        var circle = RL.GenImageColor(256, 256, new RColor(0, 0, 0, 0));
        var px = (RColor*)circle.Data;
        for (var y = 0; y < 256; y++)
        for (var x = 0; x < 256; x++)
        {
            var dx = x + 0.5f - 128f; var dy = y + 0.5f - 128f;
            var d = MathF.Sqrt(dx * dx + dy * dy) - 126f;
            var a = Math.Clamp(0.5f - d, 0f, 1f);
            px[y * 256 + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255));
        }
        _circle = RL.LoadTextureFromImage(circle);
        RL.UnloadImage(circle);
        RL.GenTextureMipmaps(ref _circle);
        RL.SetTextureFilter(_circle, TextureFilter.Trilinear);

        LoadGreyShader();
        _loaded = true;
    }

    private const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float amount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), clamp(amount, 0.0, 1.0)), c.a);
        }
        """;

    private void LoadGreyShader()
    {
        var bytes = Encoding.UTF8.GetBytes(GreyFragment + "\0");
        fixed (byte* fs = bytes) _grey = RL.LoadShaderFromMemory(null, (sbyte*)fs);
        _greyOk = _grey.Id != 0 && _grey.Id != Rlgl.GetShaderIdDefault();
        if (_greyOk) _greyAmountLoc = RL.GetShaderLocation(_grey, "amount");
        else Log.Warn("the grey-out shader did not compile; greyed images draw in colour");
    }

    /// <summary>Writes a PNG of the next frame drawn; <see cref="ScreenshotWritten"/> then tells whether it worked.</summary>
    public void RequestScreenshot(string path)
    {
        _screenshotPath = path;
        ScreenshotWritten = null;
    }

    /// <summary>Whether the last requested screenshot was written (null: none was taken yet).</summary>
    public bool? ScreenshotWritten { get; private set; }

    public void Render(Scene scene)
    {
        if (!_loaded) Load();
        _sw = RL.GetScreenWidth();
        _sh = RL.GetScreenHeight();
        // where the frame is kept: in the window itself when its pixels stay from one frame to the next, else in a
        // window-sized picture of its own that is copied to the window every frame
        var inWindow = KeepInWindow;
        if (inWindow && _inWindowSize != (_sw, _sh))
        {
            // a window of a new size starts with pixels of its own, and the driver gives it its new ones only after
            // the first frame at that size is shown: that frame and the next are drawn whole
            if (_inWindowSize != default) _inWindowSettle = SettleFrames;
            _inWindowSize = (_sw, _sh);
        }
        if (inWindow && _inWindowSettle > 0)
        {
            _inWindowSettle--;
            _shown = default;
        }
        var retained = RetainFrames && (inWindow || EnsureFrameTarget(_sw, _sh));

        // the scene changes only when it steps (the game logic runs 40 times a second) or the window changes size:
        // a frame drawn between two steps would paint exactly the same pixels, so the kept one is shown again
        if (retained && _shown.scene == scene && _shown.frame == scene.Time.frameCount)
        {
            RL.BeginDrawing();
            if (!inWindow) ShowFrameTarget();
            TakeScreenshot(fromKeptFrame: !inWindow);
            RL.EndDrawing();
            ReshownFrames++;
            AfterFrame();
            return;
        }

        _canvas = CanvasMapping.Fit(_sw, _sh);
        var cam = Camera.Main(scene);
        _hasCamera = cam != null;
        var background = cam?.backgroundColor ?? Color.Black;
        if (cam != null)
        {
            _camPos = cam.transform.position;
            _ppu = _sh / (cam.orthographicSize * 2f);
        }

        _list.Build(scene);
        LastItemCount = _list.Count;
        var shapes = new ItemShapes(this);
        _occlusion.Run(_list.Count, new RectF(0, 0, _sw, _sh), ref shapes);
        LastHiddenCount = _occlusion.HiddenCount;
        LastOverdraw = _occlusion.Overdraw;
        var atlasGeneration = _atlas.Generation;
        PrepareTexts();
        // a texture that went up sharper, or glyphs that moved, change pixels outside the parts that changed
        var redrawAll = PrepareTextures() | _atlas.Generation != atlasGeneration;

        // a frame drawn whole into the window is kept there as well
        var keeps = retained || inWindow;
        if (keeps) MeasureBounds();
        var bg = ToRl(background);
        // a frame after a step: only the parts of the kept frame where items changed are drawn again
        var sameView = _shownView == (_canvas.scale, _canvas.offset, _camPos, _ppu, _hasCamera, background);
        var screen = new RectF(0, 0, _sw, _sh);
        var parts = retained && !redrawAll && _shown.scene == scene && sameView
            && _diff.Compare(_list.Items, _bounds.AsSpan(0, _list.Count), screen, 1f)
            && DrawCost.PartsPay(_diff.Dirty, DrawnBoxes(), screen);
        if (!parts)
        {
            var why = !retained ? 0 : _shown.scene != scene ? 1 : redrawAll ? 2 : !sameView ? 3 : 4;
            WholeFrames[why]++;
        }

        _batches = 0;
        _batchTexture = uint.MaxValue;
        RL.BeginDrawing();
        // the field that stays the same frame after frame is drawn from its layer (made here, before the kept frame is bound)
        var layered = keeps ? PrepareLayer(redrawAll || _shown.scene != scene || !sameView, background) : DropLayer();
        if (retained && !inWindow) RL.BeginTextureMode(_frameTarget);
        if (parts)
        {
            foreach (var r in _diff.Dirty)
            {
                _region = ((int)r.xMin, (int)r.yMin, (int)r.width, (int)r.height);
                SetScissor(_region.Value);
                if (layered > 0) DrawLayer();
                else if (!keeps || !CoveredByOpaque(r)) RL.ClearBackground(bg);
                DrawItems(r, layered);
                DrawnPixels += r.width * r.height;
            }
            _region = null;
            PartialFrames++;
        }
        else
        {
            if (layered > 0) DrawLayer();
            else if (!keeps || !CoveredByOpaque(new RectF(0, 0, _sw, _sh))) RL.ClearBackground(bg);
            DrawItems(null, layered);
            DrawnPixels += (double)_sw * _sh;
        }
        EndGrey();
        if (_scissorOn) { RL.EndScissorMode(); _scissorOn = false; }
        // a frame drawn straight into the window (frames not kept) leaves a kept picture as it was
        if (retained && !inWindow)
        {
            RL.EndTextureMode();
            ShowFrameTarget();
        }
        if (keeps)
        {
            _diff.Keep(_list.Items, _bounds.AsSpan(0, _list.Count));
            _shownView = (_canvas.scale, _canvas.offset, _camPos, _ppu, _hasCamera, background);
            _shown = (scene, scene.Time.frameCount);
        }
        TakeScreenshot(fromKeptFrame: retained && !inWindow);
        RL.EndDrawing();
        LastBatchCount = _batches;
        DrawnFrames++;
        // only frames drawn count towards a texture's idle time (one shown again draws nothing)
        _textures.EndFrame(System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
        AfterFrame();
    }

    /// <summary>The captures asked for, of the frame just shown (<paramref name="fromKeptFrame"/>: it is the kept frame, copied whole).</summary>
    private void TakeScreenshot(bool fromKeptFrame)
    {
        if (_screenshotPath == null && !_captureNext) return;
        Rlgl.DrawRenderBatchActive();
        if (_captureNext)
        {
            _captureNext = false;
            var image = RL.LoadImageFromScreen();
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            LastCapture = new Capture(image.Width, image.Height, bytes);
            RL.UnloadImage(image);
        }
        if (_screenshotPath != null)
        {
            ScreenshotWritten = SaveScreen(_screenshotPath, fromKeptFrame);
            _screenshotPath = null;
        }
    }

    /// <param name="region">The part of the screen drawn again, or null for the whole frame.</param>
    /// <param name="from">The first item drawn (those before it are in the field layer).</param>
    /// <param name="to">The item after the last drawn (-1: to the end).</param>
    /// <param name="forLayer">
    /// Drawing the field layer: its items are drawn as a frame of their own (what covers them in this frame may
    /// move away while the layer is kept), with what is covered found among them alone.
    /// </param>
    private void DrawItems(RectF? region, int from = 0, int to = -1, bool forLayer = false)
    {
        var items = _list.Items;
        if (to < 0) to = items.Length;
        var occlusion = forLayer ? _layerOcclusion : _occlusion;
        for (var i = from; i < to; i++)
        {
            if (occlusion.IsHidden(i)) continue;
            ref readonly var item = ref items[i];
            if (item.space == DrawSpace.World && !_hasCamera) continue;
            if (item.color.a <= 0f && item.kind != DrawKind.Text) continue;
            if (region is { } r && !_bounds[i].Overlaps(r)) continue;
            if (!SetClip(item)) continue;
            SetGrey(item);
            // a big opaque layer needs no blending: the software rasteriser then skips reading what lies beneath
            var solid = occlusion.IsLargeOpaque(i);
            if (solid) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
            if (occlusion.Trimmed(i) is { } band) DrawBand(band, item.color);
            else switch (item.kind)
            {
                case DrawKind.Sprite:
                    if (item.sprite != null) DrawSprite(item);
                    else DrawSolid(item, _whiteId);
                    break;
                case DrawKind.Rect: DrawSolid(item, _whiteId); break;
                case DrawKind.Circle: DrawCircle(item); break;
                case DrawKind.Line: DrawLine(item); break;
                case DrawKind.Text: DrawText(item, _itemShaped[i]); break;
            }
            if (solid) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
        }
    }

    // ------------------------------------------------------------ drawing again only what changed

    private readonly FrameDiff _diff = new();
    private RectF[] _bounds = new RectF[256];
    /// <summary>The screen part being drawn again (whole pixels), or null while a whole frame is drawn.</summary>
    private (int x, int y, int w, int h)? _region;
    private (float scale, Vector2 offset, Vector2 cam, float ppu, bool hasCamera, Color background) _shownView;
    private RectF[] _drawnBoxes = new RectF[256];

    /// <summary>The boxes of the items this frame draws (the covered ones empty), for what a frame costs.</summary>
    private ReadOnlySpan<RectF> DrawnBoxes()
    {
        var n = _list.Count;
        if (_drawnBoxes.Length < n) _drawnBoxes = new RectF[Math.Max(n, _drawnBoxes.Length * 2)];
        for (var i = 0; i < n; i++) _drawnBoxes[i] = _occlusion.IsHidden(i) ? default : _bounds[i];
        return _drawnBoxes.AsSpan(0, n);
    }

    /// <summary>
    /// Frames drawn whole, by why: nothing kept, another scene or nothing yet kept, textures or glyphs that changed,
    /// the camera or canvas that moved, or parts that would cost more than the whole frame (<see cref="DrawCost"/>).
    /// </summary>
    public long[] WholeFrames { get; } = new long[5];

    /// <summary>Screen pixels drawn again so far (the parts of frames drawn in parts, the whole screen of the others).</summary>
    public double DrawnPixels { get; private set; }

    /// <summary>Whether an opaque box drawn in this frame covers all of <paramref name="r"/> (then clearing it first is wasted).</summary>
    private bool CoveredByOpaque(RectF r)
    {
        var n = _list.Count;
        for (var i = 0; i < n; i++)
        {
            if (!_occlusion.IsLargeOpaque(i) || _occlusion.IsHidden(i) || _occlusion.Trimmed(i) != null) continue;
            var b = _bounds[i];
            if (b.xMin <= r.xMin && b.yMin <= r.yMin && b.xMax >= r.xMax && b.yMax >= r.yMax) return true;
        }
        return false;
    }

    /// <summary>Frames drawn only where they changed (counted in <see cref="DrawnFrames"/> too).</summary>
    public long PartialFrames { get; private set; }

    /// <summary>The last frame's items, one line each: what it is, its screen box and whether it was left out (diagnostics).</summary>
    public IEnumerable<string> DescribeLastFrame()
    {
        var items = _list.Items.ToArray();
        for (var i = 0; i < items.Length; i++)
        {
            var it = items[i];
            var b = i < _bounds.Length ? _bounds[i] : default;
            var what = it.kind == DrawKind.Text ? "text " + string.Concat((it.runs ?? []).Select(r => r.text)) : it.kind + " " + (it.sprite?.name ?? "plain");
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{i,3} {it.space} L{it.layer} O{it.order} {what} [{b.xMin:F0},{b.yMin:F0} {b.width:F0}×{b.height:F0}] a{it.color.a:F2}{(_occlusion.IsHidden(i) ? " hidden" : "")}{(_occlusion.IsLargeOpaque(i) ? " solid" : "")}");
        }
    }

    /// <summary>The screen box each item paints (empty for items drawn as nothing).</summary>
    private void MeasureBounds()
    {
        var items = _list.Items;
        if (_bounds.Length < items.Length) _bounds = new RectF[Math.Max(items.Length, _bounds.Length * 2)];
        for (var i = 0; i < items.Length; i++) _bounds[i] = DrawnBounds(in items[i], _itemShaped[i]);
    }

    private RectF DrawnBounds(in DrawItem item, ShapedText? st)
    {
        if ((item.space == DrawSpace.World && !_hasCamera) || (item.color.a <= 0f && item.kind != DrawKind.Text)) return default;
        RectF b;
        switch (item.kind)
        {
            case DrawKind.Sprite:
            case DrawKind.Rect:
                b = ScreenBounds(item);
                break;
            case DrawKind.Circle:
            {
                var (k, centre) = item.space == DrawSpace.Canvas ? (_canvas.scale, _canvas.ToScreen(item.position)) : (_ppu, WorldToScreen(item.position));
                var r = item.size.X * k;
                b = RectF.MinMax(centre.X - r, centre.Y - r, centre.X + r, centre.Y + r);
                break;
            }
            case DrawKind.Line:
            {
                var (k, a, e) = item.space == DrawSpace.Canvas
                    ? (_canvas.scale, _canvas.ToScreen(item.position), _canvas.ToScreen(item.position + item.size))
                    : (_ppu, WorldToScreen(item.position), WorldToScreen(item.position + item.size));
                var w = (item.outlineWidth > 0 ? item.outlineWidth * k : 1f) / 2f;
                b = RectF.MinMax(MathF.Min(a.X, e.X) - w, MathF.Min(a.Y, e.Y) - w, MathF.Max(a.X, e.X) + w, MathF.Max(a.Y, e.Y) + w);
                break;
            }
            case DrawKind.Text:
                if (st == null || st.glyphs.Count == 0) return default;
                var extent = new Extent { measuring = true };
                TextGeometry(item, st, out var xf, out var left, out var top);
                if (item.outlineWidth > 0 && item.outlineColor.a > 0 && st.outlineVariant >= 0)
                    GlyphPass(item, st, st.outlineEntries, xf, left, top, default, true, ref extent);
                GlyphPass(item, st, st.fillEntries, xf, left, top, default, false, ref extent);
                if (!extent.any) return default;
                b = RectF.MinMax(extent.x0, extent.y0, extent.x1, extent.y1);
                break;
            default:
                b = new RectF(0, 0, _sw, _sh);
                break;
        }
        if (item.clipped) b = Occlusion.Intersect(b, ScreenClip(item));
        return b;
    }

    /// <summary>The box around the glyph quads of a text, when it is measured instead of drawn.</summary>
    private struct Extent
    {
        public bool measuring, any;
        public float x0, y0, x1, y1;

        public void Add(Vector2 p)
        {
            if (!any) { x0 = x1 = p.X; y0 = y1 = p.Y; any = true; return; }
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
    }

    private bool _captureNext;

    /// <summary>The window's pixels as shown: rows top-down, four bytes (RGBA) a pixel.</summary>
    public sealed record Capture(int width, int height, byte[] rgba);

    /// <summary>Keeps the pixels of the next frame shown in <see cref="LastCapture"/>.</summary>
    public void RequestCapture() => _captureNext = true;

    /// <summary>The pixels of the frame after the last <see cref="RequestCapture"/>.</summary>
    public Capture? LastCapture { get; private set; }

    // ------------------------------------------------------------ the field layer

    private RenderTexture2D _layer;
    private readonly Occlusion _layerOcclusion = new();
    private DrawItem[] _layerItems = new DrawItem[64];
    private int[] _layerVersions = new int[64];
    /// <summary>The leading items of the list the layer holds (0: no layer).</summary>
    private int _layerCount;
    private (float scale, Vector2 offset, Vector2 cam, float ppu, bool hasCamera, Color background, int w, int h) _layerView;
    /// <summary>The fewest leading items unchanged from frame to frame over the frames watched so far, and how many were watched.</summary>
    private int _steadyPrefix = int.MaxValue, _steadyFrames;

    /// <summary>Frames a run of leading items must stay the same before they are put in a layer.</summary>
    public const int LayerSteadyFrames = 8;
    /// <summary>A layer pays when its items cover at least this many screens (the floor and the picture over it).</summary>
    public const float LayerWorth = 1.1f;

    /// <summary>Whether the field that stays the same is drawn once into a layer and copied from it (on by default).</summary>
    public bool Layers { get; set; } = true;
    /// <summary>Times a layer was drawn, and times one was dropped because its items changed.</summary>
    public long LayerBuilds { get; private set; }
    public long LayerDrops { get; private set; }
    /// <summary>The leading items of the last frame drawn from the layer (0: none).</summary>
    public int LayeredItems => _layerCount;

    private (float, Vector2, Vector2, float, bool, Color, int, int) LayerView(Color bg) => (_canvas.scale, _canvas.offset, _camPos, _ppu, _hasCamera, bg, _sw, _sh);

    /// <summary>
    /// The leading items the frame takes from the layer: the layer is kept while its items stay the same and the
    /// view with them, dropped when any of them changes, and made anew once a run of leading items has stayed the
    /// same for <see cref="LayerSteadyFrames"/> frames and covers enough of the screen to pay.
    /// </summary>
    private int PrepareLayer(bool anew, Color bg)
    {
        var items = _list.Items;
        if (!Layers || anew)
        {
            _steadyPrefix = int.MaxValue;
            _steadyFrames = 0;
            return DropLayer();
        }
        if (_layerCount > 0)
        {
            if (_layerCount <= items.Length && _layerView == LayerView(bg) && Holds(items)) return _layerCount;
            DropLayer();
        }
        _steadyPrefix = Math.Min(_steadyPrefix, _diff.UnchangedPrefix(items));
        if (++_steadyFrames < LayerSteadyFrames) return 0;
        var n = _steadyPrefix;
        _steadyPrefix = int.MaxValue;
        _steadyFrames = 0;
        if (n < 2 || !WorthALayer(n) || !EnsureLayerTarget()) return 0;
        var shapes = new ItemShapes(this);
        _layerOcclusion.Run(n, new RectF(0, 0, _sw, _sh), ref shapes);
        RL.BeginTextureMode(_layer);
        RL.ClearBackground(ToRl(bg));
        DrawItems(null, 0, n, forLayer: true);
        EndGrey();
        if (_scissorOn) { RL.EndScissorMode(); _scissorOn = false; }
        RL.EndTextureMode();
        if (_layerItems.Length < n)
        {
            _layerItems = new DrawItem[Math.Max(n, _layerItems.Length * 2)];
            _layerVersions = new int[_layerItems.Length];
        }
        for (var i = 0; i < n; i++)
        {
            _layerItems[i] = items[i];
            _layerVersions[i] = items[i].sprite?.texture.version ?? 0;
        }
        _layerCount = n;
        _layerView = LayerView(bg);
        LayerBuilds++;
        return n;
    }

    /// <summary>Whether the layer's items are still the frame's leading items, unchanged.</summary>
    private bool Holds(ReadOnlySpan<DrawItem> items)
    {
        for (var i = 0; i < _layerCount; i++)
            if (!FrameDiff.Same(items[i], _layerItems[i], _layerVersions[i])) return false;
        return true;
    }

    /// <summary>Whether the first <paramref name="n"/> items cover enough of the screen for a layer of them to pay.</summary>
    private bool WorthALayer(int n)
    {
        var screen = new RectF(0, 0, _sw, _sh);
        var covered = 0f;
        for (var i = 0; i < n; i++)
        {
            var b = Occlusion.Intersect(_bounds[i], screen);
            if (b.width > 0 && b.height > 0) covered += b.width * b.height;
        }
        return covered >= LayerWorth * screen.width * screen.height;
    }

    private int DropLayer()
    {
        if (_layerCount > 0) LayerDrops++;
        _layerCount = 0;
        Array.Clear(_layerItems);
        return 0;
    }

    /// <summary>The layer onto the frame (or the part of it the scissor leaves), without blending: it is opaque.</summary>
    private void DrawLayer()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var t = _layer.Texture;
        RL.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private bool EnsureLayerTarget()
    {
        if (_layer.Id != 0 && _layer.Texture.Width == _sw && _layer.Texture.Height == _sh) return true;
        ReleaseLayer();
        if (MakeTarget(_sw, _sh) is not { } target) return false;
        _layer = target;
        return true;
    }

    private void ReleaseLayer()
    {
        DropLayer();
        if (_layer.Id == 0) return;
        Rlgl.UnloadTexture(_layer.Texture.Id);
        Rlgl.UnloadFramebuffer(_layer.Id);
        _layer = default;
    }

    // ------------------------------------------------------------ the kept frame

    private bool? _windowKeepsPixels;
    private (int w, int h) _inWindowSize;
    private int _inWindowSettle;
    /// <summary>Frames drawn whole when the window changed size, while the driver settles on its new pixels.</summary>
    private const int SettleFrames = 2;

    /// <summary>
    /// Whether the window's own pixels stay from one frame to the next (a software renderer copies its drawing to
    /// the window and keeps it): then the window is the kept frame, a frame where nothing changed draws nothing, and
    /// one after a step draws only its changed parts, straight into the window. Otherwise (a graphics card swaps
    /// whole buffers) the frame is kept in a picture of its own and copied to the window every frame. Found out once
    /// the window is open; tests may set it off to use the kept picture.
    /// </summary>
    public bool KeepInWindow
    {
        get => _windowKeepsPixels ??= ProbeWindowKeepsPixels();
        set => _windowKeepsPixels = value;
    }

    /// <summary>
    /// A software renderer is asked whether the window keeps its pixels: a mark cleared into a corner must still be
    /// there after the window is shown, twice over (a card swapping two buffers would show the older one back).
    /// </summary>
    private bool ProbeWindowKeepsPixels()
    {
        var renderer = SoftwareRenderer.GlRenderer() ?? "";
        if (!SoftwareRenderer.IsSoftware(renderer)) return false;
        var h = RL.GetScreenHeight();
        RColor[] marks = [new(3, 141, 59, 255), new(201, 17, 96, 255)];
        var keeps = true;
        for (var i = 0; i <= marks.Length && keeps; i++)
        {
            RL.BeginDrawing();
            if (i > 0) keeps = CornerIs(marks[i - 1]);
            if (keeps && i < marks.Length)
            {
                RL.BeginScissorMode(0, h - 2, 2, 2);
                RL.ClearBackground(marks[i]);
                RL.EndScissorMode();
            }
            RL.EndDrawing();
        }
        Log.Info(keeps
            ? "renderer: the window keeps its pixels between frames; frames are kept in it and drawn only where they change"
            : "renderer: the window does not keep its pixels between frames; frames are kept in a picture of their own");
        return keeps;
    }

    /// <summary>Whether the window's bottom-left pixels (the corner the probe marks) have this colour.</summary>
    private static bool CornerIs(RColor c)
    {
        Rlgl.DrawRenderBatchActive();
        var px = Rlgl.ReadScreenPixels(2, 2);
        if (px == null) return false;
        try
        {
            for (var i = 0; i < 4; i++)
                if (px[i * 4] != c.R || px[i * 4 + 1] != c.G || px[i * 4 + 2] != c.B) return false;
            return true;
        }
        finally
        {
            RL.MemFree(px);
        }
    }

    private RenderTexture2D _frameTarget;
    private bool _frameTargetFailed;
    /// <summary>The scene and logic frame the kept frame shows (cleared whenever the target is made anew for a new size).</summary>
    private (Scene? scene, int frame) _shown;

    /// <summary>
    /// Whether a frame is drawn into a window-sized picture that is shown again, unchanged, until the scene steps
    /// or the window changes size (on by default; off, every frame is drawn afresh, as a benchmark of the drawing).
    /// </summary>
    public bool RetainFrames { get; set; } = true;
    /// <summary>Frames drawn item by item since the renderer was made.</summary>
    public long DrawnFrames { get; private set; }
    /// <summary>Frames that showed the kept picture again because nothing had changed.</summary>
    public long ReshownFrames { get; private set; }

    /// <summary>A colour-only target of the window's size (made again when the size changes); false when the driver has none.</summary>
    private bool EnsureFrameTarget(int w, int h)
    {
        if (_frameTargetFailed || w <= 0 || h <= 0) return false;
        if (_frameTarget.Id != 0 && _frameTarget.Texture.Width == w && _frameTarget.Texture.Height == h) return true;
        ReleaseFrameTarget();
        if (MakeTarget(w, h) is { } target)
        {
            _frameTarget = target;
            _shown = default;
            return true;
        }
        _frameTargetFailed = true;
        Log.Warn("no off-screen frame could be made; every frame is drawn afresh");
        return false;
    }

    /// <summary>A colour-only drawing target of this size, or null when the driver cannot make one.</summary>
    private static RenderTexture2D? MakeTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        var tex = fbo == 0 ? 0 : Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (fbo != 0 && tex != 0)
        {
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
                return new RenderTexture2D
                {
                    Id = fbo,
                    Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
        }
        if (tex != 0) Rlgl.UnloadTexture(tex);
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        return null;
    }

    /// <summary>The kept frame onto the window, pixel for pixel (no blending: it covers everything).</summary>
    private void ShowFrameTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var t = _frameTarget.Texture;
        // the target's rows run bottom-up
        RL.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void ReleaseFrameTarget()
    {
        if (_frameTarget.Id == 0) return;
        Rlgl.UnloadTexture(_frameTarget.Texture.Id);
        Rlgl.UnloadFramebuffer(_frameTarget.Id);
        _frameTarget = default;
        _shown = default;
    }

    private void AfterFrame()
    {
        // sheet pixels were let go: once a screen's uploads are over, one compacting collection hands their room back
        // to the system (the heap holds little else, so it is short)
        _frame++;
        if (_released > _collectedAt && _frame - _lastReleaseFrame >= CollectAfterFrames)
        {
            _collectedAt = _released;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }

    private bool SaveScreen(string path, bool fromKeptFrame)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            WriteScreenPng(full, fromKeptFrame);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"the screenshot could not be written to {full}: {e.Message}");
            return false;
        }
        Log.Info($"screenshot written to {full}");
        return true;
    }

    /// <summary>
    /// The frame just shown as a PNG: read from the kept frame when the window shows it whole (one copy of the
    /// pixels), else from the window (a frame drawn straight into it leaves the kept frame as it was); encoded by SkiaSharp.
    /// </summary>
    private void WriteScreenPng(string path, bool fromKeptFrame)
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        bool kept = fromKeptFrame && _frameTarget.Id != 0 && _frameTarget.Texture.Width == w && _frameTarget.Texture.Height == h;
        var pixels = kept
            ? (byte*)Rlgl.ReadTexturePixels(_frameTarget.Texture.Id, w, h, PixelFormat.UncompressedR8G8B8A8)
            : Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) throw new InvalidOperationException("the frame's pixels could not be read");
        try
        {
            // the kept frame's rows run bottom-up, the window's top row first
            ScreenshotPng.Write(path, w, h, new Span<byte>(pixels, w * h * 4), bottomUp: kept);
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    // ------------------------------------------------------------ what is seen

    private readonly Occlusion _occlusion = new();

    /// <summary>Items of the last frame left out because nothing of them could be seen, for diagnostics.</summary>
    public int LastHiddenCount { get; private set; }
    /// <summary>How many times over the last frame's boxes covered the screen, for diagnostics.</summary>
    public float LastOverdraw { get; private set; }

    private readonly struct ItemShapes(RaylibRenderer r) : Occlusion.IShapes
    {
        public Occlusion.Shape Describe(int index) => r.ShapeOf(in r._list[index]);
    }

    private Occlusion.Shape ShapeOf(in DrawItem item)
    {
        // items this renderer would not draw at all take no room
        if ((item.space == DrawSpace.World && !_hasCamera) || (item.color.a <= 0f && item.kind != DrawKind.Text))
            return new Occlusion.Shape { bounds = default(RectF) };
        RectF? bounds = item.kind is DrawKind.Sprite or DrawKind.Rect ? ScreenBounds(item) : null;
        if (item.clipped)
        {
            var clip = ScreenClip(item);
            bounds = bounds is { } own ? Occlusion.Intersect(own, clip) : clip;
        }
        var opaque = IsOpaqueBox(item);
        return new Occlusion.Shape
        {
            bounds = bounds,
            opaque = opaque,
            trimmable = opaque && !item.grey && (item.kind == DrawKind.Rect || (item.kind == DrawKind.Sprite && item.sprite == null)),
            fillsBounds = item.kind is DrawKind.Sprite or DrawKind.Rect,
        };
    }

    /// <summary>The part of a plain box that is still seen, filled straight in screen pixels.</summary>
    private void DrawBand(RectF r, Color color)
    {
        if (_region is { } region) SetScissor(region);
        else if (_scissorOn) { RL.EndScissorMode(); _scissorOn = false; }
        var xf = new Xform(new Vector2(r.xMin, r.yMin), 0f, 1f);
        Begin(_whiteId, color, 4);
        Quad(xf, 0, 0, r.width, r.height, 0, 0, 1, 1);
        End();
    }

    /// <summary>The item paints every pixel of its rectangle fully opaque.</summary>
    private static bool IsOpaqueBox(in DrawItem item) =>
        (item.kind == DrawKind.Rect || (item.kind == DrawKind.Sprite && (item.sprite == null || item.sprite.opaque)))
        && item.color.a >= 0.999f && item.rotation % 360f == 0f
        && (item.fillMethod == FillMethod.None || item.fillAmount >= 1f);

    /// <summary>The screen pixels of a sprite's or box's rectangle (rotation included).</summary>
    private RectF ScreenBounds(in DrawItem item)
    {
        var xf = Frame(item, out var left, out var top);
        var a = xf.Apply(left, top);
        var b = xf.Apply(left + item.size.X, top);
        var c = xf.Apply(left, top + item.size.Y);
        var d = xf.Apply(left + item.size.X, top + item.size.Y);
        return RectF.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    private RectF ScreenClip(in DrawItem item)
    {
        Vector2 a, b;
        if (item.space == DrawSpace.Canvas)
        {
            a = _canvas.ToScreen(new Vector2(item.clip.xMin, item.clip.yMin));
            b = _canvas.ToScreen(new Vector2(item.clip.xMax, item.clip.yMax));
        }
        else
        {
            a = WorldToScreen(new Vector2(item.clip.xMin, item.clip.yMax));
            b = WorldToScreen(new Vector2(item.clip.xMax, item.clip.yMin));
        }
        return RectF.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }


    // ------------------------------------------------------------ state

    /// <summary>Sets the scissor for an item: its clip, cut to the part of the screen drawn again; false when nothing of it is left.</summary>
    private bool SetClip(in DrawItem item)
    {
        (int x, int y, int w, int h)? want = _region;
        if (item.clipped)
        {
            var c = ScreenClip(item);
            var x = (int)MathF.Floor(c.xMin);
            var y = (int)MathF.Floor(c.yMin);
            var w = Math.Max(0, (int)MathF.Ceiling(c.xMax) - x);
            var h = Math.Max(0, (int)MathF.Ceiling(c.yMax) - y);
            want = want is { } r ? Cut((x, y, w, h), r) : (x, y, w, h);
            // nothing of it is left to draw
            if (want.Value.w <= 0 || want.Value.h <= 0) return false;
        }
        if (want is not { } rect)
        {
            if (_scissorOn) { RL.EndScissorMode(); _scissorOn = false; }
            return true;
        }
        SetScissor(rect);
        return true;
    }

    private void SetScissor((int x, int y, int w, int h) rect)
    {
        if (_scissorOn && rect == _scissor) return;
        if (_scissorOn) RL.EndScissorMode();
        RL.BeginScissorMode(rect.x, rect.y, rect.w, rect.h);
        _scissorOn = true;
        _scissor = rect;
    }

    private static (int x, int y, int w, int h) Cut((int x, int y, int w, int h) a, (int x, int y, int w, int h) b)
    {
        var x0 = Math.Max(a.x, b.x); var y0 = Math.Max(a.y, b.y);
        var x1 = Math.Min(a.x + a.w, b.x + b.w); var y1 = Math.Min(a.y + a.h, b.y + b.h);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void SetGrey(in DrawItem item)
    {
        if (!_greyOk) return;
        if (!item.grey || item.greyAmount <= 0f) { EndGrey(); return; }
        if (!_greyOn)
        {
            RL.BeginShaderMode(_grey);
            _greyOn = true;
            _greyAmount = -1;
        }
        if (item.greyAmount != _greyAmount)
        {
            Rlgl.DrawRenderBatchActive();
            var amount = item.greyAmount;
            RL.SetShaderValue(_grey, _greyAmountLoc, &amount, ShaderUniformDataType.Float);
            _greyAmount = amount;
        }
    }

    private void EndGrey()
    {
        if (!_greyOn) return;
        RL.EndShaderMode();
        _greyOn = false;
    }

    // ------------------------------------------------------------ geometry

    /// <summary>Item units to screen pixels around an anchor, rotated counter-clockwise on screen.</summary>
    private readonly struct Xform
    {
        private readonly float _ax, _ay, _c, _s, _k;

        public Xform(Vector2 anchor, float rotationDeg, float unitsToPixels)
        {
            _ax = anchor.X; _ay = anchor.Y; _k = unitsToPixels;
            var r = rotationDeg * MathF.PI / 180f;
            _c = MathF.Cos(r); _s = MathF.Sin(r);
        }

        /// <summary>A point in item units, x right and y down, relative to the anchor.</summary>
        public Vector2 Apply(float lx, float ly) => new(_ax + (lx * _c + ly * _s) * _k, _ay + (-lx * _s + ly * _c) * _k);
    }

    private Vector2 WorldToScreen(Vector2 w) =>
        new(_sw / 2f + (w.X - _camPos.X) * _ppu, _sh / 2f - (w.Y - _camPos.Y) * _ppu);

    /// <summary>The item's transform and its local rectangle (left, top, width, height) in item units, y down.</summary>
    private Xform Frame(in DrawItem item, out float left, out float top)
    {
        float k; Vector2 anchor;
        if (item.space == DrawSpace.Canvas) { k = _canvas.scale; anchor = _canvas.ToScreen(item.position); }
        else { k = _ppu; anchor = WorldToScreen(item.position); }
        left = -item.pivot.X * item.size.X;
        top = item.space == DrawSpace.Canvas ? -item.pivot.Y * item.size.Y : -(1f - item.pivot.Y) * item.size.Y;
        return new Xform(anchor, item.rotation, k);
    }

    private static RColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private void Quad(in Xform xf, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var tl = xf.Apply(x0, y0); var bl = xf.Apply(x0, y1); var br = xf.Apply(x1, y1); var tr = xf.Apply(x1, y0);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
    }

    /// <summary>A quad cut to the visible span (unit coordinates of the whole rectangle), texture coordinates cut alike.</summary>
    private void ClippedQuad(in Xform xf, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        float rl, float rt, float rw, float rh, (float x0, float y0, float x1, float y1) vis)
    {
        var cx0 = rl + vis.x0 * rw; var cx1 = rl + vis.x1 * rw;
        var cy0 = rt + vis.y0 * rh; var cy1 = rt + vis.y1 * rh;
        var nx0 = MathF.Max(x0, cx0); var nx1 = MathF.Min(x1, cx1);
        var ny0 = MathF.Max(y0, cy0); var ny1 = MathF.Min(y1, cy1);
        if (nx1 <= nx0 || ny1 <= ny0) return;
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        var tu0 = Lerp(u0, u1, (nx0 - x0) / (x1 - x0)); var tu1 = Lerp(u0, u1, (nx1 - x0) / (x1 - x0));
        var tv0 = Lerp(v0, v1, (ny0 - y0) / (y1 - y0)); var tv1 = Lerp(v0, v1, (ny1 - y0) / (y1 - y0));
        Quad(xf, nx0, ny0, nx1, ny1, tu0, tv0, tu1, tv1);
    }

    private void Begin(uint textureId, Color color, int vertices)
    {
        if (textureId != _batchTexture)
        {
            _batchTexture = textureId;
            _batches++;
        }
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.Normal3f(0, 0, 1);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------ items

    private BoundTexture Upload(Sprite sprite, float screenPixelsPerTexel)
    {
        var bound = _textures.UseSprite(sprite, screenPixelsPerTexel);
        if (_textures.PixelCopies != _released)
        {
            _released = _textures.PixelCopies;
            _lastReleaseFrame = _frame;
        }
        return bound;
    }

    /// <summary>
    /// Tells the card's textures the detail the frame's items ask for, before anything is drawn, so a sheet never
    /// changes its copy halfway through a frame. True when a copy on the card was replaced.
    /// </summary>
    private bool PrepareTextures()
    {
        var replaced = _textures.Replaced;
        var items = _list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.kind != DrawKind.Sprite || item.sprite == null || _occlusion.IsHidden(i) || _occlusion.Trimmed(i) != null) continue;
            if ((item.space == DrawSpace.World && !_hasCamera) || item.color.a <= 0f) continue;
            _textures.DemandSprite(item.sprite, Detail(item, item.sprite));
        }
        return _textures.Replaced != replaced;
    }

    /// <summary>Screen pixels per texel of a sprite drawn as the item says (for a 9-slice panel: of its border).</summary>
    private float Detail(in DrawItem item, Sprite sprite)
    {
        if (sprite.flat) return 0f;
        var k = item.space == DrawSpace.Canvas ? _canvas.scale : _ppu;
        if (item.sliced && sprite.border != Vector4.Zero) return item.space == DrawSpace.Canvas ? k : k / sprite.pixelsPerUnit;
        var r = sprite.rect;
        return k * MathF.Max(r.width > 0 ? MathF.Abs(item.size.X) / r.width : 0f, r.height > 0 ? MathF.Abs(item.size.Y) / r.height : 0f);
    }

    private void DrawSprite(in DrawItem item)
    {
        var sprite = item.sprite!;
        var tex = Upload(sprite, Detail(item, sprite));
        float tw = tex.width, th = tex.height;
        var r = sprite.rect;
        // a sprite copied on its own begins at (x0, y0) of its sheet
        float rx = r.x - tex.x0, ry = r.y - tex.y0;
        float u0 = rx / tw, v0 = ry / th, u1 = (rx + r.width) / tw, v1 = (ry + r.height) / th;
        // one colour however far it is stretched: its middle is sampled, never the edge beside a neighbour
        if (sprite.flat) { u0 = u1 = (rx + r.width / 2f) / tw; v0 = v1 = (ry + r.height / 2f) / th; }
        if (item.flipX) (u0, u1) = (u1, u0);
        if (item.flipY) (v0, v1) = (v1, v0);
        var xf = Frame(item, out var left, out var top);
        float w = item.size.X, h = item.size.Y;

        if (item.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(item, xf, tex.id, left, top, w, h, u0, v0, u1, v1);
            return;
        }
        var vis = item.fillMethod == FillMethod.None ? (0f, 0f, 1f, 1f) : FillGeometry.Linear(item.fillMethod, item.fillAmount, item.fillOrigin);
        if (vis.Item3 <= vis.Item1 || vis.Item4 <= vis.Item2) return;

        if (!item.sliced || sprite.border == Vector4.Zero)
        {
            Begin(tex.id, item.color, 4);
            ClippedQuad(xf, left, top, left + w, top + h, u0, v0, u1, v1, left, top, w, h, vis);
            End();
            return;
        }

        // 9-slice: border pixels become item units (canvas: one unit per pixel; world: pixels per unit)
        var unit = item.space == DrawSpace.Canvas ? 1f : 1f / sprite.pixelsPerUnit;
        var b = sprite.border; // left, bottom, right, top
        float bl = b.X * unit, bb = b.Y * unit, br = b.Z * unit, bt = b.W * unit;
        var sx = bl + br > w && bl + br > 0 ? w / (bl + br) : 1f;
        var sy = bt + bb > h && bt + bb > 0 ? h / (bt + bb) : 1f;
        bl *= sx; br *= sx; bt *= sy; bb *= sy;
        Span<float> xs = [left, left + bl, left + w - br, left + w];
        Span<float> ys = [top, top + bt, top + h - bb, top + h];
        var du = u1 - u0; var dv = v1 - v0;
        var fu = r.width > 0 ? 1f / r.width : 0; var fv = r.height > 0 ? 1f / r.height : 0;
        Span<float> us = [u0, u0 + du * b.X * fu, u1 - du * b.Z * fu, u1];
        Span<float> vs = [v0, v0 + dv * b.W * fv, v1 - dv * b.Y * fv, v1];
        Begin(tex.id, item.color, 36);
        for (var yi = 0; yi < 3; yi++)
        for (var xi = 0; xi < 3; xi++)
            ClippedQuad(xf, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi], us[xi + 1], vs[yi + 1], left, top, w, h, vis);
        End();
    }

    private void DrawRadial(in DrawItem item, in Xform xf, uint texId, float left, float top, float w, float h, float u0, float v0, float u1, float v1)
    {
        Span<Vector2> pts = stackalloc Vector2[FillGeometry.MaxRadialPoints];
        var n = FillGeometry.Radial(item.fillAmount, item.fillOrigin, item.fillClockwise, pts);
        if (n < 3) return;
        Begin(texId, item.color, (n - 2) * 4);
        var c = pts[0];
        for (var i = 1; i + 1 < n; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            // each triangle as a quad whose last corner repeats, wound like every other quad (faces the viewer)
            var sc = xf.Apply(left + c.X * w, top + c.Y * h);
            var sa = xf.Apply(left + a.X * w, top + a.Y * h);
            var sb = xf.Apply(left + b.X * w, top + b.Y * h);
            var cross = (sa.X - sc.X) * (sb.Y - sc.Y) - (sa.Y - sc.Y) * (sb.X - sc.X);
            if (cross > 0) (a, b) = (b, a);
            Vertex(xf, c, left, top, w, h, u0, v0, u1, v1);
            Vertex(xf, a, left, top, w, h, u0, v0, u1, v1);
            Vertex(xf, b, left, top, w, h, u0, v0, u1, v1);
            Vertex(xf, b, left, top, w, h, u0, v0, u1, v1);
        }
        End();
    }

    private static void Vertex(in Xform xf, Vector2 unit, float left, float top, float w, float h, float u0, float v0, float u1, float v1)
    {
        var p = xf.Apply(left + unit.X * w, top + unit.Y * h);
        Rlgl.TexCoord2f(u0 + (u1 - u0) * unit.X, v0 + (v1 - v0) * unit.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawSolid(in DrawItem item, uint texId)
    {
        var xf = Frame(item, out var left, out var top);
        var vis = item.fillMethod is FillMethod.Horizontal or FillMethod.Vertical
            ? FillGeometry.Linear(item.fillMethod, item.fillAmount, item.fillOrigin) : (0f, 0f, 1f, 1f);
        Begin(texId, item.color, 4);
        ClippedQuad(xf, left, top, left + item.size.X, top + item.size.Y, 0, 0, 1, 1, left, top, item.size.X, item.size.Y, vis);
        End();
    }

    private void DrawCircle(in DrawItem item)
    {
        float k; Vector2 centre;
        if (item.space == DrawSpace.Canvas) { k = _canvas.scale; centre = _canvas.ToScreen(item.position); }
        else { k = _ppu; centre = WorldToScreen(item.position); }
        var r = item.size.X;
        var xf = new Xform(centre, 0, k);
        Begin(_circle.Id, item.color, 4);
        Quad(xf, -r, -r, r, r, 0, 0, 1, 1);
        End();
    }

    private void DrawLine(in DrawItem item)
    {
        Vector2 a, b; float k;
        if (item.space == DrawSpace.Canvas) { a = _canvas.ToScreen(item.position); b = _canvas.ToScreen(item.position + item.size); k = _canvas.scale; }
        else { a = WorldToScreen(item.position); b = WorldToScreen(item.position + item.size); k = _ppu; }
        var width = item.outlineWidth > 0 ? item.outlineWidth * k : 1f;
        var d = b - a;
        var len = d.Length();
        if (len <= 0.0001f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width / 2f);
        Begin(_whiteId, item.color, 4);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(a.X + n.X, a.Y + n.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(a.X - n.X, a.Y - n.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(b.X - n.X, b.Y - n.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(b.X + n.X, b.Y + n.Y);
        End();
    }

    // ------------------------------------------------------------ text

    /// <summary>Extra thickness of bold text, in em on each side.</summary>
    private const float BoldEm = 0.018f;

    /// <summary>
    /// Finds the shaping of every text item (shaping only texts that are new or changed) and the atlas entries of their
    /// glyphs (rasterising only glyphs never drawn before), then rebuilds the atlas mipmaps once for the frame.
    /// </summary>
    private void PrepareTexts()
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        _textFrames++;
        _shaped.BeginFrame();
        var items = _list.Items;
        if (_itemShaped.Length < items.Length) _itemShaped = new ShapedText?[Math.Max(items.Length, _itemShaped.Length * 2)];
        // a page that grows on the way moves the glyphs resolved before it: those texts are resolved once more
        for (var pass = 0; pass < 4; pass++)
        {
            var generation = _atlas.Generation;
            for (var i = 0; i < items.Length; i++)
                // covered texts too: the field layer may draw them (what covers them may move away while it is kept)
                _itemShaped[i] = items[i].kind == DrawKind.Text ? Prepare(items[i]) : null;
            if (_atlas.Generation == generation) break;
        }
        _atlas.Flush();
        _prepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        _textAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    /// <summary>What text cost so far: shapings, atlas use, CPU time and glyph quads per drawn frame.</summary>
    public string TextSummary()
    {
        var frames = Math.Max(1, _textFrames);
        var us = _textTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / frames;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"text: {ShapeCount} texts shaped over {_textFrames} frames, {_atlas.GlyphCount} glyphs in {_atlas.PageCount} atlas pages ({_atlas.Bytes / 1048576.0:F1} MB), {us:F0} µs drawing + {_prepTicks * 1e6 / System.Diagnostics.Stopwatch.Frequency / frames:F0} µs preparing and {_textQuads / (double)frames:F0} glyph quads per frame, {_textAlloc / (double)frames:F0} bytes allocated per frame by shaping and the atlas, {_drawAlloc} bytes by drawing");
    }

    private ShapedText? Prepare(in DrawItem item)
    {
        if (_shaper == null) return null;
        var st = _shaped.Get(item, _shaper);
        if (st == null) return null;
        if (st.atlasGeneration != _atlas.Generation)
        {
            st.fillVariant = st.outlineVariant = -1;
            st.atlasGeneration = _atlas.Generation;
        }
        var grow = item.bold ? BoldEm : 0f;
        var fill = GlyphAtlas.Variant(grow);
        if (st.fillVariant != fill) st.fillVariant = Resolve(st, fill, ref st.fillEntries);
        if (item.outlineWidth > 0 && item.outlineColor.a > 0)
        {
            var outline = GlyphAtlas.Variant(grow + item.outlineWidth / (item.fontSize * st.emScale));
            if (st.outlineVariant != outline) st.outlineVariant = Resolve(st, outline, ref st.outlineEntries);
        }
        return st;
    }

    private int Resolve(ShapedText st, int variant, ref GlyphAtlas.Entry[] entries)
    {
        var glyphs = st.glyphs;
        if (entries.Length < glyphs.Count) entries = new GlyphAtlas.Entry[glyphs.Count];
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            entries[i] = g.codepoint == ' ' && g.face == null ? new GlyphAtlas.Entry { empty = true } : _atlas.Get(g.face, g.glyph, variant);
        }
        return variant;
    }

    private void DrawText(in DrawItem item, ShapedText? st)
    {
        if (st == null || st.glyphs.Count == 0) return;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var a0 = GC.GetAllocatedBytesForCurrentThread();
        TextGeometry(item, st, out var xf, out var left, out var top);
        var tint = item.color;
        var none = new Extent();
        if (item.outlineWidth > 0 && item.outlineColor.a > 0 && st.outlineVariant >= 0)
        {
            var oc = item.outlineColor;
            oc.a *= tint.a;
            GlyphPass(item, st, st.outlineEntries, xf, left, top, oc, true, ref none);
        }
        GlyphPass(item, st, st.fillEntries, xf, left, top, tint, false, ref none);
        _textTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        _drawAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    /// <summary>Where a text's lines start: its frame, and with no box the pivot placing the text's own extent.</summary>
    private void TextGeometry(in DrawItem item, ShapedText st, out Xform xf, out float left, out float top)
    {
        xf = Frame(item, out left, out top);
        var fs = item.fontSize;
        if (item.size.X <= 0) left = -item.pivot.X * st.width * fs;
        if (item.size.Y <= 0)
        {
            var h = st.Height(fs, item.lineSpacing);
            top = item.space == DrawSpace.Canvas ? -item.pivot.Y * h : -(1f - item.pivot.Y) * h;
        }
    }

    /// <summary>
    /// One quad per glyph from the atlas; in one colour (the outline) or in each run's colour. While
    /// <paramref name="extent"/> is measuring, the quads are only measured, not drawn.
    /// </summary>
    private void GlyphPass(in DrawItem item, ShapedText st, GlyphAtlas.Entry[] entries, in Xform xf, float left, float top, Color tint, bool oneColour,
        ref Extent extent)
    {
        var fs = item.fontSize;
        var em = fs * st.emScale;
        var runs = item.runs!;
        var page = -1;
        for (var li = 0; li < st.lines.Count; li++)
        {
            var line = st.lines[li];
            var o = st.LineOrigin(li, fs, item.size, item.alignment, item.lineSpacing);
            for (var i = line.start; i < line.start + line.count; i++)
            {
                var e = entries[i];
                if (e.empty) continue;
                var g = st.glyphs[i];
                var x0 = left + o.X + g.x * fs + e.left * em;
                var y0 = top + o.Y + g.y * fs + e.top * em;
                if (extent.measuring)
                {
                    var x1 = x0 + e.width * em; var y1 = y0 + e.height * em;
                    extent.Add(xf.Apply(x0, y0)); extent.Add(xf.Apply(x1, y0));
                    extent.Add(xf.Apply(x0, y1)); extent.Add(xf.Apply(x1, y1));
                    continue;
                }
                var c = oneColour ? tint : g.ColorIn(runs) * tint;
                if (e.page != page)
                {
                    if (page >= 0) End();
                    page = e.page;
                    Begin(_atlas.TextureId(page), c, 4);
                }
                else if (Rlgl.CheckRenderBatchLimit(4))
                {
                    Rlgl.End();
                    Begin(_atlas.TextureId(page), c, 4);
                }
                if (!oneColour) Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
                Quad(xf, x0, y0, x0 + e.width * em, y0 + e.height * em, e.u0, e.v0, e.u1, e.v1);
                _textQuads++;
            }
        }
        if (page >= 0) End();
    }

    public void Dispose()
    {
        if (_loaded) Log.Info(TextSummary());
        _textures.Dispose();
        ReleaseFrameTarget();
        ReleaseLayer();
        if (_loaded)
        {
            RL.UnloadTexture(_circle);
            if (_greyOk) RL.UnloadShader(_grey);
        }
        _atlas.Dispose();
        (_shaper as IDisposable)?.Dispose();
        _chain?.Dispose();
        _loaded = false;
    }
}
