namespace Kivrane.ContentGen.Raster;

/// <summary>
/// A set of closed polygons filled with the non-zero rule. Every solid piece is stored with a
/// positive (clockwise on screen) orientation, so overlapping pieces merge into one shape
/// instead of cancelling; holes are stored the other way round and cut out.
/// </summary>
public sealed class Shape
{
    private readonly List<Vec2[]> _contours = [];

    public IReadOnlyList<Vec2[]> Contours => _contours;

    public bool IsEmpty => _contours.Count == 0;

    public Shape Add(Shape other)
    {
        _contours.AddRange(other._contours);
        return this;
    }

    /// <summary>Adds a solid polygon whatever way round its points were given.</summary>
    public Shape Polygon(IEnumerable<Vec2> points) => AddOriented([.. points], solid: true);

    public Shape Polygon(params Vec2[] points) => AddOriented(points, solid: true);

    /// <summary>Adds a polygon that cuts a hole in the solid pieces under it.</summary>
    public Shape Hole(IEnumerable<Vec2> points) => AddOriented([.. points], solid: false);

    public Shape Rect(double x, double y, double w, double h) =>
        Polygon(new Vec2(x, y), new Vec2(x + w, y), new Vec2(x + w, y + h), new Vec2(x, y + h));

    public Shape Circle(double cx, double cy, double r) => Ellipse(cx, cy, r, r);

    public Shape Ellipse(double cx, double cy, double rx, double ry, double rotationDeg = 0) =>
        Polygon(Curve.Ellipse(new Vec2(cx, cy), rx, ry, rotationDeg));

    public Shape RoundRect(double x, double y, double w, double h, double r) =>
        Polygon(Curve.RoundRect(x, y, w, h, r));

    /// <summary>A ring (annulus) between two radii.</summary>
    public Shape Ring(double cx, double cy, double rOuter, double rInner)
    {
        Circle(cx, cy, rOuter);
        return Hole(Curve.Ellipse(new Vec2(cx, cy), rInner, rInner, 0));
    }

    /// <summary>A line of the given width with round caps.</summary>
    public Shape Line(Vec2 a, Vec2 b, double width) => Stroke([a, b], width);

    public Shape Line(double x0, double y0, double x1, double y1, double width) =>
        Stroke([new Vec2(x0, y0), new Vec2(x1, y1)], width);

    /// <summary>
    /// A thick polyline with round joins and caps, built from one quad per segment, a pie wedge at
    /// every bend and a disc at each end; the non-zero rule merges them into a single outline.
    /// </summary>
    public Shape Stroke(IReadOnlyList<Vec2> pts, double width, bool closed = false, bool roundCaps = true)
    {
        double hw = width / 2;
        var points = new List<Vec2>(pts.Count);
        foreach (var p in pts)
        {
            if (points.Count == 0 || (p - points[^1]).Length > 1e-6)
            {
                points.Add(p);
            }
        }

        if (closed && points.Count > 2 && (points[0] - points[^1]).Length > 1e-6)
        {
            points.Add(points[0]);
        }

        if (points.Count == 1)
        {
            return Circle(points[0].X, points[0].Y, hw);
        }

        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var n = (b - a).Normalized().Perp * hw;
            Polygon(a + n, b + n, b - n, a - n);
        }

        int first = closed ? 0 : 1;
        for (int i = first; i < points.Count - 1; i++)
        {
            var prev = i == 0 ? points[^2] : points[i - 1];
            var cur = points[i];
            var next = points[i + 1];
            AddJoin(prev, cur, next, hw);
        }

        if (!closed)
        {
            if (roundCaps)
            {
                Circle(points[0].X, points[0].Y, hw);
                Circle(points[^1].X, points[^1].Y, hw);
            }
        }

        return this;
    }

    private void AddJoin(Vec2 prev, Vec2 cur, Vec2 next, double hw)
    {
        var d1 = (cur - prev).Normalized();
        var d2 = (next - cur).Normalized();
        double a1 = Math.Atan2(d1.Y, d1.X);
        double a2 = Math.Atan2(d2.Y, d2.X);
        double turn = a2 - a1;
        while (turn > Math.PI)
        {
            turn -= 2 * Math.PI;
        }

        while (turn < -Math.PI)
        {
            turn += 2 * Math.PI;
        }

        if (Math.Abs(turn) < 1e-4)
        {
            return;
        }

        // The gap opens on the outside of the bend; a wedge on each side is cheaper than working out which.
        foreach (double side in new[] { 90.0, -90.0 })
        {
            double start = a1 * 180 / Math.PI + side;
            double sweep = turn * 180 / Math.PI;
            var wedge = new List<Vec2> { cur };
            int steps = Math.Max(2, (int)Math.Ceiling(Math.Abs(sweep) / 8.0 * Math.Max(1, hw / 4)));
            for (int s = 0; s <= steps; s++)
            {
                wedge.Add(cur + Vec2.FromAngle(start + sweep * s / steps) * hw);
            }

            Polygon(wedge);
        }
    }

    public Shape Transformed(Affine t)
    {
        var result = new Shape();
        foreach (var c in _contours)
        {
            var mapped = new Vec2[c.Length];
            for (int i = 0; i < c.Length; i++)
            {
                mapped[i] = t.Apply(c[i]);
            }

            if (t.Mirrors)
            {
                Array.Reverse(mapped);
            }

            result._contours.Add(mapped);
        }

        return result;
    }

    public Shape Translated(double dx, double dy) => Transformed(Affine.Translate(dx, dy));

    public (double MinX, double MinY, double MaxX, double MaxY) Bounds()
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var c in _contours)
        {
            foreach (var p in c)
            {
                minX = Math.Min(minX, p.X);
                minY = Math.Min(minY, p.Y);
                maxX = Math.Max(maxX, p.X);
                maxY = Math.Max(maxY, p.Y);
            }
        }

        return (minX, minY, maxX, maxY);
    }

    private Shape AddOriented(Vec2[] points, bool solid)
    {
        if (points.Length < 3)
        {
            return this;
        }

        double area = SignedArea(points);
        if (Math.Abs(area) < 1e-12)
        {
            return this;
        }

        if ((area > 0) != solid)
        {
            Array.Reverse(points);
        }

        _contours.Add(points);
        return this;
    }

    private static double SignedArea(Vec2[] p)
    {
        double a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        }

        return a / 2;
    }
}
