using System.Numerics;
using RampartRally.Engine;
using static RampartRally.BattleArtPaint;

namespace RampartRally;

/// <summary>
/// The monsters' bullets: five kinds told apart by colour and shape (green seed, red fireball, blue bubble, purple
/// hex star, yellow light arrow), drawn pointing up the field so that turning them to their flight direction makes
/// them face where they fly. All of them share one sprite sheet. The templates "Bullets/EnemyBullet" + kind build
/// pooled <see cref="SpriteBullet"/>s on their own physics layer, which meets only the layer of what they can hit
/// (the wall and the princess's body): bullets never test each other, the monsters, the pets or the pickups.
/// </summary>
public static class BulletArt
{
    // layers 8 and 9 are the pets' and the wall ends'
    public const int ENEMY_BULLET_LAYER = 10;
    /// <summary>The layer of the wall's and the princess's body triggers, the only things enemy bullets touch.</summary>
    public const int BULLET_TARGET_LAYER = 11;
    public static readonly string[] Kinds = ["Green", "Red", "Blue", "Purple", "Yellow"];
    private static readonly Lazy<ResourceRegistry> s_sprites = new(BuildSprites, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Adds the bullet sprites and the "Bullets/EnemyBullet…" templates to a scene's resources.</summary>
    public static void Register(ResourceRegistry res)
    {
        var shared = s_sprites.Value;
        foreach (var s in shared.Sprites) res.AddSprite(s);
        foreach (var k in Kinds) RegisterEnemyBullet(res, "EnemyBullet" + k);
    }

    /// <summary>Registers "Bullets/" + <paramref name="resource"/> (once) with the look of the kind its name mentions
    /// (red when it names none). The object's name always carries "EnemyBullet".</summary>
    public static void RegisterEnemyBullet(ResourceRegistry res, string resource)
    {
        var path = "Bullets/" + resource;
        if (res.HasTemplate(path)) return;
        var kind = KindOf(resource);
        var name = resource.Contains(CastleBlock.NAME_ENEMY_BULLET, StringComparison.Ordinal) ? resource : CastleBlock.NAME_ENEMY_BULLET + resource;
        res.RegisterTemplate(path, s => BuildEnemyBullet(s, name, kind));
    }

    public static string KindOf(string resource)
    {
        foreach (var k in Kinds)
            if (resource.Contains(k, StringComparison.OrdinalIgnoreCase)) return k;
        return "Red";
    }

    public static Color GlowOf(string kind) => kind switch
    {
        "Green" => Hex("#7ee06a"),
        "Blue" => Hex("#6cc8ff"),
        "Purple" => Hex("#c07bff"),
        "Yellow" => Hex("#ffe066"),
        _ => Hex("#ff6a3d"),
    };

    private static GameObject BuildEnemyBullet(Scene s, string name, string kind)
    {
        var go = s.CreateObject(name);
        go.layer = ENEMY_BULLET_LAYER;
        SetUpLayers(s);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = BattleArt.Get(s.Resources, "Bullets/Sprite/" + kind);
        sr.sortingLayer = BattleLayers.Effect - 1;
        var rb = go.AddComponent<Rigidbody2D>();
        var col = go.AddComponent<CircleCollider2D>();
        col.isTrigger = true;
        col.radius = kind == "Blue" ? 0.1f : 0.08f;
        var b = go.AddComponent<SpriteBullet>();
        b.rigid = rb;
        b.colliders = [col];
        b.sprites = [sr];
        b.alignToDirection = kind != "Blue";
        if (kind is "Red" or "Yellow")
        {
            var trail = go.AddComponent<BulletTrail>();
            trail.color = GlowOf(kind).WithAlpha(0.55f);
            trail.width = 0.13f;
            trail.enabled = false;
            b.trails = [trail];
        }
        return go;
    }

    /// <summary>Enemy bullets meet the bullet-target layer and nothing else.</summary>
    public static void SetUpLayers(Scene s)
    {
        for (var l = 0; l < 32; l++)
            s.Physics.IgnoreLayerCollision(ENEMY_BULLET_LAYER, l, l != BULLET_TARGET_LAYER);
    }

    // ------------------------------------------------------------------ sprites

    private static ResourceRegistry BuildSprites()
    {
        var reg = new ResourceRegistry();
        var sheet = new SpriteSheetBuilder(512);
        foreach (var k in Kinds)
        {
            var kind = k;
            sheet.Add("Bullets/Sprite/" + kind, () => Paint(kind), "Bullets", new Vector2(0.5f, 0.5f), PIXELS_PER_UNIT);
        }
        sheet.Build(reg, "BulletSheet");
        return reg;
    }

    /// <summary>
    /// The bullets' size on the field: large enough to be seen coming across the whole field (0.4 units tall,
    /// larger than their hit circle, which stays as it was).
    /// </summary>
    public const float PIXELS_PER_UNIT = 100f;

    /// <summary>The dark halo every bullet carries, so it stands out on grass, sand, snow or lava alike.</summary>
    public static readonly Color Halo = new(0.09f, 0.03f, 0.14f, 0.62f);

    public static PixelImage Paint(string kind)
    {
        const int W = 32, H = 40;
        var img = new PixelImage(W, H);
        var glow = GlowOf(kind);
        var dark = Darker(glow, 0.55f);
        var ink = BattleArt.Ink;
        const float cx = 16f, cy = 20f;
        Fill(img, Ellipse(cx, cy, 15.5f, kind is "Blue" or "Purple" ? 15.5f : 19.5f), Halo, null, 0, -1, 3f);
        switch (kind)
        {
            case "Green": // a seed: a pointed leaf with a midrib
                Fill(img, Ellipse(cx, cy, 13, 17), glow.WithAlpha(0.3f), null, 0, -1, 6f);
                Sticker(img, Union(Ellipse(cx, cy + 2, 7, 11), Polygon(new Vector2(cx - 5, cy - 4), new Vector2(cx, cy - 15), new Vector2(cx + 5, cy - 4))),
                    Lighter(glow, 0.3f), dark, ink, 2, cy - 15, cy + 13);
                Fill(img, Segment(cx, cy - 10, cx, cy + 9, 0.9f), Darker(glow, 0.4f));
                break;
            case "Red": // a fireball: a hot core and a flame tip pointing the way
                Fill(img, Circle(cx, cy + 3, 14), glow.WithAlpha(0.35f), null, 0, -1, 7f);
                Fill(img, Union(Circle(cx, cy + 5, 9), Polygon(new Vector2(cx - 8, cy + 2), new Vector2(cx, cy - 16), new Vector2(cx + 8, cy + 2))), Hex("#ffb13b"), Hex("#e8452c"), 4, 34);
                Fill(img, Union(Circle(cx, cy + 6, 5.5f), Polygon(new Vector2(cx - 4, cy + 4), new Vector2(cx, cy - 7), new Vector2(cx + 4, cy + 4))), Hex("#fff6c0"), Hex("#ffd23f"), 12, 30);
                break;
            case "Blue": // a bubble: a clear ball with a bright rim and a shine
                Fill(img, Circle(cx, cy, 14), glow.WithAlpha(0.3f), null, 0, -1, 6f);
                Fill(img, Circle(cx, cy, 10.5f), Hex("#2f78c9"));
                Fill(img, Circle(cx, cy, 9), Lighter(glow, 0.35f).WithAlpha(0.85f), glow.WithAlpha(0.7f), 11, 29);
                Fill(img, Ellipse(cx - 3.5f, cy - 4, 3.2f, 2.2f), Color.White.WithAlpha(0.9f));
                Fill(img, Circle(cx + 4, cy + 4, 1.4f), Color.White.WithAlpha(0.6f));
                break;
            case "Purple": // a hex star with a dark eye
                Fill(img, Circle(cx, cy, 14), glow.WithAlpha(0.35f), null, 0, -1, 7f);
                Sticker(img, Star(cx, cy, 12, 6, 6), Lighter(glow, 0.35f), dark, ink, 2, cy - 12, cy + 12);
                Fill(img, Circle(cx, cy, 3.2f), Hex("#3a1c5c"));
                Fill(img, Circle(cx - 1, cy - 1, 1), Color.White.WithAlpha(0.8f));
                break;
            default: // yellow: a light arrow, a bright diamond head on a short shaft
                Fill(img, Ellipse(cx, cy, 10, 18), glow.WithAlpha(0.3f), null, 0, -1, 6f);
                Fill(img, Segment(cx, cy - 2, cx, cy + 15, 2.4f), Lighter(glow, 0.2f), glow.WithAlpha(0.2f), cy, cy + 17);
                Sticker(img, Polygon(new Vector2(cx, cy - 17), new Vector2(cx + 7, cy - 4), new Vector2(cx, cy + 3), new Vector2(cx - 7, cy - 4)),
                    Hex("#fffbe0"), glow, Darker(glow, 0.5f), 1.6f, cy - 17, cy + 3);
                break;
        }
        return img;
    }
}
