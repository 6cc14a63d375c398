using System.Numerics;
using RampartRally.Engine;
using static RampartRally.BattleArtPaint;

namespace RampartRally;

/// <summary>
/// What the bottom of the field needs beyond the pickups' own sprites: the wall's hit sparks and its trigger
/// component, the princess's body trigger, and the little burst of a collected coin ("Items/CoinGetEffect").
/// </summary>
public static class PickupArt
{
    public const int WALL_HIT_SPARKS = 6;
    public const string COIN_GET_EFFECT = "Items/CoinGetEffect";
    private static readonly Lazy<ResourceRegistry> s_sprites = new(BuildSprites, LazyThreadSafetyMode.ExecutionAndPublication);

    public static void Register(ResourceRegistry res)
    {
        foreach (var s in s_sprites.Value.Sprites) res.AddSprite(s);
        BulletArt.Register(res);
        if (!res.HasTemplate(COIN_GET_EFFECT)) res.RegisterTemplate(COIN_GET_EFFECT, BuildCoinGetEffect);
    }

    /// <summary>Gives the wall object its trigger component and a row of reusable hit sparks. The sparks' holder sits
    /// one unit below the wall's top edge, so a spark at local height 1 lands on the top of the wall.</summary>
    public static CastleBlock AttachCastleBlock(Scene s, GameObject wall)
    {
        wall.layer = BulletArt.BULLET_TARGET_LAYER;
        var block = wall.AddComponent<CastleBlock>();
        var holder = s.CreateObject("HitEffects", wall.transform);
        holder.transform.localPosition = new Vector2(0f, -1f);
        var sprite = s.Resources.GetSprite("Battle/Fx/WallHit");
        block.hitObj = new GameObject?[WALL_HIT_SPARKS];
        for (var i = 0; i < WALL_HIT_SPARKS; i++)
        {
            var fx = s.CreateObject("WallHit" + i, holder.transform);
            var sr = fx.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingLayer = BattleLayers.Effect;
            fx.AddComponent<HitSpark>().renderer = sr;
            fx.SetActive(false);
            block.hitObj[i] = fx;
        }
        return block;
    }

    /// <summary>Gives the princess a body trigger over her figure that takes bullets and pickups.</summary>
    public static BodyChecker AttachBodyChecker(Scene s, GameObject princessObj, Princess princess)
    {
        var body = s.CreateObject("Body", princessObj.transform);
        body.layer = BulletArt.BULLET_TARGET_LAYER;
        // from her feet (where the magnet draws the pickups) to the top of her head
        body.transform.localPosition = new Vector2(0f, 0.9f);
        var col = body.AddComponent<BoxCollider2D>();
        col.isTrigger = true;
        col.size = new Vector2(0.95f, 1.9f);
        var checker = body.AddComponent<BodyChecker>();
        checker.player = princess;
        checker.getEff = COIN_GET_EFFECT;
        princess.bodyChecker = checker;
        return checker;
    }

    private static GameObject BuildCoinGetEffect(Scene s)
    {
        var go = s.CreateObject("CoinGetEffect");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = s.Resources.GetSprite("Battle/Fx/CoinGet");
        sr.sortingLayer = BattleLayers.Effect + 1;
        var fx = go.AddComponent<HitSpark>();
        fx.renderer = sr;
        fx.pop = false;
        fx.time = BodyChecker.GET_EFFECT_TIME;
        return go;
    }

    // ------------------------------------------------------------------ sprites

    private static ResourceRegistry BuildSprites()
    {
        var reg = new ResourceRegistry();
        var sheet = new SpriteSheetBuilder(512);
        sheet.Add("Battle/Fx/WallHit", WallHitImg, "BattleFx", new Vector2(0.5f, 0.35f), 90f);
        sheet.Add("Battle/Fx/CoinGet", CoinGetImg, "BattleFx", new Vector2(0.5f, 0.5f), 90f);
        sheet.Build(reg, "PickupFxSheet");
        return reg;
    }

    /// <summary>A burst of stone dust with flying chips and a hot white centre.</summary>
    private static PixelImage WallHitImg()
    {
        var img = new PixelImage(72, 64);
        const float cx = 36, cy = 40;
        Fill(img, Ellipse(cx, cy, 30, 18), Hex("#e8dccb").WithAlpha(0.55f), null, 0, -1, 8f);
        Fill(img, Star(cx, cy - 4, 26, 10, 7), Hex("#ffb13b").WithAlpha(0.85f));
        Fill(img, Star(cx, cy - 4, 14, 6, 7, -64f), Hex("#fff6c0"));
        var chips = new (float x, float y, float r)[] { (10, 20, 3.5f), (60, 16, 3f), (22, 8, 2.5f), (50, 6, 2.2f), (64, 34, 2.5f), (6, 40, 2.5f) };
        foreach (var (x, y, r) in chips)
        {
            Fill(img, Box(x - r, y - r, x + r, y + r, 1f), Hex("#7d6a58"));
            Fill(img, Box(x - r + 1, y - r + 1, x + r - 1.5f, y - 0.5f, 0.5f), Hex("#b6a48f"));
        }
        return img;
    }

    /// <summary>A gold sparkle ring.</summary>
    private static PixelImage CoinGetImg()
    {
        var img = new PixelImage(64, 64);
        Fill(img, Circle(32, 32, 28), Hex("#ffe066").WithAlpha(0.35f), null, 0, -1, 8f);
        Fill(img, Cut(Circle(32, 32, 22), Circle(32, 32, 17)), Hex("#ffd23f"));
        Fill(img, Star(32, 32, 16, 5, 4), Color.White);
        Fill(img, Star(50, 14, 6, 2, 4), Hex("#fff6c0"));
        Fill(img, Star(13, 48, 5, 2, 4), Hex("#fff6c0"));
        return img;
    }
}

/// <summary>A spark that pops up, fades and switches itself off after <see cref="time"/> seconds.</summary>
public sealed class HitSpark : Component
{
    public SpriteRenderer? renderer;
    public float time = 0.3f;
    public float scale = 1f;
    /// <summary>Grow while fading (otherwise the scale is left as the caller set it).</summary>
    public bool pop = true;
    private float _t;

    public override void OnEnable()
    {
        _t = 0;
        if (pop) transform.localScale = new Vector2(scale * 0.6f, scale * 0.6f);
        if (renderer != null) renderer.color = Color.White;
    }

    public override void Update()
    {
        _t += Time.deltaTime;
        var k = MathF.Min(1f, _t / time);
        if (pop)
        {
            var sc = scale * (0.6f + 0.5f * MathF.Sqrt(k));
            transform.localScale = new Vector2(sc, sc);
        }
        if (renderer != null) renderer.color = new Color(1f, 1f, 1f, 1f - k * k);
        if (_t >= time) gameObject.SetActive(false);
    }
}
