/*
 * Represents a collider as a circle or an axis-aligned box and answers two questions about it: do
 * two shapes overlap, and where does a ray enter one. Overlap looks at the circle flags and hands
 * the pair to one of three tests, while Ray checks Contains first, then solves a quadratic for
 * circles or narrows an interval axis by axis for boxes. Nothing is kept between calls; results
 * leave through out parameters, which are zero on a miss. Normals have unit length as long as the
 * ray direction passed in does.
 */
using System.Numerics;

namespace RampartRally.Engine;

/// <summary>A collider's world shape for one physics step: a circle, or an axis-aligned box (centre ± half).</summary>
internal struct Shape
{
    public bool circle;
    public Vector2 center;
    public float radius;
    /// <summary>
    /// For a circle this is the radius on both axes, so min and max give its bounding box.
    /// </summary>
    public Vector2 half;

    public static Shape Circle(Vector2 center, float radius) => new() { circle = true, center = center, radius = radius, half = new Vector2(radius) };
    public static Shape Box(Vector2 center, Vector2 half) => new() { circle = false, center = center, half = half };

    public readonly Vector2 min => center - half;
    public readonly Vector2 max => center + half;

    /// <summary>The smaller extent from the centre (radius or smaller half size).</summary>
    public readonly float minExtent => circle ? radius : MathF.Min(half.X, half.Y);

    public readonly Shape Moved(Vector2 delta)
    {
        var s = this;
        s.center += delta;
        return s;
    }

    /// <summary>
    /// Points exactly on the edge count as inside, whereas Overlap rejects shapes that merely
    /// touch.
    /// </summary>
    public readonly bool Contains(Vector2 p)
    {
        if (circle) return Vector2.DistanceSquared(p, center) <= radius * radius;
        var d = Vector2.Abs(p - center);
        return d.X <= half.X && d.Y <= half.Y;
    }
}

/// <summary>Exact overlap tests between the shapes, with a contact normal and point.</summary>
internal static class Narrow
{
    /// <summary>True when <paramref name="a"/> and <paramref name="b"/> overlap (touching edges do not count).
    /// <paramref name="normal"/> points from b towards a; <paramref name="point"/> lies in the overlap.</summary>
    public static bool Overlap(in Shape a, in Shape b, out Vector2 normal, out Vector2 point)
    {
        if (a.circle && b.circle) return CircleCircle(a, b, out normal, out point);
        if (a.circle) return CircleBox(a, b, out normal, out point);
        if (b.circle)
        {
            // CircleBox wants the circle first, so the arguments are swapped and the normal is
            // negated to point from b towards a again.
            var hit = CircleBox(b, a, out var n, out point);
            normal = -n;
            return hit;
        }
        return BoxBox(a, b, out normal, out point);
    }

    private static bool CircleCircle(in Shape a, in Shape b, out Vector2 normal, out Vector2 point)
    {
        var d = a.center - b.center;
        var sum = a.radius + b.radius;
        var dist2 = d.LengthSquared();
        // Comparing squares spares the root on a miss. Radii 1 and 2 with centres 3 apart give 9
        // >= 9: touching, so no hit.
        if (dist2 >= sum * sum)
        {
            normal = default; point = default;
            return false;
        }
        var dist = MathF.Sqrt(dist2);
        // Coinciding centres give no direction and dividing would yield NaN, so straight up is
        // used.
        normal = dist > 1e-6f ? d / dist : Vector2.UnitY;
        // halfway between the two surfaces along the line of centres
        var onA = a.center - normal * a.radius;
        var onB = b.center + normal * b.radius;
        point = (onA + onB) * 0.5f;
        return true;
    }

    /// <summary>Circle c against box b; the normal points from the box towards the circle.</summary>
    private static bool CircleBox(in Shape c, in Shape b, out Vector2 normal, out Vector2 point)
    {
        var min = b.min;
        var max = b.max;
        // The box point nearest to the centre; it equals the centre when that lies inside, leaving
        // d zero.
        var q = Vector2.Clamp(c.center, min, max);
        var d = c.center - q;
        var dist2 = d.LengthSquared();
        if (dist2 > 1e-12f)
        {
            if (dist2 >= c.radius * c.radius)
            {
                normal = default; point = default;
                return false;
            }
            normal = d / MathF.Sqrt(dist2);
            point = q;
            return true;
        }
        // the centre is inside the box: leave through the nearest face
        var left = c.center.X - min.X;
        var right = max.X - c.center.X;
        var bottom = c.center.Y - min.Y;
        var top = max.Y - c.center.Y;
        // Ties keep the earlier face in the order left, right, bottom, top. In a box 0..4 by 0..2,
        // centre (3, 1.5) has distances 3, 1, 1.5 and 0.5, so it leaves through the top at (3, 2).
        var best = left;
        normal = -Vector2.UnitX;
        point = new Vector2(min.X, c.center.Y);
        if (right < best) { best = right; normal = Vector2.UnitX; point = new Vector2(max.X, c.center.Y); }
        if (bottom < best) { best = bottom; normal = -Vector2.UnitY; point = new Vector2(c.center.X, min.Y); }
        if (top < best) { normal = Vector2.UnitY; point = new Vector2(c.center.X, max.Y); }
        return true;
    }

    private static bool BoxBox(in Shape a, in Shape b, out Vector2 normal, out Vector2 point)
    {
        var amin = a.min; var amax = a.max; var bmin = b.min; var bmax = b.max;
        // Shared length per axis, zero or negative when there is a gap: 0..2 against 1.5..4 gives
        // 0.5.
        var ox = MathF.Min(amax.X, bmax.X) - MathF.Max(amin.X, bmin.X);
        var oy = MathF.Min(amax.Y, bmax.Y) - MathF.Max(amin.Y, bmin.Y);
        if (ox <= 0 || oy <= 0)
        {
            normal = default; point = default;
            return false;
        }
        point = new Vector2(MathF.Max(amin.X, bmin.X) + ox * 0.5f, MathF.Max(amin.Y, bmin.Y) + oy * 0.5f);
        // The axis with the smaller overlap is the shortest way out; equal overlaps choose Y, and
        // equal centres the positive direction.
        if (ox < oy) normal = new Vector2(a.center.X >= b.center.X ? 1 : -1, 0);
        else normal = new Vector2(0, a.center.Y >= b.center.Y ? 1 : -1);
        return true;
    }

    /// <summary>Ray (unit direction) against a shape: the entry distance along the ray within [0, maxDistance].</summary>
    public static bool Ray(in Shape s, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        // Starting inside is a hit at distance 0, so the code below only handles origins outside.
        if (s.Contains(origin))
        {
            distance = 0; normal = -dir;
            return true;
        }
        if (s.circle)
        {
            var m = origin - s.center;
            var b = Vector2.Dot(m, dir);
            var c = m.LengthSquared() - s.radius * s.radius;
            // A unit dir makes the quadratic's leading factor 1. From (0, 0) along +X to a circle
            // of radius 1 at (5, 0): b = -5, c = 24, disc = 1, so t = 4.
            var disc = b * b - c;
            if (c > 0 && b > 0 || disc < 0) { distance = 0; normal = default; return false; }
            var t = -b - MathF.Sqrt(disc);
            if (t < 0 || t > maxDistance) { distance = 0; normal = default; return false; }
            distance = t;
            normal = Mathf.Normalized(origin + dir * t - s.center);
            return true;
        }
        // slabs
        var min = s.min; var max = s.max;
        // The stretch of ray still inside every slab tested so far; both Slab calls narrow it.
        var tmin = 0f; var tmax = maxDistance;
        var n = Vector2.Zero;
        if (!Slab(origin.X, dir.X, min.X, max.X, ref tmin, ref tmax, ref n, Vector2.UnitX)
            || !Slab(origin.Y, dir.Y, min.Y, max.Y, ref tmin, ref tmax, ref n, Vector2.UnitY))
        {
            distance = 0; normal = default;
            return false;
        }
        distance = tmin;
        normal = n;
        return true;
    }

    private static bool Slab(float o, float d, float lo, float hi, ref float tmin, ref float tmax, ref Vector2 n, Vector2 axis)
    {
        // A ray parallel to this slab never crosses its faces, so it stays inside or misses; this
        // also avoids dividing by almost zero.
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        var inv = 1f / d;
        var t1 = (lo - o) * inv;
        var t2 = (hi - o) * inv;
        var n1 = -axis;
        // Travelling in the negative direction enters through the hi face, so the times swap and
        // the normal turns positive.
        if (t1 > t2) { (t1, t2) = (t2, t1); n1 = axis; }
        // The latest entry over both axes is where the ray really enters the box, so its face
        // supplies the normal.
        if (t1 > tmin) { tmin = t1; n = n1; }
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}
