using System.Numerics;

namespace Kivrane.Engine;

/// <summary>
/// Overlap of two convex shapes (polygons and circles) in world space. Triggers are matched with
/// this instead of the physics library's contacts, which allocate on every step a trigger touches.
/// Shapes that only touch along an edge do not overlap.
/// </summary>
internal static class TriggerOverlap
{
    private const float Epsilon = 1e-6f;

    /// <summary>Works out the world shape and bounds of a collider for this step.</summary>
    public static void Place(Collider c)
    {
        var o = c.GameObject;
        var p = o.Position;
        float degrees = o.Rotation;
        // Compared bit for bit: a zero of the other sign would give the same overlaps, but not the same shape.
        if (c.Placed && Same(c.PlacedX, p.X) && Same(c.PlacedY, p.Y) && Same(c.PlacedRotation, degrees)) return;
        c.Placed = true;
        c.PlacedX = p.X;
        c.PlacedY = p.Y;
        c.PlacedRotation = degrees;
        float r = Angles.ToRadians(degrees);
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        if (c.LocalVerts is { } local)
        {
            var world = c.WorldVerts!;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < local.Length; i++)
            {
                var v = local[i];
                var w = new Vector2(p.X + v.X * cos - v.Y * sin, p.Y + v.X * sin + v.Y * cos);
                world[i] = w;
                minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
                minY = MathF.Min(minY, w.Y); maxY = MathF.Max(maxY, w.Y);
            }
            c.MinX = minX; c.MaxX = maxX; c.MinY = minY; c.MaxY = maxY;
        }
        else
        {
            var lc = c.LocalCenter;
            c.WorldCenter = new Vector2(p.X + lc.X * cos - lc.Y * sin, p.Y + lc.X * sin + lc.Y * cos);
            float rad = c.ShapeRadius;
            c.MinX = c.WorldCenter.X - rad; c.MaxX = c.WorldCenter.X + rad;
            c.MinY = c.WorldCenter.Y - rad; c.MaxY = c.WorldCenter.Y + rad;
        }
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Overlaps(Collider a, Collider b)
    {
        if (a.MaxX <= b.MinX || b.MaxX <= a.MinX || a.MaxY <= b.MinY || b.MaxY <= a.MinY) return false;
        var pa = a.WorldVerts;
        var pb = b.WorldVerts;
        if (pa != null && pb != null) return PolygonPolygon(pa, pb);
        if (pa != null) return CirclePolygon(b.WorldCenter, b.ShapeRadius, pa);
        if (pb != null) return CirclePolygon(a.WorldCenter, a.ShapeRadius, pb);
        float rr = a.ShapeRadius + b.ShapeRadius;
        return Vector2.DistanceSquared(a.WorldCenter, b.WorldCenter) < rr * rr - Epsilon;
    }

    private static bool PolygonPolygon(Vector2[] a, Vector2[] b) => !Separates(a, b) && !Separates(b, a);

    // True when one of the edges of `edges` is an axis along which the two shapes do not overlap.
    private static bool Separates(Vector2[] edges, Vector2[] other)
    {
        for (int i = 0; i < edges.Length; i++)
        {
            var e = edges[(i + 1) % edges.Length] - edges[i];
            var axis = new Vector2(-e.Y, e.X);
            Project(edges, axis, out float minA, out float maxA);
            Project(other, axis, out float minB, out float maxB);
            float scale = MathF.Max(1f, axis.Length());
            if (maxA <= minB + Epsilon * scale || maxB <= minA + Epsilon * scale) return true;
        }
        return false;
    }

    private static void Project(Vector2[] poly, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(poly[0], axis);
        for (int i = 1; i < poly.Length; i++)
        {
            float d = Vector2.Dot(poly[i], axis);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }

    private static bool CirclePolygon(Vector2 centre, float radius, Vector2[] poly)
    {
        if (Inside(centre, poly)) return true;
        float best = float.MaxValue;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(centre - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.DistanceSquared(centre, a + ab * t));
        }
        return best < radius * radius - Epsilon;
    }

    // Inside a convex polygon of either winding: the point is on the same side of every edge.
    private static bool Inside(Vector2 p, Vector2[] poly)
    {
        int sign = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            int s = cross > Epsilon ? 1 : cross < -Epsilon ? -1 : 0;
            if (s == 0) return false;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }
}
