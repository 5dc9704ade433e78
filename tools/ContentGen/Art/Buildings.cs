using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// Rows of snowed-in town houses with warm windows. The game puts one strip per world piece and
/// either strip may follow either, so a strip holds only whole houses: both ends are open street
/// of the same width, and the lanes inside a strip are as wide as the gap at a join, so the joins
/// read as just another lane whichever strip comes next.
/// </summary>
public static class Buildings
{
    private const int W = 800;
    private const int H = 260;

    // Distance from the picture edge to the outermost wall. Eaves and their snow reach about 8 px
    // past a wall, which leaves a few clear pixels at each end. Strips are 800 px wide but sit
    // 797 px apart, so two ends meet as a lane of 2 * Inset - 3 px.
    private const double Inset = 15;

    // Lanes inside a strip vary around the width of the lane at a join.
    private const double LaneMin = 22, LaneMax = 32;

    // Nothing may come closer than this to either end; the run fails otherwise, rather than
    // shipping a strip that shows a hard cut next to its neighbour.
    private const int ClearEnd = 4;

    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("buildings/building_1.png", () => Draw(new Rng(41), tower: false, lanes: 2, Color.Hex("#2b3463"), Color.Hex("#232a52"))),
        ("buildings/building_2.png", () => Draw(new Rng(77), tower: true, lanes: 1, Color.Hex("#33305f"), Color.Hex("#26244d"))),
    ];

    private enum Roof
    {
        Gable,
        Steep,
        Flat,
        Stepped,
    }

    private sealed record House(double X, double W, double WallTop, Roof Roof, Color Wall, bool Chimney, bool Door);

    private static Canvas Draw(Rng rng, bool tower, int lanes, Color baseWall, Color backWall)
    {
        var c = new Canvas(W, H);

        // Front row widths drawn at random, then scaled so houses and lanes fill the strip between the insets.
        var laneWidths = Enumerable.Range(0, lanes).Select(_ => rng.Range(LaneMin, LaneMax)).ToList();
        double room = W - 2 * Inset - laneWidths.Sum();
        var widths = new List<double>();
        double sum = 0;
        while (sum < room - 60)
        {
            double w = rng.Range(82, 150);
            widths.Add(w);
            sum += w;
        }

        double scale = room / sum;
        for (int i = 0; i < widths.Count; i++)
        {
            widths[i] *= scale;
        }

        // Lanes go between houses, spread along the strip so each block has two or more houses.
        var laneAfter = new HashSet<int>();
        int previous = -1;
        for (int k = 0; k < lanes; k++)
        {
            int at = (int)Math.Round(widths.Count * (k + 1.0) / (lanes + 1)) - 1 + rng.Int(0, 2);
            at = Math.Clamp(at, previous + 2, widths.Count - 1 - 2 * (lanes - k));
            laneAfter.Add(at);
            previous = at;
        }

        if (laneAfter.Count != lanes)
        {
            throw new InvalidOperationException("Too few houses in a building strip for its lanes.");
        }

        // Houses and the blocks they form, left to right.
        var xs = new List<double>();
        var blocks = new List<(double X0, double X1)>();
        double x = Inset, blockStart = Inset;
        int lane = 0;
        for (int i = 0; i < widths.Count; i++)
        {
            xs.Add(x);
            x += widths[i];
            if (laneAfter.Contains(i) || i == widths.Count - 1)
            {
                blocks.Add((blockStart, x));
                if (i < widths.Count - 1)
                {
                    x += laneWidths[lane++];
                }

                blockStart = x;
            }
        }

        // A back row of taller, darker roofs peeking over the front houses gives the town depth.
        // Each block has its own, kept inside the block, so every lane opens onto the sky alike.
        foreach (var (b0, b1) in blocks)
        {
            BackRow(c, rng, b0 + 6, b1 - 6, backWall);
        }

        if (tower)
        {
            // The church stands behind the middle of the widest block, clear of the lanes.
            var (t0, t1) = blocks.MaxBy(b => b.X1 - b.X0);
            ChurchTower(c, t0 + (t1 - t0) * rng.Range(0.4, 0.6));
        }

        for (int i = 0; i < widths.Count; i++)
        {
            var roof = (Roof)rng.Int(0, 4);
            double wallTop = roof == Roof.Flat ? rng.Range(70, 105) : rng.Range(105, 150);
            var wall = baseWall.Mix(Color.Hex(rng.Next() < 0.5 ? "#4b3f7a" : "#2f4a7a"), rng.Range(0, 0.35));
            DrawHouse(c, rng, new House(xs[i], widths[i], wallTop, roof, wall, rng.Next() < 0.6, rng.Next() < 0.7));
        }

        CheckClearEnds(c);
        return c;
    }

    private static void BackRow(Canvas c, Rng rng, double x0, double x1, Color backWall)
    {
        // Widths and the gaps or overlaps between them, scaled to span the block exactly.
        var parts = new List<(double W, double Gap)>();
        double total = 0;
        while (total < x1 - x0 - 50)
        {
            var part = (rng.Range(70, 120), rng.Range(-10, 20));
            parts.Add(part);
            total += part.Item1 + part.Item2;
        }

        total -= parts[^1].Gap;
        double k = (x1 - x0) / total;
        double bx = x0;
        foreach (var (rawW, rawGap) in parts)
        {
            double bw = rawW * k;
            double top = rng.Range(55, 95);
            double apex = top - bw * rng.Range(0.3, 0.45);
            var back = new Shape().Polygon(new Vec2(bx, H), new Vec2(bx, top), new Vec2(bx + bw / 2, apex), new Vec2(bx + bw, top), new Vec2(bx + bw, H));
            c.Fill(back, backWall.Darker(0.12));
            var cap = new Shape().Stroke([new Vec2(bx + 2, top + 1), new Vec2(bx + bw / 2, apex + 1.5), new Vec2(bx + bw - 2, top + 1)], 5);
            c.Fill(cap, Palette.SnowDeep, 0.8);
            c.PushClip(back);
            Windows(c, rng, bx + 10, top + 16, bw - 20, H - top - 80, 0.3, backWall.Darker(0.25), small: true);
            c.PopClip();
            bx += (rawW + rawGap) * k;
        }
    }

    private static void CheckClearEnds(Canvas c)
    {
        for (int y = 0; y < c.Height; y++)
        {
            for (int i = 0; i < ClearEnd; i++)
            {
                if (c.Get(i, y).A > 0 || c.Get(c.Width - 1 - i, y).A > 0)
                {
                    throw new InvalidOperationException($"A building reaches the end of its strip at row {y}.");
                }
            }
        }
    }

    private static void DrawHouse(Canvas c, Rng rng, House h)
    {
        double x0 = h.X, x1 = h.X + h.W, top = h.WallTop;
        var wall = new Shape().Rect(x0, top, h.W, H - top);
        c.Fill(wall, LinearGradient.Vertical(top, H, (0, h.Wall.Lighter(0.06)), (1, h.Wall.Darker(0.25))));
        // A thin darker line separates neighbours.
        c.Fill(new Shape().Rect(x1 - 2, top, 2, H - top), h.Wall.Darker(0.35), 0.8);

        Color roofColor = h.Wall.Darker(0.38);
        // Window light stays on the house it comes from; with lanes between blocks a glow spilling
        // past a wall would hang in the open air.
        var silhouette = new Shape().Add(wall);
        switch (h.Roof)
        {
            case Roof.Gable:
            case Roof.Steep:
                {
                    double rise = h.W * (h.Roof == Roof.Steep ? 0.62 : 0.42);
                    double apex = top - rise;
                    var roof = new Shape().Polygon(new Vec2(x0 - 5, top + 4), new Vec2((x0 + x1) / 2, apex), new Vec2(x1 + 5, top + 4));
                    if (h.Chimney)
                    {
                        double cx = x0 + h.W * (rng.Next() < 0.5 ? 0.25 : 0.72);
                        double roofY = top - rise * (1 - Math.Abs(cx - (x0 + x1) / 2) / (h.W / 2));
                        Chimney(c, cx, roofY - 16, h.Wall.Darker(0.3));
                    }

                    c.Fill(roof, roofColor);
                    silhouette.Add(roof);
                    var snow = new Shape().Stroke([new Vec2(x0 - 4, top + 1), new Vec2((x0 + x1) / 2, apex + 1), new Vec2(x1 + 4, top + 1)], 8);
                    c.Fill(snow, new LinearGradient(new Vec2(0, apex - 4), new Vec2(0, top + 6), (0, Palette.Snow), (1, Palette.SnowShade)));
                    Icicles(c, rng, x0 - 2, x1 + 2, top + 5);
                    // A round attic window in the gable.
                    double gy = top - rise * 0.38;
                    if (rise > 40)
                    {
                        c.PushClip(roof);
                        LitWindow(c, new Shape().Circle((x0 + x1) / 2, gy, 6), (x0 + x1) / 2, gy, 6, rng.Next() < 0.6, h.Wall);
                        c.PopClip();
                    }

                    break;
                }

            case Roof.Flat:
                {
                    var cornice = new Shape().RoundRect(x0 - 3, top - 8, h.W + 6, 10, 2);
                    c.Fill(cornice, roofColor);
                    silhouette.Add(cornice);
                    c.Fill(new Shape().RoundRect(x0 - 4, top - 13, h.W + 8, 8, 4), Palette.Snow);
                    Icicles(c, rng, x0, x1, top + 2);
                    if (h.Chimney)
                    {
                        Chimney(c, x0 + h.W * 0.7, top - 26, h.Wall.Darker(0.3));
                    }

                    break;
                }

            default:
                {
                    // Stepped (crow-stepped) gable, a northern harbour-town look.
                    int steps = 4;
                    double rise = h.W * 0.55;
                    var outline = new List<Vec2> { new(x0, top + 2) };
                    for (int i = 0; i < steps; i++)
                    {
                        double sx = x0 + h.W / 2 * i / steps;
                        double sy = top - rise * (i + 1) / steps;
                        outline.Add(new Vec2(sx, sy));
                        outline.Add(new Vec2(x0 + h.W / 2 * (i + 1) / steps, sy));
                    }

                    var left = outline.ToList();
                    var right = left.Select(p => new Vec2(x0 + x1 - p.X, p.Y)).Reverse().ToList();
                    var gable = new Shape().Polygon([.. left, .. right]);
                    c.Fill(gable, h.Wall.Lighter(0.04));
                    silhouette.Add(gable);
                    // Snow on each step.
                    var caps = new Shape();
                    for (int i = 0; i < steps; i++)
                    {
                        double sy = top - rise * (i + 1) / steps;
                        double a = x0 + h.W / 2 * i / steps, b = x0 + h.W / 2 * (i + 1) / steps;
                        caps.RoundRect(a - 2, sy - 3.5, b - a + 4, 6, 3);
                        caps.RoundRect(x0 + x1 - b - 2, sy - 3.5, b - a + 4, 6, 3);
                    }

                    c.Fill(caps, Palette.Snow);
                    double gy = top - rise * 0.45;
                    c.PushClip(gable);
                    LitWindow(c, new Shape().RoundRect((x0 + x1) / 2 - 6, gy - 9, 12, 18, 6), (x0 + x1) / 2, gy, 9, rng.Next() < 0.7, h.Wall);
                    c.PopClip();
                    break;
                }
        }

        double doorW = Math.Min(26, h.W * 0.24);
        double doorX = x0 + h.W * rng.Range(0.25, 0.65) - doorW / 2;
        c.PushClip(silhouette);
        Windows(c, rng, x0 + 12, top + 16, h.W - 24, H - top - (h.Door ? 62 : 30), 0.65, h.Wall, small: false, avoidX: h.Door ? (doorX - 6, doorX + doorW + 6) : null);
        if (h.Door)
        {
            Door(c, doorX, doorW, h.Wall, rng.Next() < 0.5);
        }

        c.PopClip();
    }

    private static void Chimney(Canvas c, double cx, double top, Color color)
    {
        c.Fill(new Shape().Rect(cx - 6, top, 12, 40), color);
        c.Fill(new Shape().RoundRect(cx - 8, top - 5, 16, 8, 4), Palette.Snow);
    }

    private static void Icicles(Canvas c, Rng rng, double x0, double x1, double y)
    {
        var ice = new Shape();
        for (double x = x0 + 4; x < x1 - 4; x += rng.Range(6, 14))
        {
            double len = rng.Range(3, 9);
            ice.Polygon(new Vec2(x - 2, y - 1), new Vec2(x + 2, y - 1), new Vec2(x, y + len));
        }

        c.Fill(ice, Palette.IceLight, 0.85);
    }

    private static void Windows(Canvas c, Rng rng, double x, double y, double w, double h, double litChance, Color wall, bool small,
        (double From, double To)? avoidX = null)
    {
        double ww = small ? 10 : 16, wh = small ? 13 : 22;
        double gapX = small ? 12 : 14, gapY = small ? 16 : 18;
        int cols = Math.Max(1, (int)((w + gapX) / (ww + gapX)));
        int rows = Math.Max(0, (int)((h + gapY) / (wh + gapY)));
        double usedW = cols * ww + (cols - 1) * gapX;
        double sx = x + (w - usedW) / 2;
        for (int r = 0; r < rows; r++)
        {
            for (int col = 0; col < cols; col++)
            {
                double wx = sx + col * (ww + gapX), wy = y + r * (wh + gapY);
                if (avoidX is { } a && r == rows - 1 && wx + ww > a.From && wx < a.To)
                {
                    continue;
                }

                var shape = small ? new Shape().Rect(wx, wy, ww, wh) : new Shape().RoundRect(wx, wy, ww, wh, 2.5);
                LitWindow(c, shape, wx + ww / 2, wy + wh / 2, wh / 2, rng.Next() < litChance, wall, mullions: !small, sill: !small,
                    box: (wx, wy, ww, wh));
            }
        }
    }

    private static void LitWindow(Canvas c, Shape shape, double cx, double cy, double r, bool lit, Color wall,
        bool mullions = false, bool sill = false, (double X, double Y, double W, double H)? box = null)
    {
        if (lit)
        {
            Shapes.Glow(c, cx, cy, r * 3.2, Palette.Window, 0.28);
            c.Fill(shape, new RadialGradient(new Vec2(cx, cy + r * 0.4), r * 1.6, r * 1.6,
                new GradientStops((0, Palette.WindowHot), (1, Palette.Window))));
        }
        else
        {
            c.Fill(shape, wall.Darker(0.45));
        }

        if (box is { } b)
        {
            if (mullions)
            {
                var bars = new Shape().Rect(b.X + b.W / 2 - 1, b.Y, 2, b.H).Rect(b.X, b.Y + b.H * 0.45 - 1, b.W, 2);
                c.Fill(bars, wall.Darker(0.3), lit ? 0.9 : 0.5);
            }

            if (sill)
            {
                c.Fill(new Shape().RoundRect(b.X - 2, b.Y + b.H - 1, b.W + 4, 4, 2), Palette.Snow, 0.95);
            }
        }
    }

    private static void Door(Canvas c, double x, double w, Color wall, bool lit)
    {
        double h = w * 1.7, y = H - h;
        var door = new Shape().Polygon(Curve.RoundRect(x, y, w, h + w, w / 2));
        c.Fill(door, wall.Darker(0.5));
        if (lit)
        {
            var pane = new Shape().Polygon(Curve.RoundRect(x + w * 0.25, y + w * 0.22, w * 0.5, w * 0.45, w * 0.2));
            c.Fill(pane, Palette.Window);
        }

        // Snow drift against the door step.
        c.Fill(new Shape().Ellipse(x + w / 2, H + 2, w * 0.9, 7), Palette.Snow);
        // A small lamp beside the door.
        Shapes.Glow(c, x + w + 7, y + 6, 16, Palette.Window, 0.5);
        c.Fill(new Shape().Circle(x + w + 7, y + 6, 2.6), Palette.WindowHot);
    }

    private static void ChurchTower(Canvas c, double x)
    {
        double w = 46, top = 70;
        Color wall = Color.Hex("#3a3568");
        var body = new Shape().Rect(x - w / 2, top, w, H - top);
        c.Fill(body, LinearGradient.Vertical(top, H, (0, wall.Lighter(0.05)), (1, wall.Darker(0.25))));
        var spire = new Shape().Polygon(new Vec2(x - w / 2 - 4, top + 2), new Vec2(x, 4), new Vec2(x + w / 2 + 4, top + 2));
        c.Fill(spire, wall.Darker(0.4));
        c.Fill(new Shape().Stroke([new Vec2(x - w / 2 - 3, top), new Vec2(x, 6), new Vec2(x + w / 2 + 3, top)], 6), Palette.Snow, 0.95);
        // Clock face, lit from inside; its light stays on the tower.
        c.PushClip(new Shape().Add(body).Add(spire));
        Shapes.Glow(c, x, top + 28, 34, Palette.Window, 0.35);
        c.Fill(new Shape().Circle(x, top + 28, 13), Palette.WindowHot);
        c.Fill(new Shape().Ring(x, top + 28, 13, 11), wall.Darker(0.3));
        c.Fill(new Shape().Line(x, top + 28, x, top + 20, 2).Line(x, top + 28, x + 6, top + 30, 2), wall.Darker(0.5));
        LitWindow(c, new Shape().Polygon(Curve.RoundRect(x - 7, top + 54, 14, 28, 7)), x, top + 68, 12, lit: true, wall);
        c.PopClip();
    }
}
