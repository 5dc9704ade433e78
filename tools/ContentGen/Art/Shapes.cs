using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>Any colour rule written as a function; used for effects a plain gradient cannot follow.</summary>
public sealed class FuncPaint(Func<double, double, Color> at) : Paint
{
    public override Color At(double x, double y) => at(x, y);
}

/// <summary>Shapes several pictures share: glows, clouds, stars, sparkles, pines.</summary>
public static class Shapes
{
    /// <summary>A soft round light that fades to nothing at radius <paramref name="r"/>.</summary>
    public static void Glow(Canvas c, double cx, double cy, double r, Color color, double strength = 1.0)
    {
        var paint = new RadialGradient(new Vec2(cx, cy), r,
            (0, color.Fade(strength)), (0.35, color.Fade(strength * 0.45)), (0.7, color.Fade(strength * 0.12)), (1, color.Fade(0)));
        c.Fill(new Shape().Circle(cx, cy, r), paint);
    }

    /// <summary>A flat-bottomed puffy cloud: a row of overlapping discs on a rounded base.</summary>
    public static Shape Cloud(double cx, double baseY, double width, double height, Rng rng)
    {
        var s = new Shape();
        double baseH = height * 0.45;
        s.RoundRect(cx - width / 2, baseY - baseH, width, baseH, baseH / 2);
        int puffs = Math.Max(3, (int)(width / (height * 0.7)));
        for (int i = 0; i < puffs; i++)
        {
            double t = (i + 0.5) / puffs;
            double x = cx - width / 2 + width * (0.12 + 0.76 * t);
            // Puffs are biggest in the middle, so the cloud has a gentle dome.
            double bulge = Math.Sin(Math.PI * t);
            double r = height * (0.28 + 0.32 * bulge) * rng.Range(0.85, 1.15);
            s.Circle(x, baseY - baseH * 0.55 - r * 0.55, r);
        }

        return s;
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static Shape Sparkle(double cx, double cy, double r, double thin = 0.22)
    {
        var pts = new List<Vec2>();
        for (int i = 0; i < 8; i++)
        {
            double rr = i % 2 == 0 ? r : r * thin;
            pts.Add(new Vec2(cx, cy) + Vec2.FromAngle(-90 + i * 45) * rr);
        }

        return new Shape().Polygon(Curve.Smooth(pts, closed: true));
    }

    /// <summary>A five-pointed star with slightly rounded points.</summary>
    public static Shape Star(double cx, double cy, double rOuter, double rInner, double rotationDeg = 0)
    {
        var pts = new List<Vec2>();
        for (int i = 0; i < 10; i++)
        {
            double rr = i % 2 == 0 ? rOuter : rInner;
            pts.Add(new Vec2(cx, cy) + Vec2.FromAngle(-90 + rotationDeg + i * 36) * rr);
        }

        // Stroking the outline with a narrow pen rounds the tips without losing the star shape.
        var s = new Shape().Polygon(pts);
        s.Stroke(pts, rOuter * 0.12, closed: true);
        return s;
    }

    /// <summary>A snowy pine seen from the side: stacked tiers, each with a snow cap along its edge.</summary>
    public static void Pine(Canvas c, double x, double groundY, double height, Color body, Color dark, Color snow, Color trunk, bool wrap = false)
    {
        double w = height * 0.52;
        var trunkShape = new Shape().RoundRect(x - w * 0.07, groundY - height * 0.16, w * 0.14, height * 0.18, w * 0.03);
        void Fill(Shape s, Paint p)
        {
            if (wrap)
            {
                c.FillWrapped(s, p);
            }
            else
            {
                c.Fill(s, p);
            }
        }

        Fill(trunkShape, trunk);
        int tiers = 4;
        for (int i = 0; i < tiers; i++)
        {
            double k = i / (double)(tiers - 1); // 0 = bottom tier
            double tierBottom = groundY - height * (0.12 + 0.22 * i);
            double tierTop = tierBottom - height * (0.36 - 0.02 * i);
            double halfW = w / 2 * (1 - 0.22 * i);
            var tier = TierOutline(x, tierTop, tierBottom, halfW);
            var shape = new Shape().Polygon(tier);
            Fill(shape, new LinearGradient(new Vec2(x - halfW, 0), new Vec2(x + halfW, 0), (0, body), (0.55, body), (1, dark)));
            // Snow along the top edge of the tier, thickest at the tips of the branches.
            var snowPts = new List<Vec2>();
            snowPts.AddRange(tier.Take(tier.Count / 2 + 1));
            double drop = (tierBottom - tierTop) * (0.22 + 0.1 * k);
            var under = new List<Vec2>();
            for (int j = tier.Count / 2; j >= 0; j--)
            {
                var p = tier[j];
                double wave = Math.Sin((p.X - x) / halfW * Math.PI * 2.5) * drop * 0.25;
                under.Add(new Vec2(p.X, p.Y + drop + wave));
            }

            var snowShape = new Shape().Polygon(Curve.Smooth([.. snowPts, .. under], closed: true));
            c.PushClip(shape);
            Fill(snowShape, snow);
            c.PopClip();
        }
    }

    // One tier: a pointed top and a scalloped, drooping lower edge.
    private static List<Vec2> TierOutline(double x, double top, double bottom, double halfW)
    {
        var pts = new List<Vec2>
        {
            new(x - halfW, bottom),
            new(x - halfW * 0.5, bottom - (bottom - top) * 0.45),
            new(x, top),
            new(x + halfW * 0.5, bottom - (bottom - top) * 0.45),
            new(x + halfW, bottom),
            new(x + halfW * 0.5, bottom - (bottom - top) * 0.1),
            new(x, bottom + (bottom - top) * 0.04),
            new(x - halfW * 0.5, bottom - (bottom - top) * 0.1),
        };
        return pts;
    }
}
