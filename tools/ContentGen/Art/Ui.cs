/*
 * Paints interface pictures as layered vector shapes and lists each one under its output path with
 * a function that makes it. Each picture method creates a Canvas, fills it from back to front and
 * returns it, and the class keeps no state between calls. That makes the order of fills part of
 * the design, and each PushClip is paired with a PopClip before later layers may spill outside the
 * shape. Icon methods supply only a silhouette, which IconButton draws on scratch canvases and
 * TintInto recolours. Coordinates are pixels with y growing downward, and angles are degrees with
 * -90 pointing up, so a growing angle turns clockwise.
 */
using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// Interface pictures. Panels are dark and see-through so the scene still shows behind them;
/// buttons are bright, round and chunky so they read as things to press.
/// </summary>
public static class Ui
{
    /// <summary>
    /// Building this table paints nothing. Each entry holds a delegate, and every call to it draws
    /// a new canvas, so callers never share one. Entries with arguments are wrapped in lambdas to
    /// put off the work in the same way.
    /// </summary>
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("ui/score_coin.png", ScoreCoin),
        ("ui/clock.png", Clock),
        ("ui/panel.png", Panel),
        ("ui/button.png", Button),
        ("ui/button_exit.png", () => IconButton(Palette.Red, Palette.RedDark, ExitIcon)),
        ("ui/button_submit.png", () => IconButton(Palette.Orange, Palette.OrangeDark, TrophyIcon)),
        ("ui/button_resume.png", () => IconButton(Palette.Green, Palette.GreenDark, PlayIcon)),
        ("ui/button_restart.png", () => IconButton(Palette.Blue, Palette.BlueDark, RestartIcon)),
        ("ui/button_country.png", () => IconButton(Palette.Blue, Palette.BlueDark, GlobeIcon)),
        ("ui/hand.png", Hand),
        ("ui/help_panel.png", () => DarkPill(560, 120, 26, 0.72)),
        ("ui/banner_newbest.png", Banner),
        ("ui/countdown_3.png", () => Countdown("3", Palette.Blue, Palette.BlueDark)),
        ("ui/countdown_2.png", () => Countdown("2", Color.Hex("#8a5cd6"), Color.Hex("#5a3aa0"))),
        ("ui/countdown_1.png", () => Countdown("1", Palette.Orange, Palette.OrangeDark)),
        ("ui/countdown_go.png", () => Countdown("GO!", Palette.Green, Palette.GreenDark)),
        ("ui/tap_to_start.png", TapToStart),
        ("ui/flash.png", Flash),
        ("ui/hud_panel.png", () => DarkPill(300, 70, 35, 0.6)),
    ];

    private static Vec2 P(double x, double y) => new(x, y);

    private static Canvas ScoreCoin()
    {
        var c = new Canvas(56, 56);
        // The shadow has the coin's radius of 25 but sits 2.5 pixels lower, so only a crescent
        // shows. It ends at y = 54.5, just inside the 56-pixel picture.
        c.Fill(new Shape().Circle(28, 29.5, 25), Palette.Ink, 0.35);
        World.DrawCoin(c, 28, 27, 25);
        return c;
    }

    private static Canvas Clock()
    {
        var c = new Canvas(48, 48);
        double cx = 24, cy = 26, r = 19;
        // Stopwatch: crown and side button, a rim, a frosty face, ticks and two hands.
        c.Fill(new Shape().RoundRect(20, 1.5, 8, 5, 2).Rect(22.5, 5, 3, 4), Palette.IceDark);
        // The crown and side button go down before the rim, which then covers their inner ends.
        // The rim starts at y = 6 while the crown's stem runs to y = 9, so no gap can show between
        // them.
        c.Fill(new Shape().Line(cx + 14, cy - 16, cx + 17, cy - 19, 4.5), Palette.IceDark);
        c.Fill(new Shape().Circle(cx, cy + 1.5, r + 1), Palette.Ink, 0.3);
        c.Fill(new Shape().Circle(cx, cy, r + 1), new LinearGradient(P(cx, cy - r), P(cx, cy + r), (0, Palette.Blue.Lighter(0.2)), (1, Palette.BlueDark)));
        var face = new Shape().Circle(cx, cy, r - 3.5);
        c.Fill(face, new RadialGradient(P(cx - 4, cy - 5), r * 1.2, r * 1.2, new GradientStops((0, Color.White), (1, Palette.IceLight))));
        var ticks = new Shape();
        for (int i = 0; i < 12; i++)
        {
            var d = Vec2.FromAngle(i * 30);
            // Every third tick marks a quarter hour and is longer and thicker: it runs from radius
            // 10 to 13.5, the others from 12 to 13.5. All stop 2 pixels short of the face's edge
            // at 15.5.
            double inner = i % 3 == 0 ? r - 9 : r - 7;
            ticks.Line(P(cx, cy) + d * inner, P(cx, cy) + d * (r - 5.5), i % 3 == 0 ? 2 : 1.2);
        }

        c.Fill(ticks, Palette.Slate);
        c.Fill(new Shape().Line(cx, cy, cx, cy - 10, 2.6).Line(cx, cy, cx + 7, cy + 3, 2.2), Palette.Navy);
        c.Fill(new Shape().Circle(cx, cy, 2.4), Palette.Red);
        // Angles 200 to 250 lie at the upper left, and radius 17.5 falls on the blue rim between
        // the face at 15.5 and the outer edge at 20, so this reads as a glint on the rim.
        c.Fill(new Shape().Stroke(Curve.Arc(P(cx, cy), r - 1.5, 200, 250), 1.8), Color.White, 0.7);
        return c;
    }

    private static Canvas Panel()
    {
        const int w = 720, h = 480;
        var c = new Canvas(w, h);
        // The seed is fixed, and the frost and the snow draw from this one generator in turn.
        // Adding, removing or reordering a draw changes everything that comes after it.
        var rng = new Rng(99);
        double r = 38;
        // Drop shadow, the glassy body, then the frosted rim. The top margin leaves room for the snow on it.
        const double top = 16, bottom = h - 10;
        c.Fill(new Shape().RoundRect(8, top + 8, w - 16, bottom - top - 2, r), Palette.Ink, 0.3);
        var body = new Shape().RoundRect(6, top, w - 12, bottom - top, r);
        c.Fill(body, LinearGradient.Vertical(top, bottom, (0, Color.Hex("#2b3a72", 0.9)), (1, Color.Hex("#16204a", 0.92))));
        c.PushClip(body);
        // A soft sheen across the top third, like light on ice.
        c.Fill(new Shape().Ellipse(w / 2.0, top - 40, w * 0.62, 150), Color.White, 0.07);
        // Frost creeping in from the corners: clusters of small crystals.
        foreach (var (fx, fy) in new[] { (22.0, top + 18), (w - 22.0, top + 18), (22.0, bottom - 16), (w - 22.0, bottom - 16) })
        {
            for (int i = 0; i < 16; i++)
            {
                // The distance shapes each cluster: crystals shrink and fade as they leave the
                // corner. A draw of 0.5 gives d of about 49, so the size is scaled by 0.59 and the
                // opacity is about 0.23. At d = 80 the scale is a third and the opacity about
                // 0.06. Keep 80 below both divisors, or the far crystals would reach zero and be
                // skipped by Snowflake.
                double a = rng.Range(0, 360), d = Math.Pow(rng.Next(), 0.7) * 80;
                var p = P(fx, fy) + Vec2.FromAngle(a) * d;
                Snowflake(c, p.X, p.Y, rng.Range(4, 9) * (1 - d / 120), Palette.IceLight, 0.5 * (1 - d / 90));
            }
        }

        // The clip has to end here. The snow added last rises above the body's top edge at y = 16
        // and would be cut off by it.
        c.PopClip();
        // A frame is an outer rounded rectangle with a smaller one cut out. The hole is inset by 7
        // on each side and its radius is also 7 less, which keeps the band equally wide round the
        // corners. Change the inset and the radius together.
        var rim = new Shape().RoundRect(6, top, w - 12, bottom - top, r).Hole(Curve.RoundRect(13, top + 7, w - 26, bottom - top - 14, r - 7));
        c.Fill(rim, LinearGradient.Vertical(top, h, (0, Palette.IceLight), (0.5, Palette.Ice), (1, Palette.IceMid)));
        // The same construction gives a 2-pixel line, from inset 11 to inset 13. It leaves 4
        // pixels of the body visible between itself and the rim.
        var inner = new Shape().RoundRect(17, top + 11, w - 34, bottom - top - 22, r - 11).Hole(Curve.RoundRect(19, top + 13, w - 38, bottom - top - 26, r - 13));
        c.Fill(inner, Palette.IceLight, 0.35);
        // Snow piled along the top edge, with icicles underneath.
        SnowTop(c, 6 + r * 0.5, w - 6 - r * 0.5, top + 2, rng, 13);
        return c;
    }

    /// <summary>A lumpy ridge of snow sitting on a horizontal edge, with short icicles below it.</summary>
    private static void SnowTop(Canvas c, double x0, double x1, double y, Rng rng, double size)
    {
        // The crest is collected from left to right and the underside from right to left, so that
        // joining them gives one loop that does not cross itself. The size sets the loop steps as
        // well as the heights, so it must be above zero or the loops would not advance.
        var pts = new List<Vec2> { P(x0, y + size * 0.35) };
        for (double x = x0; x <= x1; x += size * 1.6)
        {
            pts.Add(P(x, y - size * rng.Range(0.35, 0.75)));
        }

        pts.Add(P(x1, y + size * 0.35));
        var under = new List<Vec2>();
        for (double x = x1; x >= x0; x -= size * 1.1)
        {
            under.Add(P(x, y + size * rng.Range(0.25, 0.55)));
        }

        var snow = new Shape().Polygon(Curve.Smooth([.. pts, .. under], closed: true));
        var icicles = new Shape();
        // Icicles start one size in from each end and stand 1.5 to 4.5 sizes apart. With size 13
        // that is about 20 to 59 pixels, and each hangs 5 to 18 pixels down.
        for (double x = x0 + size; x < x1 - size; x += rng.Range(size * 1.5, size * 4.5))
        {
            double len = rng.Range(size * 0.4, size * 1.4);
            icicles.Polygon(P(x - size * 0.22, y + size * 0.3), P(x + size * 0.22, y + size * 0.3), P(x, y + size * 0.3 + len));
        }

        // Icicles are filled first so the snow covers their flat roots. The bluish copy, shifted 2
        // pixels down, comes next and shows only as a shaded lower lip once the white snow is on
        // top.
        c.Fill(icicles, Palette.IceLight, 0.9);
        c.Fill(snow.Translated(0, 2), Palette.SnowDeep, 0.6);
        c.Fill(snow, LinearGradient.Vertical(y - size, y + size * 0.5, (0, Color.White), (1, Palette.SnowShade)));
    }

    internal static void Snowflake(Canvas c, double x, double y, double r, Color color, double opacity)
    {
        // Flakes this small or fully faded would add nothing visible, and callers that shrink
        // flakes by distance may pass zero or negative values.
        if (r <= 0.5 || opacity <= 0)
        {
            return;
        }

        var flake = new Shape();
        for (int i = 0; i < 6; i++)
        {
            var d = Vec2.FromAngle(i * 60 - 90);
            var tip = P(x, y) + d * r;
            // Line widths follow the radius but have a floor so that small flakes stay visible. At
            // r = 9 an arm is 1.44 wide, and below r = 5 it stays at 0.8.
            flake.Line(P(x, y), tip, Math.Max(0.8, r * 0.16));
            var mid = P(x, y) + d * (r * 0.55);
            flake.Line(mid, mid + d.Rotated(40) * (r * 0.3), Math.Max(0.7, r * 0.12));
            flake.Line(mid, mid + d.Rotated(-40) * (r * 0.3), Math.Max(0.7, r * 0.12));
        }

        // The arms and twigs are gathered into one shape and filled once, so the opacity is
        // applied once instead of building up where they meet in the centre.
        c.Fill(flake, color, opacity);
    }

    private static Canvas Button()
    {
        const int w = 240, h = 80;
        var c = new Canvas(w, h);
        double r = 30;
        // Lip below the face makes it look pressable.
        c.Fill(new Shape().RoundRect(4, 10, w - 8, h - 12, r), Palette.Ink, 0.3);
        // The lip ends at y = 74 and the face at y = 67, which leaves a 7-pixel edge below the
        // face. The shadow beneath reaches y = 78.
        c.Fill(new Shape().RoundRect(4, 6, w - 8, h - 12, r), Palette.IceDark);
        var face = new Shape().RoundRect(4, 3, w - 8, h - 16, r);
        c.Fill(face, LinearGradient.Vertical(3, h - 13, (0, Color.White), (0.55, Palette.IceLight), (1, Palette.Ice)));
        c.Fill(new Shape().RoundRect(4, 3, w - 8, h - 16, r).Hole(Curve.RoundRect(7, 6, w - 14, h - 22, r - 3)), Palette.IceMid, 0.55);
        c.PushClip(face);
        c.Fill(new Shape().RoundRect(16, 8, w - 32, (h - 16) * 0.38, 14), Color.White, 0.6);
        c.PopClip();
        return c;
    }

    /// <summary>
    /// Puts an icon on a round button. The callback gets a canvas and a centre and is run twice, so
    /// it must draw the same shape each time. Only the alpha it leaves behind counts, since both
    /// copies are recoloured.
    /// </summary>
    internal static Canvas IconButton(Color color, Color dark, Action<Canvas, double, double> icon)
    {
        const int size = 120;
        var c = new Canvas(size, size);
        double cx = 60, cy = 57, r = 52;
        c.Fill(new Shape().Circle(cx, cy + 7, r + 2), Palette.Ink, 0.3);
        c.Fill(new Shape().Circle(cx, cy + 4, r + 2), dark.Darker(0.2));
        c.Fill(new Shape().Circle(cx, cy, r + 2), Color.White);
        // The face has radius 49 on a white disc of radius 54, so a white ring 5 pixels wide
        // remains. The dark disc 4 pixels lower forms the button's lip.
        var face = new Shape().Circle(cx, cy, r - 3);
        c.Fill(face, new LinearGradient(P(cx, cy - r), P(cx, cy + r), (0, color.Lighter(0.25)), (0.6, color), (1, dark)));
        c.PushClip(face);
        c.Fill(new Shape().Ellipse(cx, cy - r * 0.55, r * 0.78, r * 0.42), Color.White, 0.22);
        c.PopClip();
        // The icon is drawn twice: a soft dark copy offset down as its shadow, then in white.
        var shadow = new Canvas(size, size);
        icon(shadow, cx, cy + 3);
        TintInto(c, shadow, dark.Darker(0.35), 0.55);
        // The icon gets its own layer because it may erase as well as fill, as TrophyIcon does.
        // Erasing straight on the button would cut through its face, while here the hole just lets
        // the face show.
        var art = new Canvas(size, size);
        icon(art, cx, cy);
        TintInto(c, art, Color.White, 1.0);
        return c;
    }

    /// <summary>Draws a layer's shape in one colour; the icon code only has to describe its shape.</summary>
    internal static void TintInto(Canvas target, Canvas layer, Color tint, double opacity)
    {
        var tinted = new Canvas(layer.Width, layer.Height);
        for (int y = 0; y < layer.Height; y++)
        {
            for (int x = 0; x < layer.Width; x++)
            {
                // Only the layer's alpha is read, so soft edges survive and its colours are
                // dropped. Untouched pixels stay transparent. The opacity is applied afterwards to
                // the whole layer: with an opaque tint, an edge pixel of alpha 0.5 drawn at 0.55
                // ends near 0.28.
                float a = layer.Get(x, y).A;
                if (a > 0)
                {
                    tinted.Set(x, y, tint.Fade(a));
                }
            }
        }

        target.Draw(tinted, 0, 0, opacity);
    }

    private static void ExitIcon(Canvas c, double cx, double cy)
    {
        // An open door frame with an arrow leaving through it.
        var frame = new List<Vec2> { P(cx + 2, cy - 26), P(cx - 22, cy - 26), P(cx - 22, cy + 26), P(cx + 2, cy + 26) };
        // The path is left open, so the frame has no right side, and the arrow's shaft passes
        // through that gap.
        var s = new Shape().Stroke(frame, 8);
        s.Line(cx - 6, cy, cx + 22, cy, 9);
        s.Polygon(P(cx + 14, cy - 15), P(cx + 31, cy), P(cx + 14, cy + 15));
        // Stroking the head's own outline makes it about 2.5 pixels larger all round, to match the
        // heavy lines of the frame.
        s.Stroke([P(cx + 14, cy - 15), P(cx + 31, cy), P(cx + 14, cy + 15)], 5, closed: true);
        c.Fill(s, Color.White);
    }

    internal static void TrophyIcon(Canvas c, double cx, double cy)
    {
        var s = new Shape();
        // Cup with a rounded bottom.
        s.Polygon(Curve.RoundRect(cx - 19, cy - 27, 38, 10, 3));
        // The arc runs from 0 to 180 through 90, which is downward, so it starts below the
        // right-hand corner and returns on the left. The points therefore go round the cup in
        // order.
        s.Polygon([P(cx - 19, cy - 22), P(cx + 19, cy - 22), .. Curve.Arc(P(cx, cy - 8), 19, 15, 0, 180)]);
        // Handles.
        s.Stroke(Curve.Arc(P(cx - 19, cy - 13), 9, 8, 90, 270), 5);
        // The end angle picks the side: 90 to -90 passes through 0 and bulges right, while the
        // left handle's 90 to 270 passes through 180.
        s.Stroke(Curve.Arc(P(cx + 19, cy - 13), 9, 8, 90, -90), 5);
        // Stem and base.
        s.Rect(cx - 4, cy + 5, 8, 12);
        s.RoundRect(cx - 15, cy + 15, 30, 7, 3);
        s.RoundRect(cx - 19, cy + 21, 38, 7, 3);
        c.Fill(s, Color.White);
        // A star cut into the cup.
        c.Erase(Shapes.Star(cx, cy - 12, 8, 3.5));
    }

    internal static void PlayIcon(Canvas c, double cx, double cy)
    {
        // The corners are placed by weight, 14 to the left and 24 to the right, so the triangle's
        // centroid lies about 1 pixel from cx. Centring its bounding box instead would make it
        // look shifted to the left.
        var tri = new List<Vec2> { P(cx - 14, cy - 24), P(cx + 24, cy), P(cx - 14, cy + 24) };
        c.Fill(new Shape().Polygon(tri).Stroke(tri, 9, closed: true), Color.White);
    }

    private static void RestartIcon(Canvas c, double cx, double cy)
    {
        // Most of a circle going clockwise, ending in an arrow head that points the way round.
        const double from = -40, to = 240, radius = 22;
        // The stroke stops 8 degrees early, about 3 pixels at this radius. The head's base lies 4
        // pixels behind its anchor point, so the line ends inside the head and cannot poke out
        // past the tip.
        var s = new Shape().Stroke(Curve.Arc(P(cx, cy), radius, from, to - 8), 9);
        var end = P(cx, cy) + Vec2.FromAngle(to) * radius;
        // On a clockwise circle the direction of travel is the radius angle plus 90, here 330
        // degrees, so the head follows if the end angle is changed.
        var along = Vec2.FromAngle(to + 90);
        var outward = Vec2.FromAngle(to);
        var head = new List<Vec2> { end + along * 14, end + outward * 13 - along * 4, end - outward * 13 - along * 4 };
        s.Polygon(head).Stroke(head, 4, closed: true);
        c.Fill(s, Color.White);
    }

    internal static void GlobeIcon(Canvas c, double cx, double cy)
    {
        // A globe: its rim, the equator and two parallels, the middle meridian and one either side.
        const double r = 27;
        var s = new Shape().Ring(cx, cy, r, r - 6);
        s.Line(cx - r + 2, cy, cx + r - 2, cy, 4.5);
        s.Line(cx, cy - r + 2, cx, cy + r - 2, 4.5);
        // The two halves of one narrow ellipse make the side meridians: 90 to 270 is the left
        // half, -90 to 90 the right.
        s.Stroke(Curve.Arc(P(cx, cy), r * 0.5, r - 2, 90, 270), 4.5);
        s.Stroke(Curve.Arc(P(cx, cy), r * 0.5, r - 2, -90, 90), 4.5);
        // At half the radius up, the globe is 0.87 r wide on each side. Stopping at 0.82 r hides
        // the line's ends under the rim without letting them stick out.
        s.Line(cx - r * 0.82, cy - r * 0.5, cx + r * 0.82, cy - r * 0.5, 4);
        s.Line(cx - r * 0.82, cy + r * 0.5, cx + r * 0.82, cy + r * 0.5, 4);
        c.Fill(s, Color.White);
    }

    private static Canvas Hand()
    {
        var c = new Canvas(96, 96);
        // A white cartoon glove pointing up, with a dark outline so it shows on snow and sky alike.
        var art = new Canvas(96, 96);
        var palm = new Shape().Polygon(Curve.Smooth([
            P(30, 52), P(37, 46), P(62, 45), P(72, 52), P(74, 70), P(66, 86), P(44, 88), P(33, 78),
        ], closed: true));
        var index = new Shape().Line(43, 20, 43, 54, 14);
        var thumb = new Shape().Stroke([P(34, 66), P(25, 60), P(20, 52)], 12);
        var knuckles = new Shape().Circle(55, 52, 7.5).Circle(64, 55, 7).Circle(71, 61, 6.2);
        var cuff = new Shape().RoundRect(40, 82, 30, 12, 5);
        // Palm, finger, thumb and knuckles are merged before filling, so one gradient runs over
        // the whole glove and no seams show where they overlap.
        var glove = new Shape().Add(palm).Add(index).Add(thumb).Add(knuckles);
        art.Fill(glove, LinearGradient.Vertical(10, 90, (0, Color.White), (1, Palette.IceLight)));
        art.Fill(cuff, Palette.Blue);
        // Creases between the folded fingers.
        var creases = new Shape()
            .Stroke(Curve.Arc(P(55, 52), 7, 60, 160), 1.6)
            .Stroke(Curve.Arc(P(64, 55), 6.5, 60, 160), 1.6)
            .Line(49, 40, 49, 56, 1.6)
            .Stroke(Curve.Arc(P(46, 72), 10, 200, 260), 1.6);
        art.Fill(creases, Palette.SnowDeep);
        art.Fill(new Shape().RoundRect(38, 16, 6, 11, 3), Palette.SnowShade, 0.9);
        art.Fill(new Shape().Line(39, 28, 39, 44, 3), Color.White, 0.9);
        // Lift it a little so the outline round the cuff stays inside the picture.
        var lifted = new Canvas(96, 96);
        lifted.Draw(art, 0, -4);
        // The outline is taken from the finished layer's alpha, so it goes round glove and cuff as
        // one. The cuff's bottom moves from 94 to 90, and the outline then ends near 93 of 96
        // instead of running off the picture.
        var outlined = Shapes.Outline(lifted, 2.6, Palette.Ink);
        c.Draw(outlined);
        return c;
    }

    /// <summary>
    /// A dark see-through plate with a thin light rim. The lower end of the gradient uses alpha +
    /// 0.06, so 0.72 becomes 0.78; keep alpha at 0.94 or less. The rim's inner radius is r - 2.5,
    /// so r must be larger than that.
    /// </summary>
    private static Canvas DarkPill(int w, int h, double r, double alpha)
    {
        var c = new Canvas(w, h);
        var body = new Shape().RoundRect(2, 2, w - 4, h - 4, r);
        c.Fill(body, LinearGradient.Vertical(2, h - 2, (0, Color.Hex("#1f2a5a", alpha)), (1, Color.Hex("#0f1534", alpha + 0.06))));
        c.Fill(new Shape().RoundRect(2, 2, w - 4, h - 4, r).Hole(Curve.RoundRect(4.5, 4.5, w - 9, h - 9, r - 2.5)), Palette.IceLight, 0.45);
        c.PushClip(body);
        c.Fill(new Shape().RoundRect(10, 5, w - 20, h * 0.36, r * 0.7), Color.White, 0.06);
        c.PopClip();
        return c;
    }

    private static Canvas Banner()
    {
        const int w = 520, h = 110;
        var c = new Canvas(w, h);
        Color red = Palette.Red, redDark = Palette.RedDark;
        // Tails behind the band: folded back (darker triangles) and notched at the ends.
        for (int side = -1; side <= 1; side += 2)
        {
            double edge = side < 0 ? 4 : w - 4;
            double inner = side < 0 ? 80 : w - 80;
            // Multiplying by side mirrors one formula for both ends. The notch cuts 22 pixels
            // inward: from 4 to 26 on the left and from 516 to 494 on the right.
            var tail = new Shape().Polygon(P(inner, 34), P(edge, 34), P(edge + side * -22, 62), P(edge, 90), P(inner, 90));
            c.Fill(tail, LinearGradient.Vertical(34, 90, (0, red.Darker(0.15)), (1, redDark.Darker(0.1))));
            var fold = new Shape().Polygon(P(inner, 90), P(inner + side * -2, 76), P(side < 0 ? 100 : w - 100, 76));
            c.Fill(fold, redDark.Darker(0.35));
        }

        // The top edge runs left to right and the bottom edge right to left, closing one loop. A
        // curve goes only halfway to its control point, so the top rises from 14 to 8 in the
        // middle and the bottom from 78 to 72. The band is filled after the tails and folds to
        // cover their inner ends.
        var band = new Shape().Polygon([.. Curve.Quad(P(60, 14), P(w / 2.0, 2), P(w - 60, 14)), .. Curve.Quad(P(w - 60, 78), P(w / 2.0, 66), P(60, 78))]);
        c.Fill(band, LinearGradient.Vertical(6, 78, (0, red.Lighter(0.2)), (0.6, red), (1, redDark)));
        // Gold trim along both edges of the band.
        c.Fill(new Shape().Stroke(Curve.Quad(P(60, 18), P(w / 2.0, 6), P(w - 60, 18)), 3).Stroke(Curve.Quad(P(60, 74), P(w / 2.0, 62), P(w - 60, 74)), 3), Palette.Gold, 0.9);
        var style = new Lettering.Style(
            (top, bottom) => LinearGradient.Vertical(top, bottom, (0, Color.White), (0.6, Palette.GoldLight), (1, Palette.Gold)),
            Palette.RedDark.Darker(0.45), 0.55, Palette.Ink.Fade(0.35), 0.35, 0.2);
        Lettering.Draw(c, "NEW BEST!", w / 2.0, 41, w - 160, 58, style);
        c.Fill(Shapes.Sparkle(52, 18, 9), Color.White);
        c.Fill(Shapes.Sparkle(w - 48, 84, 8), Color.White);
        c.Fill(Shapes.Sparkle(w - 80, 12, 5), Palette.GoldLight);
        return c;
    }

    private static Canvas Countdown(string text, Color color, Color dark)
    {
        const int size = 220;
        var c = new Canvas(size, size);
        double cx = 110, cy = 106, r = 96;
        c.Fill(new Shape().Circle(cx, cy + 8, r + 6), Palette.Ink, 0.3);
        c.Fill(new Shape().Circle(cx, cy, r + 6), Color.White);
        // This ring spans radius 97 to 102 and the face ends at 94, so the white disc beneath
        // shows as a thin line between them.
        c.Fill(new Shape().Ring(cx, cy, r + 6, r + 1), Palette.IceLight);
        var face = new Shape().Circle(cx, cy, r - 2);
        c.Fill(face, new LinearGradient(P(cx, cy - r), P(cx, cy + r), (0, color.Lighter(0.3)), (0.55, color), (1, dark)));
        c.PushClip(face);
        // Rays fanning out from the centre give the badge some energy.
        var rays = new Shape();
        for (int i = 0; i < 12; i++)
        {
            double a = i * 30;
            // Each ray is a wedge 14 degrees wide, leaving gaps of 16. It reaches past the face's
            // radius of 94 so that the clip, not the wedge's straight end, gives it a round
            // finish.
            rays.Polygon(P(cx, cy), P(cx, cy) + Vec2.FromAngle(a - 7) * r * 1.2, P(cx, cy) + Vec2.FromAngle(a + 7) * r * 1.2);
        }

        c.Fill(rays, Color.White, 0.08);
        c.Fill(new Shape().Ellipse(cx, cy - r * 0.6, r * 0.8, r * 0.4), Color.White, 0.18);
        c.PopClip();
        var style = new Lettering.Style(
            (top, bottom) => LinearGradient.Vertical(top, bottom, (0, Color.White), (1, Palette.IceLight)),
            dark.Darker(0.45), 0.6, Palette.Ink.Fade(0.35), 0.45, 0.0);
        // Longer text such as GO! gets a wider, lower box of 160 by 110, while a single digit gets
        // 120 by 130.
        double boxW = text.Length > 1 ? 160 : 120;
        Lettering.Draw(c, text, cx, cy, boxW, text.Length > 1 ? 110 : 130, style);
        c.Fill(Shapes.Sparkle(cx + r * 0.62, cy - r * 0.62, 12), Color.White);
        c.Fill(Shapes.Sparkle(cx - r * 0.7, cy + r * 0.5, 7), Color.White, 0.8);
        return c;
    }

    /// <summary>
    /// Paints only the blank plate with its shadow, rim and highlight; no lettering is drawn into
    /// this picture.
    /// </summary>
    private static Canvas TapToStart()
    {
        const int w = 520, h = 90;
        var c = new Canvas(w, h);
        double r = 38;
        c.Fill(new Shape().RoundRect(4, 10, w - 8, h - 12, r), Palette.Ink, 0.3);
        var body = new Shape().RoundRect(4, 4, w - 8, h - 12, r);
        c.Fill(body, LinearGradient.Vertical(4, h - 8, (0, Palette.Blue.Lighter(0.15)), (1, Palette.BlueDark)));
        c.Fill(new Shape().RoundRect(4, 4, w - 8, h - 12, r).Hole(Curve.RoundRect(8, 8, w - 16, h - 20, r - 4)), Palette.IceLight, 0.85);
        c.PushClip(body);
        c.Fill(new Shape().RoundRect(22, 10, w - 44, (h - 12) * 0.36, 16), Color.White, 0.22);
        c.PopClip();
        return c;
    }

    private static Canvas Flash()
    {
        var c = new Canvas(64, 64);
        // Every pixel is the same white, so the picture can be stretched to any size without
        // visible change.
        c.Clear(Color.White);
        return c;
    }
}
