using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// Four moods of the same frozen coast: mountains on the left, a bay in the middle and a headland
/// with a lighthouse on the right. The layout never changes so switching backgrounds feels like time
/// passing rather than a jump to somewhere else.
/// </summary>
public static class Backgrounds
{
    private const int W = 1280;
    private const int H = 720;
    private const double Horizon = 468;

    // The far layer (stars, clouds, aurora) drifts across the sky in the game, so it keeps above
    // this row: below it the land rises, and the land would have to be drawn again over anything
    // that drifts there. What is drawn again is only the land's rows above this one.
    private const double SkyBottom = 300;

    /// <summary>
    /// Each mood in three pictures: the whole coast without what drifts (opaque), the far layer on
    /// its own (transparent, wrapping round sideways), and the land that stands in front of the
    /// far layer (transparent, only down to where the far layer ends).
    /// </summary>
    public static IEnumerable<(string Path, Func<Canvas> Make)> All()
    {
        var moods = new[] { Mood.Dusk, Mood.Night, Mood.Dawn, Mood.Aurora };
        for (int i = 0; i < moods.Length; i++)
        {
            var parts = Parts(moods[i]);
            string name = $"backgrounds/background-{i + 1}";
            yield return (name + ".png", () => parts.Value.Base);
            yield return (name + "-far.png", () => parts.Value.Far);
            yield return (name + "-front.png", () => parts.Value.Front);
        }
    }

    /// <summary>A mood as one picture, its far layer where it starts: for the cards and previews.</summary>
    public static Canvas Whole(int background)
    {
        var (b, far, front) = Draw(new[] { Mood.Dusk, Mood.Night, Mood.Dawn, Mood.Aurora }[background - 1]);
        var c = new Canvas(W, H);
        c.Draw(b);
        c.Draw(far);
        c.Draw(front);
        return c;
    }

    // Shared by the three pictures of a mood, drawn once whichever of them is asked for first.
    private static Lazy<(Canvas Base, Canvas Far, Canvas Front)> Parts(Mood mood) => new(() => Draw(mood));

    private sealed record Mood(
        (double T, Color C)[] Sky,
        Color SeaFar,
        Color SeaNear,
        Color Mountain,
        Color MountainShade,
        Color MountainSnow,
        Color Hill,
        Color HillSnow,
        Color Near,
        Color NearSnow,
        Color CloudLit,
        Color CloudShade,
        Color Light,
        int Stars,
        int Clouds)
    {
        public static readonly Mood Dusk = new(
            [(0, Color.Hex("#1f2453")), (0.45, Color.Hex("#56407a")), (0.75, Color.Hex("#b9607a")), (1, Color.Hex("#f6a66e"))],
            Color.Hex("#8a5a7e"), Color.Hex("#2e2c5a"),
            Color.Hex("#6a4f86"), Color.Hex("#4f3d6e"), Color.Hex("#e9c8d8"),
            Color.Hex("#3b3466"), Color.Hex("#c9b7da"),
            Color.Hex("#272650"), Color.Hex("#d8d6ee"),
            Color.Hex("#f3a98f"), Color.Hex("#7b4c80"), Color.Hex("#ffc27a"), 60, 5);

        public static readonly Mood Night = new(
            [(0, Color.Hex("#070b22")), (0.55, Color.Hex("#142052")), (1, Color.Hex("#2c4a86"))],
            Color.Hex("#28457d"), Color.Hex("#0e1a3e"),
            Color.Hex("#26386b"), Color.Hex("#1c2a55"), Color.Hex("#a9bde6"),
            Color.Hex("#18264f"), Color.Hex("#8fa6d6"),
            Color.Hex("#101a3d"), Color.Hex("#b8c8ea"),
            Color.Hex("#3d4f86"), Color.Hex("#1b2754"), Color.Hex("#fff3c8"), 260, 3);

        public static readonly Mood Dawn = new(
            [(0, Color.Hex("#4a66a8")), (0.5, Color.Hex("#93b1e0")), (0.82, Color.Hex("#f6c6c6")), (1, Color.Hex("#ffe2b0"))],
            Color.Hex("#c6c4df"), Color.Hex("#5b78ad"),
            Color.Hex("#8ea0cf"), Color.Hex("#7386bb"), Color.Hex("#f3f1fb"),
            Color.Hex("#5f74a8"), Color.Hex("#e8eefb"),
            Color.Hex("#465a8e"), Color.Hex("#f4f7ff"),
            Color.Hex("#fff1ea"), Color.Hex("#d7a9bf"), Color.Hex("#fff0c4"), 0, 6);

        public static readonly Mood Aurora = new(
            [(0, Color.Hex("#050a18")), (0.55, Color.Hex("#0d2236")), (1, Color.Hex("#1b3b52"))],
            Color.Hex("#1f4a5c"), Color.Hex("#0a1a2b"),
            Color.Hex("#1f3a4f"), Color.Hex("#152b3e"), Color.Hex("#9fd2d6"),
            Color.Hex("#142a3c"), Color.Hex("#86b6c4"),
            Color.Hex("#0c1b2b"), Color.Hex("#a8c9d8"),
            Color.Hex("#34506a"), Color.Hex("#16273a"), Color.Hex("#b9ffe0"), 180, 4);
    }

    private static (Canvas Base, Canvas Far, Canvas Front) Draw(Mood mood)
    {
        var c = new Canvas(W, H);
        var far = new Canvas(W, H);
        var land = new Canvas(W, H);
        var rng = new Rng(mood == Mood.Dusk ? 1UL : mood == Mood.Night ? 2UL : mood == Mood.Dawn ? 3UL : 4UL);
        c.Clear(new LinearGradient(new Vec2(0, 0), new Vec2(0, Horizon), mood.Sky));

        Stars(far, mood, rng);
        if (mood == Mood.Dusk)
        {
            Sun(c, 760, Horizon + 8, 64, Color.Hex("#ffd08a"), Color.Hex("#ff9a6a"), 520);
        }
        else if (mood == Mood.Night)
        {
            Moon(c, 750, 150, 44);
        }
        else if (mood == Mood.Dawn)
        {
            Sun(c, 735, Horizon - 26, 50, Color.Hex("#fff6d8"), Color.Hex("#ffd3a0"), 460);
        }
        else
        {
            Aurora(far, rng);
        }

        Clouds(far, mood, rng);
        Mountains(land, mood, rng);
        Sea(land, mood, rng);
        Hills(land, mood, rng);
        Lighthouse(land, mood);
        Shore(land, mood, rng);
        c.Draw(land);
        if (mood == Mood.Aurora)
        {
            Snowfall(c, rng);
        }

        // The land in front of the far layer: only its rows the far layer reaches.
        var front = new Canvas(W, H);
        front.Draw(land);
        int farBottom = far.OpaqueBounds(1f / 255)?.MaxY ?? 0;
        front.Erase(new Shape().Rect(0, farBottom + 1, W, H));
        return (c, far, front);
    }

    private static void Stars(Canvas c, Mood mood, Rng rng)
    {
        var dots = new Shape();
        for (int i = 0; i < mood.Stars; i++)
        {
            double x = rng.Range(0, W);
            // More stars high up, thinning towards the glow low in the sky.
            double y = Math.Pow(rng.Next(), 1.6) * (SkyBottom - 8);
            double r = rng.Next() < 0.9 ? rng.Range(0.5, 1.2) : rng.Range(1.3, 1.9);
            dots.Circle(x, y, r);
        }

        double fade = mood == Mood.Dusk ? 0.55 : 0.9;
        c.FillWrapped(dots, Color.Hex("#fdfcff"), fade);
        int twinkles = mood.Stars / 25;
        for (int i = 0; i < twinkles; i++)
        {
            double x = rng.Range(20, W - 20), y = rng.Range(20, SkyBottom * 0.8);
            double r = rng.Range(4, 8);
            Shapes.Glow(c, x, y, r * 2.2, Color.Hex("#cfe0ff"), 0.35 * fade, wrap: true);
            c.FillWrapped(Shapes.Sparkle(x, y, r), Color.Hex("#ffffff"), fade);
        }
    }

    private static void Sun(Canvas c, double x, double y, double r, Color core, Color halo, double glow)
    {
        Shapes.Glow(c, x, y, glow, halo, 0.55);
        Shapes.Glow(c, x, y, r * 2.2, core, 0.6);
        c.PushClip(new Shape().Rect(0, 0, W, Horizon));
        c.Fill(new Shape().Circle(x, y, r), new LinearGradient(new Vec2(0, y - r), new Vec2(0, y + r), (0, core.Lighter(0.5)), (1, core)));
        c.PopClip();
    }

    private static void Moon(Canvas c, double x, double y, double r)
    {
        Shapes.Glow(c, x, y, r * 6, Color.Hex("#7f9ce0"), 0.35);
        Shapes.Glow(c, x, y, r * 2.4, Color.Hex("#e8eeff"), 0.35);
        var disc = new Shape().Circle(x, y, r);
        c.Fill(disc, new LinearGradient(new Vec2(x - r, y - r), new Vec2(x + r, y + r), (0, Color.Hex("#fffdf0")), (1, Color.Hex("#e4e6f4"))));
        c.PushClip(disc);
        var craters = new Shape()
            .Circle(x - r * 0.35, y - r * 0.2, r * 0.22)
            .Circle(x + r * 0.3, y + r * 0.32, r * 0.16)
            .Circle(x + r * 0.15, y - r * 0.45, r * 0.1)
            .Circle(x - r * 0.1, y + r * 0.55, r * 0.12);
        c.Fill(craters, Color.Hex("#c9cde6"), 0.7);
        // A soft shadow crescent on the lower right gives the disc a little roundness.
        c.Fill(new Shape().Circle(x, y, r * 1.1).Hole(Curve.Ellipse(new Vec2(x - r * 0.14, y - r * 0.14), r * 0.98, r * 0.98, 0)), Color.Hex("#aeb5d8"), 0.55);
        c.PopClip();
    }

    private static void Aurora(Canvas c, Rng rng)
    {
        // Each curtain is a wavy baseline; the colour rises from it and fades out upwards, with faint vertical rays.
        (double Base, double Height, double Amp, double Phase, Color Low, Color High, double Alpha)[] curtains =
        [
            (205, 180, 40, rng.Range(0, 6), Color.Hex("#5cf2b0"), Color.Hex("#4aa8ff"), 0.55),
            (228, 145, 30, rng.Range(0, 6), Color.Hex("#7dffc4"), Color.Hex("#a070ff"), 0.45),
            (175, 115, 26, rng.Range(0, 6), Color.Hex("#3fd6c0"), Color.Hex("#7a5cff"), 0.3),
        ];
        // Waves that fit a whole number of times into the picture's width, so it wraps round without a seam.
        static double Wave(double x, int times) => x * times * 2 * Math.PI / W;
        foreach (var (baseY, height, amp, phase, low, high, alpha) in curtains)
        {
            double BaseAt(double x) => baseY + amp * Math.Sin(Wave(x, 6) + phase) + amp * 0.5 * Math.Sin(Wave(x, 15) + phase * 1.7);
            double HeightAt(double x) => height * (0.7 + 0.3 * Math.Sin(Wave(x, 10) + phase * 0.6));
            var top = new List<Vec2>();
            var bottom = new List<Vec2>();
            for (double x = -10; x <= W + 10; x += 8)
            {
                bottom.Add(new Vec2(x, BaseAt(x) + height * 0.13));
                top.Add(new Vec2(x, BaseAt(x) - HeightAt(x)));
            }

            bottom.Reverse();
            var shape = new Shape().Polygon([.. top, .. bottom]);
            var paint = new FuncPaint((x, y) =>
            {
                double b = BaseAt(x);
                double t = (b - y) / HeightAt(x);
                if (t < -0.12 || t > 1)
                {
                    return Color.Transparent;
                }

                // Brightest just above the baseline, with a short soft glow below it.
                double edge = t < 0 ? Math.Pow(1 + t / 0.12, 2) * 0.8 : Math.Min(1, 0.8 + t * 4);
                double rays = 0.75 + 0.25 * Math.Sin(Wave(x, 183) + Math.Sin(Wave(x, 35)) * 3);
                double a = alpha * edge * Math.Pow(1 - Math.Clamp(t, 0, 1), 1.4) * rays;
                return Color.Lerp(low, high, Math.Clamp(t * 1.2, 0, 1)).Fade(a);
            });
            c.Fill(shape, paint);
        }
    }

    private static void Clouds(Canvas c, Mood mood, Rng rng)
    {
        for (int i = 0; i < mood.Clouds; i++)
        {
            double x = (i + 0.5) * W / mood.Clouds + rng.Range(-60, 60);
            double y = rng.Range(90, SkyBottom - 2);
            double w = rng.Range(160, 280);
            double h = w * rng.Range(0.26, 0.34);
            var cloud = Shapes.Cloud(x, y, w, h, rng);
            var paint = new LinearGradient(new Vec2(0, y - h), new Vec2(0, y), (0, mood.CloudLit), (1, mood.CloudShade));
            c.FillWrapped(cloud, paint, mood == Mood.Aurora ? 0.8 : mood == Mood.Night ? 0.95 : 0.88);
        }
    }

    private static List<Vec2> Ridge(double x0, double x1, double step, Func<double, double> y)
    {
        var pts = new List<Vec2>();
        for (double x = x0; x <= x1 + 1e-9; x += step)
        {
            pts.Add(new Vec2(x, y(x)));
        }

        return pts;
    }

    private static void Mountains(Canvas c, Mood mood, Rng rng)
    {
        // Far range: sharp peaks (straight slopes) so they read as mountains rather than hills.
        (double X, double Y)[] peaks = [(-40, 420), (70, 330), (150, 372), (250, 268), (330, 340), (420, 296), (520, 380), (600, 430), (660, 468)];
        (double X, double Y)[] right = [(860, 468), (930, 410), (1010, 352), (1080, 392), (1170, 330), (1250, 380), (1330, 400)];
        foreach (var range in new[] { peaks, right })
        {
            var outline = range.Select(p => new Vec2(p.X, p.Y)).ToList();
            var body = new Shape().Polygon([.. outline, new Vec2(range[^1].X, Horizon + 4), new Vec2(range[0].X, Horizon + 4)]);
            c.Fill(body, new LinearGradient(new Vec2(0, 260), new Vec2(0, Horizon), (0, mood.Mountain), (1, mood.Mountain.Mix(mood.SeaFar, 0.45))));
            c.PushClip(body);
            // Shade the right-hand face of each peak.
            for (int i = 1; i < range.Length - 1; i++)
            {
                var top = new Vec2(range[i].X, range[i].Y);
                if (range[i].Y > range[i - 1].Y || range[i].Y > range[i + 1].Y)
                {
                    continue;
                }

                var face = new Shape().Polygon(top, new Vec2(range[i + 1].X, range[i + 1].Y), new Vec2(range[i + 1].X + 20, Horizon + 4), new Vec2(top.X + 30, Horizon + 4));
                c.Fill(face, mood.MountainShade, 0.6);
                // Snow cap with a jagged lower edge.
                double depth = (Horizon - top.Y) * 0.32;
                var cap = new List<Vec2> { new(range[i - 1].X, range[i - 1].Y), top, new(range[i + 1].X, range[i + 1].Y) };
                var edge = new List<Vec2>();
                int teeth = 6;
                for (int k = teeth; k >= 0; k--)
                {
                    double t = k / (double)teeth;
                    double x = top.X - depth * 1.2 + t * depth * 2.4;
                    double y = top.Y + depth * (k % 2 == 0 ? 1.0 : 0.7) * rng.Range(0.85, 1.1) * (1 - Math.Abs(t - 0.5) * 0.6);
                    edge.Add(new Vec2(x, y));
                }

                var snow = new Shape().Polygon([.. cap, .. edge]);
                c.PushClip(new Shape().Rect(0, 0, W, top.Y + depth * 1.1));
                c.Fill(snow, new LinearGradient(new Vec2(top.X - 30, 0), new Vec2(top.X + 30, 0), (0, mood.MountainSnow), (0.5, mood.MountainSnow), (0.55, mood.MountainSnow.Mix(mood.MountainShade, 0.3))), 0.95);
                c.PopClip();
            }

            c.PopClip();
        }
    }

    private static void Sea(Canvas c, Mood mood, Rng rng)
    {
        var water = new Shape().Rect(0, Horizon, W, H - Horizon);
        c.Fill(water, LinearGradient.Vertical(Horizon, H, (0, mood.SeaFar), (0.5, mood.SeaFar.Mix(mood.SeaNear, 0.6)), (1, mood.SeaNear)));
        // A bright line where the sea meets the sky.
        c.Fill(new Shape().Rect(0, Horizon, W, 2), mood.Light, 0.25);

        double reflectX = mood == Mood.Dusk ? 760 : mood == Mood.Night ? 750 : mood == Mood.Dawn ? 735 : 640;
        Color reflect = mood == Mood.Aurora ? Color.Hex("#6ff5c0") : mood.Light;
        // Glints: short rounded dashes, sparse far away and longer near the viewer; denser under the light.
        var glints = new Shape();
        var column = new Shape();
        for (int i = 0; i < 420; i++)
        {
            double t = Math.Pow(rng.Next(), 0.8);
            double y = Horizon + 6 + t * (H - Horizon - 10);
            double len = 6 + 26 * t * rng.Range(0.5, 1.2);
            double x = rng.Range(-20, W + 20);
            double spread = 40 + 140 * t;
            bool inColumn = Math.Abs(x - reflectX) < spread;
            (inColumn ? column : glints).Line(x - len / 2, y, x + len / 2, y, 1 + 1.5 * t);
        }

        c.Fill(glints, mood.Light, 0.16);
        c.Fill(column, reflect, mood == Mood.Dawn ? 0.5 : 0.55);
    }

    private static void Hills(Canvas c, Mood mood, Rng rng)
    {
        // Left shore: rounded snowy hills with a few pines.
        // It slopes down into the bay, ending below the foreground snowbank.
        double LeftY(double x) => 492 + 12 * Math.Sin(x / 60.0) - (x < 300 ? 40 * (1 - x / 300) : 0) + (x > 240 ? Math.Pow((x - 240) / 440, 2) * 230 : 0);
        var ridge = Curve.Smooth(Ridge(-20, 700, 20, x => Math.Min(H, LeftY(x))));
        var hill = new Shape().Polygon([.. ridge, new Vec2(700, H), new Vec2(-20, H)]);
        c.Fill(hill, LinearGradient.Vertical(470, H, (0, mood.Hill), (1, mood.Hill.Mix(mood.Near, 0.7))));
        SnowCap(c, hill, ridge, 14, mood.HillSnow, rng);
        foreach (var (x, size) in new[] { (60.0, 62.0), (105.0, 48.0), (190.0, 56.0), (250.0, 40.0) })
        {
            Shapes.Pine(c, x, LeftY(x) + 6, size, mood.Hill.Mix(mood.Near, 0.5), mood.Near, mood.HillSnow, mood.Near);
        }

        // Right headland under the lighthouse.
        double RightY(double x) => 445 + 0.0005 * Math.Pow(x - 1150, 2) + 5 * Math.Sin(x / 35.0) + (x < 1010 ? Math.Pow((1010 - x) / 200, 2) * 240 : 0);
        var rRidge = Curve.Smooth(Ridge(800, 1300, 20, x => Math.Min(H, RightY(x))));
        var head = new Shape().Polygon([.. rRidge, new Vec2(1300, H), new Vec2(800, H)]);
        c.Fill(head, LinearGradient.Vertical(430, H, (0, mood.Hill), (1, mood.Hill.Mix(mood.Near, 0.7))));
        SnowCap(c, head, rRidge, 12, mood.HillSnow, rng);
        // Cliff face towards the sea: a darker slanted band on the left of the headland.
        c.PushClip(head);
        c.Fill(new Shape().Polygon(new Vec2(800, 470), new Vec2(1010, 470), new Vec2(960, H), new Vec2(800, H)), mood.Near, 0.3);
        c.PopClip();
    }

    private static void SnowCap(Canvas c, Shape body, List<Vec2> ridge, double depth, Color snow, Rng rng)
    {
        // The lower edge of the snow wanders smoothly, thicker on flat tops, like wind-packed snow.
        double p1 = rng.Range(0, 6), p2 = rng.Range(0, 6);
        var under = new List<Vec2>();
        for (int i = ridge.Count - 1; i >= 0; i--)
        {
            var p = ridge[i];
            double d = depth * (0.85 + 0.3 * Math.Sin(p.X / 23 + p1) + 0.15 * Math.Sin(p.X / 7.5 + p2));
            under.Add(new Vec2(p.X, p.Y + d));
        }

        c.PushClip(body);
        var cap = new Shape().Polygon([.. ridge.Select(p => p - new Vec2(0, 4)), .. under]);
        c.Fill(cap, snow);
        c.PopClip();
    }

    private static void Lighthouse(Canvas c, Mood mood)
    {
        double x = 1150, groundY = 448, h = 96, wBottom = 26, wTop = 17;
        double top = groundY - h;
        bool dark = mood == Mood.Night || mood == Mood.Aurora;
        if (dark)
        {
            // Beam sweeping out to sea.
            var beam = new Shape().Polygon(new Vec2(x, top - 12), new Vec2(640, top - 70), new Vec2(640, top + 40));
            c.Fill(beam, new LinearGradient(new Vec2(x, 0), new Vec2(640, 0), (0, mood.Light.Fade(0.35)), (1, mood.Light.Fade(0))));
        }

        var tower = new Shape().Polygon(new Vec2(x - wBottom / 2, groundY), new Vec2(x - wTop / 2, top), new Vec2(x + wTop / 2, top), new Vec2(x + wBottom / 2, groundY));
        Color white = mood.HillSnow.Mix(Color.White, 0.5);
        c.Fill(tower, new LinearGradient(new Vec2(x - wBottom / 2, 0), new Vec2(x + wBottom / 2, 0), (0, white), (0.6, white), (1, white.Mix(mood.Hill, 0.45))));
        c.PushClip(tower);
        for (int i = 0; i < 3; i++)
        {
            double y = top + 14 + i * 28;
            c.Fill(new Shape().Rect(x - 20, y, 40, 12), Color.Hex("#d84a4f").Mix(mood.Hill, dark ? 0.45 : 0.2));
        }

        c.PopClip();
        // Gallery and lamp room.
        c.Fill(new Shape().RoundRect(x - 14, top - 4, 28, 6, 2), mood.Near);
        Shapes.Glow(c, x, top - 13, dark ? 70 : 34, mood.Light, dark ? 0.7 : 0.45);
        c.Fill(new Shape().RoundRect(x - 8, top - 20, 16, 16, 3), mood.Light.Lighter(0.4));
        c.Fill(new Shape().Polygon(new Vec2(x - 11, top - 20), new Vec2(x, top - 31), new Vec2(x + 11, top - 20)), Color.Hex("#d84a4f").Mix(mood.Hill, 0.35));
    }

    private static void Shore(Canvas c, Mood mood, Rng rng)
    {
        // Foreground snowbank; mostly hidden behind the town and the ground, but it finishes the scene.
        double Y(double x) => 640 + 14 * Math.Sin(x / 90.0) + 8 * Math.Sin(x / 37.0 + 1);
        var ridge = Curve.Smooth(Ridge(-20, W + 20, 20, Y));
        var bank = new Shape().Polygon([.. ridge, new Vec2(W + 20, H), new Vec2(-20, H)]);
        c.Fill(bank, LinearGradient.Vertical(620, H, (0, mood.NearSnow), (1, mood.NearSnow.Mix(mood.Near, 0.45))));
        var shade = new Shape();
        for (int i = 0; i < 12; i++)
        {
            double x = rng.Range(0, W), y = Y(x) + rng.Range(18, 50);
            shade.Ellipse(x, y, rng.Range(30, 70), rng.Range(4, 7));
        }

        c.PushClip(bank);
        c.Fill(shade, mood.Near, 0.12);
        c.PopClip();
    }

    private static void Snowfall(Canvas c, Rng rng)
    {
        var flakes = new Shape();
        for (int i = 0; i < 220; i++)
        {
            flakes.Circle(rng.Range(0, W), rng.Range(0, H), rng.Range(0.8, 2.2));
        }

        c.Fill(flakes, Color.Hex("#e8f4ff"), 0.6);
    }
}
