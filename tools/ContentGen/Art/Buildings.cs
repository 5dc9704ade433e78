using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// Rows of snowed-in town houses with warm windows. The houses fill the 800 px width exactly and
/// anything crossing an edge is drawn again on the other side, so a row repeats without a seam.
/// </summary>
public static class Buildings
{
    private const int W = 800;
    private const int H = 260;

    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("buildings/building_1.png", () => Draw(new Rng(41), tower: false, Color.Hex("#2b3463"), Color.Hex("#232a52"))),
        ("buildings/building_2.png", () => Draw(new Rng(77), tower: true, Color.Hex("#33305f"), Color.Hex("#26244d"))),
    ];

    private enum Roof
    {
        Gable,
        Steep,
        Flat,
        Stepped,
    }

    private sealed record House(double X, double W, double WallTop, Roof Roof, Color Wall, bool Chimney, bool Door);

    private static Canvas Draw(Rng rng, bool tower, Color baseWall, Color backWall)
    {
        var c = new Canvas(W, H);

        // A back row of taller, darker roofs peeking over the front houses gives the town depth.
        double bx = 0;
        while (bx < W)
        {
            double bw = rng.Range(70, 120);
            double top = rng.Range(55, 95);
            double apex = top - bw * rng.Range(0.3, 0.45);
            var back = new Shape().Polygon(new Vec2(bx, H), new Vec2(bx, top), new Vec2(bx + bw / 2, apex), new Vec2(bx + bw, top), new Vec2(bx + bw, H));
            c.FillWrapped(back, backWall.Darker(0.12));
            var cap = new Shape().Stroke([new Vec2(bx + 2, top + 1), new Vec2(bx + bw / 2, apex + 1.5), new Vec2(bx + bw - 2, top + 1)], 5);
            c.FillWrapped(cap, Palette.SnowDeep, 0.8);
            Windows(c, rng, bx + 10, top + 16, bw - 20, H - top - 80, 0.3, backWall.Darker(0.25), small: true);
            bx += bw + rng.Range(-10, 20);
        }

        if (tower)
        {
            ChurchTower(c, 530);
        }

        // Front row: widths drawn at random, then scaled so they add up to exactly the picture width.
        var widths = new List<double>();
        double sum = 0;
        while (sum < W - 60)
        {
            double w = rng.Range(82, 150);
            widths.Add(w);
            sum += w;
        }

        double scale = W / sum;
        double x = rng.Range(0, 40);
        foreach (double raw in widths)
        {
            double w = raw * scale;
            var roof = (Roof)rng.Int(0, 4);
            double wallTop = roof == Roof.Flat ? rng.Range(70, 105) : rng.Range(105, 150);
            var wall = baseWall.Mix(Color.Hex(rng.Next() < 0.5 ? "#4b3f7a" : "#2f4a7a"), rng.Range(0, 0.35));
            DrawHouse(c, rng, new House(x, w, wallTop, roof, wall, rng.Next() < 0.6, rng.Next() < 0.7));
            x += w;
        }

        return c;
    }

    private static void DrawHouse(Canvas c, Rng rng, House h)
    {
        double x0 = h.X, x1 = h.X + h.W, top = h.WallTop;
        var wall = new Shape().Rect(x0, top, h.W, H - top);
        c.FillWrapped(wall, LinearGradient.Vertical(top, H, (0, h.Wall.Lighter(0.06)), (1, h.Wall.Darker(0.25))));
        // A thin darker line separates neighbours.
        c.FillWrapped(new Shape().Rect(x1 - 2, top, 2, H - top), h.Wall.Darker(0.35), 0.8);

        Color roofColor = h.Wall.Darker(0.38);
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

                    c.FillWrapped(roof, roofColor);
                    var snow = new Shape().Stroke([new Vec2(x0 - 4, top + 1), new Vec2((x0 + x1) / 2, apex + 1), new Vec2(x1 + 4, top + 1)], 8);
                    c.FillWrapped(snow, new LinearGradient(new Vec2(0, apex - 4), new Vec2(0, top + 6), (0, Palette.Snow), (1, Palette.SnowShade)));
                    Icicles(c, rng, x0 - 2, x1 + 2, top + 5);
                    // A round attic window in the gable.
                    double gy = top - rise * 0.38;
                    if (rise > 40)
                    {
                        LitWindow(c, new Shape().Circle((x0 + x1) / 2, gy, 6), (x0 + x1) / 2, gy, 6, rng.Next() < 0.6, h.Wall);
                    }

                    break;
                }

            case Roof.Flat:
                {
                    var cornice = new Shape().RoundRect(x0 - 3, top - 8, h.W + 6, 10, 2);
                    c.FillWrapped(cornice, roofColor);
                    c.FillWrapped(new Shape().RoundRect(x0 - 4, top - 13, h.W + 8, 8, 4), Palette.Snow);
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
                    c.FillWrapped(gable, h.Wall.Lighter(0.04));
                    // Snow on each step.
                    var caps = new Shape();
                    for (int i = 0; i < steps; i++)
                    {
                        double sy = top - rise * (i + 1) / steps;
                        double a = x0 + h.W / 2 * i / steps, b = x0 + h.W / 2 * (i + 1) / steps;
                        caps.RoundRect(a - 2, sy - 3.5, b - a + 4, 6, 3);
                        caps.RoundRect(x0 + x1 - b - 2, sy - 3.5, b - a + 4, 6, 3);
                    }

                    c.FillWrapped(caps, Palette.Snow);
                    double gy = top - rise * 0.45;
                    LitWindow(c, new Shape().RoundRect((x0 + x1) / 2 - 6, gy - 9, 12, 18, 6), (x0 + x1) / 2, gy, 9, rng.Next() < 0.7, h.Wall);
                    break;
                }
        }

        double doorW = Math.Min(26, h.W * 0.24);
        double doorX = x0 + h.W * rng.Range(0.25, 0.65) - doorW / 2;
        Windows(c, rng, x0 + 12, top + 16, h.W - 24, H - top - (h.Door ? 62 : 30), 0.65, h.Wall, small: false, avoidX: h.Door ? (doorX - 6, doorX + doorW + 6) : null);
        if (h.Door)
        {
            Door(c, doorX, doorW, h.Wall, rng.Next() < 0.5);
        }
    }

    private static void Chimney(Canvas c, double cx, double top, Color color)
    {
        c.FillWrapped(new Shape().Rect(cx - 6, top, 12, 40), color);
        c.FillWrapped(new Shape().RoundRect(cx - 8, top - 5, 16, 8, 4), Palette.Snow);
    }

    private static void Icicles(Canvas c, Rng rng, double x0, double x1, double y)
    {
        var ice = new Shape();
        for (double x = x0 + 4; x < x1 - 4; x += rng.Range(6, 14))
        {
            double len = rng.Range(3, 9);
            ice.Polygon(new Vec2(x - 2, y - 1), new Vec2(x + 2, y - 1), new Vec2(x, y + len));
        }

        c.FillWrapped(ice, Palette.IceLight, 0.85);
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
            Shapes.Glow(c, cx, cy, r * 3.2, Palette.Window, 0.28, wrap: true);
            c.FillWrapped(shape, new RadialGradient(new Vec2(cx, cy + r * 0.4), r * 1.6, r * 1.6,
                new GradientStops((0, Palette.WindowHot), (1, Palette.Window))));
        }
        else
        {
            c.FillWrapped(shape, wall.Darker(0.45));
        }

        if (box is { } b)
        {
            if (mullions)
            {
                var bars = new Shape().Rect(b.X + b.W / 2 - 1, b.Y, 2, b.H).Rect(b.X, b.Y + b.H * 0.45 - 1, b.W, 2);
                c.FillWrapped(bars, wall.Darker(0.3), lit ? 0.9 : 0.5);
            }

            if (sill)
            {
                c.FillWrapped(new Shape().RoundRect(b.X - 2, b.Y + b.H - 1, b.W + 4, 4, 2), Palette.Snow, 0.95);
            }
        }
    }

    private static void Door(Canvas c, double x, double w, Color wall, bool lit)
    {
        double h = w * 1.7, y = H - h;
        var door = new Shape().Polygon(Curve.RoundRect(x, y, w, h + w, w / 2));
        c.FillWrapped(door, wall.Darker(0.5));
        if (lit)
        {
            var pane = new Shape().Polygon(Curve.RoundRect(x + w * 0.25, y + w * 0.22, w * 0.5, w * 0.45, w * 0.2));
            c.FillWrapped(pane, Palette.Window);
        }

        // Snow drift against the door step.
        c.FillWrapped(new Shape().Ellipse(x + w / 2, H + 2, w * 0.9, 7), Palette.Snow);
        // A small lamp beside the door.
        Shapes.Glow(c, x + w + 7, y + 6, 16, Palette.Window, 0.5, wrap: true);
        c.FillWrapped(new Shape().Circle(x + w + 7, y + 6, 2.6), Palette.WindowHot);
    }

    private static void ChurchTower(Canvas c, double x)
    {
        double w = 46, top = 70;
        Color wall = Color.Hex("#3a3568");
        c.FillWrapped(new Shape().Rect(x - w / 2, top, w, H - top), LinearGradient.Vertical(top, H, (0, wall.Lighter(0.05)), (1, wall.Darker(0.25))));
        var spire = new Shape().Polygon(new Vec2(x - w / 2 - 4, top + 2), new Vec2(x, 4), new Vec2(x + w / 2 + 4, top + 2));
        c.FillWrapped(spire, wall.Darker(0.4));
        c.FillWrapped(new Shape().Stroke([new Vec2(x - w / 2 - 3, top), new Vec2(x, 6), new Vec2(x + w / 2 + 3, top)], 6), Palette.Snow, 0.95);
        // Clock face, lit from inside.
        Shapes.Glow(c, x, top + 28, 34, Palette.Window, 0.35, wrap: true);
        c.FillWrapped(new Shape().Circle(x, top + 28, 13), Palette.WindowHot);
        c.FillWrapped(new Shape().Ring(x, top + 28, 13, 11), wall.Darker(0.3));
        c.FillWrapped(new Shape().Line(x, top + 28, x, top + 20, 2).Line(x, top + 28, x + 6, top + 30, 2), wall.Darker(0.5));
        LitWindow(c, new Shape().Polygon(Curve.RoundRect(x - 7, top + 54, 14, 28, 7)), x, top + 68, 12, lit: true, wall);
    }
}
