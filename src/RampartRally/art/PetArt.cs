/*
 * Draws the pets and their effects in code, caches the pictures as sprites, and registers the
 * scene templates that use them. RegisterPet is the per-pet entry and calls Register first, so the
 * shared bullets, zones and wall end exist before the pet does. Templates are callbacks: nothing
 * is painted at registration, and the first build or sprite request runs the painter through one
 * process-wide cache. The three small components at the end animate the cast ring, the buff arrows
 * and the damage zones, and the first two restart their clock on each enable.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.BattleArtPaint;

namespace RampartRally;

/// <summary>
/// The pets' procedural art: a body by kind (slime, cat, bird, dragon) in the colours of its element, with idle
/// and attack looks; pet bullets per element; the skill-cast ring; the poison cloud and fire wall zones; and the
/// templates built from them ("Pet/Pet" + resource, "PetBullet/PlayerBullet" + element, "Field/PoisonCloud",
/// "Field/FireWall", "Field/WallEnd"). Sprites are drawn once per process and shared.
/// </summary>
public static partial class PetArt
{
    public const string WALL_END_TEMPLATE = "Field/WallEnd";
    /// <summary>The physics layer of the pets: they touch only the wall ends (layer <see cref="WALL_END_LAYER"/>).</summary>
    public const int PET_LAYER = 8;
    /// <summary>
    /// BuildWallEnd puts its trigger on this layer and BuildPet puts pets on PET_LAYER; the two
    /// numbers work as a pair.
    /// </summary>
    public const int WALL_END_LAYER = 9;
    /// <summary>
    /// Register makes one bullet template per entry, and RegisterPet treats a name missing here as
    /// unknown. A new entry also needs a case in ElementColors and ElementBadge, or it is drawn
    /// grey and without a symbol.
    /// </summary>
    public static readonly string[] Elements = ["Fire", "Water", "Nature", "Light", "Dark"];
    /// <summary>
    /// Keyed by a string that must name every input that changes the picture. Racing threads may
    /// each create a Lazy, but only the stored one is evaluated, so a sprite is painted once. With
    /// this Lazy mode a painter that throws has its exception kept and rethrown for that key.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Lazy<Sprite>> s_sprites = new(StringComparer.Ordinal);

    /// <summary>Body colours (light, dark) of an element.</summary>
    public static (Color light, Color dark) ElementColors(string element) => element switch
    {
        "Fire" => (Hex("#ffb26b"), Hex("#e8452c")),
        "Water" => (Hex("#9fe3ff"), Hex("#2f7fe0")),
        "Nature" => (Hex("#c6f58a"), Hex("#3fa64a")),
        "Light" => (Hex("#fff6b0"), Hex("#f0b830")),
        "Dark" => (Hex("#d3a6ff"), Hex("#6a3fb8")),
        _ => (Hex("#eeeeee"), Hex("#9a9a9a")),
    };

    /// <summary>The body kind of a pet: 0 slime, 1 cat, 2 bird, 3 dragon (from its resource number).</summary>
    public static int KindOf(string resource) =>
        int.TryParse(resource, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id >= 101
            ? (id - 101) / 5 % 4
            : Math.Abs(resource.GetHashCode(StringComparison.Ordinal)) % 4;

    /// <summary>Adds the shared pet templates (bullets, zones, wall ends) once.</summary>
    public static void Register(ResourceRegistry res)
    {
        // The poison cloud stands for the whole shared set, which makes repeated calls cheap;
        // RegisterPet relies on that by calling this for every pet.
        if (res.HasTemplate("Field/PoisonCloud")) return;
        foreach (var e in Elements)
        {
            var element = e;
            // The lambda paints nothing yet; BulletSprite runs when the template is first built.
            res.RegisterTemplate("PetBullet/PlayerBullet" + element, s => BuildBullet(s, element));
        }
        // The 170 by 110 pixel cloud at 100 pixels per unit is 1.7 by 1.1 units, so the trigger
        // matches the picture's bounds. Change both together.
        res.RegisterTemplate("Field/PoisonCloud", s => BuildZone(s, "PoisonCloud", ZoneSprite(true), new Vector2(1.7f, 1.1f)));
        // The trigger takes its width from the battle field, while the picture is a fixed 280
        // pixels at 50 per unit, or 5.6 units.
        res.RegisterTemplate("Field/FireWall", s => BuildZone(s, "FireWall", ZoneSprite(false), new Vector2(BattleArt.FieldWidth, 0.8f)));
        res.RegisterTemplate(WALL_END_TEMPLATE, BuildWallEnd);
    }

    /// <summary>The template of one pet of the table ("Pet/Pet" + its resource).</summary>
    public static void RegisterPet(ResourceRegistry res, PetData row)
    {
        // Must come before the bullet lookup below, which expects the element bullets to be
        // registered already.
        Register(res);
        var path = "Pet/Pet" + row.Resource;
        if (res.HasTemplate(path)) return;
        // Copied to locals so that the build callback holds two strings instead of the table row.
        var resource = row.Resource;
        var element = row.Attributes;
        // An element outside Elements shoots the Fire bullet, though its body and cast ring still
        // use the grey default colours.
        var bullet = "PetBullet/PlayerBullet" + (Array.IndexOf(Elements, element) >= 0 ? element : "Fire");
        // Normally false, because Register has just added the bullets; it matters only if Register
        // returned early while this bullet was absent.
        if (!res.HasTemplate(bullet)) res.RegisterTemplate(bullet, s => BuildBullet(s, element));
        res.RegisterTemplate(path, s => BuildPet(s, resource, element));
    }

    // ------------------------------------------------------------------ sprites

    private static Sprite Cached(string name, Func<Sprite> make) =>
        s_sprites.GetOrAdd(name, _ => new Lazy<Sprite>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>The pet's look: 0 and 1 the idle frames, 2 the attack.</summary>
    public static Sprite PetSprite(string resource, string element, int look) =>
        Cached($"Pet/{resource}/{element}/{look}", () =>
            Sprite.FromImage($"Battle/Pet/{resource}_{look}", PetImage(resource, element, look), new Vector2(0.5f, 0.12f), 110f));

    /// <summary>The idle picture on the field's scale.</summary>
    public static Sprite IdleSprite(string resource, string element) => PetSprite(resource, element, 0);

    /// <summary>
    /// The idle picture painted at twice the size, for the screens that show a pet large (cards, info, reveal).
    /// Without <paramref name="badge"/> the element's badge is left out, for the cards and the info popup that put
    /// their own element icon beside the pet (two badges on one card read as a fault).
    /// </summary>
    public static Sprite PictureSprite(string resource, string element, bool badge = true) =>
        Cached($"Picture/{resource}/{element}" + (badge ? "" : "/plain"), () =>
        {
            // a page shows every pet at once: the pictures are painted in the background and waited for when drawn
            var name = $"UI/PetPicture/{resource}" + (badge ? "" : "_plain");
            // The callback must return an image of exactly PictureSize a side: PetImage makes 72 *
            // 2 = 144. The 220 pixels per unit below is twice the 110 of PetSprite, so the picture
            // covers the same world size with finer pixels.
            var texture = new Texture(name, PictureSize, PictureSize, () => PetImage(resource, element, 0, PictureScale, badge));
            return new Sprite(name, texture, new RectF(0, 0, PictureSize, PictureSize), new Vector2(0.5f, 0.5f), 220f);
        });

    /// <summary>
    /// Tied to the 220 pixels per unit in PictureSprite: raising the scale alone would make the
    /// pictures larger on screen, not just sharper.
    /// </summary>
    private const int PictureScale = 2;
    /// <summary>The side of a pet picture in pixels (the pet's 72-pixel cell, doubled).</summary>
    public const int PictureSize = 72 * PictureScale;

    /// <summary>The idle picture for the HUD gauges: four times its size at native size, shown at a quarter scale.</summary>
    public static Sprite IconSprite(string resource, string element) =>
        Cached($"Icon/{resource}/{element}", () =>
        {
            // Reuses the idle texture, so no second painting is needed; only the pivot and the
            // scale differ. At 25 pixels per unit the 72-pixel cell is 2.88 units wide, against
            // about 0.65 for the idle sprite.
            var idle = IdleSprite(resource, element);
            return new Sprite("UI/PetIcon/" + resource, idle.texture, idle.rect, new Vector2(0.5f, 0.5f), 25f);
        });

    /// <summary>
    /// Number of stars, 0 to 3, by the same arithmetic as KindOf: 101 to 105 give 0, 113 gives 12 /
    /// 5 % 4 = 2, and 121 wraps to 0. A resource that is not a number, or is below 101, gets none.
    /// </summary>
    private static int TierMarks(string resource) =>
        int.TryParse(resource, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id >= 101 ? (id - 101) / 5 % 4 : 0;

    /// <summary>
    /// Paints one look in layers, each covering the last: shadow, body, face, then badge and stars.
    /// Creature gets the first chance at a numeric resource; if it returns false, or the resource
    /// is not a number, the generic body for KindOf is drawn.
    /// </summary>
    private static PixelImage PetImage(string resource, string element, int look, int scale = 1, bool badge = true)
    {
        const int W = 72, H = 72;
        var img = new PixelImage(W * scale, H * scale);
        // Coordinates below stay in the 72-pixel cell whatever the scale is; the setting lasts
        // until the method returns, so it also covers Creature and ElementBadge.
        using var _ = Scaled(scale);
        var marks = TierMarks(resource);
        var (light, dark) = ElementColors(element);
        // Painted first so the body covers it. Image y grows downward: 66 is near the bottom of
        // the cell, below the body centre at 42.
        Fill(img, Ellipse(36, 66, 20, 4.5f), new Color(0, 0, 0, 0.25f));
        if (int.TryParse(resource, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && Creature(img, id, element, look))
        {
            // This branch returns early, so it has to add the badge, stars and attack spark
            // itself; a change to them belongs at the end of the method too.
            if (badge) ElementBadge(img, element, 60, 14, 8);
            for (var i = 0; i < marks; i++) Fill(img, Star(8 + i * 9, 8, 4.5f, 2f, 5), Hex("#ffe14d"));
            if (look == 2) Fill(img, Star(36, 8, 7, 3f, 4, 45f), Lighter(light, 0.6f).WithAlpha(0.9f));
            return img;
        }
        var kind = KindOf(resource);
        var attack = look == 2;
        // The second idle frame sits 2 pixels lower while the shadow stays put, which makes the
        // pet bob when the two frames alternate.
        var bob = look == 1 ? 2f : 0f;
        var cx = 36f;
        var cy = 42f + bob;
        // Widths are multiplied and heights divided by this, so the attack look flattens the body
        // without changing its area: the slime goes from 22 by 18 to about 23.8 by 16.7.
        var squash = attack ? 1.08f : 1f;

        switch (kind)
        {
            case 0: // slime: a drop with a curl on top
            {
                // Drop and curl are joined into one shape before painting, so the ink outline runs
                // round the whole and not between them.
                var body = Union(Ellipse(cx, cy + 4, 22 * squash, 18 / squash), Circle(cx, cy - 12, 7));
                Sticker(img, body, light, dark, BattleArt.Ink, 3, cy - 20, cy + 20);
                break;
            }
            case 1: // cat: round head with two ears and a tail
            {
                // Drawn before the head, which then hides the root of the tail.
                Fill(img, Segment(cx + 16, cy + 12, cx + 28, cy - 4, 5), Darker(dark, 0.9f));
                var ears = Union(Polygon(new Vector2(cx - 18, cy - 8), new Vector2(cx - 12, cy - 28), new Vector2(cx - 3, cy - 14)),
                    Polygon(new Vector2(cx + 18, cy - 8), new Vector2(cx + 12, cy - 28), new Vector2(cx + 3, cy - 14)));
                Sticker(img, Union(ears, Ellipse(cx, cy + 2, 21 * squash, 19 / squash)), light, dark, BattleArt.Ink, 3, cy - 26, cy + 20);
                Fill(img, Polygon(new Vector2(cx - 15, cy - 11), new Vector2(cx - 12, cy - 22), new Vector2(cx - 7, cy - 14)), Lighter(light, 0.5f));
                Fill(img, Polygon(new Vector2(cx + 15, cy - 11), new Vector2(cx + 12, cy - 22), new Vector2(cx + 7, cy - 14)), Lighter(light, 0.5f));
                break;
            }
            case 2: // bird: body with wings and a beak
            {
                // Negative values lift the wings. In the second idle frame the body drops 2 and
                // the wings rise 3, so they end 1 pixel higher, moving against the body.
                var flap = attack ? -8f : look == 1 ? -3f : 0f;
                var wings = Union(Ellipse(cx - 20, cy + 2 + flap, 9, 13), Ellipse(cx + 20, cy + 2 + flap, 9, 13));
                // Wings go down before the body so that their inner halves disappear behind it.
                Sticker(img, wings, dark, Darker(dark, 0.7f), BattleArt.Ink, 3, cy - 12, cy + 16);
                Sticker(img, Ellipse(cx, cy + 2, 18 * squash, 20 / squash), light, dark, BattleArt.Ink, 3, cy - 18, cy + 22);
                Fill(img, Polygon(new Vector2(cx - 5, cy + 3), new Vector2(cx + 5, cy + 3), new Vector2(cx, cy + (attack ? 13 : 10))), Hex("#ffb020"));
                Fill(img, Union(Segment(cx - 3, cy - 18, cx - 6, cy - 27, 3), Segment(cx + 3, cy - 18, cx + 6, cy - 27, 3)), dark);
                break;
            }
            default: // dragon: horns, little wings and a spiky back
            {
                var wings = Union(Polygon(new Vector2(cx - 14, cy - 4), new Vector2(cx - 33, cy - 18), new Vector2(cx - 26, cy + 6)),
                    Polygon(new Vector2(cx + 14, cy - 4), new Vector2(cx + 33, cy - 18), new Vector2(cx + 26, cy + 6)));
                // Order gives the depth: wings at the back, then horns, then the body over the
                // roots of both, and the belly patch last.
                Sticker(img, wings, dark, Darker(dark, 0.65f), BattleArt.Ink, 3, cy - 18, cy + 6);
                var horns = Union(Polygon(new Vector2(cx - 12, cy - 14), new Vector2(cx - 16, cy - 30), new Vector2(cx - 5, cy - 17)),
                    Polygon(new Vector2(cx + 12, cy - 14), new Vector2(cx + 16, cy - 30), new Vector2(cx + 5, cy - 17)));
                Sticker(img, horns, Hex("#fff2d0"), Hex("#d8b070"), BattleArt.Ink, 2.5f, cy - 30, cy - 12);
                Sticker(img, Ellipse(cx, cy + 2, 20 * squash, 20 / squash), light, dark, BattleArt.Ink, 3, cy - 18, cy + 22);
                Fill(img, Ellipse(cx, cy + 10, 11, 8), Lighter(light, 0.55f));
                break;
            }
        }

        // face: calm or fierce, mouth open on attack
        var eyeY = kind == 2 ? cy - 5 : cy - 2;
        // The bird's eyes sit 3 pixels higher than the others' to leave room for the beak.
        Eyes(img, cx, eyeY, 7.5f, 3.6f, attack ? 1 : 0, BattleArt.Ink);
        // On attack an oval mouth is added for all kinds; on the bird it lies over the lengthened
        // beak. Otherwise the smile is a circle with its upper half cut away, and the bird has
        // none because the beak serves.
        if (attack)
            Fill(img, Ellipse(cx, eyeY + 10, 4.5f, 4f), Hex("#7a1f2b"));
        else if (kind != 2)
            Fill(img, Cut(Circle(cx, eyeY + 6, 4), Box(0, 0, W, eyeY + 6, 0)), BattleArt.Ink);
        Fill(img, Ellipse(cx - 13, eyeY + 6, 3.5f, 2.2f), new Color(1f, 0.45f, 0.55f, 0.55f));
        Fill(img, Ellipse(cx + 13, eyeY + 6, 3.5f, 2.2f), new Color(1f, 0.45f, 0.55f, 0.55f));

        // the element's badge, and one small star per tier step
        if (badge) ElementBadge(img, element, 60, 14, 8);
        // Stars start at x 8 and step by 9, so the maximum of three ends near x 31, clear of the
        // badge, whose disc begins at 52.
        for (var i = 0; i < marks; i++) Fill(img, Star(8 + i * 9, 8, 4.5f, 2f, 5), Hex("#ffe14d"));
        if (attack) Fill(img, Star(cx, 10, 8, 3.5f, 4, 45f), Lighter(light, 0.6f).WithAlpha(0.9f));
        return img;
    }

    /// <summary>
    /// The symbols use fixed pixel offsets that do not follow r; they suit the radius of 8 both
    /// callers pass. An unknown element gets a plain grey disc, since no case matches.
    /// </summary>
    private static void ElementBadge(PixelImage img, string element, float x, float y, float r)
    {
        var (light, dark) = ElementColors(element);
        Sticker(img, Circle(x, y, r), light, dark, BattleArt.Ink, 2, y - r, y + r);
        switch (element)
        {
            case "Fire": Fill(img, Union(Ellipse(x, y + 1.5f, 3.2f, 3.5f), Polygon(new Vector2(x - 3, y), new Vector2(x, y - 6), new Vector2(x + 3, y))), Hex("#fff0a0")); break;
            case "Water": Fill(img, Union(Circle(x, y + 1.5f, 3.2f), Polygon(new Vector2(x - 3, y + 1), new Vector2(x, y - 5.5f), new Vector2(x + 3, y + 1))), Color.White); break;
            case "Nature": Fill(img, Ellipse(x, y, 2.2f, 4.8f), Color.White); break;
            case "Light": Fill(img, Star(x, y, 5.5f, 2.4f, 4), Color.White); break;
            // A crescent: a disc with a smaller, shifted disc cut out of it.
            case "Dark": Fill(img, Cut(Circle(x, y, 4.6f), Circle(x + 2.4f, y - 1.4f, 3.8f)), Color.White); break;
        }
    }

    /// <summary>
    /// Three layers from back to front: a translucent halo, the outlined body, and a highlight near
    /// the top. At 100 pixels per unit it measures 0.2 by 0.32 units.
    /// </summary>
    public static Sprite BulletSprite(string element) =>
        Cached("Bullet/" + element, () =>
        {
            var img = new PixelImage(20, 32);
            var (light, dark) = ElementColors(element);
            Fill(img, Ellipse(10, 17, 7, 13), dark.WithAlpha(0.45f), null, 0, -1, 3f);
            Sticker(img, Ellipse(10, 14, 5, 9), Lighter(light, 0.5f), dark, Darker(dark, 0.6f), 1.5f, 5, 23);
            Fill(img, Ellipse(10, 10, 2, 4), Color.White.WithAlpha(0.9f));
            return Sprite.FromImage("Battle/PetBullet/" + element, img, new Vector2(0.5f, 0.5f), 100f);
        });

    /// <summary>The ring that flashes round a pet casting its skill.</summary>
    public static Sprite CastSprite(string element) =>
        Cached("Cast/" + element, () =>
        {
            var img = new PixelImage(96, 96);
            var (light, dark) = ElementColors(element);
            // Cutting radius 36 out of 44 leaves a band 8 pixels wide; the six stars below sit at
            // radius 40, its middle, 60 degrees apart. Their tips reach 47, just inside the
            // 48-pixel half width.
            Fill(img, Cut(Circle(48, 48, 44), Circle(48, 48, 36)), light.WithAlpha(0.85f), dark.WithAlpha(0.85f), 4, 92);
            for (var i = 0; i < 6; i++)
            {
                var a = i * MathF.PI / 3f;
                Fill(img, Star(48 + MathF.Cos(a) * 40, 48 + MathF.Sin(a) * 40, 7, 2.8f, 4), Color.White);
            }
            Fill(img, Circle(48, 48, 30), light.WithAlpha(0.2f), null, 0, -1, 6f);
            return Sprite.FromImage("Battle/Pet/Cast_" + element, img, new Vector2(0.5f, 0.5f), 100f);
        });

    /// <summary>Rising arrows and sparkles over a pet whose numbers a buff raises.</summary>
    public static Sprite BuffSprite() =>
        Cached("Buff", () =>
        {
            var img = new PixelImage(64, 64);
            var up = Hex("#ffe14d");
            foreach (var x in new[] { 16f, 32f, 48f })
            {
                // The middle arrow starts 10 pixels higher than its neighbours, so the three form
                // a peak.
                var top = x == 32f ? 8f : 18f;
                Fill(img, Union(Segment(x, top + 6, x, top + 30, 4.5f), Polygon(new System.Numerics.Vector2(x - 9, top + 11), new System.Numerics.Vector2(x, top), new System.Numerics.Vector2(x + 9, top + 11))), up.WithAlpha(0.95f));
            }
            Fill(img, Star(10, 50, 5, 2, 4), Color.White);
            Fill(img, Star(54, 46, 4, 1.6f, 4), Color.White);
            return Sprite.FromImage("Battle/Pet/Buff", img, new Vector2(0.5f, 0.5f), 120f);
        });

    /// <summary>The poison cloud (true) or the fire wall.</summary>
    public static Sprite ZoneSprite(bool poison) =>
        Cached(poison ? "Zone/Poison" : "Zone/Fire", () =>
        {
            if (poison)
            {
                var img = new PixelImage(170, 110);
                var blobs = Union(Union(Ellipse(55, 62, 48, 34), Ellipse(112, 60, 50, 36)), Union(Ellipse(85, 40, 42, 30), Ellipse(84, 78, 60, 26)));
                Fill(img, blobs, new Color(0.55f, 0.9f, 0.35f, 0.5f), new Color(0.35f, 0.6f, 0.2f, 0.45f), 10, 104, 6f);
                Fill(img, Union(Circle(60, 50, 6), Union(Circle(104, 70, 8), Circle(124, 44, 5))), new Color(0.8f, 1f, 0.6f, 0.6f));
                Fill(img, Union(Circle(40, 74, 4), Circle(90, 30, 4)), new Color(0.4f, 0.75f, 0.25f, 0.7f));
                return Sprite.FromImage("Battle/Zone/PoisonCloud", img, new Vector2(0.5f, 0.5f), 100f);
            }
            var fire = new PixelImage(280, 48);
            Fill(fire, Box(0, 18, 280, 48, 8), new Color(0.95f, 0.35f, 0.1f, 0.55f), new Color(0.6f, 0.1f, 0.05f, 0.6f), 18, 48, 3f);
            // Fourteen tongues, 20 pixels apart from x 10 to 270, span the strip.
            for (var i = 0; i < 14; i++)
            {
                var x = 10f + i * 20f;
                // The remainder gives uneven heights without randomness, so the picture is the
                // same in every run: 16, 23, 17, 24, 18 and so on, between 16 and 28.
                var h = 16f + i * 7 % 13;
                Fill(fire, Union(Ellipse(x, 32, 8, 10), Polygon(new Vector2(x - 8, 32), new Vector2(x, 32 - h - 8), new Vector2(x + 8, 32))),
                    new Color(1f, 0.85f, 0.3f, 0.85f), new Color(1f, 0.4f, 0.1f, 0.8f), 32 - h - 8, 42);
            }
            return Sprite.FromImage("Battle/Zone/FireWall", fire, new Vector2(0.5f, 0.5f), 50f);
        });

    // ------------------------------------------------------------------ templates

    private static GameObject BuildPet(Scene s, string resource, string element)
    {
        // The root carries the logic and the trigger, while the pictures sit on children, so the
        // cast ring and buff arrows can be shown, scaled and moved without touching the pet.
        var go = s.CreateObject("Pet" + resource);
        go.tag = "Pet";
        go.layer = PET_LAYER;
        var bodyObj = s.CreateObject("Body", go.transform);
        var body = bodyObj.AddComponent<SpriteRenderer>();
        body.sprite = PetSprite(resource, element, 0);
        body.sortingLayer = BattleLayers.Pet;
        var anim = go.AddComponent<SpriteAnimator>();
        anim.target = body;
        // Two frames at 3 per second make a bob of about 0.67 seconds.
        anim.AddClip("idle", new SpriteAnimator.Clip { frames = [PetSprite(resource, element, 0), PetSprite(resource, element, 1)], fps = 3f });
        // The attack frame is listed twice to hold it for 0.25 seconds, then one idle frame closes
        // the clip at 0.375 seconds and "idle" takes over.
        anim.AddClip("attack", new SpriteAnimator.Clip { frames = [PetSprite(resource, element, 2), PetSprite(resource, element, 2), PetSprite(resource, element, 0)], fps = 8f, loop = false, next = "idle" });
        anim.Play("idle");

        var col = go.AddComponent<BoxCollider2D>();
        col.isTrigger = true;
        col.size = new Vector2(0.34f, 0.4f);
        col.offset = new Vector2(0f, 0.25f);
        go.AddComponent<BuffableEntity>();
        go.AddComponent<Components.PetBuffValueComponent>();
        var ctrl = go.AddComponent<ShotController>();
        // Shots have their own child 0.45 units above the root, so the muzzle can be moved without
        // shifting the pet.
        var point = s.CreateObject("ShootPoint", go.transform);
        point.transform.localPosition = new Vector2(0f, 0.45f);
        var shot = point.AddComponent<AimedNWayShot>();
        shot.bulletNum = 1;
        shot.wayNum = 1;
        ctrl.AddShot(shot, 1f);

        var cast = s.CreateObject("SkillEff", go.transform);
        cast.transform.localPosition = new Vector2(0f, 0.3f);
        var castSr = cast.AddComponent<SpriteRenderer>();
        castSr.sprite = CastSprite(element);
        castSr.sortingLayer = BattleLayers.Effect;
        cast.AddComponent<CastPulse>();
        // Slightly longer than the 0.6 seconds CastPulse needs to reach full size, so the growth
        // can finish.
        cast.AddComponent<AutoHide>().time = 0.7f;
        // Starts hidden. Activating the object runs CastPulse.OnEnable, which restarts the pulse
        // for every cast.
        cast.SetActive(false);

        var aura = s.CreateObject("BuffEff", go.transform);
        // The same 0.35 is the start height in BuffRise.Update, which overwrites this position
        // each frame; keep the two equal or the arrows jump.
        aura.transform.localPosition = new Vector2(0f, 0.35f);
        var auraSr = aura.AddComponent<SpriteRenderer>();
        auraSr.sprite = BuffSprite();
        auraSr.sortingLayer = BattleLayers.Effect;
        aura.AddComponent<BuffRise>();
        // Equal to the fade time in BuffRise, so the arrows reach zero opacity as this time runs
        // out.
        aura.AddComponent<AutoHide>().time = 0.8f;
        aura.SetActive(false);

        // Added last, when the objects it refers to exist; the assignments below hand it the shot,
        // animator and both effect children.
        var pet = go.AddComponent<PetController>();
        pet.buffEff = aura;
        pet.baseShot = [shot];
        pet.shotCtrl = ctrl;
        pet.animator = anim;
        pet.skillEff = cast;
        return go;
    }

    private static GameObject BuildBullet(Scene s, string element)
    {
        var go = s.CreateObject("PlayerBullet" + element);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = BulletSprite(element);
        // One step below the balls, so bullets do not cover them.
        sr.sortingLayer = BattleLayers.Ball - 1;
        var col = go.AddComponent<CircleCollider2D>();
        // 7 pixels of the sprite's scale, between the body's half width of 5 and half length of 9.
        col.radius = 0.07f;
        col.isTrigger = true;
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<Engine.Bullet>();
        return go;
    }

    /// <summary>
    /// Shared by both zones; size is the trigger's extent in units and is not derived from the
    /// sprite, so the caller has to keep them in step.
    /// </summary>
    private static GameObject BuildZone(Scene s, string name, Sprite sprite, Vector2 size)
    {
        var go = s.CreateObject(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingLayer = BattleLayers.Shadow + 1;
        var col = go.AddComponent<BoxCollider2D>();
        col.isTrigger = true;
        col.size = size;
        // ZoneLook does not search for a renderer; without this assignment the zone would never
        // fade in or breathe.
        go.AddComponent<ZoneLook>().target = sr;
        go.AddComponent<DotDebuff>();
        return go;
    }

    /// <summary>
    /// Has no renderer, so a wall end is an invisible trigger, 0.2 wide and 1.2 high, known by its
    /// tag and layer.
    /// </summary>
    private static GameObject BuildWallEnd(Scene s)
    {
        var go = s.CreateObject("CastleWallEnd");
        go.tag = "CastleWall";
        go.layer = WALL_END_LAYER;
        var col = go.AddComponent<BoxCollider2D>();
        col.isTrigger = true;
        col.size = new Vector2(0.2f, 1.2f);
        return go;
    }
}

/// <summary>The skill-cast ring grows and fades while it is shown.</summary>
public sealed class CastPulse : Component
{
    private float _t;
    private SpriteRenderer? _sr;

    public override void OnEnable()
    {
        _t = 0f;
        // Looked up on the first enable and kept for later ones.
        _sr ??= GetComponent<SpriteRenderer>();
        // Applied at once so a reused ring does not show the large, faint state of its last run
        // before the first Update.
        Apply();
    }

    public override void Update()
    {
        _t += Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        // Progress from 0 to 1 over 0.6 seconds, then held. Scale goes from 0.5 to 1.4 and opacity
        // from 1 to 0.2; at 0.3 seconds they are 0.95 and 0.6. The ring never fades out fully, so
        // something else has to hide it.
        var k = Math.Min(1f, _t / 0.6f);
        var scale = 0.5f + 0.9f * k;
        transform.localScale = new Vector2(scale, scale);
        if (_sr != null) _sr.color = new Color(1f, 1f, 1f, 1f - k * 0.8f);
    }
}

/// <summary>The buff arrows drift up and fade while shown.</summary>
public sealed class BuffRise : Component
{
    private float _t;
    private SpriteRenderer? _sr;

    public override void OnEnable()
    {
        _t = 0f;
        _sr ??= GetComponent<SpriteRenderer>();
    }

    public override void Update()
    {
        _t += Time.deltaTime;
        // Computed from elapsed time, not added to the last position, so each showing starts again
        // from 0.35; after 0.8 seconds the arrows are at 0.67.
        transform.localPosition = new Vector2(0f, 0.35f + _t * 0.4f);
        // The clamp stops opacity from going negative if the object stays visible beyond 0.8
        // seconds.
        if (_sr != null) _sr.color = new Color(1f, 1f, 1f, Math.Max(0f, 1f - _t / 0.8f));
    }
}

/// <summary>A damage zone breathes a little and fades in and out.</summary>
public sealed class ZoneLook : Component
{
    public SpriteRenderer? target;
    /// <summary>
    /// Never reset, so the fade-in plays once in the component's life, even if the zone is disabled
    /// and enabled again.
    /// </summary>
    private float _t;

    public override void Update()
    {
        _t += Time.deltaTime;
        if (target == null) return;
        var fadeIn = Math.Min(1f, _t / 0.3f);
        // After the 0.3-second fade-in the opacity swings between 0.70 and 1.00, once about every
        // 1.26 seconds (2π / 5).
        target.color = new Color(1f, 1f, 1f, fadeIn * (0.85f + 0.15f * MathF.Sin(_t * 5f)));
    }
}
