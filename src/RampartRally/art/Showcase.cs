/*
 * Builds a self-running demo scene: CreateScene copies the art in, sets up camera, background,
 * bouncers, HUD, buttons and music, then returns the scene, whose components animate themselves
 * from then on. The bouncers of a scene share one BouncerSet: they collide through its list and
 * count hits in it, the HUD shows that count, and the start button pushes every bouncer in the
 * list. The field is laid out in world units around the origin, while the HUD uses 1080×1920
 * canvas units moved by LayoutOffset. Art has to be in the scene's resources before sprites are
 * fetched or the HUD wakes.
 */
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// A small scene that shows off the art kit and the renderer: friendly blobs bouncing off each other and the
/// field's edges, a floating star, and a canvas with a title panel, a currency bar, gauges and buttons.
/// </summary>
public static class Showcase
{
    /// <summary>
    /// Texts repeats these constants, so new wording here reaches glyph loading too. Text typed
    /// straight into a call needs its characters covered by an entry there.
    /// </summary>
    public const string Title = "성을 지켜라!";
    public const string Subtitle = "Defend the castle!";
    public const string StartLabel = "시작하기";
    public const string LockedLabel = "잠김";

    /// <summary>The texts this scene shows (their glyphs are loaded at start-up).</summary>
    public static readonly string[] Texts =
    [
        Title, Subtitle, StartLabel, LockedLabel, "Start", "Locked", "0123456789,./+-x:", "튕긴 횟수", "Bounces",
        "불 물 자연 빛 어둠", "Fire Water Nature Light Dark",
    ];

    /// <summary>Half the design field: 9:16 at an orthographic half-height of 5.</summary>
    public const float HalfWidth = 2.8125f, HalfHeight = 5f;

    public static Scene CreateScene(GameOptions options, IInputSource? input)
    {
        var scene = new Scene(options.seed, input);
        // With no audio in the options, the scene keeps the one it was constructed with.
        if (options.audio != null) scene.Audio = options.audio;
        // Has to run before the GetSprite calls below, whose results are used without a null
        // check.
        ArtKitLibrary.CopyInto(scene);
        var res = scene.Resources;

        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        // This is a starting value; ShowcaseCameraFit recomputes it in every LateUpdate.
        camera.orthographicSize = HalfHeight;
        camera.backgroundColor = Palette.SkyBottom;
        cam.AddComponent<ShowcaseCameraFit>();

        // the field: sky, clouds, grass and the castle wall along the bottom
        var sky = Sprite(scene, "Sky", res.GetSprite(ArtKitLibrary.Sky)!, Vector2.Zero, -10);
        // Far larger than the 5.625 × 10 design field, so wide and tall screens still see sky.
        sky.size = new Vector2(40, 40);
        var clouds = new[] { new Vector2(-1.6f, 3.6f), new Vector2(1.5f, 2.4f), new Vector2(-0.6f, 0.9f) };
        for (var i = 0; i < clouds.Length; i++)
        {
            var c = Sprite(scene, "Cloud" + i, res.GetSprite(ArtKitLibrary.Cloud)!, clouds[i], -9);
            c.color = Color.White.WithAlpha(0.9f);
            // Clouds 0, 1 and 2 get scales 1, 0.85 and 0.7 with speeds 0.12, 0.17 and 0.22, so the
            // smaller ones drift faster.
            c.transform.localScale = new Vector2(1f - i * 0.15f);
            c.gameObject.AddComponent<ShowcaseDrift>().speed = 0.12f + i * 0.05f;
        }
        var grass = Sprite(scene, "Grass", res.GetSprite(ArtKitLibrary.Grass)!, new Vector2(0, -3.9f), -8);
        grass.size = new Vector2(40, 1.2f);
        // On a tall screen the view reaches below y = -5, and this stone-coloured block fills that
        // area.
        var below = Sprite(scene, "Ground", res.GetSprite(ArtKitLibrary.White)!, new Vector2(0, -10f), -9);
        below.size = new Vector2(40, 10f);
        below.color = Palette.Stone;
        // Nineteen pieces, 1.28 apart, run from x = -11.52 to 11.52, well past the design width,
        // so wide screens show no end of the wall.
        for (var i = -9; i <= 9; i++)
        {
            var w = Sprite(scene, "Wall" + i, res.GetSprite(ArtKitLibrary.Wall)!, new Vector2(i * 1.28f, -4.5f), -7);
            w.sortingOrder = 1;
        }

        // bouncing friends
        var rnd = scene.Random;
        // Twice the element count with the index wrapped by the remainder gives two blobs per
        // element.
        for (var i = 0; i < Palette.Elements.Length * 2; i++)
        {
            var element = Palette.Elements[i % Palette.Elements.Length];
            // The start ranges lie inside the bounce limits: x within ±2.2 against ±2.5425, y from
            // -2.5 to 3.5 against -3.33 to 4.73. Blobs may start overlapped, as the pair step in
            // ShowcaseBouncer.Update separates them. The draws come in a fixed order (x, y, angle,
            // speed), so an extra draw changes all later ones.
            var blob = Sprite(scene, "Blob" + i, res.GetSprite(ArtKitLibrary.Blob(element))!, new Vector2(rnd.Range(-2.2f, 2.2f), rnd.Range(-2.5f, 3.5f)), 0);
            var b = blob.gameObject.AddComponent<ShowcaseBouncer>();
            b.radius = 0.27f;
            var ang = rnd.Range(0f, 360f);
            b.velocity = Mathf.FromAngle(ang) * rnd.Range(1.5f, 2.6f);
        }
        var ball = Sprite(scene, "Ball", res.GetSprite(ArtKitLibrary.Ball)!, new Vector2(0, 0), 1);
        var bb = ball.gameObject.AddComponent<ShowcaseBouncer>();
        bb.radius = 0.2f;
        bb.sound = true;
        bb.velocity = new Vector2(2.4f, 3.1f);

        // Has no ShowcaseBouncer, so the blobs and the ball pass by without hitting it.
        var star = Sprite(scene, "Star", res.GetSprite(ArtKitLibrary.Icon("Star"))!, new Vector2(1.9f, 3.4f), 2);
        star.gameObject.AddComponent<ShowcaseFloat>();

        var hud = scene.CreateObject("Hud");
        hud.AddComponent<ShowcaseHud>();
        BuildButtons(scene);
        scene.CreateObject("Music").AddComponent<ShowcaseMusic>();
        return scene;
    }

    /// <summary>The two buttons along the bottom, made with the user-interface toolkit.</summary>
    private static void BuildButtons(Scene scene)
    {
        var res = scene.Resources;
        var canvas = Ui.CreateCanvas(scene, "Canvas", sortingOrder: 10);
        var start = Ui.CreateButton(canvas.transform, "StartButton", UiLayout.At(0.5f, 0f, 480, 170, 0, 190), null,
            sprite: res.GetSprite(ArtKitLibrary.Button("Green")));
        var label = Ui.CreateText(start.transform, "Text", StartLabel + " <color=#fff1a6>Start</color>", UiLayout.Inset(10, 0, 10, 14), 68);
        label.SetOutline(Palette.ButtonGreenDark, 5);
        // The set is looked up at click time, so the kick reaches whichever bouncers are enabled
        // then. A velocity of (2, -1) becomes (2.3, 2.35). The loop changes velocities but not the
        // list it walks.
        start.onClick.AddListener(() =>
        {
            // a happy jump for everyone
            foreach (var b in ShowcaseBouncer.SetOf(scene).all) b.velocity = b.velocity * 1.15f + new Vector2(0, 3.5f);
        });

        var locked = Ui.CreateButton(canvas.transform, "LockedButton", UiLayout.At(0.5f, 0f, 380, 120, 0, 60), null,
            sprite: res.GetSprite(ArtKitLibrary.Button("Blue")));
        // The grey look is set separately on the background and the icon. The cast below relies on
        // the button's target graphic being an Image.
        locked.interactable = false;
        ((Image)locked.targetGraphic!).grey = true;
        // raycastTarget is off so that the icon does not catch pointer input over the button.
        var icon = Ui.CreateImage(locked.transform, "Lock", UiLayout.At(0f, 0.5f, 84, 84, 40, 6, new Vector2(0.5f, 0.5f)), res.GetSprite(ArtKitLibrary.Icon("Lock")), raycastTarget: false);
        icon.grey = true;
        var text = Ui.CreateText(locked.transform, "Text", LockedLabel + " / Locked", UiLayout.Inset(90, 0, 20, 12), 46);
        text.SetOutline(Palette.Outline, 3);
    }

    /// <summary>
    /// Callers set size, colour, scale and extra components on the returned renderer. No parent is
    /// passed, so the local position is the position on the field.
    /// </summary>
    private static SpriteRenderer Sprite(Scene scene, string name, Sprite sprite, Vector2 at, int order)
    {
        var go = scene.CreateObject(name);
        go.transform.localPosition = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>Where the showcase's 1080×1920 layout sits on the canvas: centred when the canvas is larger.</summary>
    public static Vector2 LayoutOffset(ScreenInfo screen)
    {
        // Half the surplus goes on either side: a 1440×1920 canvas gives (180, 0), and one of
        // exactly the reference size gives zero.
        var size = Canvas.GetCanvasSize(screen);
        return new Vector2((size.X - Canvas.ReferenceWidth) / 2f, (size.Y - Canvas.ReferenceHeight) / 2f);
    }
}

/// <summary>Moves in a straight line, bouncing off the field's edges and off the other bouncers.</summary>
public sealed class ShowcaseBouncer : Component
{
    /// <summary>
    /// World units per second. Other code writes it too: a colliding partner's Update and the start
    /// button.
    /// </summary>
    public Vector2 velocity;
    /// <summary>
    /// Contact size for edges and pairs, set by the scene builder and not derived from the sprite.
    /// </summary>
    public float radius = 0.25f;
    /// <summary>
    /// Set to 1 by a hit and falls by 4 per second, so the wobble lasts a quarter of a second. Hit
    /// also reads it to space out sounds.
    /// </summary>
    private float _squash;
    private BouncerSet _set = null!;

    /// <summary>The bouncers of one scene and how often they have bounced.</summary>
    public sealed class BouncerSet
    {
        /// <summary>
        /// Holds the enabled bouncers in the order they were enabled; that order decides which of
        /// two handles their collision.
        /// </summary>
        public readonly List<ShowcaseBouncer> all = new();
        /// <summary>
        /// Counts hits per bouncer: an edge adds 1, while a collision between two bouncers adds 2.
        /// </summary>
        public int bounces;
    }

    /// <summary>
    /// The first caller creates the set and stores it on the scene; later callers get the same
    /// object, so separate scenes keep separate lists and counts.
    /// </summary>
    public static BouncerSet SetOf(Scene scene)
    {
        var set = scene.FindSingleton<BouncerSet>();
        if (set == null) { set = new BouncerSet(); scene.SetSingleton(set); }
        return set;
    }

    /// <summary>
    /// The set is fetched before anything else because Update, Hit and OnDisable all use it
    /// unchecked.
    /// </summary>
    public override void OnEnable() { _set = SetOf(scene); _set.all.Add(this); }
    public override void OnDisable() => _set.all.Remove(this);

    public override void Update()
    {
        var dt = scene.Time.deltaTime;
        // The step is tried on a local copy, so the edge checks can clamp it before the transform
        // moves.
        var p = transform.localPosition + velocity * dt;
        // The floor lies above the camera's bottom edge at -5, so a blob of radius 0.27 turns back
        // with its centre at y = -3.33.
        var minY = -3.6f;
        // Abs sets the direction inward instead of flipping the sign, so a bouncer found past the
        // edge twice in a row is not sent out again. The four checks are separate, so a corner
        // counts as two hits.
        if (p.X < -Showcase.HalfWidth + radius) { p.X = -Showcase.HalfWidth + radius; velocity.X = MathF.Abs(velocity.X); Hit(); }
        if (p.X > Showcase.HalfWidth - radius) { p.X = Showcase.HalfWidth - radius; velocity.X = -MathF.Abs(velocity.X); Hit(); }
        if (p.Y < minY + radius) { p.Y = minY + radius; velocity.Y = MathF.Abs(velocity.Y); Hit(); }
        if (p.Y > Showcase.HalfHeight - radius) { p.Y = Showcase.HalfHeight - radius; velocity.Y = -MathF.Abs(velocity.Y); Hit(); }
        transform.localPosition = p;

        var all = _set.all;
        // Starting after its own index leaves each pair to the earlier bouncer in the list: of
        // three, the first checks two others, the second one, the last none.
        for (var i = all.IndexOf(this) + 1; i < all.Count; i++)
        {
            var other = all[i];
            var d = other.transform.localPosition - transform.localPosition;
            var dist = d.Length();
            var min = radius + other.radius;
            // Skips pairs that are apart or just touching, and coinciding centres, where the
            // division below would have no usable direction.
            if (dist <= 0.0001f || dist >= min) continue;
            var n = d / dist;
            // The normal points from this bouncer to the other, so a positive value means they are
            // closing in.
            var rel = Vector2.Dot(velocity - other.velocity, n);
            // push apart, then swap the velocity along the contact normal (equal masses)
            var push = (min - dist) / 2f;
            // Radii of 0.27 each at distance 0.50 overlap by 0.04, so each moves 0.02. This comes
            // after the edge clamp and can push a bouncer slightly outside; its next Update brings
            // it back.
            transform.localPosition -= n * push;
            other.transform.localPosition += n * push;
            // A pair already separating is pushed apart but keeps its velocities and counts no
            // hit. Head-on along x, velocities 2 and -1 give rel = 3 and end as -1 and 2.
            if (rel > 0)
            {
                velocity -= n * rel;
                other.velocity += n * rel;
                Hit();
                other.Hit();
            }
        }

        // The clamp at 0 lets the wobble settle at exactly 1. Width and height add up to 2, so one
        // grows as the other shrinks: a squash of 1 gives about 0.865 by 1.135. The scale is
        // rewritten every frame, so a scale set elsewhere on a bouncer does not last.
        _squash = MathF.Max(0, _squash - dt * 4f);
        var wobble = 1f + MathF.Sin(_squash * 18f) * _squash * 0.18f;
        transform.localScale = new Vector2(wobble, 2f - wobble);
    }

    /// <summary>Plays a little blip on every bounce (one bouncer does, so the field is not too noisy).</summary>
    public bool sound;

    private void Hit()
    {
        // The test has to precede the reset below, since it reads the previous hit's remainder. A
        // hit within about 0.125 seconds of the last stays silent but is still counted.
        if (sound && _squash < 0.5f) scene.Audio.PlayEffect(ShowcaseMusic.Blip, 0.35f);
        _squash = 1f;
        _set.bounces++;
    }
}

/// <summary>Starts a gentle looping tune; the clips are made in code once per process.</summary>
public sealed class ShowcaseMusic : Component
{
    private const int Rate = 22050;
    /// <summary>
    /// Both clips are synthesised on first read, so the first caller pays the cost and later scenes
    /// share the same instance.
    /// </summary>
    private static readonly Lazy<AudioClip> s_tune = new(MakeTune);
    private static readonly Lazy<AudioClip> s_blip = new(MakeBlip);

    public static AudioClip Tune => s_tune.Value;
    public static AudioClip Blip => s_blip.Value;

    public override void Start() => scene.Audio.PlayMusic(Tune, 0.4f);

    private static AudioClip MakeBlip()
    {
        // A tenth of a second, 2205 samples.
        var n = Rate / 10;
        var data = new short[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)n;
            // The pitch slides from 900 down towards 480 Hz, so phase is summed sample by sample;
            // multiplying the current pitch by elapsed time would bend it wrongly.
            phase += 2 * Math.PI * (900 - 420 * t) / Rate;
            // The (1 - t) factor brings the end close to zero, which avoids a click, and the peak
            // of 9000 fits a short.
            data[i] = (short)(Math.Sin(phase) * Math.Exp(-5 * t) * (1 - t) * 9000);
        }
        return new AudioClip("Showcase/Blip", data, Rate);
    }

    /// <summary>Eight beats of a soft arpeggio over two chords, made to loop without a click.</summary>
    private static AudioClip MakeTune()
    {
        double[] notes = [523.25, 659.25, 783.99, 659.25, 587.33, 698.46, 880.00, 698.46];
        // Frequencies in hertz, one per beat. The same index reads both arrays, so they need equal
        // lengths.
        double[] bass = [130.81, 130.81, 130.81, 130.81, 146.83, 146.83, 146.83, 146.83];
        var beat = Rate / 2;
        // A beat is 11025 samples, half a second. The factor 2 plays the eight notes twice, for
        // 176400 samples or eight seconds.
        var data = new short[beat * notes.Length * 2];
        for (var i = 0; i < data.Length; i++)
        {
            // Integer division finds the beat and the remainder wraps it: sample 100000 is in beat
            // 9, which plays note 1.
            var b = i / beat % notes.Length;
            var local = i % beat / (double)beat;
            // Rises over the first fortieth of a beat and then decays. Starting from zero hides
            // the jump in the wave where the pitch changes.
            var env = Math.Min(1, local * 40) * Math.Exp(-3.2 * local);
            var time = i / (double)Rate;
            var lead = Tri(time * notes[b]) * env * 0.5;
            // The bass skips the envelope and swells between 0.4 and 1 of its level, loudest where
            // beats meet.
            var low = Math.Sin(2 * Math.PI * bass[b] * time) * 0.28 * (0.7 + 0.3 * Math.Cos(2 * Math.PI * local));
            // The two parts add up to at most 0.78, about 5460 after scaling, so the cast cannot
            // overflow.
            data[i] = (short)((lead + low) * 7000);
        }
        return new AudioClip("Showcase/Tune", data, Rate, loop: true);
    }

    /// <summary>
    /// Triangle wave of period 1: it is 1 at x = 0, 0 at 0.25 and -1 at 0.5. Removing the whole
    /// part lets x grow with time.
    /// </summary>
    private static double Tri(double x)
    {
        var f = x - Math.Floor(x);
        return 4 * Math.Abs(f - 0.5) - 1;
    }
}

/// <summary>Keeps the design width visible on screens taller than 9:16 (wider screens just see more sky).</summary>
public sealed class ShowcaseCameraFit : Component
{
    public override void LateUpdate()
    {
        var cam = gameObject.GetComponent<Camera>()!;
        // At aspect 0.45 the width needs 2.8125 / 0.45 = 6.25, so the view grows taller; at 16:9
        // the quotient is about 1.58 and the height stays 5. Running every frame makes it follow a
        // resized window.
        cam.orthographicSize = MathF.Max(Showcase.HalfHeight, Showcase.HalfWidth / scene.Screen.aspect);
    }
}

/// <summary>Bobs up and down, rocks and breathes, with three endless tweens.</summary>
public sealed class ShowcaseFloat : Component
{
    public override void Start()
    {
        // Read in Start, after the scene builder has placed the object, so the bobbing begins from
        // that position.
        var home = transform.localPosition;
        transform.TweenMoveLocalY(home.Y + 0.3f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // Set before the tween starts, so the yoyo swings between -12 and 12 rather than between 0
        // and 12.
        transform.localRotation = -12f;
        transform.TweenRotateLocal(12f, 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        transform.TweenScale(1.12f, 1.05f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }
}

/// <summary>Drifts sideways and wraps around the field.</summary>
public sealed class ShowcaseDrift : Component
{
    /// <summary>
    /// World units per second, expected to be positive because the wrap tests the right side.
    /// </summary>
    public float speed = 0.2f;

    public override void Update()
    {
        var p = transform.localPosition;
        p.X += speed * scene.Time.deltaTime;
        // The 1.2 margin puts the jump outside the design field, from x = 4.0125 to -4.0125.
        if (p.X > Showcase.HalfWidth + 1.2f) p.X = -Showcase.HalfWidth - 1.2f;
        transform.localPosition = p;
    }
}

/// <summary>The showcase's canvas: title panel, currency bar, gauges and two buttons, drawn straight into the draw list.</summary>
public sealed class ShowcaseHud : Component, IDrawSource
{
    /// <summary>
    /// Filled in Awake, which has to run before CollectDraw uses them.
    /// </summary>
    private Sprite _panel = null!, _parchment = null!, _green = null!, _barBack = null!, _barFill = null!, _ring = null!, _dark = null!;
    private Sprite _coin = null!, _gem = null!, _energy = null!, _heart = null!, _soul = null!;
    private readonly Sprite[] _badges = new Sprite[5];
    private Sprite[] _strip = [];
    /// <summary>
    /// The fixed texts are kept as fields so that CollectDraw can reuse the arrays instead of
    /// building them every time.
    /// </summary>
    private readonly TextRun[] _title = [new(Showcase.Title, Color.White)];
    private readonly TextRun[] _subtitle = [new(Showcase.Subtitle, Palette.Ink)];
    private readonly TextRun[] _elements = [new("불 ", Palette.Fire), new("물 ", Palette.Water), new("자연 ", Palette.Nature), new("빛 ", Palette.LightDark), new("어둠", Palette.Dark)];
    private readonly TextRun[] _gold = [new("12,345", Color.White)];
    private readonly TextRun[] _gems = [new("250", Color.White)];
    private readonly TextRun[] _energyText = [new("30/30", Color.White)];
    private TextRun[] _bounceText = [new("0", Palette.Ink)];
    /// <summary>
    /// No count equals -1, so the first Update builds the text even at zero bounces.
    /// </summary>
    private int _shownBounces = -1;

    public override void Awake()
    {
        var r = scene.Resources;
        // A missing sprite stops start-up with its name in the message, rather than surfacing
        // later as a null while drawing.
        Sprite Get(string n) => r.GetSprite(n) ?? throw new InvalidOperationException($"sprite '{n}' is missing");
        _panel = Get(ArtKitLibrary.PanelPopup);
        _parchment = Get(ArtKitLibrary.PanelParchment);
        _dark = Get(ArtKitLibrary.PanelDark);
        _green = Get(ArtKitLibrary.Button("Green"));
        _barBack = Get(ArtKitLibrary.BarBack);
        _barFill = Get(ArtKitLibrary.BarFill);
        _ring = Get(ArtKitLibrary.Ring);
        _coin = Get(ArtKitLibrary.Icon("Coin"));
        _gem = Get(ArtKitLibrary.Icon("Gem"));
        _energy = Get(ArtKitLibrary.Icon("Energy"));
        _heart = Get(ArtKitLibrary.Icon("Heart"));
        _soul = Get(ArtKitLibrary.Icon("Soul"));
        // Needs at least five entries in Palette.Elements, to match the fixed size of the badge
        // array.
        for (var i = 0; i < 5; i++) _badges[i] = Get(ArtKitLibrary.ElementBadge(Palette.Elements[i]));
        string[] strip = ["Coin", "Gem", "Soul", "Energy", "Heart", "Sword", "Ball", "Shield", "Gear", "Star", "Arrow", "BlueGem"];
        _strip = new Sprite[strip.Length];
        for (var i = 0; i < strip.Length; i++) _strip[i] = Get(ArtKitLibrary.Icon(strip[i]));
    }

    public override void Update()
    {
        var set = ShowcaseBouncer.SetOf(scene);
        // The run array is rebuilt when the count has changed, which spares an allocation in other
        // frames.
        if (set.bounces != _shownBounces)
        {
            _shownBounces = set.bounces;
            _bounceText = [new("튕긴 횟수 ", Palette.InkSoft), new(_shownBounces.ToString(System.Globalization.CultureInfo.InvariantCulture), Palette.Ink)];
        }
    }

    public void CollectDraw(DrawList list)
    {
        // All motion below is computed from this time, so nothing is carried from one call to the
        // next.
        var t = (float)scene.Time.realtimeSinceStartup;
        var order = 0;
        var shift = Showcase.LayoutOffset(scene.Screen);
        // Numbers the items in call order, which makes the order of the Add calls the layering,
        // and moves them from layout to canvas position. Finish setting an item's fields before
        // passing it in.
        void Add(DrawItem item) { item.space = DrawSpace.Canvas; item.order = order++; item.position += shift; list.Add(item); }
        // The centred pivot makes x and y the middle of the item, not a corner.
        DrawItem SpriteItem(Sprite sp, float x, float y, float w, float h, bool sliced = false, Color? col = null, float rot = 0) => new()
        {
            kind = DrawKind.Sprite, sprite = sp, position = new Vector2(x, y), size = new Vector2(w, h),
            pivot = new Vector2(0.5f, 0.5f), sliced = sliced, color = col ?? Color.White, rotation = rot,
        };
        DrawItem TextItem(TextRun[] runs, float x, float y, float w, float h, float size, TextAnchor align, Color? outline = null, float outlineWidth = 0) => new()
        {
            kind = DrawKind.Text, runs = runs, position = new Vector2(x, y), size = new Vector2(w, h),
            pivot = new Vector2(0.5f, 0.5f), fontSize = size, alignment = align, color = Color.White,
            outlineColor = outline ?? Color.Clear, outlineWidth = outlineWidth, wrap = true,
        };

        // currency bar
        float[] pillX = [200, 540, 880];
        Sprite[] icons = [_coin, _gem, _energy];
        TextRun[][] texts = [_gold, _gems, _energyText];
        for (var i = 0; i < 3; i++)
        {
            Add(SpriteItem(_dark, pillX[i] + 20, 110, 290, 92, sliced: true));
            Add(SpriteItem(icons[i], pillX[i] - 100, 108, 110, 110));
            Add(TextItem(texts[i], pillX[i] + 40, 110, 200, 80, 50, TextAnchor.MiddleCenter, Palette.Outline, 3));
        }

        // title panel
        var bob = MathF.Sin(t * 2.2f) * 8f;
        Add(SpriteItem(_panel, 540, 420 + bob, 860, 380, sliced: true));
        var ribbon = SpriteItem(_green, 540, 285 + bob, 700, 150, sliced: true);
        Add(ribbon);
        Add(TextItem(_title, 540, 278 + bob, 680, 130, 92, TextAnchor.MiddleCenter, Palette.Outline, 6));
        Add(TextItem(_subtitle, 540, 425 + bob, 760, 90, 66, TextAnchor.MiddleCenter));
        Add(TextItem(_elements, 540, 520 + bob, 760, 70, 50, TextAnchor.MiddleCenter));

        // element badges
        for (var i = 0; i < 5; i++)
            Add(SpriteItem(_badges[i], 300 + i * 120, 660 + MathF.Sin(t * 3 + i) * 6, 96, 96));

        // a window of icons sliding past, clipped like a scroll view's content
        var clip = new RectF(190 + shift.X, 745 + shift.Y, 700, 110);
        // Drawn before the icons so it lies behind them. The clip rectangle above includes the
        // shift itself, because Add moves positions and leaves clips alone.
        Add(new DrawItem { kind = DrawKind.Sprite, sprite = _dark, sliced = true, position = new Vector2(540, 800), size = new Vector2(720, 124), pivot = new Vector2(0.5f, 0.5f), color = Color.White.WithAlpha(0.6f) });
        const float spacing = 120f;
        var span = spacing * _strip.Length;
        // At 90 units per second, the 1440-unit strip of twelve icons repeats every 16 seconds.
        var scroll = t * 90f % span;
        for (var i = 0; i < _strip.Length; i++)
        {
            // Adding span keeps the value positive, since the remainder in C# takes the sign of
            // its left side. For icon 0 at scroll 90 it gives 1350, so x = 1540, outside the clip
            // window until it slides back in.
            var x = 190 + (i * spacing - scroll + span) % span;
            var icon = SpriteItem(_strip[i], x, 800, 92, 92, rot: MathF.Sin(t * 2 + i) * 15f);
            icon.flipX = i % 2 == 1;
            icon.clipped = true;
            icon.clip = clip;
            Add(icon);
        }

        // gauges: a bar filling left to right and a radial ring
        var fill = (MathF.Sin(t * 0.9f) + 1f) / 2f;
        Add(SpriteItem(_parchment, 540, 1330, 900, 230, sliced: true));
        Add(SpriteItem(_heart, 190, 1290, 100, 100));
        // Has the same rectangle as the fill drawn next, so it shows through as the empty part of
        // the bar.
        Add(SpriteItem(_barBack, 520, 1290, 560, 70, sliced: true));
        // The same fraction, between 0 and 1, drives both the colour blend and the filled length.
        var bar = SpriteItem(_barFill, 520, 1290, 560, 70, sliced: true, col: Color.Lerp(Palette.Heart, Palette.ButtonGreen, fill));
        bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = fill;
        Add(bar);
        Add(SpriteItem(_soul, 880, 1310, 110, 110));
        // A faint full ring under the partial one marks the part that is not filled.
        var ringBack = SpriteItem(_ring, 880, 1310, 180, 180, col: Palette.Outline.WithAlpha(0.35f));
        Add(ringBack);
        var ring = SpriteItem(_ring, 880, 1310, 180, 180, col: Palette.Soul);
        // Runs opposite to the bar: when the bar is at 0.75, the ring is at 0.25.
        ring.fillMethod = FillMethod.Radial360; ring.fillOrigin = 2; ring.fillClockwise = true; ring.fillAmount = 1f - fill;
        Add(ring);
        Add(TextItem(_bounceText, 460, 1380, 600, 60, 46, TextAnchor.MiddleLeft));

    }
}
