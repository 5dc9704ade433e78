using System.Globalization;

namespace Kivrane.ContentGen.Raster;

/// <summary>
/// A colour with premultiplied alpha. Everything inside the canvas is premultiplied so that
/// blending and gradient interpolation towards transparent never produce dark fringes.
/// </summary>
public readonly record struct Color(float R, float G, float B, float A)
{
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>A colour from "#rrggbb" with an optional straight alpha.</summary>
    public static Color Hex(string hex, double alpha = 1.0)
    {
        string h = hex.TrimStart('#');
        if (h.Length != 6)
        {
            throw new ArgumentException($"Expected #rrggbb, got '{hex}'", nameof(hex));
        }

        int v = int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return Straight(((v >> 16) & 255) / 255.0, ((v >> 8) & 255) / 255.0, (v & 255) / 255.0, alpha);
    }

    public static Color Straight(double r, double g, double b, double a = 1.0)
    {
        float fa = (float)Math.Clamp(a, 0, 1);
        return new Color((float)r * fa, (float)g * fa, (float)b * fa, fa);
    }

    /// <summary>The same colour with its opacity multiplied by <paramref name="k"/>.</summary>
    public Color Fade(double k)
    {
        float f = (float)Math.Clamp(k, 0, 1);
        return new Color(R * f, G * f, B * f, A * f);
    }

    /// <summary>The same hue at a new straight alpha.</summary>
    public Color WithAlpha(double a)
    {
        if (A <= 0)
        {
            return Transparent;
        }

        return Straight(R / A, G / A, B / A, a);
    }

    /// <summary>Mix towards another colour, in premultiplied space.</summary>
    public static Color Lerp(Color a, Color b, double t)
    {
        float f = (float)t;
        return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
    }

    /// <summary>Mix of the straight colours keeping this colour's alpha; handy for shades of a base tone.</summary>
    public Color Mix(Color other, double t)
    {
        if (A <= 0)
        {
            return this;
        }

        double oa = other.A <= 0 ? 1 : other.A;
        double r = R / A + (other.R / oa - R / A) * t;
        double g = G / A + (other.G / oa - G / A) * t;
        double b = B / A + (other.B / oa - B / A) * t;
        return Straight(r, g, b, A);
    }

    public Color Darker(double t) => Mix(Black, t);

    public Color Lighter(double t) => Mix(White, t);
}
