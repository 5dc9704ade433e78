namespace Kivrane.ContentGen.Raster;

/// <summary>What fills a shape: a colour that may vary over the picture.</summary>
public abstract class Paint
{
    /// <summary>Premultiplied colour at a pixel centre.</summary>
    public abstract Color At(double x, double y);

    public static implicit operator Paint(Color c) => new SolidPaint(c);
}

public sealed class SolidPaint(Color color) : Paint
{
    public Color Color { get; } = color;

    public override Color At(double x, double y) => Color;
}

/// <summary>A list of colour stops along 0..1, interpolated in premultiplied space.</summary>
public sealed class GradientStops
{
    private readonly (double T, Color C)[] _stops;

    public GradientStops(params (double T, Color C)[] stops)
    {
        if (stops.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one stop", nameof(stops));
        }

        _stops = [.. stops.OrderBy(s => s.T)];
    }

    public Color At(double t)
    {
        if (t <= _stops[0].T)
        {
            return _stops[0].C;
        }

        for (int i = 1; i < _stops.Length; i++)
        {
            if (t <= _stops[i].T)
            {
                var (t0, c0) = _stops[i - 1];
                var (t1, c1) = _stops[i];
                double k = t1 - t0 < 1e-9 ? 1 : (t - t0) / (t1 - t0);
                // Smoothstep between stops hides the visible "kinks" a plain lerp leaves in wide skies.
                k = k * k * (3 - 2 * k);
                return Color.Lerp(c0, c1, k);
            }
        }

        return _stops[^1].C;
    }
}

public sealed class LinearGradient(Vec2 from, Vec2 to, GradientStops stops) : Paint
{
    private readonly Vec2 _d = to - from;
    private readonly double _len2 = Math.Max(1e-9, Vec2.Dot(to - from, to - from));

    public LinearGradient(Vec2 from, Vec2 to, params (double T, Color C)[] stops)
        : this(from, to, new GradientStops(stops))
    {
    }

    public override Color At(double x, double y)
    {
        double t = ((x - from.X) * _d.X + (y - from.Y) * _d.Y) / _len2;
        return stops.At(t);
    }

    /// <summary>Top-to-bottom gradient, the most common case for skies and shading.</summary>
    public static LinearGradient Vertical(double y0, double y1, params (double T, Color C)[] stops) =>
        new(new Vec2(0, y0), new Vec2(0, y1), stops);
}

public sealed class RadialGradient(Vec2 center, double rx, double ry, GradientStops stops) : Paint
{
    public RadialGradient(Vec2 center, double radius, params (double T, Color C)[] stops)
        : this(center, radius, radius, new GradientStops(stops))
    {
    }

    public override Color At(double x, double y)
    {
        double dx = (x - center.X) / rx, dy = (y - center.Y) / ry;
        return stops.At(Math.Sqrt(dx * dx + dy * dy));
    }
}
