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
    /// <summary>
    /// A sticker-style outline: the silhouette grown by <paramref name="radius"/> in a dark ink,
    /// drawn under the art. It keeps the runner and the things it meets readable over every background.
    /// </summary>
    public static Canvas Outline(Canvas art, double radius, Color ink)
    {
        var result = new Canvas(art.Width, art.Height);
        int r = (int)Math.Ceiling(radius);
        for (int y = 0; y < art.Height; y++)
        {
            for (int x = 0; x < art.Width; x++)
            {
                double best = 0;
                for (int oy = -r; oy <= r; oy++)
                {
                    int sy = y + oy;
                    if (sy < 0 || sy >= art.Height)
                    {
                        continue;
                    }

                    for (int ox = -r; ox <= r; ox++)
                    {
                        int sx = x + ox;
                        if (sx < 0 || sx >= art.Width)
                        {
                            continue;
                        }

                        // Soft falloff at the rim of the disc keeps the outline anti-aliased.
                        double d = Math.Sqrt(ox * ox + oy * oy);
                        double weight = Math.Clamp(radius + 0.5 - d, 0, 1);
                        best = Math.Max(best, art.Get(sx, sy).A * weight);
                    }
                }

                if (best > 0)
                {
                    result.Set(x, y, ink.Fade(best));
                }
            }
        }

        result.Draw(art);
        return result;
    }

    /// <summary>A soft round light that fades to nothing at radius <paramref name="r"/>.</summary>
    public static void Glow(Canvas c, double cx, double cy, double r, Color color, double strength = 1.0, bool wrap = false)
    {
        var stops = new GradientStops(
            (0, color.Fade(strength)), (0.35, color.Fade(strength * 0.45)), (0.7, color.Fade(strength * 0.12)), (1, color.Fade(0)));
        if (!wrap)
        {
            c.Fill(new Shape().Circle(cx, cy, r), new RadialGradient(new Vec2(cx, cy), r, r, stops));
            return;
        }

        // Each wrapped copy needs its own gradient centre, so the copies are filled one by one.
        foreach (double dx in new double[] { -c.Width, 0, c.Width })
        {
            c.Fill(new Shape().Circle(cx + dx, cy, r), new RadialGradient(new Vec2(cx + dx, cy), r, r, stops));
        }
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

    /// <summary>
    /// A snowy pine seen from the side: stacked drooping tiers, each carrying a ridge of snow on its
    /// lower branches, and a snow cap on the top.
    /// </summary>
    public static void Pine(Canvas c, double x, double groundY, double height, Color body, Color dark, Color snow, Color trunk)
    {
        double w = height * 0.6;
        c.Fill(new Shape().RoundRect(x - w * 0.07, groundY - height * 0.18, w * 0.14, height * 0.2, w * 0.03), trunk);
        const int tiers = 5;
        Color snowShade = snow.Mix(dark, 0.18);
        for (int i = 0; i < tiers; i++)
        {
            double tierBottom = groundY - height * (0.1 + 0.17 * i);
            double tierH = height * (0.34 - 0.025 * i);
            double tierTop = tierBottom - tierH;
            double halfW = w / 2 * (1 - 0.17 * i);
            var outline = TierOutline(x, tierTop, tierBottom, halfW);
            var tier = new Shape().Polygon(outline);
            c.Fill(tier, new LinearGradient(new Vec2(x - halfW, 0), new Vec2(x + halfW, 0), (0, body.Lighter(0.08)), (0.5, body), (0.62, dark), (1, dark)));

            // Snow resting on the drooping branch ends: a band above the lower edge, thickest at the tips.
            var top = new List<Vec2>();
            var under = new List<Vec2>();
            int n = 24;
            for (int k = 0; k <= n; k++)
            {
                double u = -1 + 2.0 * k / n;
                double bx = x + u * halfW;
                double edge = LowerEdge(u, tierTop, tierBottom);
                double thick = tierH * (0.16 + 0.2 * Math.Abs(u)) * (0.85 + 0.15 * Math.Cos(u * 9));
                top.Add(new Vec2(bx, edge - thick));
                under.Add(new Vec2(bx, edge - tierH * 0.07));
            }

            under.Reverse();
            var band = new Shape().Polygon(Curve.Smooth([.. top, .. under], closed: true));
            c.PushClip(tier);
            c.Fill(band, new LinearGradient(new Vec2(x - halfW, 0), new Vec2(x + halfW, 0), (0, snow), (0.55, snow), (1, snowShade)));
            if (i == tiers - 1)
            {
                var cap = new Shape().Polygon(Curve.Smooth([
                    new Vec2(x, tierTop - 2), new Vec2(x + halfW * 0.42, tierTop + tierH * 0.45), new Vec2(x + halfW * 0.1, tierTop + tierH * 0.36),
                    new Vec2(x - halfW * 0.15, tierTop + tierH * 0.46), new Vec2(x - halfW * 0.42, tierTop + tierH * 0.42),
                ], closed: true));
                c.Fill(cap, snow);
            }

            c.PopClip();
        }
    }

    // The lower edge of a tier droops between the tips and the trunk; u runs -1..1 across the tier.
    private static double LowerEdge(double u, double top, double bottom)
    {
        double h = bottom - top;
        double au = Math.Abs(u);
        return bottom - h * 0.12 * (1 - au) + h * 0.06 * Math.Sin(au * Math.PI * 2.2) * (1 - au);
    }

    // One tier: a pointed top, gently curved flanks and a drooping lower edge.
    private static List<Vec2> TierOutline(double x, double top, double bottom, double halfW)
    {
        var pts = new List<Vec2>();
        var left = Curve.Quad(new Vec2(x - halfW, bottom + (bottom - top) * 0.02), new Vec2(x - halfW * 0.35, top + (bottom - top) * 0.55), new Vec2(x, top));
        var right = Curve.Quad(new Vec2(x, top), new Vec2(x + halfW * 0.35, top + (bottom - top) * 0.55), new Vec2(x + halfW, bottom + (bottom - top) * 0.02));
        pts.AddRange(left);
        pts.AddRange(right.Skip(1));
        for (int k = 19; k >= 1; k--)
        {
            double u = -1 + 2.0 * k / 20;
            pts.Add(new Vec2(x + u * halfW, LowerEdge(u, top, bottom)));
        }

        return pts;
    }
}
