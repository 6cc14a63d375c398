/*
 * Decides which role a monster plays and paints it in that role's outline. RoleOf reads the role
 * from the design rows, with Sturdiness and ChapterOf helping to compare a row with its chapter,
 * while DefaultRole works from the template's position alone. Monster paints one look: the role's
 * case draws the body and sets where the face belongs, then ChapterMark, the eyes, cheeks and
 * mouth go on top, and Flash whitens the result for look 3. Sizes are multiples of r and k, so the
 * larger boss picture uses the same drawing code.
 */
using System.Globalization;
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.BattleArtPaint;

namespace RampartRally;

/// <summary>What a monster does on the field, which decides the outline it is drawn with.</summary>
public enum MonsterRole
{
    /// <summary>A plain walker: a round slime drop.</summary>
    Walker,
    /// <summary>The quick one of the chapter: a small body on wide wings.</summary>
    Fast,
    /// <summary>Shoots a fan of bullets: a mushroom under a wide spotted cap.</summary>
    FanShooter,
    /// <summary>The sturdy one: a broad armoured block with a helmet.</summary>
    Tank,
    /// <summary>Aims at the princess: a little caster in a tall pointed hat with a staff.</summary>
    AimedShooter,
    /// <summary>The chapter's boss: big, horned and crowned.</summary>
    Boss,
}

public static partial class BattleArt
{
    /// <summary>The role of a monster row among the rows of its chapter (the same data decides its behaviour).</summary>
    public static MonsterRole RoleOf(MonsterData row, IReadOnlyList<MonsterData> all, Func<int, ProjectileData?> projectile)
    {
        // The boss test comes first, so a boss that also shoots is still drawn as a boss.
        if (row.Boss == 1) return MonsterRole.Boss;
        // An empty field and "0" both mean that the monster has no projectile.
        if (!string.IsNullOrEmpty(row.Projectile) && row.Projectile != "0")
        {
            // Only the first id in the list counts: "12|15" looks up 12. If the id is not a number
            // or the lookup returns null, the monster is taken for a fan shooter.
            var first = row.Projectile.Split('|')[0];
            var p = int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? projectile(id) : null;
            return p is { Target: 1 } ? MonsterRole.AimedShooter : MonsterRole.FanShooter;
        }
        // among the walkers of the chapter: the quickest flies, the sturdiest wears armour
        var chapter = ChapterOf(row);
        MonsterData? fastest = null, sturdiest = null;
        var walkers = 0;
        foreach (var m in all)
        {
            // This skips what the tests above would already have settled: bosses and shooters.
            // Both places must agree on what counts as a shooter, or a row could be compared with
            // a group it does not belong to.
            if (ChapterOf(m) != chapter || m.Boss == 1 || (!string.IsNullOrEmpty(m.Projectile) && m.Projectile != "0")) continue;
            walkers++;
            // The strict comparison keeps the earlier row on a tie, here and for sturdiness, so
            // the order of the list can decide the role.
            if (fastest == null || m.MoveSpeed > fastest.MoveSpeed) fastest = m;
            if (sturdiest == null || Sturdiness(m) > Sturdiness(sturdiest)) sturdiest = m;
        }
        // A lone walker would be both the quickest and the sturdiest, and would end up as a Tank;
        // this keeps it plain.
        if (walkers <= 1) return MonsterRole.Walker;
        // A row that leads in both respects becomes the Tank, and then no row is Fast. For
        // example, speeds 2, 3, 3 with sturdiness 10, 20, 30 give Walker, Fast and Tank.
        if (fastest == row && sturdiest != row) return MonsterRole.Fast;
        if (sturdiest == row) return MonsterRole.Tank;
        return MonsterRole.Walker;
    }

    /// <summary>
    /// Each point of defence adds a tenth to the health: 100 health with 5 defence counts as 150
    /// and beats 120 health with none. Dividing by 10f keeps the fraction if DefenseBase is a whole
    /// number.
    /// </summary>
    private static float Sturdiness(MonsterData m) => m.HPBase * (1f + m.DefenseBase / 10f);

    /// <summary>
    /// The chapter is the resource number without its last four digits: 20003 gives 2. Text that is
    /// not a number gives 0, so such rows are compared with each other as one chapter.
    /// </summary>
    private static int ChapterOf(MonsterData m) =>
        int.TryParse(m.Resource, NumberStyles.Integer, CultureInfo.InvariantCulture, out var r) ? r / 10000 : 0;

    /// <summary>The role of a template when no design row names it: the chapter's usual order.</summary>
    public static MonsterRole DefaultRole(int chapter, int index, bool boss)
    {
        if (boss) return MonsterRole.Boss;
        // Chapter 1 runs one place behind the others: its indexes 0 and 1 are both walkers and
        // index 2 is the Fast one, which elsewhere is index 1. A slot outside 1 to 5 also falls
        // back to Walker.
        var slot = chapter == 1 ? index - 1 : index;
        return slot switch
        {
            1 => MonsterRole.Fast,
            2 => MonsterRole.FanShooter,
            3 => MonsterRole.Tank,
            4 => MonsterRole.AimedShooter,
            5 => MonsterRole.Boss,
            _ => MonsterRole.Walker,
        };
    }

    /// <summary>
    /// A monster in one look: 0 normal, 1 hit (pale, eyes squeezed), 2 attack (mouth wide open), 3 the white flash
    /// of the moment it is struck. The role gives the outline, the element the colours, the chapter a small mark.
    /// </summary>
    private static PixelImage Monster(int chapter, MonsterRole role, int look, string element)
    {
        var boss = role == MonsterRole.Boss;
        var size = boss ? 168 : 104;
        var img = new PixelImage(size, size);
        // Pixel sizes are multiplied by k, which is 1 for an ordinary monster and about 1.62 for
        // the boss, so line widths and eyes grow with the picture.
        var k = size / 104f;
        // The element must be a key of ElementColors, or this throws; MonsterSprites replaces
        // unknown names before it calls.
        var (lightHex, darkHex) = ElementColors[element];
        var light = Hex(lightHex); var dark = Hex(darkHex);
        // The hit look is paled before accent and the darker shades are derived from these two
        // colours, so wings, hat and spikes pale along with the body.
        if (look == 1) { light = Lighter(light, 0.55f); dark = Lighter(dark, 0.45f); }
        // The centre sits 4k below the middle to leave room for hats and horns: in the small
        // picture cy is 56, and a hat tip at 1.35r above it ends near row 5.
        var cx = size / 2f; var cy = size / 2f + 4 * k;
        var r = 38f * k;
        var accent = Lighter(dark, 0.2f);
        // These are the default face measurements. A case overrides only what its body needs; the
        // boss, for instance, keeps this eyeR. A new role that sets none of them gets a face made
        // for a body of about radius r.
        float faceY = cy - r * 0.12f, eyeSpread = r * 0.38f, eyeR = 6.5f * k, mouthY = cy + r * 0.33f, mouthW = 1f;
        switch (role)
        {
            case MonsterRole.Walker:
            {
                // a slime drop with a little curl on top
                var body = Union(Ellipse(cx, cy + 10 * k, r * 1.12f, r * 0.78f), Circle(cx, cy - 2 * k, r * 0.78f));
                // The curl's base lies inside the round body, so after the union a single outline
                // runs round both.
                body = Union(body, Polygon(new Vector2(cx - r * 0.35f, cy - r * 0.6f), new Vector2(cx + r * 0.05f, cy - r * 1.28f), new Vector2(cx + r * 0.4f, cy - r * 0.55f)));
                Sticker(img, body, light, dark, Ink, 3.5f * k, cy - r * 1.2f, cy + r);
                Fill(img, Ellipse(cx - r * 0.45f, cy - r * 0.35f, r * 0.14f, r * 0.22f), Color.White.WithAlpha(0.6f));
                faceY = cy + r * 0.02f;
                mouthY = cy + r * 0.42f;
                break;
            }
            case MonsterRole.Fast:
            {
                // wide wings first, then a small round body with pointed ears
                foreach (var side in new[] { -1f, 1f })
                {
                    // Multiplying by side mirrors the wing about cx. Its inner edge at 0.4r lies
                    // within the body's radius of 0.66r, so the body, painted afterwards, hides
                    // the join; the ears rely on the same order.
                    var wing = Polygon(new Vector2(cx + side * r * 0.4f, cy - r * 0.3f), new Vector2(cx + side * r * 1.32f, cy - r * 0.72f),
                        new Vector2(cx + side * r * 1.24f, cy + r * 0.05f), new Vector2(cx + side * r * 1.02f, cy - r * 0.08f),
                        new Vector2(cx + side * r * 0.9f, cy + r * 0.32f), new Vector2(cx + side * r * 0.66f, cy + r * 0.1f), new Vector2(cx + side * r * 0.4f, cy + r * 0.3f));
                    Sticker(img, wing, accent, Darker(dark, 0.85f), Ink, 3 * k, cy - r * 0.7f, cy + r * 0.3f);
                    var ear = Polygon(new Vector2(cx + side * r * 0.15f, cy - r * 0.55f), new Vector2(cx + side * r * 0.5f, cy - r * 1.15f), new Vector2(cx + side * r * 0.6f, cy - r * 0.4f));
                    Sticker(img, ear, accent, dark, Ink, 3 * k, cy - r * 1.15f, cy - r * 0.4f);
                }
                Sticker(img, Circle(cx, cy, r * 0.66f), light, dark, Ink, 3.5f * k, cy - r * 0.66f, cy + r * 0.66f);
                // speed streaks under it
                for (var i = -1; i <= 1; i++)
                    Fill(img, Segment(cx + i * r * 0.35f, cy + r * 0.85f, cx + i * r * 0.35f, cy + r * 1.12f, 2.6f * k), Ink.WithAlpha(0.35f));
                // The face shrinks to suit a body of only 0.66r.
                eyeSpread = r * 0.3f; eyeR = 5.8f * k; faceY = cy - r * 0.08f; mouthY = cy + r * 0.3f; mouthW = 0.7f;
                break;
            }
            case MonsterRole.FanShooter:
            {
                // a short stem body under a wide spotted cap
                var stem = Box(cx - r * 0.62f, cy - r * 0.2f, cx + r * 0.62f, cy + r * 0.95f, r * 0.35f);
                Sticker(img, stem, Hex("#fff4e2"), Hex("#e7cdb0"), Ink, 3.5f * k, cy - r * 0.2f, cy + r * 0.95f);
                // The box removes the ellipse below cy - 0.05r and is wider than the picture, so
                // the cut runs right across.
                var cap = Cut(Ellipse(cx, cy - r * 0.2f, r * 1.28f, r * 0.95f), Box(-10, cy - r * 0.05f, size + 10, size + 10, 0));
                // A thin ellipse from 0.28r above cy to 0.04r below it covers the straight cut and
                // gives the cap a curved rim.
                cap = Union(cap, Ellipse(cx, cy - r * 0.12f, r * 1.28f, r * 0.16f));
                Sticker(img, cap, light, dark, Ink, 3.5f * k, cy - r * 1.15f, cy);
                // Spot offsets and radii are fractions of r, measured from the body's centre
                // rather than from the cap's.
                foreach (var (dx, dy, sr) in new[] { (-0.62f, -0.5f, 0.17f), (0.05f, -0.85f, 0.15f), (0.66f, -0.45f, 0.19f), (-0.15f, -0.38f, 0.11f) })
                    Fill(img, Circle(cx + dx * r, cy + dy * r, sr * r), Color.White.WithAlpha(0.9f));
                // The face moves down onto the stem. At k = 1 the eyes are centred about 10.6
                // below cy with a radius of 5.5, which clears the rim that ends at about 1.5.
                faceY = cy + r * 0.28f; eyeSpread = r * 0.3f; eyeR = 5.5f * k; mouthY = cy + r * 0.66f; mouthW = 0.7f;
                light = Hex("#fff4e2");
                break;
            }
            case MonsterRole.Tank:
            {
                // stubby feet, a broad armoured body, a helmet band with rivets and shoulder plates
                Fill(img, Box(cx - r * 0.85f, cy + r * 0.7f, cx - r * 0.35f, cy + r * 1.1f, r * 0.15f), Ink);
                Fill(img, Box(cx + r * 0.35f, cy + r * 0.7f, cx + r * 0.85f, cy + r * 1.1f, r * 0.15f), Ink);
                var body = Box(cx - r * 1.12f, cy - r * 0.82f, cx + r * 1.12f, cy + r * 0.92f, r * 0.3f);
                Sticker(img, body, light, dark, Ink, 4 * k, cy - r * 0.82f, cy + r * 0.92f);
                var steel = Hex("#dfe6ee"); var steelDark = Hex("#8a97a6");
                Sticker(img, Box(cx - r * 1.02f, cy - r * 0.86f, cx + r * 1.02f, cy - r * 0.42f, r * 0.2f), steel, steelDark, Ink, 3 * k, cy - r * 0.86f, cy - r * 0.42f);
                // The rivets lie at 0.64r, halfway between the band's edges at 0.86r and 0.42r.
                for (var i = -2; i <= 2; i++) Fill(img, Circle(cx + i * r * 0.42f, cy - r * 0.64f, 3.2f * k), Ink.WithAlpha(0.7f));
                foreach (var side in new[] { -1f, 1f })
                    Sticker(img, Ellipse(cx + side * r * 1.08f, cy - r * 0.1f, r * 0.3f, r * 0.42f), steel, steelDark, Ink, 3 * k, cy - r * 0.5f, cy + r * 0.3f);
                Fill(img, Box(cx - r * 0.5f, cy + r * 0.5f, cx + r * 0.5f, cy + r * 0.78f, r * 0.1f), Darker(dark, 0.8f).WithAlpha(0.6f));
                faceY = cy - r * 0.05f; eyeSpread = r * 0.42f; eyeR = 5.2f * k; mouthY = cy + r * 0.32f;
                break;
            }
            case MonsterRole.AimedShooter:
            {
                // a staff with a glowing tip beside a round face under a tall pointed hat
                var staffX = cx + r * 0.95f;
                // Staff, robe, face and hat are painted in that order, since each overlaps the one
                // before or stands in front of it. The wide ink stroke under the narrower wooden
                // one forms the staff's outline.
                Fill(img, Segment(staffX, cy - r * 0.45f, staffX, cy + r * 1.05f, 6.5f * k), Ink);
                Fill(img, Segment(staffX, cy - r * 0.45f, staffX, cy + r * 1.05f, 3.5f * k), Hex("#c9874e"));
                Fill(img, Circle(staffX, cy - r * 0.62f, 13 * k), Hex("#fff1a6").WithAlpha(0.45f), null, 0, -1, 4f);
                Sticker(img, Circle(staffX, cy - r * 0.62f, 8 * k), Color.White, accent, Ink, 2.5f * k, cy - r * 0.8f, cy - r * 0.45f);
                var robe = Polygon(new Vector2(cx - r * 0.4f, cy + r * 0.1f), new Vector2(cx + r * 0.4f, cy + r * 0.1f), new Vector2(cx + r * 0.78f, cy + r * 1.05f), new Vector2(cx - r * 0.78f, cy + r * 1.05f));
                Sticker(img, Grow(robe, 2 * k), Darker(dark, 0.9f), Darker(dark, 0.65f), Ink, 3 * k, cy, cy + r * 1.05f);
                Sticker(img, Circle(cx, cy + r * 0.05f, r * 0.62f), light, dark, Ink, 3.5f * k, cy - r * 0.55f, cy + r * 0.65f);
                // The hat's base at 0.32r above cy lies below the top of the head, which reaches
                // 0.57r, so the hat sits over the head rather than on its tip.
                var hat = Polygon(new Vector2(cx - r * 0.85f, cy - r * 0.32f), new Vector2(cx + r * 0.85f, cy - r * 0.32f), new Vector2(cx + r * 0.2f, cy - r * 1.35f), new Vector2(cx - r * 0.05f, cy - r * 1.3f));
                Sticker(img, hat, Darker(dark, 0.8f), Darker(dark, 0.55f), Ink, 3.5f * k, cy - r * 1.35f, cy - r * 0.3f);
                // The band runs from 0.44r to 0.28r above cy and so covers the hat's lower edge at
                // 0.32r.
                Fill(img, Box(cx - r * 0.86f, cy - r * 0.44f, cx + r * 0.86f, cy - r * 0.28f, 3 * k), Hex("#ffd24a"));
                Fill(img, Star(cx + r * 0.05f, cy - r * 0.8f, 7 * k, 3 * k, 5), Hex("#fff1a6"));
                faceY = cy + r * 0.05f; eyeSpread = r * 0.26f; eyeR = 5.2f * k; mouthY = cy + r * 0.4f; mouthW = 0.6f;
                break;
            }
            default:
            {
                // the boss: spiky back, horns, a broad body and a crown
                Fill(img, Grow(Star(cx, cy + r * 0.05f, r * 1.22f, r * 0.9f, 11), 3 * k), Ink);
                Fill(img, Star(cx, cy + r * 0.05f, r * 1.22f, r * 0.9f, 11), Darker(dark, 0.8f));
                foreach (var side in new[] { -1f, 1f })
                {
                    var horn = Polygon(new Vector2(cx + side * r * 0.35f, cy - r * 0.65f), new Vector2(cx + side * r * 1.05f, cy - r * 1.3f), new Vector2(cx + side * r * 0.75f, cy - r * 0.45f));
                    Sticker(img, horn, Hex("#fff7e6"), Hex("#d9c7a8"), Ink, 3 * k, cy - r * 1.3f, cy - r * 0.45f);
                }
                Sticker(img, Ellipse(cx, cy + r * 0.1f, r * 0.95f, r * 0.85f), light, dark, Ink, 3.5f * k, cy - r * 0.75f, cy + r * 0.95f);
                var crown = Polygon(new Vector2(cx - r * 0.5f, cy - r * 0.6f), new Vector2(cx - r * 0.55f, cy - r * 1.12f), new Vector2(cx - r * 0.25f, cy - r * 0.87f),
                    new Vector2(cx, cy - r * 1.27f), new Vector2(cx + r * 0.25f, cy - r * 0.87f), new Vector2(cx + r * 0.55f, cy - r * 1.12f), new Vector2(cx + r * 0.5f, cy - r * 0.6f));
                // The crown follows the body because its lower edge, 0.6r above cy, lies on the
                // boss's forehead.
                Fill(img, Grow(crown, 3 * k), Ink);
                Fill(img, crown, Hex("#fff1a6"), Hex("#f5b82e"), cy - r * 1.27f, cy - r * 0.6f);
                Fill(img, Circle(cx, cy - r * 0.85f, 5 * k), Hex("#ff5a8e"));
                faceY = cy - r * 0.05f; eyeSpread = r * 0.4f; mouthY = cy + r * 0.38f; mouthW = 1.2f;
                break;
            }
        }
        // The mark goes on after the body, which would otherwise hide it, and before the face, so
        // that the eyes win where the two meet.
        ChapterMark(img, chapter, role, cx, cy, r, k);
        // A struck monster gets mood 2 whatever its role. Otherwise the walker alone has mood 0
        // and the rest have 1, in the attack and flash looks too.
        var mood = look == 1 ? 2 : (role is MonsterRole.Walker ? 0 : 1);
        Eyes(img, cx, faceY, eyeSpread, eyeR, mood, Ink);
        // The cheeks are placed from the eye measurements, so they follow any face a role has set
        // up.
        Fill(img, Ellipse(cx - eyeSpread * 1.55f, faceY + eyeR * 1.6f, eyeR * 0.75f, eyeR * 0.45f), Hex("#ff8fa3").WithAlpha(0.5f));
        Fill(img, Ellipse(cx + eyeSpread * 1.55f, faceY + eyeR * 1.6f, eyeR * 0.75f, eyeR * 0.45f), Hex("#ff8fa3").WithAlpha(0.5f));
        // This is half the mouth's width: about 8.4 for a walker, and about 16 for the boss with
        // its factor of 1.2.
        var mw = r * 0.22f * mouthW;
        if (look == 2)
        {
            Fill(img, Ellipse(cx, mouthY + r * 0.05f, mw * 1.35f, r * 0.25f), Ink);
            // The tongue spans 0.05r to 0.25r below mouthY, inside the mouth's lower end at 0.3r,
            // so a rim of ink remains beneath it.
            Fill(img, Ellipse(cx, mouthY + r * 0.15f, mw * 0.8f, r * 0.1f), Hex("#ff6f8e"));
        }
        else if (look == 1)
            Fill(img, Ellipse(cx, mouthY + r * 0.05f, r * 0.14f, r * 0.12f), Ink);
        else
        {
            // The closed mouth with two small fangs serves looks 0 and 3, so the flash keeps the
            // normal face.
            Fill(img, Segment(cx - mw, mouthY, cx + mw, mouthY, 3.5f * k), Ink);
            Fill(img, Polygon(new Vector2(cx - mw * 0.64f, mouthY), new Vector2(cx - mw * 0.27f, mouthY), new Vector2(cx - mw * 0.45f, mouthY + r * 0.13f)), Color.White);
            Fill(img, Polygon(new Vector2(cx + mw * 0.27f, mouthY), new Vector2(cx + mw * 0.64f, mouthY), new Vector2(cx + mw * 0.45f, mouthY + r * 0.13f)), Color.White);
        }
        // The flash works on finished pixels, so it has to be the last step; anything painted
        // later would keep its full colour.
        if (look == 3) Flash(img);
        return img;
    }

    /// <summary>A small mark of the chapter's land: a leaf, a drop, a flame, a crystal, a bone charm.</summary>
    private static void ChapterMark(PixelImage img, int chapter, MonsterRole role, float cx, float cy, float r, float k)
    {
        // where the mark sits: on the side of the head, clear of the role's own features
        var mx = cx - r * (role == MonsterRole.Fast ? 0.35f : 0.62f);
        // The Fast body has a radius of just 0.66r. With the usual offsets of 0.62 each way the
        // mark would lie 0.88r from the centre, clear of it; the smaller x offset of 0.35 brings
        // that to 0.71r, at the body's edge. The Tank's 0.95 puts the mark just above the helmet
        // band.
        var my = cy - r * (role switch { MonsterRole.FanShooter => 0.95f, MonsterRole.AimedShooter => 0.05f, MonsterRole.Tank => 0.95f, MonsterRole.Boss => 0.6f, _ => 0.62f });
        var s = 9f * k;
        // Chapters 1 to 4 have marks of their own and any other number gets the bone. Each mark is
        // filled twice, first grown by 2k in ink and then in colour, which gives it an outline
        // against the body.
        switch (chapter)
        {
            case 1:
                // The short stalk slants right and ends 1.3s below the centre, past the shading
                // range of one s each way.
                var leaf = Union(Ellipse(mx, my, s * 0.55f, s), Segment(mx, my + s * 0.6f, mx + s * 0.3f, my + s * 1.3f, 2 * k));
                Fill(img, Grow(leaf, 2 * k), Ink);
                Fill(img, leaf, Hex("#8be06a"), Hex("#3f9e3a"), my - s, my + s);
                break;
            case 2:
                // A circle and a triangle make the drop: the triangle's base lies inside the
                // circle and its point reaches s above the centre.
                var drop = Union(Circle(mx, my + s * 0.25f, s * 0.6f), Polygon(new Vector2(mx - s * 0.55f, my + s * 0.1f), new Vector2(mx, my - s), new Vector2(mx + s * 0.55f, my + s * 0.1f)));
                Fill(img, Grow(drop, 2 * k), Ink);
                Fill(img, drop, Hex("#bfeaff"), Hex("#3d8fe0"), my - s, my + s);
                break;
            case 3:
                // Built like the drop, but the tip is shifted right by 0.15s and raised to 1.1s,
                // so the flame leans.
                var flame = Union(Circle(mx, my + s * 0.3f, s * 0.55f), Polygon(new Vector2(mx - s * 0.5f, my + s * 0.2f), new Vector2(mx + s * 0.15f, my - s * 1.1f), new Vector2(mx + s * 0.52f, my + s * 0.2f)));
                Fill(img, Grow(flame, 2 * k), Ink);
                Fill(img, flame, Hex("#ffe066"), Hex("#ff5a1f"), my - s, my + s);
                break;
            case 4:
                var gem = Polygon(new Vector2(mx, my - s), new Vector2(mx + s * 0.6f, my), new Vector2(mx, my + s), new Vector2(mx - s * 0.6f, my));
                Fill(img, Grow(gem, 2 * k), Ink);
                Fill(img, gem, Hex("#e8fbff"), Hex("#7fc8ff"), my - s, my + s);
                Fill(img, Segment(mx - s * 0.2f, my - s * 0.4f, mx - s * 0.05f, my + s * 0.1f, 1.5f * k), Color.White);
                break;
            default:
                // A shaft with two small circles at each end, joined into one shape so that the
                // ink runs round the whole bone and not between its parts.
                var bone = Union(Segment(mx - s * 0.6f, my, mx + s * 0.6f, my, 3.2f * k),
                    Union(Union(Circle(mx - s * 0.7f, my - s * 0.25f, s * 0.28f), Circle(mx - s * 0.7f, my + s * 0.25f, s * 0.28f)),
                          Union(Circle(mx + s * 0.7f, my - s * 0.25f, s * 0.28f), Circle(mx + s * 0.7f, my + s * 0.25f, s * 0.28f))));
                Fill(img, Grow(bone, 2 * k), Ink);
                Fill(img, bone, Hex("#fffaf0"), Hex("#d8ccb8"), my - s, my + s);
                break;
        }
    }

    /// <summary>Turns a painted creature into its bright flash: the same outline, almost white.</summary>
    private static void Flash(PixelImage img)
    {
        // Each pixel takes four bytes with alpha last, hence the step of 4 and the test on i + 3.
        var p = img.pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            // Fully clear pixels are skipped and alpha is not changed anywhere, which is what
            // preserves the outline.
            if (p[i + 3] == 0) continue;
            // The channel moves 85 percent of the way to 255: 0 becomes 216 and 100 becomes 231,
            // with the fraction dropped, while 255 stays put, so the byte cannot overflow. Dark
            // ink thus turns pale but stays distinguishable from the body.
            p[i] = (byte)(p[i] + (255 - p[i]) * 0.85f);
            p[i + 1] = (byte)(p[i + 1] + (255 - p[i + 1]) * 0.85f);
            // The third channel moves only 80 percent, so black ends at 204 here against 216 in
            // the other two.
            p[i + 2] = (byte)(p[i + 2] + (255 - p[i + 2]) * 0.8f);
        }
    }
}
