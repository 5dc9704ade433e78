/*
 * Draws the menu's pictures from code and pairs each file path with a function that makes its
 * canvas, so nothing is painted until a caller runs that function. The icon methods here paint
 * white shapes round a centre handed to them through Ui.IconButton, while the title, play button,
 * flag, snowflake and smileys build a canvas of their own. Layers follow call order, later fills
 * covering earlier ones, so moving a Fill changes the picture. The pictures share no state beyond
 * the Palette colours.
 */
using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The main menu's pictures: the title lettering, the round buttons of the menu in the popup's
/// style, the two sound icons, a snowflake for the sky and the five smileys of the rating question.
/// </summary>
public static class Menu
{
    /// <summary>
    /// The language button gets an icon callback that draws nothing, which leaves its face blank.
    /// The smileys are numbered from 1, matching both their file names and the range Smiley
    /// accepts.
    /// </summary>
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("main_menu/title.png", Title),
        ("main_menu/button_play.png", PlayButton),
        ("main_menu/button_rate.png", () => Ui.IconButton(Palette.Orange, Palette.OrangeDark, StarIcon)),
        ("main_menu/volume-ON.png", () => Ui.IconButton(Palette.Green, Palette.GreenDark, (c, x, y) => Speaker(c, x, y, on: true))),
        ("main_menu/volume-OFF.png", () => Ui.IconButton(Color.Hex("#8a93b8"), Color.Hex("#555e85"), (c, x, y) => Speaker(c, x, y, on: false))),
        ("main_menu/button_social.png", () => Ui.IconButton(Color.Hex("#8a5cd6"), Color.Hex("#5a3aa0"), PeopleIcon)),
        ("main_menu/button_share.png", () => Ui.IconButton(Palette.Blue, Palette.BlueDark, ShareIcon)),
        ("main_menu/button_score.png", () => Ui.IconButton(Palette.Gold.Darker(0.05), Palette.GoldDark, Ui.TrophyIcon)),
        ("main_menu/button_settings.png", () => Ui.IconButton(Color.Hex("#5a6aa0"), Color.Hex("#363f70"), GearIcon)),
        ("main_menu/button_more.png", () => Ui.IconButton(Palette.Red, Palette.RedDark, GridIcon)),
        ("main_menu/button_language.png", () => Ui.IconButton(Palette.IceMid, Palette.IceDark, (_, _, _) => { })),
        ("main_menu/flag_placeholder.png", FlagPlaceholder),
        ("main_menu/snowflake.png", Snowflake),
        .. Enumerable.Range(1, 5).Select(i => ($"rate_us/smiley_{i}.png", (Func<Canvas>)(() => Smiley(i)))),
    ];

    private static Vec2 P(double x, double y) => new(x, y);

    private static Canvas Title()
    {
        const int w = 760, h = 200;
        var c = new Canvas(w, h);
        var style = new Lettering.Style(
            (top, bottom) => LinearGradient.Vertical(top, bottom, (0, Color.White), (0.45, Palette.IceLight), (1, Palette.IceMid)),
            Palette.IceDeep.Darker(0.35), 0.7, Palette.Ink.Fade(0.45), 0.55, 0.35);
        Lettering.Draw(c, "KIVRANE", w / 2.0, h / 2.0 + 4, w - 40, h - 36, style);
        // Snow sits on the letters' shoulders, with a few glints.
        var rng = new Rng(41);
        // The fixed seed keeps the scatter the same from run to run. Flake centres start at 40 and
        // step by 113, so the seventh is at 718; with the jitter of 10 they stay between 30 and
        // 728 on the 760 wide canvas. Adding or reordering a Range call shifts every flake after
        // it.
        for (int i = 0; i < 7; i++) Ui.Snowflake(c, 40 + i * 113 + rng.Range(-10, 10), rng.Range(12, 26), rng.Range(5, 9), Color.White, 0.85);
        c.Fill(Shapes.Sparkle(96, 150, 10), Color.White);
        c.Fill(Shapes.Sparkle(w - 92, 52, 12), Color.White, 0.95);
        c.Fill(Shapes.Sparkle(w / 2.0 + 70, 170, 7), Color.White, 0.85);
        return c;
    }

    private static Canvas PlayButton()
    {
        const int size = 200;
        var c = new Canvas(size, size);
        // The centre sits 5 px above the middle to leave room below. The white disc of radius 90
        // spans y 5 to 185, the dark edge reaches 191 and the shadow 195, all inside 200.
        double cx = 100, cy = 95, r = 86;
        c.Fill(new Shape().Circle(cx, cy + 10, r + 4), Palette.Ink, 0.32);
        c.Fill(new Shape().Circle(cx, cy + 6, r + 4), Palette.GreenDark.Darker(0.2));
        c.Fill(new Shape().Circle(cx, cy, r + 4), Color.White);
        var face = new Shape().Circle(cx, cy, r - 4);
        c.Fill(face, new LinearGradient(P(cx, cy - r), P(cx, cy + r), (0, Palette.Green.Lighter(0.3)), (0.6, Palette.Green), (1, Palette.GreenDark)));
        // The gloss ellipse begins at about y 11.6 while the face begins at 13, so without the
        // clip it would spill onto the white ring.
        c.PushClip(face);
        c.Fill(new Shape().Ellipse(cx, cy - r * 0.55, r * 0.78, r * 0.42), Color.White, 0.22);
        c.PopClip();
        // The points reach 24 px left and 42 px right of the centre, which puts the triangle's
        // centroid at x 98, close to the disc's 100, so it looks balanced.
        var tri = new List<Vec2> { P(cx - 24, cy - 40), P(cx + 42, cy), P(cx - 24, cy + 40) };
        // Outline and body go into one shape, so the half-transparent copy is painted by a single
        // Fill instead of two that overlap. The 14 px stroke grows the triangle by 7 px on each
        // side.
        c.Fill(new Shape().Polygon(tri).Stroke(tri, 14, closed: true).Translated(0, 5), Palette.GreenDark.Darker(0.35), 0.55);
        c.Fill(new Shape().Polygon(tri).Stroke(tri, 14, closed: true), Color.White);
        return c;
    }

    private static void StarIcon(Canvas c, double cx, double cy) => c.Fill(Shapes.Star(cx, cy + 2, 31, 13), Color.White);

    private static void Speaker(Canvas c, double cx, double cy, bool on)
    {
        // The shift left balances the cone against what stands to its right: the cone starts at cx
        // - 30, and the cross ends near cx + 28, the outer wave near cx + 26.
        double x = cx - 10;
        var s = new Shape().Polygon(P(x - 20, cy - 10), P(x - 8, cy - 10), P(x + 8, cy - 24), P(x + 8, cy + 24), P(x - 8, cy + 10), P(x - 20, cy + 10));
        if (on)
        {
            s.Stroke(Curve.Arc(P(x + 10, cy), 14, -45, 45), 5.5);
            s.Stroke(Curve.Arc(P(x + 10, cy), 26, -50, 50), 5.5);
        }
        else
        {
            s.Line(x + 18, cy - 12, x + 38, cy + 12, 6);
            s.Line(x + 18, cy + 12, x + 38, cy - 12, 6);
        }
        c.Fill(s, Color.White);
    }

    private static void PeopleIcon(Canvas c, double cx, double cy)
    {
        var s = new Shape();
        // Two friends, the one in front a little larger.
        s.Circle(cx + 13, cy - 14, 9);
        // With y pointing down, 180 to 360 degrees runs over the top, so the arc is the upper half
        // of an ellipse and the polygon closes it with a flat base.
        s.Polygon([.. Curve.Arc(P(cx + 13, cy + 16), 17, 15, 180, 360)]);
        c.Fill(s, Color.White, 0.75);
        // The front figure is filled second and at full opacity, so it hides the part of the
        // fainter one that it overlaps.
        var front = new Shape().Circle(cx - 8, cy - 10, 11);
        front.Polygon([.. Curve.Arc(P(cx - 8, cy + 24), 21, 19, 180, 360)]);
        c.Fill(front, Color.White);
    }

    private static void ShareIcon(Canvas c, double cx, double cy)
    {
        var a = P(cx + 16, cy - 18);
        var b = P(cx - 16, cy);
        var d = P(cx + 16, cy + 18);
        // The lines run between circle centres, and the radius 9 circles added next cover their
        // ends.
        var s = new Shape().Line(a, b, 5).Line(b, d, 5);
        s.Circle(a.X, a.Y, 9).Circle(b.X, b.Y, 9).Circle(d.X, d.Y, 9);
        c.Fill(s, Color.White);
    }

    private static void GearIcon(Canvas c, double cx, double cy)
    {
        var s = new Shape().Circle(cx, cy, 20);
        for (int i = 0; i < 8; i++)
        {
            var d = Vec2.FromAngle(i * 45);
            // Each tooth starts at radius 16, inside the body's 20, so no gap can show, and ends
            // at 27.
            s.Line(P(cx, cy) + d * 16, P(cx, cy) + d * 27, 10);
        }
        c.Fill(s, Color.White);
        // The hole has to be cut after the fill, which would otherwise paint over it.
        c.Erase(new Shape().Circle(cx, cy, 8));
    }

    private static void GridIcon(Canvas c, double cx, double cy)
    {
        var s = new Shape();
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            // Centres lie 12 px out and the sides are 18 px, so each square spans 3 to 21 px from
            // the middle, leaving a 6 px gap between neighbours.
            s.RoundRect(cx + dx * 12 - 9, cy + dy * 12 - 9, 18, 18, 5);
        }
        c.Fill(s, Color.White);
    }

    /// <summary>Until a language's flag is shown: a plain icy pennant.</summary>
    private static Canvas FlagPlaceholder()
    {
        var c = new Canvas(58, 40);
        c.Fill(new Shape().RoundRect(2, 3, 54, 35, 5), Palette.Ink, 0.35);
        c.Fill(new Shape().RoundRect(2, 1, 54, 35, 5), LinearGradient.Vertical(1, 36, (0, Color.White), (1, Palette.IceLight)));
        c.Fill(new Shape().Rect(2, 14, 54, 9), Palette.IceMid);
        // The star is centred on the flag body, not the canvas: 2 + 54 / 2 is 29 and 1 + 35 / 2 is
        // 18.5.
        c.Fill(Shapes.Star(29, 18.5, 8, 3.5), Color.White);
        return c;
    }

    private static Canvas Snowflake()
    {
        var c = new Canvas(32, 32);
        // The glow goes down first so the flake stays crisp on top; radius 15 round 16 keeps it
        // within the 32 px canvas.
        Shapes.Glow(c, 16, 16, 15, Color.White, 0.55);
        Ui.Snowflake(c, 16, 16, 11, Color.White, 1.0);
        return c;
    }

    /// <summary>From a sad red face (1) to a delighted green one (5).</summary>
    private static Canvas Smiley(int n)
    {
        Color[] faces = [Color.Hex("#e85a5a"), Color.Hex("#f08a3c"), Color.Hex("#f5c542"), Color.Hex("#9fd04a"), Color.Hex("#4cc47a")];
        // n must be 1 to 5, as any other value fails on this index. The first and last colours
        // equal Palette.Red and Palette.Green but are written out, so changing the palette leaves
        // the faces as they are.
        var face = faces[n - 1];
        var dark = face.Darker(0.35);
        const int size = 120;
        var c = new Canvas(size, size);
        double cx = 60, cy = 57, r = 50;
        c.Fill(new Shape().Circle(cx, cy + 7, r + 2), Palette.Ink, 0.3);
        c.Fill(new Shape().Circle(cx, cy + 4, r + 2), dark);
        c.Fill(new Shape().Circle(cx, cy, r + 2), Color.White);
        var disc = new Shape().Circle(cx, cy, r - 2);
        c.Fill(disc, new LinearGradient(P(cx, cy - r), P(cx, cy + r), (0, face.Lighter(0.3)), (0.6, face), (1, face.Darker(0.15))));
        c.PushClip(disc);
        c.Fill(new Shape().Ellipse(cx, cy - r * 0.55, r * 0.75, r * 0.4), Color.White, 0.25);
        // The clip must end here: the sparkle of the top mark sits about 52 px from the centre,
        // beyond the disc's radius of 48.
        c.PopClip();
        var ink = Palette.Ink.Lighter(0.1);
        // Eyes: worried slants for the low marks, happy arches for the top one.
        if (n == 5)
        {
            // Angles 200 to 340 pass through 270, which is up, so the strokes arch.
            var eyes = new Shape().Stroke(Curve.Arc(P(cx - 17, cy - 6), 8, 200, 340), 5).Stroke(Curve.Arc(P(cx + 17, cy - 6), 8, 200, 340), 5);
            c.Fill(eyes, ink);
        }
        else
        {
            c.Fill(new Shape().Ellipse(cx - 17, cy - 10, 5.5, 7.5).Ellipse(cx + 17, cy - 10, 5.5, 7.5), ink);
            if (n <= 2)
            {
                c.Fill(new Shape().Line(cx - 26, cy - 26 + (n == 1 ? 0 : 3), cx - 10, cy - 22, 4).Line(cx + 26, cy - 26 + (n == 1 ? 0 : 3), cx + 10, cy - 22, 4), ink);
            }
        }
        // The mouth bends from a frown to a wide open smile.
        var mouth = n switch
        {
            1 => new Shape().Stroke(Curve.Arc(P(cx, cy + 30), 18, 12, 205, 335), 5.5),
            2 => new Shape().Stroke(Curve.Arc(P(cx, cy + 26), 15, 6, 210, 330), 5.5),
            3 => new Shape().Line(cx - 14, cy + 18, cx + 14, cy + 18, 5.5),
            4 => new Shape().Stroke(Curve.Arc(P(cx, cy + 8), 17, 12, 25, 155), 5.5),
            _ => new Shape().Polygon([P(cx - 22, cy + 8), P(cx + 22, cy + 8), .. Curve.Arc(P(cx, cy + 8), 22, 20, 0, 180)]),
        };
        // An arc through 270 degrees bulges up as a frown, and one through 90 sags as a smile. For
        // n = 1 the crown is at cy + 18 and the ends drop to about cy + 25.
        c.Fill(mouth, ink);
        if (n == 5)
        {
            // Drawn after the mouth to lie inside it: it spans cy + 16 to cy + 26, and the open
            // mouth spans cy + 8 to cy + 28.
            c.Fill(new Shape().Ellipse(cx, cy + 21, 10, 5), Color.Hex("#ff8a8a"));
            c.Fill(Shapes.Sparkle(cx + 38, cy - 36, 9), Color.White);
        }
        // The inner edges are 23 px from the centre, just clear of the widest mouth's 22.
        if (n >= 4) c.Fill(new Shape().Ellipse(cx - 30, cy + 8, 7, 4).Ellipse(cx + 30, cy + 8, 7, 4), Palette.Cheek, 0.6);
        return c;
    }
}
