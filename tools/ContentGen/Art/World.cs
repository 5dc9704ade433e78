using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>The things the runner meets: ground, pits, coins, gifts, trees and the creatures.</summary>
public static class World
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("world/ground.png", Ground),
        ("world/pit.png", Pit),
        ("world/coin.png", () => Coin(40)),
        ("world/gift.png", () => Sticker(Gift())),
        ("world/crab_1.png", () => Sticker(Crab(0))),
        ("world/crab_2.png", () => Sticker(Crab(1))),
        ("world/bat_1.png", () => Sticker(Bat(wingsUp: true))),
        ("world/bat_2.png", () => Sticker(Bat(wingsUp: false))),
        ("world/tree.png", () => Sticker(Tree())),
        ("world/iceball.png", () => Sticker(IceBall())),
        ("world/sparkle.png", Sparkle),
    ];

    /// <summary>
    /// One sparkle of a taken coin: a white four-pointed twinkle in a soft halo, tinted gold as it
    /// is drawn. White, so one picture takes any tint; small, as dozens may be in the air.
    /// </summary>
    private static Canvas Sparkle()
    {
        const int size = 32;
        var c = new Canvas(size, size);
        Shapes.Glow(c, size / 2.0, size / 2.0, size / 2.0 - 1, Color.White, 0.55);
        c.Fill(Shapes.Sparkle(size / 2.0, size / 2.0, size / 2.0 - 2, thin: 0.18), Color.White);
        c.Fill(new Shape().Circle(size / 2.0, size / 2.0, 2.2), Color.White);
        return c;
    }

    // Everything the runner can touch gets the same dark outline as the runner itself.
    private static Canvas Sticker(Canvas art) => Shapes.Outline(art, 1.4, Palette.Ink);

    private static Vec2 P(double x, double y) => new(x, y);

    /// <summary>A wave that repeats exactly every <paramref name="period"/> pixels, for tiling pictures.</summary>
    private static double Periodic(double x, double period, params (int Harmonic, double Amp, double Phase)[] waves)
    {
        double y = 0;
        foreach (var (k, amp, phase) in waves)
        {
            y += amp * Math.Sin(2 * Math.PI * k * x / period + phase);
        }

        return y;
    }

    /// <summary>Points of <paramref name="f"/> every <paramref name="step"/> pixels from x0 to x1, both ends included.</summary>
    private static List<Vec2> Sampled(double x0, double x1, double step, Func<double, double> f)
    {
        int n = Math.Max(1, (int)Math.Ceiling((x1 - x0) / step));
        return [.. Enumerable.Range(0, n + 1).Select(i => x0 + (x1 - x0) * i / n).Select(x => P(x, f(x)))];
    }

    private static Canvas Ground()
    {
        // One world piece is 7.969 units (797 px) long and every piece lays one ground strip, so the
        // strip repeats with exactly that period and its pattern runs on across each join.
        const int w = 797, h = 120;
        var c = new Canvas(w, h);
        var rng = new Rng(7);

        // Frozen earth: a cool violet-brown that darkens with depth.
        c.Fill(new Shape().Rect(0, 0, w, h), LinearGradient.Vertical(20, h, (0, Color.Hex("#4a3f66")), (0.5, Color.Hex("#352d52")), (1, Color.Hex("#231d3b"))));

        // Strata: soft wavy bands.
        for (int band = 0; band < 3; band++)
        {
            double y0 = 52 + band * 22;
            var top = Sampled(0, w, 8, x => y0 + Periodic(x, w, (2 + band, 4, band), (5 + band, 2, band * 2.0)));

            var bottom = top.Select(p => p + P(0, 6)).Reverse();
            c.Fill(new Shape().Polygon([.. top, .. bottom]), Color.Hex("#2a2346"), 0.35);
        }

        // Stones and buried ice chunks, drawn wrapped so the strip repeats.
        for (int i = 0; i < 34; i++)
        {
            double x = rng.Range(0, w), y = rng.Range(44, h - 6);
            double r = rng.Range(3, 9);
            bool ice = rng.Next() < 0.35;
            var stone = new Shape().Polygon(Curve.Smooth(Blob(x, y, r, r * rng.Range(0.55, 0.8), rng), closed: true));
            if (ice)
            {
                // A slanted gradient depends on x, so each wrapped copy gets its own.
                foreach (double dx in new double[] { -w, 0, w })
                {
                    c.Fill(stone.Translated(dx, 0), new LinearGradient(P(x + dx - r, y - r), P(x + dx + r, y + r), (0, Palette.Ice.WithAlpha(0.85)), (1, Palette.IceDark.WithAlpha(0.85))));
                }

                c.FillWrapped(new Shape().Line(x - r * 0.4, y - r * 0.2, x + r * 0.1, y - r * 0.45, 1.3), Palette.IceLight, 0.9);
            }
            else
            {
                c.FillWrapped(stone, new LinearGradient(P(x, y - r), P(x, y + r), (0, Color.Hex("#6b6190")), (1, Color.Hex("#3d3560"))));
            }
        }

        // The snow layer: flat on top (that is where the runner's feet are), lumpy underneath.
        double SnowBottom(double x) => 30 + Periodic(x, w, (3, 4, 0.5), (7, 3, 1.2), (13, 2, 2.1), (29, 1.2, 0.3));
        var snowPts = new List<Vec2> { P(0, 0), P(w, 0) };
        snowPts.AddRange(Enumerable.Reverse(Sampled(0, w, 4, SnowBottom)));

        var snow = new Shape().Polygon(snowPts);
        // Shadow under the snow first, so the lumps seem to sit on the earth.
        c.Fill(snow.Translated(0, 4), Color.Hex("#1a1530"), 0.45);
        c.Fill(snow, LinearGradient.Vertical(0, 36, (0, Palette.Snow), (0.55, Color.Hex("#e2ecfb")), (1, Palette.SnowShade)));

        // Little icicles hanging from the snow edge into the earth.
        var icicles = new Shape();
        for (int i = 0; i < 40; i++)
        {
            double x = (i + rng.Range(0.1, 0.9)) * w / 40;
            double y = SnowBottom(x) - 1;
            double len = rng.Range(4, 11);
            icicles.Polygon(P(x - 2.2, y), P(x + 2.2, y), P(x, y + len));
        }

        c.FillWrapped(icicles, Palette.IceLight, 0.9);

        // Sparkles and soft dents in the snow surface.
        var dents = new Shape();
        for (int i = 0; i < 26; i++)
        {
            double x = rng.Range(0, w), y = rng.Range(8, 24);
            dents.Ellipse(x, y, rng.Range(10, 26), rng.Range(1.5, 3));
        }

        c.PushClip(snow);
        c.FillWrapped(dents, Palette.SnowDeep, 0.25);
        c.PopClip();
        for (int i = 0; i < 18; i++)
        {
            double x = rng.Range(0, w), y = rng.Range(5, 22);
            c.FillWrapped(Shapes.Sparkle(x, y, rng.Range(2, 3.5)), Color.White, 0.9);
        }

        // A crisp light line right at the surface.
        c.Fill(new Shape().Rect(0, 0, w, 2), Color.White, 0.9);
        return c;
    }

    private static List<Vec2> Blob(double x, double y, double rx, double ry, Rng rng)
    {
        var pts = new List<Vec2>();
        int n = 7;
        for (int i = 0; i < n; i++)
        {
            double a = 360.0 * i / n;
            double k = rng.Range(0.8, 1.15);
            var d = Vec2.FromAngle(a);
            pts.Add(P(x + d.X * rx * k, y + d.Y * ry * k));
        }

        return pts;
    }

    private static Canvas Pit()
    {
        const int w = 100, h = 120;
        var c = new Canvas(w, h);
        var rng = new Rng(13);
        double Surface(double x) => 16 + Periodic(x, w, (1, 1.5, 0), (3, 0.8, 1));
        var water = new List<Vec2>();
        for (int x = 0; x <= w; x += 2)
        {
            water.Add(P(x, Surface(x)));
        }

        var body = new Shape().Polygon([.. water, P(w, h), P(0, h)]);
        c.Fill(body, LinearGradient.Vertical(14, h, (0, Color.Hex("#2e6f9e")), (0.3, Color.Hex("#1b3f6e")), (1, Color.Hex("#0a1430"))));
        // Slow ripples: faint light bands that repeat across the tile.
        for (int i = 0; i < 5; i++)
        {
            double y = 30 + i * 18;
            var line = new List<Vec2>();
            for (int x = -4; x <= w + 4; x += 4)
            {
                line.Add(P(x, y + Periodic(x, w, (2, 2.2, i), (1, 1.5, i * 0.7))));
            }

            c.Fill(new Shape().Stroke(line, 1.6 - i * 0.2), Palette.Ice, 0.22 - i * 0.035);
        }

        // Bright surface line with a few floating ice shards.
        c.Fill(new Shape().Stroke(water, 2.2), Palette.IceLight, 0.8);
        for (int i = 0; i < 3; i++)
        {
            double x = (i + 0.3) * w / 3 + rng.Range(-6, 6);
            double y = Surface(x) + 1;
            double s = rng.Range(5, 9);
            var shard = new Shape().Polygon(P(x - s, y), P(x - s * 0.4, y - 3), P(x + s * 0.6, y - 2.5), P(x + s, y + 0.5), P(x + s * 0.2, y + 2.5));
            c.FillWrapped(shard, LinearGradient.Vertical(y - 3, y + 3, (0, Palette.Snow), (1, Palette.Ice)));
        }

        // Glints deep down.
        for (int i = 0; i < 6; i++)
        {
            double x = rng.Range(0, w), y = rng.Range(36, 100);
            c.FillWrapped(new Shape().Line(x - 3, y, x + 3, y, 1.2), Palette.Ice, 0.3);
        }

        return c;
    }

    /// <summary>A gold coin with a raised rim, an embossed star and a shine; shared by the HUD icon.</summary>
    public static Canvas Coin(int size)
    {
        var c = new Canvas(size, size);
        DrawCoin(c, size / 2.0, size / 2.0, size / 2.0 - 1);
        return c;
    }

    public static void DrawCoin(Canvas c, double cx, double cy, double r)
    {
        // Dark edge, bright rim, slightly deeper face; light from the upper left throughout.
        c.Fill(new Shape().Circle(cx, cy, r), Palette.GoldDeep);
        c.Fill(new Shape().Circle(cx, cy, r * 0.93), new LinearGradient(P(cx - r, cy - r), P(cx + r, cy + r), (0, Palette.GoldLight), (0.5, Palette.Gold), (1, Palette.GoldDark)));
        var face = new Shape().Circle(cx, cy, r * 0.72);
        c.Fill(face, new LinearGradient(P(cx + r, cy + r), P(cx - r, cy - r), (0, Palette.GoldLight), (0.45, Palette.Gold), (1, Palette.GoldDark)));
        c.Fill(Shapes.Star(cx, cy + r * 0.02, r * 0.45, r * 0.2), Palette.GoldDark);
        c.Fill(Shapes.Star(cx - r * 0.03, cy - r * 0.03, r * 0.43, r * 0.19), new LinearGradient(P(cx, cy - r * 0.4), P(cx, cy + r * 0.4), (0, Palette.GoldLight), (1, Palette.Gold)));
        // Shine: a curved highlight on the upper-left rim and a small twinkle.
        c.Fill(new Shape().Stroke(Curve.Arc(P(cx, cy), r * 0.83, 195, 255), r * 0.1), Color.White, 0.75);
        c.Fill(Shapes.Sparkle(cx + r * 0.5, cy - r * 0.5, r * 0.32), Color.White, 0.95);
    }

    private static Canvas Gift()
    {
        var c = new Canvas(56, 56);
        Color box = Palette.Red, boxDark = Palette.RedDark, ribbon = Palette.Gold, ribbonDark = Palette.GoldDark;
        var body = new Shape().RoundRect(8, 26, 40, 28, 3);
        c.Fill(body, new LinearGradient(P(8, 0), P(48, 0), (0, box.Lighter(0.1)), (0.6, box), (1, boxDark)));
        var lid = new Shape().RoundRect(5, 19, 46, 10, 3);
        c.Fill(lid, new LinearGradient(P(5, 0), P(51, 0), (0, box.Lighter(0.25)), (0.6, box.Lighter(0.05)), (1, boxDark)));
        c.Fill(new Shape().Rect(8, 29, 40, 2.5), boxDark, 0.6);
        // Polka dots for a wrapping-paper look.
        var dots = new Shape();
        foreach (var (x, y) in new[] { (14.0, 36.0), (22.0, 46.0), (37.0, 35.0), (42.0, 47.0), (14.0, 50.0), (41.0, 23.5), (13.0, 23.5) })
        {
            dots.Circle(x, y, 2);
        }

        c.Fill(dots, Color.White, 0.35);
        c.Fill(new Shape().Rect(24, 19, 8, 35), new LinearGradient(P(24, 0), P(32, 0), (0, ribbon.Lighter(0.3)), (1, ribbonDark)));
        // Bow: two loops and two tails around a knot.
        var loops = new Shape()
            .Polygon(Curve.Smooth([P(28, 19), P(19, 8), P(10, 11), P(13, 18), P(28, 19)], closed: true))
            .Polygon(Curve.Smooth([P(28, 19), P(37, 8), P(46, 11), P(43, 18), P(28, 19)], closed: true));
        c.Fill(loops, new LinearGradient(P(0, 6), P(0, 20), (0, ribbon.Lighter(0.3)), (1, ribbonDark)));
        var holes = new Shape().Ellipse(18, 13.5, 3.5, 2.2, -20).Ellipse(38, 13.5, 3.5, 2.2, 20);
        c.Fill(holes, ribbonDark, 0.8);
        c.Fill(new Shape().RoundRect(24.5, 15, 7, 7, 3), ribbon.Lighter(0.15));
        // Snow on the lid corner.
        c.Fill(new Shape().Polygon(Curve.Smooth([P(5, 20), P(12, 17.5), P(20, 19), P(20, 21.5), P(12, 22.5), P(6, 22)], closed: true)), Palette.Snow);
        return c;
    }

    private static Canvas Crab(int frame)
    {
        var c = new Canvas(72, 48);
        double bob = frame == 0 ? 0 : 1;
        double cx = 36, cy = 30 + bob;
        Color shell = Palette.Crab, dark = Palette.CrabDark, light = Palette.CrabLight;

        // Legs: three a side, alternating between the frames so the crab scuttles.
        var legs = new Shape();
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 3; i++)
            {
                bool lifted = (i + frame + (side > 0 ? 1 : 0)) % 2 == 0;
                double hipX = cx + side * (10 + i * 5);
                double hipY = cy + 4 + i * 1.5;
                double kneeX = cx + side * (17.5 + i * 5);
                double kneeY = cy - 2 + (lifted ? -3 : 0) + i * 1.5;
                double footX = cx + side * (19 + i * 5) + (lifted ? side * 2 : 0);
                double footY = lifted ? 44 : 47.2;
                legs.Stroke([P(hipX, hipY), P(kneeX, kneeY), P(footX, footY)], 3.2);
            }
        }

        c.Fill(legs, dark);

        // Claws raised on short arms; they open wider in the second frame.
        for (int side = -1; side <= 1; side += 2)
        {
            double armX = cx + side * 16, armY = cy - 4;
            double clawX = cx + side * 23, clawY = 16 + bob - (frame == 0 ? 1 : -1);
            c.Fill(new Shape().Stroke([P(armX, armY), P(cx + side * 21.5, cy - 8), P(clawX, clawY + 6)], 4.2), dark);
            double open = frame == 0 ? 14 : 26;
            var pincer = new Shape().Ellipse(clawX, clawY, 7, 8.5, side * 10);
            var upper = Curve.Smooth([P(clawX - side * 1, clawY - 2), P(clawX + side * 2, clawY - 12), P(clawX + side * 8, clawY - 10), P(clawX + side * 6, clawY - 4)], closed: true);
            var lower = Curve.Smooth([P(clawX + side * 1, clawY - 1), P(clawX + side * 9, clawY - 4 - open * 0.15), P(clawX + side * 10, clawY + 1), P(clawX + side * 5, clawY + 2)], closed: true);
            var claw = new Shape().Add(pincer).Polygon(upper).Polygon(lower);
            // Cut the gap between the pincer tips.
            var gap = new Shape().Polygon(P(clawX + side * 3, clawY - 3), P(clawX + side * 11, clawY - 8 - open * 0.2), P(clawX + side * 11, clawY - 3 + open * 0.05));
            c.Fill(claw, new LinearGradient(P(clawX, clawY - 10), P(clawX, clawY + 8), (0, light), (1, shell)));
            c.Erase(gap);
            c.Fill(new Shape().Circle(clawX - side * 2, clawY - 2, 2), Color.White, 0.55);
        }

        // Shell.
        var body = new Shape().Ellipse(cx, cy, 21, 12.5);
        c.Fill(body, new LinearGradient(P(cx, cy - 13), P(cx, cy + 13), (0, light), (0.45, shell), (1, dark)));
        var spots = new Shape().Circle(cx - 10, cy - 3, 1.6).Circle(cx + 11, cy - 2, 1.3).Circle(cx + 4, cy - 7, 1.2).Circle(cx - 4, cy - 8, 1);
        c.Fill(spots, light.Lighter(0.3), 0.7);
        c.Fill(new Shape().Ellipse(cx - 8, cy - 7, 6, 2.5, -15), Color.White, 0.45);

        // Eyes on stalks, and a grin.
        for (int side = -1; side <= 1; side += 2)
        {
            double ex = cx + side * 6.5, ey = cy - 17 + (frame == 0 ? 0 : 0.8);
            c.Fill(new Shape().Line(cx + side * 4.5, cy - 9, ex, ey + 2, 2.6), dark);
            c.Fill(new Shape().Circle(ex, ey, 4.6), Palette.Ink);
            c.Fill(new Shape().Circle(ex, ey, 3.6), Color.White);
            c.Fill(new Shape().Circle(ex + side * 0.4 + 0.6, ey + 0.6, 2), Palette.Ink);
            c.Fill(new Shape().Circle(ex + 1.5, ey - 1.2, 0.8), Color.White);
        }

        c.Fill(new Shape().Stroke(Curve.Arc(P(cx, cy - 1), 6, 3.5, 30, 150), 1.8), dark);
        return c;
    }

    private static Canvas Bat(bool wingsUp)
    {
        var c = new Canvas(80, 44);
        double cx = 40, cy = wingsUp ? 24 : 18;
        Color body = Palette.Bat, dark = Palette.BatDark, light = Palette.BatLight;

        for (int side = -1; side <= 1; side += 2)
        {
            // The wing's leading edge runs from the shoulder to the tip; the trailing edge is scalloped
            // between the finger bones.
            Vec2 shoulder = P(cx + side * 5, cy - 3);
            Vec2 tip = wingsUp ? P(cx + side * 36, cy - 20) : P(cx + side * 36, cy + 17);
            Vec2 elbow = wingsUp ? P(cx + side * 20, cy - 16) : P(cx + side * 21, cy + 1);
            var lead = Curve.Smooth([shoulder, elbow, tip]);
            Vec2 f1 = wingsUp ? P(cx + side * 29, cy - 2) : P(cx + side * 30, cy + 20);
            Vec2 f2 = wingsUp ? P(cx + side * 17, cy + 3) : P(cx + side * 18, cy + 16);
            Vec2 root = P(cx + side * 5, cy + 6);
            var trailing = new List<Vec2>();
            trailing.AddRange(Scallop(tip, f1, 3.5));
            trailing.AddRange(Scallop(f1, f2, 3));
            trailing.AddRange(Scallop(f2, root, 2.5));
            var wing = new Shape().Polygon([.. lead, .. trailing]);
            c.Fill(wing, new LinearGradient(shoulder, tip, (0, body), (1, light)));
            // Finger bones.
            var bones = new Shape().Stroke([elbow, f1], 1.4).Stroke([elbow, f2], 1.4).Stroke(lead, 2.2);
            c.Fill(bones, dark, 0.8);
        }

        // Body, ears, face.
        c.Fill(new Shape().Polygon(P(cx - 8, cy - 5), P(cx - 6, cy - 16), P(cx - 1.5, cy - 8)).Polygon(P(cx + 8, cy - 5), P(cx + 6, cy - 16), P(cx + 1.5, cy - 8)), body);
        c.Fill(new Shape().Polygon(P(cx - 6.5, cy - 7), P(cx - 5.6, cy - 12.5), P(cx - 3.5, cy - 8)).Polygon(P(cx + 6.5, cy - 7), P(cx + 5.6, cy - 12.5), P(cx + 3.5, cy - 8)), Palette.Cheek, 0.6);
        c.Fill(new Shape().Ellipse(cx, cy, 9, 10), new LinearGradient(P(cx, cy - 10), P(cx, cy + 10), (0, light), (1, dark)));
        c.Fill(new Shape().Ellipse(cx, cy + 4, 5, 4.5), light, 0.45);
        for (int side = -1; side <= 1; side += 2)
        {
            c.Fill(new Shape().Circle(cx + side * 3.6, cy - 2, 2.8), Color.Hex("#ffe066"));
            c.Fill(new Shape().Circle(cx + side * 3.3, cy - 1.6, 1.3), Palette.Ink);
        }

        c.Fill(new Shape().Polygon(P(cx - 2.6, cy + 3), P(cx - 1.4, cy + 3), P(cx - 2, cy + 5.2)).Polygon(P(cx + 2.6, cy + 3), P(cx + 1.4, cy + 3), P(cx + 2, cy + 5.2)), Color.White);
        c.Fill(new Shape().Stroke(Curve.Arc(P(cx, cy + 1.5), 3.2, 1.8, 20, 160), 1), dark);
        return c;
    }

    /// <summary>A scalloped edge between two points: the membrane sags inwards between finger tips.</summary>
    private static List<Vec2> Scallop(Vec2 a, Vec2 b, double depth)
    {
        var mid = Vec2.Lerp(a, b, 0.5);
        var n = (b - a).Normalized().Perp;
        // Sag towards the body side (towards the wing's inside).
        return Curve.Quad(a, mid - n * depth * 2, b);
    }

    private static Canvas Tree()
    {
        var c = new Canvas(90, 150);
        c.Fill(new Shape().Ellipse(45, 147, 34, 5), Palette.SnowShade);
        Shapes.Pine(c, 45, 148, 140, Palette.PineLight, Palette.PineDark, Palette.Snow, Palette.Bark);
        c.Fill(new Shape().Ellipse(45, 148, 26, 3), Palette.Snow);
        return c;
    }

    private static Canvas IceBall()
    {
        var c = new Canvas(56, 56);
        double cx = 28, cy = 28, r = 26;
        var ball = new Shape().Circle(cx, cy, r);
        c.Fill(ball, new RadialGradient(P(cx - 8, cy - 9), r * 1.45, r * 1.45, new GradientStops((0, Palette.IceLight), (0.45, Palette.Ice), (0.8, Palette.IceMid), (1, Palette.IceDark))));
        c.PushClip(ball);
        // A frosty swirl, deliberately lopsided so the spin is easy to see.
        var swirl = new List<Vec2>();
        for (int i = 0; i <= 80; i++)
        {
            double t = i / 80.0;
            double a = 20 + t * 430;
            double rr = 3 + t * 19;
            swirl.Add(P(cx + 1, cy + 2) + Vec2.FromAngle(a) * rr);
        }

        c.Fill(new Shape().Stroke(swirl, 3.2), Color.White, 0.55);
        // Cracks from one side.
        var cracks = new Shape()
            .Stroke([P(48, 36), P(41, 38), P(37, 45), P(33, 47)], 1.3)
            .Stroke([P(41, 38), P(39, 33), P(42, 28)], 1.1)
            .Stroke([P(14, 12), P(19, 17), P(17, 22)], 1.1);
        c.Fill(cracks, Palette.IceDeep, 0.75);
        // Dark lower rim for weight.
        c.Fill(new Shape().Circle(cx, cy, r + 2).Hole(Curve.Ellipse(P(cx - 3, cy - 4), r - 1, r - 1, 0)), Palette.IceDeep, 0.45);
        c.PopClip();
        c.Fill(new Shape().Ellipse(cx - 9, cy - 12, 8, 4.5, -30), Color.White, 0.8);
        c.Fill(new Shape().Circle(cx - 15, cy - 4, 1.8), Color.White, 0.7);
        c.Fill(Shapes.Sparkle(cx + 12, cy - 14, 4.5), Color.White, 0.95);
        return c;
    }
}
