namespace Kivrane.ContentGen.Raster;

/// <summary>A point or direction in picture pixels; y grows downwards like the pictures do.</summary>
public readonly record struct Vec2(double X, double Y)
{
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator *(Vec2 a, double k) => new(a.X * k, a.Y * k);
    public static Vec2 operator *(double k, Vec2 a) => new(a.X * k, a.Y * k);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);

    public double Length => Math.Sqrt(X * X + Y * Y);

    public Vec2 Normalized()
    {
        double l = Length;
        return l < 1e-12 ? new Vec2(0, 0) : new Vec2(X / l, Y / l);
    }

    /// <summary>The direction turned a quarter to the left (in y-down pixels, to the visual left).</summary>
    public Vec2 Perp => new(-Y, X);

    public static double Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;

    public static Vec2 Lerp(Vec2 a, Vec2 b, double t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>A unit vector at an angle in degrees; 0 points right, 90 points down.</summary>
    public static Vec2 FromAngle(double degrees)
    {
        double r = degrees * Math.PI / 180.0;
        return new Vec2(Math.Cos(r), Math.Sin(r));
    }

    public Vec2 Rotated(double degrees)
    {
        double r = degrees * Math.PI / 180.0;
        double c = Math.Cos(r), s = Math.Sin(r);
        return new Vec2(X * c - Y * s, X * s + Y * c);
    }
}

/// <summary>2D affine transform; used to pose limbs and to mirror or tilt whole figures.</summary>
public readonly record struct Affine(double A, double B, double C, double D, double E, double F)
{
    // x' = A*x + C*y + E ; y' = B*x + D*y + F
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    public static Affine Translate(double x, double y) => new(1, 0, 0, 1, x, y);

    public static Affine Scale(double sx, double sy) => new(sx, 0, 0, sy, 0, 0);

    public static Affine Rotate(double degrees)
    {
        double r = degrees * Math.PI / 180.0;
        double c = Math.Cos(r), s = Math.Sin(r);
        return new Affine(c, s, -s, c, 0, 0);
    }

    public static Affine RotateAbout(double degrees, Vec2 pivot) =>
        Translate(-pivot.X, -pivot.Y).Then(Rotate(degrees)).Then(Translate(pivot.X, pivot.Y));

    /// <summary>This transform followed by <paramref name="next"/>.</summary>
    public Affine Then(Affine next) => new(
        next.A * A + next.C * B,
        next.B * A + next.D * B,
        next.A * C + next.C * D,
        next.B * C + next.D * D,
        next.A * E + next.C * F + next.E,
        next.B * E + next.D * F + next.F);

    public Vec2 Apply(Vec2 p) => new(A * p.X + C * p.Y + E, B * p.X + D * p.Y + F);

    /// <summary>True when the transform mirrors, which flips contour orientation.</summary>
    public bool Mirrors => A * D - B * C < 0;
}
