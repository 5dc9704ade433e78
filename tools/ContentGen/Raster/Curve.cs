/*
 * Turns curves into lists of points joined by straight lines. StepsFor picks the number of steps
 * from an estimated length, and the other methods build on it: RoundRect joins four arcs, and
 * Smooth chains cubic pieces. Closed outlines from Ellipse and Smooth don't repeat their first
 * point, which suits the canvas because it closes contours itself.
 */
namespace Kivrane.ContentGen.Raster;

/// <summary>Point lists for curves, flattened finely enough that 4x4 supersampling shows no facets.</summary>
public static class Curve
{
    /// <summary>
    /// Aims at a point every 0.75 pixels: a length of 30 gives 40 steps. Tiny curves still get 8,
    /// and lengths above 768 stop at 1024.
    /// </summary>
    private static int StepsFor(double length) => Math.Clamp((int)Math.Ceiling(length / 0.75), 8, 1024);

    public static List<Vec2> Ellipse(Vec2 c, double rx, double ry, double rotationDeg)
    {
        // The circle of the larger radius is at least as long as the ellipse, so the steps are
        // never too coarse for it.
        int n = StepsFor(2 * Math.PI * Math.Max(rx, ry));
        var pts = new List<Vec2>(n);
        for (int i = 0; i < n; i++)
        {
            double a = 2 * Math.PI * i / n;
            var p = new Vec2(Math.Cos(a) * rx, Math.Sin(a) * ry);
            pts.Add(c + (rotationDeg == 0 ? p : p.Rotated(rotationDeg)));
        }

        return pts;
    }

    /// <summary>Points along an elliptical arc from <paramref name="fromDeg"/> to <paramref name="toDeg"/> (0 = right, 90 = down).</summary>
    public static List<Vec2> Arc(Vec2 c, double rx, double ry, double fromDeg, double toDeg)
    {
        double sweep = Math.Abs(toDeg - fromDeg) * Math.PI / 180;
        int n = Math.Max(2, StepsFor(sweep * Math.Max(rx, ry)));
        var pts = new List<Vec2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            // When toDeg is below fromDeg the angle decreases, so the arc runs the other way; both
            // end points are included.
            double a = (fromDeg + (toDeg - fromDeg) * i / n) * Math.PI / 180;
            pts.Add(new Vec2(c.X + Math.Cos(a) * rx, c.Y + Math.Sin(a) * ry));
        }

        return pts;
    }

    public static List<Vec2> Arc(Vec2 c, double r, double fromDeg, double toDeg) => Arc(c, r, r, fromDeg, toDeg);

    public static List<Vec2> Quad(Vec2 p0, Vec2 p1, Vec2 p2)
    {
        // The path through the control points is never shorter than the curve, so it serves as an
        // upper estimate.
        int n = StepsFor((p1 - p0).Length + (p2 - p1).Length);
        var pts = new List<Vec2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            pts.Add(p0 * (u * u) + p1 * (2 * u * t) + p2 * (t * t));
        }

        return pts;
    }

    public static List<Vec2> Cubic(Vec2 p0, Vec2 p1, Vec2 p2, Vec2 p3)
    {
        int n = StepsFor((p1 - p0).Length + (p2 - p1).Length + (p3 - p2).Length);
        var pts = new List<Vec2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            double t = (double)i / n, u = 1 - t;
            pts.Add(p0 * (u * u * u) + p1 * (3 * u * u * t) + p2 * (3 * u * t * t) + p3 * (t * t * t));
        }

        return pts;
    }

    public static List<Vec2> RoundRect(double x, double y, double w, double h, double r)
    {
        // Capping at half the shorter side keeps the corner arcs from overlapping; a negative
        // radius becomes a sharp corner.
        r = Math.Max(0, Math.Min(r, Math.Min(w, h) / 2));
        var pts = new List<Vec2>();
        if (r <= 0)
        {
            pts.AddRange([new Vec2(x, y), new Vec2(x + w, y), new Vec2(x + w, y + h), new Vec2(x, y + h)]);
            return pts;
        }

        // The corners run clockwise on screen from the top right, and the straight sides arise
        // from joining one arc's end to the next one's start.
        pts.AddRange(Arc(new Vec2(x + w - r, y + r), r, -90, 0));
        pts.AddRange(Arc(new Vec2(x + w - r, y + h - r), r, 0, 90));
        pts.AddRange(Arc(new Vec2(x + r, y + h - r), r, 90, 180));
        pts.AddRange(Arc(new Vec2(x + r, y + r), r, 180, 270));
        return pts;
    }

    /// <summary>
    /// A smooth curve through the given points (Catmull-Rom), for organic outlines such as
    /// hills, wings and scarf tails where placing control points by hand would be fiddly.
    /// </summary>
    public static List<Vec2> Smooth(IReadOnlyList<Vec2> through, bool closed = false)
    {
        var pts = new List<Vec2>();
        int n = through.Count;
        if (n < 3)
        {
            pts.AddRange(through);
            return pts;
        }

        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            // An open curve has no neighbour beyond its ends, so the end point itself stands in; a
            // closed one wraps around.
            Vec2 p0 = closed ? through[(i - 1 + n) % n] : through[Math.Max(0, i - 1)];
            Vec2 p1 = through[i];
            Vec2 p2 = through[(i + 1) % n];
            Vec2 p3 = closed ? through[(i + 2) % n] : through[Math.Min(n - 1, i + 2)];
            // The tangent at p1 is half of p2 - p0, and a cubic's handle is a third of the
            // tangent, hence one sixth.
            var c1 = p1 + (p2 - p0) * (1.0 / 6);
            var c2 = p2 - (p3 - p1) * (1.0 / 6);
            var seg = Cubic(p1, c1, c2, p2);
            if (i > 0)
            {
                // Each piece starts where the last one ended, so the shared point is dropped.
                seg.RemoveAt(0);
            }

            pts.AddRange(seg);
        }

        if (closed && pts.Count > 1)
        {
            // The closing piece ends on the first point again.
            pts.RemoveAt(pts.Count - 1);
        }

        return pts;
    }
}
