using System.Globalization;
using System.Numerics;
using RampartRally.Engine;

namespace RampartRally;

/// <summary>
/// The full-screen rewarded video of the game's own video service: a short animated clip (the castle under
/// attack, a bouncing ball, monsters popping, the title) with the seconds left, a progress bar and a skip
/// control. It runs on real time, so the slow motion or a pause of the stage does not stretch it.
/// It reports <see cref="ShowResult.Finished"/> once the clip has run to its end and
/// <see cref="ShowResult.Skipped"/> when the skip control is used; exactly one report per video.
/// </summary>
public sealed class RewardedVideoOverlay : Component
{
    public const float CLIP_SECONDS = 5f;
    public const int SORTING_ORDER = 950;

    public Text? countdown;
    public Text? title;
    public Text? tagline;
    public Button? skipButton;
    public Image? progress;
    public RectTransform? clip;
    public Image? ball;
    public readonly Image?[] monsters = new Image?[4];
    public readonly Image?[] clouds = new Image?[2];

    /// <summary>A video is running.</summary>
    public bool playing { get; private set; }
    /// <summary>Seconds of the clip played so far.</summary>
    public float elapsed { get; private set; }
    public float duration { get; private set; } = CLIP_SECONDS;

    private Action<ShowResult>? _onFinish;
    private int _shownSeconds = -1;
    private Canvas? _canvas;

    private static readonly float[] MonsterX = [-300f, -100f, 100f, 300f];

    /// <summary>Builds the overlay on a canvas of its own above every screen, hidden.</summary>
    public static RewardedVideoOverlay Create(Scene scene)
    {
        ResultArt.EnsureArt(scene);
        var canvas = Ui.CreateCanvas(scene, "RewardedVideoCanvas", SORTING_ORDER);
        var o = canvas.gameObject.AddComponent<RewardedVideoOverlay>();
        o._canvas = canvas;
        var root = canvas.transform;

        // black letterbox that swallows every tap behind the video
        Ui.CreateImage(root, "Backdrop", UiLayout.Fill, ResultArt.Sprite(scene, ArtKitLibrary.White), new Color(0.02f, 0.02f, 0.04f, 1f));

        // the clip: sky, clouds, grass, the wall, monsters coming down, the ball
        var clip = Ui.CreateImage(root, "Clip", UiLayout.Center(1000, 1300, 0, 20), ResultArt.Sprite(scene, ArtKitLibrary.Sky), Color.White, raycastTarget: false);
        o.clip = clip.rectTransform;
        for (var i = 0; i < o.clouds.Length; i++)
            o.clouds[i] = Ui.CreateImage(clip.transform, "Cloud" + i, UiLayout.At(0.5f, 1f, 260, 130, 0, -160 - i * 180),
                ResultArt.Sprite(scene, ArtKitLibrary.Cloud), new Color(1, 1, 1, 0.9f), raycastTarget: false);
        Ui.CreateImage(clip.transform, "Grass", UiLayout.Bottom(260), ResultArt.Sprite(scene, ArtKitLibrary.Grass), Color.White, raycastTarget: false);
        Ui.CreateImage(clip.transform, "Wall", UiLayout.At(0.5f, 0f, 1000, 180, 0, 180, new Vector2(0.5f, 0f)),
            ResultArt.Sprite(scene, ArtKitLibrary.Wall), Color.White, raycastTarget: false);
        for (var i = 0; i < o.monsters.Length; i++)
            o.monsters[i] = Ui.CreateImage(clip.transform, "Monster" + i, UiLayout.Center(150, 150, MonsterX[i], 400),
                ResultArt.Sprite(scene, ArtKitLibrary.Blob(Palette.Elements[i % Palette.Elements.Length])), Color.White, raycastTarget: false);
        o.ball = Ui.CreateImage(clip.transform, "Ball", UiLayout.Center(90, 90), ResultArt.Sprite(scene, ArtKitLibrary.Ball), Color.White, raycastTarget: false);
        o.title = ResultArt.Label(clip.transform, "Title", "UI_Title", UiLayout.At(0.5f, 1f, 940, 170, 0, -70, new Vector2(0.5f, 1f)),
            110, Palette.GoldLight, outline: 9, bold: true);
        o.tagline = ResultArt.Label(clip.transform, "Tagline", "UI_Subtitle", UiLayout.At(0.5f, 0f, 940, 90, 0, 60, new Vector2(0.5f, 0f)),
            50, Palette.TextLight, outline: 6);

        // the video's own controls along the top, the progress along the bottom
        var badge = Ui.CreatePanel(root, "AdBadge", UiLayout.At(0f, 1f, 130, 70, 30, -40), Palette.ButtonYellow, ResultArt.Sprite(scene, ArtKitLibrary.White));
        badge.raycastTarget = false;
        ResultArt.Label(badge.transform, "Text", "UI_AdBadge", UiLayout.Fill, 40, Palette.Ink, bold: true);
        o.countdown = ResultArt.Value(root, "Countdown", UiLayout.At(0f, 1f, 520, 70, 180, -40), 44, Palette.TextLight, TextAnchor.MiddleLeft, outline: 4);
        o.skipButton = ResultArt.Button(scene, root, "Skip", UiLayout.At(1f, 1f, 260, 96, -30, -28), "Grey", "UI_AdSkip", o.Skip, 44);
        var bar = Ui.CreateImage(root, "ProgressBack", UiLayout.At(0.5f, 0f, 1000, 18, 0, 70, new Vector2(0.5f, 0f)),
            ResultArt.Sprite(scene, ArtKitLibrary.White), new Color(1, 1, 1, 0.25f), raycastTarget: false);
        o.progress = Ui.CreateImage(bar.transform, "Progress", UiLayout.Fill, ResultArt.Sprite(scene, ArtKitLibrary.White), Palette.ButtonYellow, raycastTarget: false);
        o.progress.type = ImageType.Filled;
        o.progress.fillMethod = FillMethod.Horizontal;
        o.progress.fillOrigin = 0;
        o.progress.fillAmount = 0;

        canvas.gameObject.SetActive(false);
        return o;
    }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play(float seconds, Action<ShowResult> onFinish)
    {
        duration = MathF.Max(0.5f, seconds);
        elapsed = 0;
        _shownSeconds = -1;
        _onFinish = onFinish;
        playing = true;
        gameObject.SetActive(true);
        gameObject.transform.SetAsLastSibling();
        Draw();
    }

    /// <summary>The skip control: the video stops and no reward is earned.</summary>
    public void Skip()
    {
        if (!playing) return;
        End(ShowResult.Skipped);
    }

    public override void Update()
    {
        if (!playing) return;
        elapsed += Time.unscaledDeltaTime;
        if (elapsed >= duration - 1e-4f)
        {
            elapsed = duration;
            Draw();
            End(ShowResult.Finished);
            return;
        }
        Draw();
    }

    private void End(ShowResult result)
    {
        playing = false;
        gameObject.SetActive(false);
        var cb = _onFinish;
        _onFinish = null;
        cb?.Invoke(result);
    }

    /// <summary>Seconds left, rounded up, as shown by the countdown.</summary>
    public int SecondsLeft => (int)MathF.Ceiling(MathF.Max(0f, duration - elapsed) - 1e-4f);

    private void Draw()
    {
        var left = SecondsLeft;
        if (left != _shownSeconds && countdown != null)
        {
            _shownSeconds = left;
            countdown.text = ResultArt.Text("UI_AdReward") + " " + left.ToString(CultureInfo.InvariantCulture);
        }
        if (progress != null) progress.fillAmount = duration <= 0 ? 1f : elapsed / duration;

        var t = elapsed;
        // the ball zigzags between the side walls and bounces between the wall and the monsters
        if (ball != null)
        {
            var x = Triangle(t * 0.9f) * 820f - 410f;
            var y = -330f + MathF.Abs(MathF.Sin(t * 2.6f)) * 760f;
            ball.rectTransform.anchoredPosition = new Vector2(x, y);
            ball.transform.localRotation = -t * 360f;
        }
        // the monsters step down, each pops (squash and vanish) in turn and comes back from the top
        for (var i = 0; i < monsters.Length; i++)
        {
            var m = monsters[i];
            if (m == null) continue;
            var phase = (t * 0.55f + i * 0.25f) % 1f;
            var y = 430f - phase * 380f;
            var pop = phase > 0.85f ? 1f - (phase - 0.85f) / 0.15f : 1f;
            m.rectTransform.anchoredPosition = new Vector2(MonsterX[i], y + MathF.Sin(t * 6f + i) * 8f);
            m.transform.localScale = new Vector2(pop * (1f + 0.08f * MathF.Sin(t * 8f + i)), pop);
        }
        for (var i = 0; i < clouds.Length; i++)
        {
            var c = clouds[i];
            if (c == null) continue;
            var x = ((t * (40f + i * 25f) + i * 360f) % 740f) - 370f; // stays inside the clip
            c.rectTransform.anchoredPosition = new Vector2(x, c.rectTransform.anchoredPosition.Y);
        }
        // the title beats, the tagline rises in after the first second
        if (title != null)
        {
            var s = 1f + 0.06f * MathF.Sin(t * 5f);
            title.transform.localScale = new Vector2(s, s);
        }
        if (tagline != null) tagline.color = tagline.color.WithAlpha(Mathf.Clamp01(t - 1f));
    }

    /// <summary>0 → 1 → 0 over one unit of time.</summary>
    private static float Triangle(float u)
    {
        var f = u - MathF.Floor(u);
        return f < 0.5f ? f * 2f : 2f - f * 2f;
    }

    public override void OnDestroy()
    {
        // a video torn down while on screen did not finish
        if (playing)
        {
            playing = false;
            var cb = _onFinish;
            _onFinish = null;
            cb?.Invoke(ShowResult.Failed);
        }
        _canvas = null;
    }
}
