/*
 * Paints the picture of one pet, chosen by id, onto an image about 72 pixels wide with y growing
 * downwards. Creature works out the pose from the look, then its switch runs one case that layers
 * shapes from back to front, so the order of the calls decides what hides what. The small helpers
 * (Body, Ear, Mouth, Beak, Wing and the like) hold the parts several animals share, and a case
 * draws by hand whatever does not fit them. HasCreature asks the same switch by painting onto an 8
 * by 8 scratch image and keeping only the answer, so a case has to cope with shapes that lie
 * outside the image.
 */
using System.Numerics;
using RampartRally.Engine;
using static RampartRally.BattleArtPaint;

namespace RampartRally;

/// <summary>
/// Each pet of the collection drawn as the creature its name says: a chibi front view (big head, small body) in
/// the sticker style of the field, in colours that suit the animal with its element's colour as the accent. The
/// element's badge and the tier stars are added by <see cref="PetArt"/>.
/// </summary>
public static partial class PetArt
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Whether pet <paramref name="id"/> has its own creature (the others are drawn as a kind of blob).</summary>
    public static bool HasCreature(int id) => Creature(new PixelImage(8, 8), id, "Fire", 0);

    /// <summary>
    /// Shared by the outlines, pupils, noses and closed mouths below, so a change here alters the
    /// line work of the whole set of creatures at once.
    /// </summary>
    private static readonly Color Ink = BattleArt.Ink;

    /// <summary>
    /// Fills a shape with an ink outline of width ow. The rows top and bottom bound the shading
    /// from light to dark, so callers pass the shape's own upper and lower edge: an ellipse centred
    /// on row 56 with a vertical radius of 9 gets 47 and 65. A range that misses the shape would
    /// leave it nearly flat in colour.
    /// </summary>
    private static void Body(PixelImage img, Shape s, Color light, Color dark, float top, float bottom, float ow = 3f) =>
        Sticker(img, s, light, dark, Ink, ow, top, bottom);

    /// <summary>A pointed ear from its base (left and right corners) to its tip, with a lighter inside.</summary>
    private static void Ear(PixelImage img, Vector2 a, Vector2 tip, Vector2 b, Color light, Color dark, Color inner)
    {
        // The larger Y of the two base corners is the lower one on screen, so the shading ends at
        // the true foot of the ear even when its base slants.
        Body(img, Polygon(a, tip, b), light, dark, tip.Y, MathF.Max(a.Y, b.Y), 2.5f);
        // The inner triangle is the outer one pulled towards the middle of the base, its corners
        // by 35% and its tip by 30%. For the fox's left ear, (17,30), (18,9), (30,24), the middle
        // is (23.5,27) and the inner tip lands at about (19.7,14.4), leaving a rim of fur all
        // round. The inner colour is the caller's choice and may be darker than the fur, as the
        // fox's is.
        var c = (a + b) / 2f;
        Fill(img, Polygon(Vector2.Lerp(a, c, 0.35f), Vector2.Lerp(tip, c, 0.3f), Vector2.Lerp(b, c, 0.35f)), inner);
    }

    /// <summary>
    /// Places two blushes at equal distance on either side of cx. The colour is partly transparent,
    /// so the fur beneath tints it, and the call has to come after the head is painted or the head
    /// would cover it.
    /// </summary>
    private static void Cheeks(PixelImage img, float cx, float y, float spread) =>
        Fill(img, Union(Ellipse(cx - spread, y, 3.4f, 2.1f), Ellipse(cx + spread, y, 3.4f, 2.1f)), new Color(1f, 0.45f, 0.55f, 0.55f));

    /// <summary>A small smile, or an open mouth on the attack look.</summary>
    private static void Mouth(PixelImage img, float cx, float y, bool attack, float w = 4f)
    {
        // The closed smile is a disc with its upper half cut away by a box as wide as the canvas,
        // which leaves a half disc hanging from row y - 1. With y = 47 and w = 3 that fills rows
        // 46 to 49, while the attack ellipse is centred on row 48 and spans rows 45 to 51.
        if (attack) Fill(img, Ellipse(cx, y + 1, w * 1.05f, w), Hex("#7a1f2b"));
        else Fill(img, Cut(Circle(cx, y - 1, w), Box(0, 0, 72, y - 1, 0)), Ink);
    }

    private static void Beak(PixelImage img, float cx, float y, bool attack, Color c)
    {
        // Only the attack branch reads this. There the lower bill starts at y + 4 and ends at y +
        // 12, 5 rows below the tip of the closed beak: for the owl, with y = 42, the upper tip is
        // on row 49 and the lower one on row 54.
        var open = attack ? 4f : 0f;
        // The outline is the same triangle grown by 1.5 and painted in ink first; the coloured
        // triangle on top leaves just the rim visible.
        Fill(img, Grow(Polygon(V(cx - 5, y), V(cx + 5, y), V(cx, y + 7)), 1.5f), Ink);
        Fill(img, Polygon(V(cx - 5, y), V(cx + 5, y), V(cx, y + 7)), c);
        if (attack) Fill(img, Polygon(V(cx - 4, y + 4), V(cx + 4, y + 4), V(cx, y + 8 + open)), Darker(c, 0.75f));
    }

    /// <summary>
    /// The side is -1 for the left wing and 1 for the right, and pushes the ellipse outwards by a
    /// fifth of its width: x = 19 with rx = 7 gives a centre of 17.6 on the left. The shading range
    /// moves with the lift, so a raised wing keeps the same light and dark as a resting one.
    /// </summary>
    private static void Wing(PixelImage img, float x, float y, float side, float rx, float ry, Color light, Color dark, float lift) =>
        Body(img, Ellipse(x + side * rx * 0.2f, y - lift, rx, ry), light, dark, y - ry - lift, y + ry - lift, 2.5f);

    /// <summary>
    /// Paints the creature of pet <paramref name="id"/> (101 to 120); false for an id it does not know.
    /// look: 0 idle, 1 idle (bob), 2 attack.
    /// </summary>
    private static bool Creature(PixelImage img, int id, string element, int look)
    {
        var attack = look == 2;
        // Added to nearly every row, this lowers the whole creature by 2 pixels on the bob look. A
        // new shape that leaves it out would stay behind while the rest of the body moves.
        var b = look == 1 ? 2f : 0f;
        var cx = 36f;
        // Only some cases use the element's pair of colours: the frog, moth, turtle and narwhal
        // for their main parts, the fairy for her dress and the seal for its snowflake. The others
        // keep fixed colours whatever element is passed.
        var (el, ed) = ElementColors(element);
        // Subtracted from the rows of wings, arms and similar parts, on top of b. On the bob look
        // the two cancel out (24 + 2 - 2 = 24), so a wing tip holds its place while the body
        // sinks, which reads as a small flap; on the attack look it rises to row 19.
        var lift = attack ? 5f : look == 1 ? 2f : 0f;
        // Spread and eye radius start with defaults that a case overrides only where its face
        // needs it. The eye row has no default, so the compiler makes each case set it before
        // reading it.
        float eyeY, spread = 8f, eyeR = 3.6f;
        var mood = attack ? 1 : 0;
        // Each known id paints and returns true from its own case, so nothing after the switch is
        // needed. Within a case, tails and wings come first, then the body, then the head, and the
        // face last.
        switch (id)
        {
            case 101: // Ember Fox: big ears, white muzzle, bushy tail with a flame tip
            {
                Color fur = Hex("#ff9a3c"), furD = Hex("#e0561f"), cream = Hex("#fff4e0");
                // The tail is painted before the body so that its root disappears behind the fox.
                // Joining the brush and its tip into one shape gives them a single outline with no
                // line between them.
                Body(img, Union(Ellipse(cx + 19, 48 + b, 8, 13), Circle(cx + 24, 36 + b, 6)), fur, furD, 30 + b, 60 + b);
                Fill(img, Union(Circle(cx + 24, 34 + b, 5), Polygon(V(cx + 20, 34 + b), V(cx + 26, 22 + b), V(cx + 29, 34 + b))), Hex("#ffe066"), Hex("#ff5a1f"), 22 + b, 40 + b);
                Body(img, Ellipse(cx, 56 + b, 12, 9), fur, furD, 47 + b, 65 + b);
                Ear(img, V(cx - 19, 30 + b), V(cx - 18, 9 + b), V(cx - 6, 24 + b), fur, furD, Hex("#4a2a20"));
                Ear(img, V(cx + 19, 30 + b), V(cx + 18, 9 + b), V(cx + 6, 24 + b), fur, furD, Hex("#4a2a20"));
                Body(img, Ellipse(cx, 37 + b, 20, 15), fur, furD, 22 + b, 52 + b);
                Fill(img, Union(Ellipse(cx - 8, 44 + b, 9, 7), Ellipse(cx + 8, 44 + b, 9, 7)), cream);
                Fill(img, Ellipse(cx, 42 + b, 2.8f, 2.2f), Ink);
                eyeY = 35 + b; spread = 9f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Mouth(img, cx, 47 + b, attack, 3f);
                return true;
            }
            case 102: // Bubble Frog: wide head, eyes on bumps, wide smile, bubbles
            {
                Color skin = Lighter(el, 0.1f), skinD = ed;
                Body(img, Ellipse(cx, 56 + b, 17, 9), skin, skinD, 47 + b, 65 + b);
                Fill(img, Union(Ellipse(cx - 12, 63 + b, 7, 3), Ellipse(cx + 12, 63 + b, 7, 3)), skinD);
                // Head and eye bumps are one union, so the ink runs round the whole silhouette.
                // The bumps sit 13 to each side of the centre on row 29, and the eye spread and
                // eye row below repeat those numbers; move one and the other has to follow.
                Body(img, Union(Ellipse(cx, 42 + b, 24, 14), Union(Circle(cx - 13, 29 + b, 8), Circle(cx + 13, 29 + b, 8))), skin, skinD, 21 + b, 56 + b);
                Fill(img, Ellipse(cx, 52 + b, 12, 5), Lighter(skin, 0.6f));
                eyeY = 29 + b; spread = 13f; eyeR = 4.2f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                // The frog's mouth is wider than the shared one, so it is drawn here. The closed
                // smile keeps only rows 44 to 47 of an ellipse that spans rows 35 to 47, which
                // leaves a shallow curve about 21 pixels wide at its top.
                if (attack) Fill(img, Ellipse(cx, 45 + b, 10, 5), Hex("#7a1f2b"));
                else Fill(img, Cut(Ellipse(cx, 41 + b, 12, 6), Box(0, 0, 72, 44 + b, 0)), Ink);
                // Each bubble is a disc with a disc 1.2 smaller cut out, plus a shine up and to
                // the left. For r = 4 the ring runs from 2.8 to 4 and the shine sits 1.4 away on
                // each axis with a radius of 1.2. The x values are canvas positions, not offsets
                // from cx.
                foreach (var (x, y, r) in new[] { (9f, 22f, 4f), (63f, 40f, 3f), (12f, 44f, 2.5f) })
                {
                    Fill(img, Cut(Circle(x, y + b, r), Circle(x, y + b, r - 1.2f)), Color.White.WithAlpha(0.9f));
                    Fill(img, Circle(x - r * 0.35f, y + b - r * 0.35f, r * 0.3f), Color.White);
                }
                Cheeks(img, cx, 40 + b, 17);
                return true;
            }
            case 103: // Sprout Bunny: long ears, pink nose, a sprout on top
            {
                Color fur = Hex("#fffaf2"), furD = Hex("#d9cbbd"), pink = Hex("#ffb3c6");
                Body(img, Ellipse(cx, 56 + b, 13, 9), fur, furD, 47 + b, 65 + b);
                Ear(img, V(cx - 15, 30 + b), V(cx - 14, 4 + b), V(cx - 5, 28 + b), fur, furD, pink);
                Ear(img, V(cx + 15, 30 + b), V(cx + 14, 4 + b), V(cx + 5, 28 + b), fur, furD, pink);
                Body(img, Ellipse(cx, 39 + b, 19, 15), fur, furD, 24 + b, 54 + b);
                // The stem begins on row 25, just inside the head's top edge on row 24, and is
                // painted after the head so that the sprout looks planted in it rather than hidden
                // behind.
                Fill(img, Segment(cx, 25 + b, cx, 17 + b, 2.5f), Hex("#3f8f3a"));
                Body(img, Ellipse(cx - 5, 15 + b, 5, 3), Hex("#a5e678"), Hex("#3f9e3a"), 12 + b, 18 + b, 2f);
                Body(img, Ellipse(cx + 5, 15 + b, 5, 3), Hex("#a5e678"), Hex("#3f9e3a"), 12 + b, 18 + b, 2f);
                eyeY = 37 + b;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Fill(img, Ellipse(cx, 43 + b, 2.6f, 2f), pink);
                Mouth(img, cx, 47 + b, attack, 2.6f);
                Cheeks(img, cx, 44 + b, 12);
                return true;
            }
            case 104: // Glow Moth: fuzzy body, four wings with eye spots, feathery antennae, a glow
            {
                Color wing = Lighter(el, 0.2f), wingD = ed;
                // The glow has to be the first thing painted, because it is a translucent disc
                // wider than the body and would otherwise wash over the moth.
                Fill(img, Circle(cx, 40 + b, 30), el.WithAlpha(0.25f), null, 0, -1, 10f);
                foreach (var side in new[] { -1f, 1f })
                {
                    // The upper wings take the full lift and the lower ones half of it, so on the
                    // attack look the centres rise by 5 and 2.5 rows. The eye spots below use the
                    // same row as the upper wing, and would slide off it if the two expressions
                    // differed.
                    Body(img, Ellipse(cx + side * 18, 31 + b - lift, 14, 12), wing, wingD, 19 + b, 43 + b, 2.5f);
                    Body(img, Ellipse(cx + side * 15, 50 + b - lift * 0.5f, 10, 9), wing, wingD, 41 + b, 59 + b, 2.5f);
                    Fill(img, Circle(cx + side * 20, 31 + b - lift, 4.5f), Hex("#ffffff"));
                    Fill(img, Circle(cx + side * 20, 31 + b - lift, 2.5f), wingD);
                    Fill(img, Segment(cx + side * 3, 22 + b, cx + side * 10, 8 + b, 1.8f), Ink);
                    // The barbs start exactly on the feeler, which runs from (3,22) to (10,8)
                    // measured from the centre line: on rows 18, 14 and 10 it is 5, 7 and 9 pixels
                    // out, the same as 5 + 2i. Changing the feeler's ends means working these out
                    // again.
                    for (var i = 0; i < 3; i++) Fill(img, Segment(cx + side * (5 + i * 2), 18 - i * 4 + b, cx + side * (9 + i * 2), 18 - i * 4 + b - 2, 1.3f), Ink);
                }
                Body(img, Ellipse(cx, 40 + b, 10, 18), Hex("#fff6d6"), Hex("#e6c98c"), 22 + b, 58 + b);
                for (var i = 0; i < 3; i++) Fill(img, Segment(cx - 7, 46 + i * 4 + b, cx + 7, 46 + i * 4 + b, 1.4f), Hex("#d9b470"));
                eyeY = 33 + b; spread = 4.5f; eyeR = 3f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Mouth(img, cx, 39 + b, attack, 2f);
                return true;
            }
            case 105: // Shade Bat: round body on spread wings, big ears, little fangs
            {
                Color fur = Hex("#8a63d2"), furD = Hex("#4a2f8a"), wing = Hex("#5a3ea0");
                foreach (var side in new[] { -1f, 1f })
                {
                    // Multiplying the x offsets by side mirrors one list of corners into both
                    // wings. Only the outermost tip takes the lift, so the wing stretches upwards
                    // on an attack while its scalloped lower edge stays joined to the body.
                    var w = Polygon(V(cx + side * 10, 34 + b), V(cx + side * 33, 24 + b - lift), V(cx + side * 31, 46 + b), V(cx + side * 25, 42 + b),
                        V(cx + side * 21, 50 + b), V(cx + side * 16, 45 + b), V(cx + side * 10, 52 + b));
                    Body(img, w, wing, Darker(wing, 0.7f), 24 + b, 52 + b, 2.5f);
                    Ear(img, V(cx + side * 14, 30 + b), V(cx + side * 16, 12 + b), V(cx + side * 4, 26 + b), fur, furD, Hex("#ffb3d9"));
                }
                Body(img, Circle(cx, 41 + b, 16), fur, furD, 25 + b, 57 + b);
                Fill(img, Ellipse(cx, 50 + b, 8, 5), Lighter(fur, 0.45f));
                eyeY = 39 + b; spread = 6.5f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Mouth(img, cx, 46 + b, attack, 3f);
                // The fangs overlap the corners of the mouth and end on row 49, so they have to be
                // painted after it to stay visible.
                Fill(img, Union(Polygon(V(cx - 4, 45 + b), V(cx - 2, 45 + b), V(cx - 3, 49 + b)), Polygon(V(cx + 2, 45 + b), V(cx + 4, 45 + b), V(cx + 3, 49 + b))), Color.White);
                return true;
            }
            case 106: // Flame Lizard: spiky crest, side frills, curled tail with a flame
            {
                Color skin = Hex("#ff7b4a"), skinD = Hex("#c93a22"), belly = Hex("#ffd99a");
                // The curl is an ellipse with a smaller one cut out, 2 rows higher, which makes
                // the lower part of the loop thicker. Cutting before the outline is drawn lets the
                // ink follow the hole as well.
                Body(img, Cut(Ellipse(cx + 18, 52 + b, 11, 9), Ellipse(cx + 18, 50 + b, 6, 5)), skin, skinD, 43 + b, 61 + b);
                Fill(img, Union(Circle(cx + 28, 42 + b, 4), Polygon(V(cx + 24, 42 + b), V(cx + 29, 31 + b), V(cx + 32, 42 + b))), Hex("#ffe066"), Hex("#ff5a1f"), 31 + b, 46 + b);
                Body(img, Ellipse(cx, 55 + b, 12, 9), skin, skinD, 46 + b, 64 + b);
                // Five spikes 6 pixels apart, with tips on rows 20, 18, 16, 18 and 20, so the
                // crest peaks in the middle. The head is painted afterwards and covers the foot of
                // the middle spike.
                for (var i = -2; i <= 2; i++)
                    Body(img, Polygon(V(cx + i * 6 - 3, 26 + b), V(cx + i * 6, 16 + b + MathF.Abs(i) * 2), V(cx + i * 6 + 3, 26 + b)), Hex("#ffd24a"), Hex("#f2a72e"), 16 + b, 26 + b, 2f);
                foreach (var side in new[] { -1f, 1f })
                    Body(img, Polygon(V(cx + side * 14, 32 + b), V(cx + side * 27, 28 + b), V(cx + side * 24, 40 + b)), Hex("#ffd24a"), Hex("#f2a72e"), 28 + b, 40 + b, 2f);
                Body(img, Ellipse(cx, 38 + b, 17, 13), skin, skinD, 25 + b, 51 + b);
                Fill(img, Ellipse(cx, 45 + b, 9, 5), belly);
                eyeY = 35 + b; spread = 8.5f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Mouth(img, cx, 45 + b, attack, 3f);
                return true;
            }
            case 107: // Tide Turtle: a patterned shell dome, head on top, four flippers
            {
                Color skin = Hex("#9ee6b0"), skinD = Hex("#3fa66a"), shell = el, shellD = ed;
                foreach (var (x, y) in new[] { (-20f, 44f), (20f, 44f), (-16f, 60f), (16f, 60f) })
                    Body(img, Ellipse(cx + x, y + b, 7, 4.5f), skin, skinD, y - 5 + b, y + 5 + b, 2.5f);
                // The head is painted before the shell, which hides the neck. On the attack look
                // it rises 2.5 rows and its lower edge reaches row 34.5, still below the shell's
                // top on row 33, so no gap opens; a much larger lift would detach it.
                Body(img, Ellipse(cx, 26 + b - lift * 0.5f, 13, 11), skin, skinD, 15 + b, 37 + b);
                // The box cuts the ellipse off flat at row 60, turning it into a dome. The pale
                // band painted next, from row 57 to 61, lies over that cut edge as the rim of the
                // shell.
                Body(img, Cut(Ellipse(cx, 50 + b, 22, 17), Box(0, 60 + b, 72, 72, 0)), shell, shellD, 33 + b, 60 + b);
                Fill(img, Box(cx - 22, 57 + b, cx + 22, 61 + b, 2), Lighter(shell, 0.5f));
                // Three plates 12 pixels apart, the middle one on row 44 and the outer two on row
                // 48, so they follow the curve of the dome. Growing by 0 leaves their size as it
                // is.
                for (var i = -1; i <= 1; i++) Fill(img, Grow(Polygon(RegularHex(cx + i * 12, 47 + b + (i == 0 ? -3 : 1), 5.5f)), 0f), Lighter(shell, 0.45f));
                eyeY = 25 + b; spread = 5.5f; eyeR = 3f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Mouth(img, cx, 31 + b, attack, 2.5f);
                Cheeks(img, cx, 30 + b, 9);
                return true;
            }
            case 108: // Thorn Hedgehog: a ring of spines, cream face, pointed snout
            {
                Color spine = Hex("#8a6a4a"), spineD = Hex("#5a4030");
                // The star is painted twice, first grown by 3 in ink and then at its real size,
                // which gives the spines their outline. The cream face goes over the middle and
                // leaves only the points showing as a ring.
                Fill(img, Grow(Star(cx, 40 + b, 30, 20, 13), 3), Ink);
                Fill(img, Star(cx, 40 + b, 30, 20, 13), spine, spineD, 10 + b, 70);
                for (var i = 0; i < 3; i++) Fill(img, Ellipse(cx - 16 + i * 16, 20 + b + (i == 1 ? -4 : 0), 2.5f, 1.8f), Hex("#a5e678"));
                Body(img, Ellipse(cx, 44 + b, 17, 15), Hex("#fff0d6"), Hex("#e6c8a0"), 29 + b, 59 + b);
                Body(img, Ellipse(cx, 52 + b, 7, 5), Hex("#fff0d6"), Hex("#e6c8a0"), 47 + b, 57 + b, 2f);
                Fill(img, Ellipse(cx, 50 + b, 3, 2.4f), Ink);
                eyeY = 41 + b; spread = 7f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                // On the idle looks this animal has no mouth at all, just the nose; the attack
                // look adds an open one beneath the snout.
                if (attack) Fill(img, Ellipse(cx, 56 + b, 3, 2.5f), Hex("#7a1f2b"));
                Cheeks(img, cx, 48 + b, 11);
                return true;
            }
            case 109: // Sun Owl: ear tufts, a pale face disc, ringed eyes, sun rays
            {
                Color feather = Hex("#f2b33a"), featherD = Hex("#b9741e"), face = Hex("#fff3c4");
                for (var i = 0; i < 10; i++)
                {
                    // Ten rays, 36 degrees apart, turned by 0.3 radians so that none points
                    // straight up or sideways. Each runs from 24 to 32 pixels away from a point in
                    // the owl's face, and they come first so that the wings and tufts lie over
                    // them.
                    var a = i * MathF.PI / 5f + 0.3f;
                    Fill(img, Segment(cx + MathF.Cos(a) * 24, 38 + b + MathF.Sin(a) * 24, cx + MathF.Cos(a) * 32, 38 + b + MathF.Sin(a) * 32, 3), Hex("#ffe066").WithAlpha(0.8f));
                }
                Wing(img, cx - 17, 48 + b, -1, 7, 12, feather, featherD, lift);
                Wing(img, cx + 17, 48 + b, 1, 7, 12, feather, featherD, lift);
                Ear(img, V(cx - 18, 26 + b), V(cx - 19, 12 + b), V(cx - 8, 22 + b), feather, featherD, featherD);
                Ear(img, V(cx + 18, 26 + b), V(cx + 19, 12 + b), V(cx + 8, 22 + b), feather, featherD, featherD);
                Body(img, Ellipse(cx, 42 + b, 19, 21), feather, featherD, 21 + b, 63 + b);
                // Pale discs of radius 8, amber discs of 5.5 and then the eyes share the same
                // centres, 7 to each side on the eye row, and so form rings. The eye spread and
                // row set below have to match these circles.
                Fill(img, Union(Circle(cx - 7, 36 + b, 8), Circle(cx + 7, 36 + b, 8)), face);
                Fill(img, Union(Circle(cx - 7, 36 + b, 5.5f), Circle(cx + 7, 36 + b, 5.5f)), Hex("#ffb020"));
                eyeY = 36 + b; spread = 7f; eyeR = 3.6f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Beak(img, cx, 42 + b, attack, Hex("#ff8a20"));
                for (var i = -1; i <= 1; i++) Fill(img, Segment(cx + i * 5 - 2, 54 + b, cx + i * 5 + 2, 56 + b, 1.5f), featherD);
                return true;
            }
            case 110: // Night Cat: dark fur, a crescent on the brow, curled tail, yellow eyes
            {
                Color fur = Hex("#5b4a8a"), furD = Hex("#2e2250");
                Body(img, Union(Segment(cx + 12, 60 + b, cx + 27, 44 + b, 6), Circle(cx + 26, 40 + b, 4)), fur, furD, 36 + b, 62 + b);
                Body(img, Ellipse(cx, 56 + b, 13, 9), fur, furD, 47 + b, 65 + b);
                Ear(img, V(cx - 19, 30 + b), V(cx - 15, 11 + b), V(cx - 4, 23 + b), fur, furD, Hex("#c9a6ff"));
                Ear(img, V(cx + 19, 30 + b), V(cx + 15, 11 + b), V(cx + 4, 23 + b), fur, furD, Hex("#c9a6ff"));
                Body(img, Ellipse(cx, 38 + b, 20, 15), fur, furD, 23 + b, 53 + b);
                // Cutting a slightly smaller disc, shifted right and up, out of the first one
                // leaves a crescent that opens towards the upper right.
                Fill(img, Cut(Circle(cx, 27 + b, 4.5f), Circle(cx + 2.2f, 25.8f + b, 3.8f)), Hex("#ffe066"));
                eyeY = 37 + b; spread = 8.5f; eyeR = 4f;
                // The cat draws its own eyes to get upright slit pupils, which narrow from 1.4 to
                // 0.9 on an attack. The white glint is shifted left in both eyes instead of being
                // mirrored, so the light seems to come from one side.
                foreach (var side in new[] { -1f, 1f })
                {
                    Fill(img, Ellipse(cx + side * spread, eyeY, eyeR, eyeR * 1.2f), Hex("#ffe14d"));
                    Fill(img, Ellipse(cx + side * spread, eyeY, attack ? 0.9f : 1.4f, eyeR), Ink);
                    Fill(img, Circle(cx + side * spread - 1.2f, eyeY - 1.6f, 1f), Color.White);
                }
                Fill(img, Polygon(V(cx - 2, 42 + b), V(cx + 2, 42 + b), V(cx, 44 + b)), Hex("#ff9fc0"));
                Mouth(img, cx, 47 + b, attack, 2.6f);
                Fill(img, Union(Segment(cx - 10, 44 + b, cx - 20, 42 + b, 1), Segment(cx + 10, 44 + b, cx + 20, 42 + b, 1)), Lighter(fur, 0.6f));
                return true;
            }
            case 111: // Magma Golem: a heap of boulders with glowing cracks
            {
                Color rock = Hex("#6f6470"), rockD = Hex("#3c343f"), lava = Hex("#ffb020");
                // The arms are separate boulders painted before the trunk and head, and they alone
                // take the lift: on the attack look they move from rows 42 to 58 up to rows 37 to
                // 53.
                Body(img, Box(cx - 26, 42 + b - lift, cx - 14, 58 + b - lift, 5), rock, rockD, 42 + b, 58 + b);
                Body(img, Box(cx + 14, 42 + b - lift, cx + 26, 58 + b - lift, 5), rock, rockD, 42 + b, 58 + b);
                Body(img, Box(cx - 15, 52 + b, cx + 15, 65 + b, 5), rock, rockD, 52 + b, 65 + b);
                Body(img, Box(cx - 18, 22 + b, cx + 18, 56 + b, 9), rock, rockD, 22 + b, 56 + b);
                Fill(img, Union(Union(Segment(cx - 12, 50 + b, cx - 4, 44 + b, 2), Segment(cx - 4, 44 + b, cx + 2, 52 + b, 2)),
                    Union(Segment(cx + 8, 24 + b, cx + 12, 31 + b, 2), Segment(cx - 14, 27 + b, cx - 9, 31 + b, 2))), lava);
                Fill(img, Circle(cx, 22 + b, 4), Hex("#ff5a1f"));
                eyeY = 35 + b; spread = 7f;
                // The eyes are glowing slots with no pupil and look the same in each pose; the
                // golem shows its attack only through the raised arms and the open, lit mouth.
                foreach (var side in new[] { -1f, 1f })
                {
                    Fill(img, Box(cx + side * spread - 4, eyeY - 2.5f, cx + side * spread + 4, eyeY + 2.5f, 2), lava);
                    Fill(img, Box(cx + side * spread - 2, eyeY - 1.2f, cx + side * spread + 2, eyeY + 1.2f, 1), Hex("#fff3a0"));
                }
                if (attack) Fill(img, Box(cx - 6, 42 + b, cx + 6, 47 + b, 2), lava);
                else Fill(img, Segment(cx - 5, 44 + b, cx + 5, 44 + b, 2), Ink);
                return true;
            }
            case 112: // Frost Seal: a plump lying seal with whiskers and a snowflake
            {
                Color fur = Hex("#eef6ff"), furD = Hex("#a9c6e6");
                Body(img, Union(Ellipse(cx + 4, 52 + b, 24, 12), Polygon(V(cx + 20, 54 + b), V(cx + 34, 46 + b), V(cx + 32, 60 + b))), fur, furD, 40 + b, 64 + b);
                // Of the whole seal only this front flipper takes the lift. The head and face are
                // centred 6 pixels left of the canvas middle, which leaves room on the right for
                // the snowflake, so new face parts need the same shift.
                Body(img, Ellipse(cx - 16, 58 + b - lift, 7, 4), fur, furD, 54 + b, 62 + b, 2.5f);
                Body(img, Circle(cx - 6, 37 + b, 16), fur, furD, 21 + b, 53 + b);
                Body(img, Ellipse(cx - 6, 44 + b, 8, 5.5f), Color.White, Hex("#d8e6f5"), 39 + b, 50 + b, 2f);
                Fill(img, Ellipse(cx - 6, 41 + b, 2.6f, 2f), Ink);
                // The whiskers fan out because their outer ends are spaced 3 rows apart and their
                // inner ends only 2: the three on each side run from rows 42, 44 and 46 to rows
                // 40, 43 and 46.
                for (var i = -1; i <= 1; i++)
                {
                    Fill(img, Segment(cx - 12, 44 + b + i * 2, cx - 20, 43 + b + i * 3, 1), Ink.WithAlpha(0.7f));
                    Fill(img, Segment(cx, 44 + b + i * 2, cx + 8, 43 + b + i * 3, 1), Ink.WithAlpha(0.7f));
                }
                eyeY = 33 + b; spread = 6.5f; eyeR = 3.8f;
                Eyes(img, cx - 6, eyeY, spread, eyeR, mood, Ink);
                if (attack) Fill(img, Ellipse(cx - 6, 49 + b, 3, 2.5f), Hex("#7a1f2b"));
                // Three strokes through the same centre, turned by 60 degrees each and reaching 6
                // pixels both ways, make the six arms.
                for (var i = 0; i < 3; i++)
                {
                    var a = i * MathF.PI / 3f;
                    Fill(img, Segment(56 + MathF.Cos(a) * 6, 30 + b + MathF.Sin(a) * 6, 56 - MathF.Cos(a) * 6, 30 + b - MathF.Sin(a) * 6, 2), el);
                }
                return true;
            }
            case 113: // Mossback Bear: round ears, a muzzle, moss with a leaf on the head
            {
                Color fur = Hex("#b07a4a"), furD = Hex("#6f4526"), muzzle = Hex("#f2d6b0");
                Body(img, Ellipse(cx, 56 + b, 15, 9), fur, furD, 47 + b, 65 + b);
                foreach (var side in new[] { -1f, 1f })
                {
                    Body(img, Circle(cx + side * 15, 23 + b, 6.5f), fur, furD, 16 + b, 30 + b, 2.5f);
                    Fill(img, Circle(cx + side * 15, 23 + b, 3.2f), muzzle);
                }
                Body(img, Ellipse(cx, 38 + b, 20, 16), fur, furD, 22 + b, 54 + b);
                // The two patches of moss are joined before filling, so a single gradient runs
                // across both and no edge shows where they overlap. They go on after the head, as
                // they lie on top of it.
                Fill(img, Union(Ellipse(cx - 4, 24 + b, 12, 5), Ellipse(cx + 7, 25 + b, 8, 4)), Hex("#7fcf5a"), Hex("#3f9e3a"), 19 + b, 30 + b);
                Fill(img, Ellipse(cx + 6, 19 + b, 4, 2.2f), Hex("#a5e678"));
                Body(img, Ellipse(cx, 45 + b, 8.5f, 6.5f), muzzle, Hex("#d9b88a"), 39 + b, 52 + b, 2f);
                Fill(img, Ellipse(cx, 42 + b, 3.5f, 2.5f), Ink);
                eyeY = 36 + b; spread = 8f; eyeR = 3.2f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Mouth(img, cx, 48 + b, attack, 2.6f);
                return true;
            }
            case 114: // Halo Sprite: a tiny fairy with clear wings and a halo
            {
                Color skin = Hex("#fff0dc"), skinD = Hex("#f2c8a0"), dress = el;
                // The wings have a translucent blue rim, made from a copy grown by 2, instead of
                // an ink outline. The pale fill on top is translucent too, so some of the blue
                // shows through, and the dress and head are painted later to cover the roots.
                foreach (var side in new[] { -1f, 1f })
                {
                    Fill(img, Grow(Ellipse(cx + side * 16, 34 + b - lift, 10, 14), 2), Hex("#8fd6ff").WithAlpha(0.8f));
                    Fill(img, Ellipse(cx + side * 16, 34 + b - lift, 10, 14), Hex("#e8fbff").WithAlpha(0.75f));
                    Fill(img, Ellipse(cx + side * 13, 50 + b - lift * 0.5f, 6, 8), Hex("#e8fbff").WithAlpha(0.7f));
                }
                Body(img, Polygon(V(cx - 7, 44 + b), V(cx + 7, 44 + b), V(cx + 13, 62 + b), V(cx - 13, 62 + b)), dress, ed, 44 + b, 62 + b);
                Body(img, Circle(cx, 34 + b, 13), skin, skinD, 21 + b, 47 + b);
                // The hair is a disc slightly larger than the head with a rounded window cut out
                // for the face, so it goes on after the head. The window spans x 25 to 47, which
                // leaves room for eyes of radius 3 centred at 30.5 and 41.5.
                Fill(img, Cut(Circle(cx, 31 + b, 14), Box(cx - 11, 31 + b, cx + 11, 50 + b, 5)), Hex("#fff2a0"), Hex("#f5c842"), 17 + b, 40 + b);
                Fill(img, Cut(Ellipse(cx, 13 + b, 12, 4), Ellipse(cx, 13 + b, 8, 2)), Hex("#ffe14d"));
                eyeY = 35 + b; spread = 5.5f; eyeR = 3f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Mouth(img, cx, 41 + b, attack, 2.2f);
                Cheeks(img, cx, 39 + b, 8.5f);
                Fill(img, Star(10, 50 + b, 4, 1.6f, 4), Color.White);
                Fill(img, Star(62, 54 + b, 3.5f, 1.4f, 4), Color.White);
                return true;
            }
            case 115: // Hex Raven: a dark bird with a crest, a grey beak and a glowing rune
            {
                Color feather = Hex("#3f3558"), featherD = Hex("#1f1930");
                Wing(img, cx - 17, 46 + b, -1, 8, 13, Hex("#514670"), featherD, lift);
                Wing(img, cx + 17, 46 + b, 1, 8, 13, Hex("#514670"), featherD, lift);
                // The feathers stand 5 pixels apart at the foot but 7 at the tip, so the outer two
                // lean outwards, and their tips end 3 rows lower than the middle one.
                for (var i = -1; i <= 1; i++)
                    Body(img, Polygon(V(cx + i * 5 - 3, 24 + b), V(cx + i * 7, 10 + b + MathF.Abs(i) * 3), V(cx + i * 5 + 3, 24 + b)), feather, featherD, 10 + b, 24 + b, 2f);
                Body(img, Ellipse(cx, 41 + b, 18, 21), feather, featherD, 20 + b, 62 + b);
                Fill(img, Ellipse(cx, 52 + b, 9, 7), Hex("#6a5a8f"));
                eyeY = 34 + b; spread = 7.5f; eyeR = 3.8f;
                foreach (var side in new[] { -1f, 1f })
                {
                    Fill(img, Circle(cx + side * spread, eyeY, eyeR), Hex("#d3a6ff"));
                    Fill(img, Circle(cx + side * spread, eyeY, eyeR * 0.45f), Ink);
                    Fill(img, Circle(cx + side * spread - 1, eyeY - 1.2f, 0.9f), Color.White);
                    // The brows drop from 6 rows above the eye line at the outside to 3.5 near the
                    // middle, which gives the angry look; they appear on the attack look alone.
                    if (attack) Fill(img, Segment(cx + side * 11, eyeY - 6, cx + side * 3, eyeY - 3.5f, 1.8f), Ink);
                }
                Beak(img, cx, 40 + b, attack, Hex("#9aa3b0"));
                Fill(img, Cut(Circle(cx, 53 + b, 4), Circle(cx, 53 + b, 2.6f)), Hex("#c49aff"));
                return true;
            }
            case 116: // Phoenix Chick: a fluffy chick with a flame crest and tail
            {
                Color fluff = Hex("#ffcf4a"), fluffD = Hex("#f07a1f");
                foreach (var side in new[] { -1f, 1f })
                    Fill(img, Union(Ellipse(cx + side * 20, 56 + b, 5, 8), Polygon(V(cx + side * 16, 58 + b), V(cx + side * 28, 44 + b), V(cx + side * 24, 60 + b))), Hex("#ffe066"), Hex("#ff3a1f"), 44 + b, 62 + b);
                Wing(img, cx - 19, 46 + b, -1, 6, 9, fluffD, Darker(fluffD, 0.75f), lift);
                Wing(img, cx + 19, 46 + b, 1, 6, 9, fluffD, Darker(fluffD, 0.75f), lift);
                // The three flames are merged into one shape so that the grown ink copy outlines
                // them together, and a single gradient runs from the tallest tip down to the foot
                // of the crest.
                var crest = Union(Union(Polygon(V(cx - 9, 24 + b), V(cx - 7, 8 + b), V(cx - 1, 22 + b)), Polygon(V(cx - 3, 22 + b), V(cx + 2, 4 + b), V(cx + 5, 22 + b))),
                    Polygon(V(cx + 3, 22 + b), V(cx + 10, 10 + b), V(cx + 10, 25 + b)));
                Fill(img, Grow(crest, 2), Ink);
                Fill(img, crest, Hex("#ffe066"), Hex("#ff3a1f"), 4 + b, 25 + b);
                Body(img, Circle(cx, 43 + b, 19), fluff, fluffD, 24 + b, 62 + b);
                Fill(img, Ellipse(cx, 52 + b, 10, 7), Hex("#fff3b0"));
                eyeY = 39 + b; spread = 7f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                Beak(img, cx, 44 + b, attack, Hex("#ff8a20"));
                Cheeks(img, cx, 46 + b, 12);
                return true;
            }
            case 117: // Storm Narwhal: a round whale with a spiral horn, a fluke and a bolt
            {
                Color skin = Lighter(el, 0.05f), skinD = ed;
                Body(img, Union(Polygon(V(cx + 18, 50 + b), V(cx + 32, 40 + b), V(cx + 28, 50 + b), V(cx + 33, 58 + b)), Ellipse(cx + 22, 50 + b, 6, 5)), skin, skinD, 40 + b, 60 + b, 2.5f);
                // The horn leans right, its tip 7 pixels off the centre line. The grooves drawn
                // over it step up 5 rows and right 1.5 pixels at a time to follow that lean, so
                // they have to change along with the tip.
                var horn = Polygon(V(cx - 3, 24 + b), V(cx + 3, 24 + b), V(cx + 7, 4 + b));
                Fill(img, Grow(horn, 2), Ink);
                Fill(img, horn, Hex("#fffaf0"), Hex("#e0d2b0"), 4 + b, 24 + b);
                for (var i = 0; i < 3; i++) Fill(img, Segment(cx - 1 + i * 1.5f, 20 - i * 5 + b, cx + 3 + i * 1.5f, 18 - i * 5 + b, 1), Hex("#c9b88e"));
                Body(img, Ellipse(cx - 2, 43 + b, 22, 19), skin, skinD, 24 + b, 62 + b);
                // Cutting away what lies above row 48 gives the pale belly a straight upper edge,
                // leaving rows 48 to 61 of the ellipse.
                Fill(img, Cut(Ellipse(cx - 2, 52 + b, 16, 9), Box(0, 0, 72, 48 + b, 0)), Lighter(skin, 0.6f));
                Fill(img, Polygon(V(cx + 12, 28 + b), V(cx + 7, 36 + b), V(cx + 11, 36 + b), V(cx + 8, 44 + b), V(cx + 16, 33 + b), V(cx + 12, 33 + b)), Hex("#ffe14d"));
                eyeY = 40 + b; spread = 8f;
                // Eyes, mouth and cheeks are centred 4 pixels left of the middle, which leaves the
                // right side of the head for the bolt.
                Eyes(img, cx - 4, eyeY, spread, eyeR, mood, Ink);
                Mouth(img, cx - 4, 47 + b, attack, 3f);
                Cheeks(img, cx - 4, 45 + b, 12);
                return true;
            }
            case 118: // Forest Drake: a green dragon with horns, leafy wings and a pale belly
            {
                Color scale = Hex("#6fcf5a"), scaleD = Hex("#2f8a3a");
                foreach (var side in new[] { -1f, 1f })
                {
                    // Only the wing's tip takes the lift. The vein painted after it ends 5 rows
                    // below that tip and uses the same lift, so it stays within the leaf as it
                    // stretches.
                    var w = Polygon(V(cx + side * 12, 40 + b), V(cx + side * 33, 22 + b - lift), V(cx + side * 30, 36 + b), V(cx + side * 34, 42 + b), V(cx + side * 24, 48 + b));
                    Body(img, w, Hex("#a5e678"), Hex("#3f9e3a"), 22 + b, 48 + b, 2.5f);
                    Fill(img, Segment(cx + side * 13, 41 + b, cx + side * 30, 27 + b - lift, 1.4f), Hex("#2f8a3a"));
                    Body(img, Polygon(V(cx + side * 11, 26 + b), V(cx + side * 16, 10 + b), V(cx + side * 5, 22 + b)), Hex("#fff2d0"), Hex("#d8b070"), 10 + b, 26 + b, 2f);
                }
                Body(img, Ellipse(cx, 55 + b, 13, 9), scale, scaleD, 46 + b, 64 + b);
                Body(img, Ellipse(cx, 37 + b, 18, 15), scale, scaleD, 22 + b, 52 + b);
                Fill(img, Ellipse(cx, 57 + b, 7, 5), Hex("#e6f5b0"));
                Fill(img, Ellipse(cx, 45 + b, 9, 5), Hex("#c6f58a"));
                Fill(img, Union(Circle(cx - 3, 44 + b, 1), Circle(cx + 3, 44 + b, 1)), Ink);
                eyeY = 35 + b; spread = 8f;
                Eyes(img, cx, eyeY, spread, eyeR, mood, Ink);
                if (attack) Fill(img, Ellipse(cx, 49 + b, 4, 3), Hex("#7a1f2b"));
                return true;
            }
            case 119: // Star Unicorn: a white pony with a golden horn, pastel mane and a star
            {
                Color coat = Hex("#fffaff"), coatD = Hex("#d6cbe6");
                // The mane is painted before the body and head, which cover its inner side and
                // leave it showing along the left edge only.
                var mane = Union(Union(Ellipse(cx - 17, 34 + b, 7, 13), Ellipse(cx - 12, 22 + b, 8, 7)), Ellipse(cx - 19, 48 + b, 5, 8));
                Fill(img, Grow(mane, 2.5f), Ink);
                Fill(img, mane, Hex("#ffb3d9"), Hex("#a77bff"), 14 + b, 56 + b);
                Body(img, Ellipse(cx + 2, 57 + b, 13, 8), coat, coatD, 49 + b, 65 + b);
                Ear(img, V(cx + 6, 24 + b), V(cx + 12, 12 + b), V(cx + 15, 26 + b), coat, coatD, Hex("#ffc2dc"));
                // Brow and muzzle are one union, with the muzzle 4 pixels further right, so the
                // pony seems to look slightly to that side. The eyes are centred at cx + 2 and the
                // mouth at cx + 6 to match.
                Body(img, Union(Ellipse(cx + 2, 36 + b, 16, 14), Ellipse(cx + 6, 46 + b, 11, 8)), coat, coatD, 22 + b, 54 + b);
                // This horn is painted after the head, unlike the narwhal's, so its base on row 23
                // overlaps the brow and it seems to grow from the front of the forehead.
                var horn = Polygon(V(cx - 3, 23 + b), V(cx + 4, 23 + b), V(cx, 3 + b));
                Fill(img, Grow(horn, 2), Ink);
                Fill(img, horn, Hex("#fff1a6"), Hex("#f5b82e"), 3 + b, 23 + b);
                Fill(img, Union(Segment(cx - 2, 18 + b, cx + 3, 16 + b, 1), Segment(cx - 1, 12 + b, cx + 2, 10 + b, 1)), Hex("#d99a1e"));
                Fill(img, Union(Ellipse(cx + 3, 49 + b, 1.3f, 1), Ellipse(cx + 9, 49 + b, 1.3f, 1)), Ink);
                Fill(img, Star(cx + 14, 38 + b, 4, 1.8f, 5), Hex("#ffe14d"));
                eyeY = 36 + b; spread = 6f;
                Eyes(img, cx + 2, eyeY, spread, eyeR, mood, Ink);
                Mouth(img, cx + 6, 53 + b, attack, 2.2f);
                Cheeks(img, cx + 2, 42 + b, 10);
                return true;
            }
            case 120: // Void Dragon: a black-violet dragon with bat wings, horns and stars in its hide
            {
                Color scale = Hex("#3a2a5e"), scaleD = Hex("#170f2e"), wing = Hex("#5a3ea0");
                Fill(img, Circle(cx, 38 + b, 32), Hex("#6a3fb8").WithAlpha(0.25f), null, 0, -1, 10f);
                foreach (var side in new[] { -1f, 1f })
                {
                    var w = Polygon(V(cx + side * 12, 36 + b), V(cx + side * 34, 18 + b - lift), V(cx + side * 33, 40 + b), V(cx + side * 27, 36 + b),
                        V(cx + side * 24, 46 + b), V(cx + side * 18, 41 + b), V(cx + side * 13, 48 + b));
                    Body(img, w, wing, Darker(wing, 0.6f), 18 + b, 48 + b, 2.5f);
                    Body(img, Polygon(V(cx + side * 10, 26 + b), V(cx + side * 19, 8 + b), V(cx + side * 4, 22 + b)), Hex("#e2d3ff"), Hex("#a77bff"), 8 + b, 26 + b, 2f);
                }
                Body(img, Ellipse(cx, 55 + b, 13, 9), scale, scaleD, 46 + b, 64 + b);
                Body(img, Ellipse(cx, 37 + b, 18, 15), scale, scaleD, 22 + b, 52 + b);
                // The stars go on after both the body and the head, since they lie on either; each
                // pair is an offset from the centre line and a row.
                foreach (var (x, y) in new[] { (-10f, 28f), (9f, 46f), (-6f, 56f), (7f, 25f) })
                    Fill(img, Star(cx + x, y + b, 2.4f, 1f, 4), Hex("#fff1a6"));
                eyeY = 36 + b; spread = 8f; eyeR = 3.8f;
                // Drawn by hand, like the cat's, for the slit pupils. Here the pupils keep their
                // width in each pose, and the attack look adds slanting brows in a pale colour
                // that stands out against the dark hide.
                foreach (var side in new[] { -1f, 1f })
                {
                    Fill(img, Ellipse(cx + side * spread, eyeY, eyeR, eyeR * 1.1f), Hex("#ff6fd8"));
                    Fill(img, Ellipse(cx + side * spread, eyeY, 1.2f, eyeR), Ink);
                    if (attack) Fill(img, Segment(cx + side * 12, eyeY - 6, cx + side * 4, eyeY - 3.5f, 1.8f), Hex("#e2d3ff"));
                }
                if (attack) Fill(img, Ellipse(cx, 46 + b, 5, 3.5f), Hex("#ff6fd8"));
                else Fill(img, Segment(cx - 4, 46 + b, cx + 4, 46 + b, 1.6f), Hex("#e2d3ff"));
                return true;
            }
            // An unknown id leaves the image untouched, so a caller that gets false can still
            // paint something else on it. A new creature needs only a case of its own above, and
            // HasCreature then reports it without further change.
            default:
                return false;
        }
    }

    /// <summary>
    /// Gives the corners in order round the centre, 60 degrees apart, ready to be joined as a
    /// polygon. The first lies straight to the right, so the top and bottom sides are level: around
    /// (36,44) with r = 5.5 the corners begin at (41.5,44) and (38.75,48.76).
    /// </summary>
    private static Vector2[] RegularHex(float cx, float cy, float r)
    {
        var pts = new Vector2[6];
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3f;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }
}
