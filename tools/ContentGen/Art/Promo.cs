/*
 * Paints a card per listed game by layering vector fills on a canvas, back to front, so the order
 * of the drawing calls decides what hides what. All pairs each package with a maker that finds its
 * colours and scene in Looks and hands them to Card, which runs the scene inside a rounded clip
 * and then adds shade, rim, title and button. Scene, LookOf and TitleStyle hand the same parts to
 * other drawing code. Scenes work in fixed card coordinates with y growing downwards, and those
 * that scatter details make their own Rng from a constant seed, so they share no state with each
 * other.
 */
using Kivrane.ContentGen.Raster;
using Kivrane.Server;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The promotion cards the score server hands out, one per game of the maker's list: a small
/// scene of the game in the same flat, glowing, outlined style as this game's art, the game's
/// name in the block letters and a play button. Every card is 400x344, the size the game's
/// promotion image is made at.
/// </summary>
public static class Promo
{
    /// <summary>
    /// The scenes place nearly everything with literal coordinates meant for 400x344, so changing W
    /// or H alone would move the frame, title and button but not rescale the pictures.
    /// </summary>
    private const int W = 400;
    private const int H = 344;
    private const double Corner = 26;
    /// <summary>
    /// Sits near the middle of the 130-high shade that Card lays behind the letters; move the two
    /// together.
    /// </summary>
    private const double TitleY = 62;

    /// <summary>A game's colours: the title's fill and outline, the rim and the button.</summary>
    internal sealed record Look(Color TitleTop, Color TitleBottom, Color TitleOutline, Color Rim, Color RimDark, Action<Canvas> Scene);

    /// <summary>
    /// Keys must equal MakerGame.Package exactly, case included. The last argument is the scene
    /// method itself, which runs only when a card or scene is made. The lookup in All also sits
    /// inside the maker, so a missing entry throws when that card's Make is called, not while the
    /// list is being enumerated.
    /// </summary>
    private static readonly Dictionary<string, Look> Looks = new(StringComparer.Ordinal)
    {
        ["com.kivrane.game"] = new(Color.White, Palette.Ice, Palette.IceDeep.Darker(0.35), Palette.IceLight, Palette.IceMid, KivraneScene),
        ["com.tidewick.game"] = new(Palette.WindowHot, Palette.Window, Color.Hex("#0e2a3a"), Color.Hex("#ffe4a0"), Color.Hex("#c98a2a"), TidewickScene),
        ["com.mossbell.game"] = new(Color.Hex("#f6ffd8"), Color.Hex("#b8e06a"), Color.Hex("#143a22"), Color.Hex("#cfe98f"), Color.Hex("#5a8f3a"), MossbellScene),
        ["com.skerrow.game"] = new(Color.White, Color.Hex("#ffd2a8"), Color.Hex("#5a2348"), Color.Hex("#ffd9b0"), Color.Hex("#d9705a"), SkerrowScene),
        ["com.burrowmere.game"] = new(Color.Hex("#fff4dc"), Color.Hex("#f2c27a"), Color.Hex("#3e2416"), Color.Hex("#f5d8a8"), Color.Hex("#9a6536"), BurrowmereScene),
        ["com.cindervale.game"] = new(Color.Hex("#fff2c0"), Color.Hex("#ff9a3c"), Color.Hex("#3a0f22"), Color.Hex("#ffc08a"), Color.Hex("#c8452e"), CindervaleScene),
    };

    /// <summary>Every game of the server's list; a game without a look here stops the run, so none goes without a card.</summary>
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
        MakerGames.All.Select(g => (g.Package + ".png", (Func<Canvas>)(() => Card(g, Looks.TryGetValue(g.Package, out var look)
            ? look
            : throw new InvalidOperationException($"No promotion card is drawn for {g.Package}; add one to Art/Promo.cs")))));

    /// <summary>A game's look; the advert creatives are drawn in the same colours.</summary>
    internal static Look LookOf(MakerGame game) => Looks.TryGetValue(game.Package, out var look)
        ? look
        : throw new InvalidOperationException($"No promotion card is drawn for {game.Package}; add one to Art/Promo.cs");

    /// <summary>A game's scene alone, without rim, title or button, at the card's 400x344.</summary>
    internal static Canvas Scene(MakerGame game)
    {
        // Unlike Card, no rounded clip is set here, so the scene is painted out to the square
        // corners. The caller gets a fresh canvas on each call and may go on drawing on it.
        var c = new Canvas(W, H);
        LookOf(game).Scene(c);
        return c;
    }

    /// <summary>The game's name in its own colours, as big as fits the box.</summary>
    internal static Lettering.Style TitleStyle(Look look) => new(
        (top, bottom) => LinearGradient.Vertical(top, bottom, (0, look.TitleTop), (0.5, look.TitleTop.Mix(look.TitleBottom, 0.4)), (1, look.TitleBottom)),
        look.TitleOutline, 0.7, Palette.Ink.Fade(0.5), 0.55, 0.3);

    /// <summary>
    /// Serves as a point, an offset or the end of a gradient axis. Horizontal gradients pass y 0 at
    /// both ends, so their colour depends on x alone.
    /// </summary>
    private static Vec2 P(double x, double y) => new(x, y);

    /// <summary>
    /// The look is resolved by the caller, so only the name is taken from the game here. Scene and
    /// shade go first, under the clip; the rim follows to cover their outer edge, and title and
    /// button come last so nothing lies over them.
    /// </summary>
    private static Canvas Card(MakerGame game, Look look)
    {
        var c = new Canvas(W, H);
        var body = new Shape().RoundRect(0, 0, W, H, Corner);
        // Pushes and pops must pair up. Several scenes push clips of their own inside this one and
        // pop them before returning; a scene that left one behind would make the PopClip below
        // remove the wrong clip.
        c.PushClip(body);
        look.Scene(c);
        // A soft darkening behind the title so the letters read on any sky.
        c.Fill(new Shape().Rect(0, 0, W, 130), LinearGradient.Vertical(0, 130, (0, Palette.Ink.Fade(0.35)), (1, Palette.Ink.Fade(0))));
        c.PopClip();

        // Rim: a bright band with a darker inner line, like the game's own panels.
        c.Fill(new Shape().RoundRect(0, 0, W, H, Corner).Hole(Curve.RoundRect(6, 6, W - 12, H - 12, Corner - 6)),
            LinearGradient.Vertical(0, H, (0, look.Rim.Lighter(0.4)), (0.5, look.Rim), (1, look.RimDark)));
        // Starts at inset 6, where the bright band ends, and stops at 8.5, so the line is 2.5
        // wide. The radii shrink by the same insets, 26 to 20 to 17.5, which keeps the three
        // curves concentric.
        c.Fill(new Shape().RoundRect(6, 6, W - 12, H - 12, Corner - 6).Hole(Curve.RoundRect(8.5, 8.5, W - 17, H - 17, Corner - 8.5)),
            look.RimDark, 0.55);

        // Upper-casing is culture-invariant, so the letters come out the same on a machine set to
        // any language. The box is 344 wide, which leaves 28 at either side for the rim and some
        // air.
        Lettering.Draw(c, game.Name.ToUpperInvariant(), W / 2.0, TitleY, W - 56, 92, TitleStyle(look));
        // With the centre at y 298 the 52-high face covers 272 to 324 and its shadow ends at 330,
        // clear of the rim's inner line at 335.5.
        PlayButton(c, W / 2.0, H - 46);
        return c;
    }

    /// <summary>
    /// Built as a stack around the centre point: shadow, dark lower edge, white border, green face,
    /// gloss, triangle, label. Each fill hides most of the one before, so the visible edges come
    /// from the small offsets between them.
    /// </summary>
    private static void PlayButton(Canvas c, double cx, double cy)
    {
        // The radius is half the height, which makes the ends full half circles; change h and r
        // together.
        const double w = 168, h = 52, r = 26;
        double x = cx - w / 2, y = cy - h / 2;
        c.Fill(new Shape().RoundRect(x, y + 6, w, h, r), Palette.Ink, 0.4);
        // Measured from y, the white border ends at 54.5, this edge at 56 and the shadow at 58. So
        // 1.5 of dark green and 2 of shadow remain visible under the button and give it thickness.
        c.Fill(new Shape().RoundRect(x, y + 4, w, h, r), Palette.GreenDark.Darker(0.25));
        c.Fill(new Shape().RoundRect(x - 2.5, y - 2.5, w + 5, h + 5, r + 2.5), Color.White);
        var face = new Shape().RoundRect(x, y, w, h, r);
        c.Fill(face, LinearGradient.Vertical(y, y + h, (0, Palette.Green.Lighter(0.3)), (0.6, Palette.Green), (1, Palette.GreenDark)));
        // Keeps the gloss within the rounded face.
        c.PushClip(face);
        c.Fill(new Shape().RoundRect(x + 14, y + 4, w - 28, h * 0.36, 10), Color.White, 0.28);
        c.PopClip();
        var tri = new List<Vec2> { P(x + 28, cy - 11), P(x + 48, cy), P(x + 28, cy + 11) };
        // The outline is stroked as well as filled, which enlarges the triangle by about 2.5 all
        // round. This dark copy goes down first, and the white one 1.5 higher leaves a thin shadow
        // below it.
        c.Fill(new Shape().Polygon(tri).Stroke(tri, 5, closed: true), Palette.GreenDark.Darker(0.4), 0.5);
        c.Fill(new Shape().Polygon(tri).Stroke(tri, 5, closed: true).Translated(0, -1.5), Color.White);
        var style = new Lettering.Style(
            (top, bottom) => LinearGradient.Vertical(top, bottom, (0, Color.White), (1, Palette.IceLight)),
            Palette.GreenDark.Darker(0.45), 0.55, Palette.Ink.Fade(0), 0, 0);
        // The label is shifted 16 to the right to make room for the triangle, whose tip is at cx -
        // 36. A 96-wide box centred on cx + 16 begins at cx - 32, just past the tip and its
        // stroke.
        Lettering.Draw(c, "PLAY", cx + 16, cy - 1, 96, 34, style);
    }

    // ---- shared pieces ---------------------------------------------------------------------------

    private static void Sky(Canvas c, params (double T, Color C)[] stops) =>
        c.Clear(LinearGradient.Vertical(0, H, stops));

    /// <summary>
    /// Draws count dots and then count / 12 larger sparkles in whole numbers: 60 gives 5, 50 gives
    /// 4 and anything under 12 gives none. It takes its numbers from the caller's rng, so a
    /// different count also shifts whatever the scene scatters afterwards.
    /// </summary>
    private static void Stars(Canvas c, Rng rng, int count, double maxY, double opacity)
    {
        for (int i = 0; i < count; i++)
        {
            double x = rng.Range(8, W - 8), y = rng.Range(8, maxY), r = rng.Range(0.6, 1.6);
            c.Fill(new Shape().Circle(x, y, r), Color.White, opacity * rng.Range(0.4, 1));
        }

        for (int i = 0; i < count / 12; i++)
        {
            c.Fill(Shapes.Sparkle(rng.Range(20, W - 20), rng.Range(16, maxY), rng.Range(3, 6)), Color.White, opacity * 0.9);
        }
    }

    /// <summary>A band of water or earth whose top edge is a gentle wave, filled down to the bottom.</summary>
    private static Shape Band(double y, double amp, double period, double phase, double bottom = H + 2)
    {
        // The points run from 4 left of the card to 4 right of it, so the side edges of the shape
        // stay out of sight.
        var pts = new List<Vec2>();
        for (double x = -4; x <= W + 4; x += 4)
        {
            // A second, shorter wave of 0.35 the height keeps the crests from looking regular.
            // Period is in pixels and phase in whole turns, so 0.5 shifts the main wave by half a
            // period. The edge strays at most 1.35 * amp from y: with y 200 and amp 2 it stays
            // between 197.3 and 202.7.
            pts.Add(P(x, y + amp * Math.Sin((x / period + phase) * 2 * Math.PI) + amp * 0.35 * Math.Sin((x / period * 2.3 + phase * 1.7) * 2 * Math.PI)));
        }

        // Right corner first, then left, so the outline goes round without crossing itself.
        pts.Add(P(W + 4, bottom));
        pts.Add(P(-4, bottom));
        return new Shape().Polygon(pts);
    }

    /// <summary>
    /// The halo reaches five times the core's radius and goes down first so the core stays crisp.
    /// Embers and the sparks between houses use this too.
    /// </summary>
    private static void Firefly(Canvas c, double x, double y, double r, Color color)
    {
        Shapes.Glow(c, x, y, r * 5, color, 0.55);
        c.Fill(new Shape().Circle(x, y, r), color.Lighter(0.6));
    }

    /// <summary>A picture resampled by a factor; each new pixel averages a grid of interpolated samples of its footprint.</summary>
    internal static Canvas Scaled(Canvas src, double k)
    {
        // At least one pixel each way, so a very small factor still gives a usable canvas. The
        // factor must be above zero, since positions are divided by it.
        int w = Math.Max(1, (int)Math.Round(src.Width * k)), h = Math.Max(1, (int)Math.Round(src.Height * k));
        var dst = new Canvas(w, h);
        // Samples per side, chosen so neighbours lie no more than half a source pixel apart and no
        // detail is skipped when shrinking. For k 0.56, 2 / 0.56 is 3.57, so n is 4 and 16 samples
        // are averaged; for an enlargement such as 1.35 the minimum of 2 applies.
        int n = Math.Max(2, (int)Math.Ceiling(2 / k));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        // Each sample sits in the middle of its cell of the new pixel; dividing by
                        // k takes it to the source. The final 0.5 is taken off because Bilinear
                        // puts pixel centres on whole numbers. With k 0.5 and n 4, the first
                        // sample is 0.125 / 0.5 - 0.5 = -0.25, a quarter of the way from pixel 0
                        // to the empty space outside.
                        var s = Bilinear(src, (x + (sx + 0.5) / n) / k - 0.5, (y + (sy + 0.5) / n) / k - 0.5);
                        r += s.R;
                        g += s.G;
                        b += s.B;
                        a += s.A;
                    }
                }

                float inv = 1f / (n * n);
                dst.Set(x, y, new Color(r * inv, g * inv, b * inv, a * inv));
            }
        }

        return dst;
    }

    /// <summary>
    /// Blends the four pixels around a position, first along x in two rows and then between the
    /// rows. Whole-number coordinates return a pixel unchanged.
    /// </summary>
    private static Color Bilinear(Canvas src, double x, double y)
    {
        // Floor is needed rather than a plain cast, which rounds towards zero: -0.25 must give
        // pixel -1 and a fraction of 0.75, where a cast would give pixel 0 and a fraction of
        // -0.25.
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        // Pixels outside the source count as transparent, so the border of a scaled picture fades
        // out instead of repeating its edge colour.
        Color At(int px, int py) => px < 0 || py < 0 || px >= src.Width || py >= src.Height ? Color.Transparent : src.Get(px, py);
        var top = Color.Lerp(At(x0, y0), At(x0 + 1, y0), fx);
        var bottom = Color.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), fx);
        return Color.Lerp(top, bottom, fy);
    }

    /// <summary>
    /// Runs only the maker whose path matches exactly, and runs it again on each call, so a picture
    /// used twice is best kept in a variable. First throws if no path matches.
    /// </summary>
    private static Canvas Picture(IEnumerable<(string Path, Func<Canvas> Make)> group, string path) =>
        group.First(p => p.Path == path).Make();

    // ---- Kivrane: the game's own coast, put together from its own pictures -------------------------

    private static void KivraneScene(Canvas c)
    {
        // The negative offsets in the draw below choose which part of the scaled backdrop falls on
        // the card.
        var sky = Scaled(Backgrounds.Whole(1), 0.56);
        c.Draw(sky, -150, -70);
        var houses = Scaled(Picture(Buildings.All(), "buildings/building_1.png"), 0.62);
        // Subtracting the height stands the houses on y 258, the line the tree and crab are
        // measured from too. The ground starts at 250 and is drawn next, so it covers the lowest 8
        // pixels of the walls.
        c.Draw(houses, -40, 258 - houses.Height);
        var ground = Scaled(Picture(World.All(), "world/ground.png"), 0.62);
        c.Draw(ground, 0, 250);
        // The second copy overlaps the first by one pixel. Scaled fades the outermost pixels, so a
        // flush join would put two faded columns side by side and show a seam.
        c.Draw(ground, ground.Width - 1, 250);
        var tree = Picture(World.All(), "world/tree.png");
        // The heights above 258 for the tree and the crab are literals, not read from the pictures
        // as for the houses, so a change in either picture's size has to be followed here.
        c.Draw(Scaled(tree, 0.8), 318, 258 - 120);
        c.Draw(Picture(World.All(), "world/crab_1.png"), 266, 258 - 48 + 4);
        // A run of coins arcing over the crab, the runner at the top of a long jump.
        for (int i = 0; i < 5; i++)
        {
            // Runs from 0 to 1 over the five coins, hence the division by 4. Their y values come
            // out at 196, 163.5, 150, 163.5 and 196, an even arc; another number of coins needs
            // another divisor.
            double t = i / 4.0;
            World.DrawCoin(c, 176 + i * 40, 196 - Math.Sin(t * Math.PI) * 46, 14);
        }

        var runner = Scaled(Picture(Player.All(), "player/longjump.png"), 1.35);
        c.Draw(runner, 70, 120);
        c.Fill(Shapes.Sparkle(200, 128, 7), Color.White, 0.9);
    }

    // ---- Tidewick: a lantern on the breakwater at night -----------------------------------------

    private static void TidewickScene(Canvas c)
    {
        // Every random detail of the scene comes from this one sequence. Adding, removing or
        // reordering a draw changes everything scattered after it, so new random details disturb
        // least at the end.
        var rng = new Rng(4101);
        // Stops are fractions of the full height of 344, not of the visible sky: 0.62 falls at y
        // 213, just below the waterline near 200.
        Sky(c, (0, Color.Hex("#0b1f33")), (0.45, Color.Hex("#17405a")), (0.62, Color.Hex("#25607a")));
        Stars(c, rng, 60, 170, 0.8);
        Moon(c, 336, 134, 15);
        // Far shore with a few warm windows.
        var shore = new Shape().Polygon(Curve.Smooth([P(-10, 196), P(60, 176), P(130, 184), P(210, 170), P(300, 182), P(410, 172), P(410, 206), P(-10, 206)], closed: true));
        c.Fill(shore, Color.Hex("#0f2c40"));
        for (int i = 0; i < 9; i++)
        {
            c.Fill(new Shape().Rect(rng.Range(20, 380), rng.Range(184, 196), 3, 4), Palette.Window, rng.Range(0.5, 0.9));
        }

        // The sea: layered waves darkening towards the viewer, with glints of lantern light.
        c.Fill(Band(200, 2, 90, 0.1), Color.Hex("#1d5872"));
        // Every band is filled down to the bottom, so they must go from far to near; each leaves
        // only a strip of the previous one showing.
        c.Fill(Band(222, 3, 70, 0.4), Color.Hex("#184b64"));
        c.Fill(Band(250, 4, 60, 0.7), Color.Hex("#123d55"));
        c.Fill(Band(282, 5, 55, 0.2), Color.Hex("#0d3048"));
        for (int i = 0; i < 26; i++)
        {
            // Glints that land where the breakwater stands are covered when the wall is drawn
            // further down.
            double x = rng.Range(150, 390), y = rng.Range(206, 300), len = rng.Range(6, 18);
            c.Fill(new Shape().Line(x, y, x + len, y, 2), Palette.Window, rng.Range(0.15, 0.45));
        }

        // Buoys bobbing out on the water; the far ones are already lit.
        Buoy(c, 236, 214, 0.55, lit: true);
        // Size grows with y, from 0.55 at 214 to 1.0 at 262, which is what makes the buoys read as
        // nearer or farther.
        Buoy(c, 318, 232, 0.75, lit: true);
        Buoy(c, 372, 262, 1.0, lit: false);

        // The breakwater: big rounded stones running out from the left.
        var wall = new Shape().Polygon(P(-10, 262), P(150, 236), P(178, 238), P(200, 252), P(200, 360), P(-10, 360));
        c.Fill(wall, LinearGradient.Vertical(236, 344, (0, Color.Hex("#4a5a78")), (1, Color.Hex("#1e2840"))));
        var stones = new Shape();
        for (int row = 0; row < 3; row++)
        {
            for (int i = 0; i < 5; i++)
            {
                // Each course starts 14 further right and 28 lower, so the joints are staggered.
                // Within a course the stones climb 5 for every 40 across, roughly following the
                // wall's sloping top: the first course goes from (8, 262) to (168, 242).
                double x = 8 + i * 40 + row * 14, y = 262 + row * 28 - i * 5 - (row == 0 ? 0 : 0);
                stones.RoundRect(x, y, 34, 22, 8);
            }
        }

        // The stones overrun the wall, as the last one of the third course starts at x 196 while
        // the wall ends at 200; the clip trims them to its outline.
        c.PushClip(wall);
        c.Fill(stones, Color.Hex("#5d6f90"), 0.55);
        // A lit strip along the top: it follows the wall's upper points and returns 6 to 7 lower.
        // If the wall's outline changes, these points must change with it.
        c.Fill(new Shape().Polygon(P(-10, 262), P(150, 236), P(178, 238), P(200, 252), P(200, 258), P(178, 245), P(150, 243), P(-10, 269)), Color.Hex("#9fb3cf"), 0.7);
        c.PopClip();
        // Painted after the wall so that its foot stands in the water.
        c.Fill(Band(312, 4, 50, 0.55), Color.Hex("#0a2538"));
        c.Fill(new Shape().Stroke(Curve.Smooth([P(-5, 312), P(60, 306), P(120, 314), P(200, 306), P(260, 313), P(330, 306), P(405, 312)]), 3), Color.Hex("#7fc3e0"), 0.5);

        // The lantern on its post, glowing over everything near it.
        Shapes.Glow(c, 120, 170, 170, Palette.Window, 0.6);
        // A tight, hotter glow inside the wide one. Both come after sea and wall, which they light
        // up, and before post and lantern, which stay sharp.
        Shapes.Glow(c, 120, 170, 70, Palette.WindowHot, 0.7);
        c.Fill(new Shape().RoundRect(113, 204, 14, 58, 3), Color.Hex("#3b2a25"));
        c.Fill(new Shape().RoundRect(102, 200, 36, 9, 3), Color.Hex("#2a1c19"));
        // At this scale the base ends at y 202.25, a little below the top of the shelf at 200, so
        // no gap shows between them.
        Lantern(c, 120, 166, 1.25);
        // A few sparks drifting up from the flame.
        c.Fill(Shapes.Sparkle(150, 126, 6), Palette.WindowHot, 0.9);
        c.Fill(Shapes.Sparkle(92, 136, 4), Palette.WindowHot, 0.8);
    }

    private static void Moon(Canvas c, double x, double y, double r)
    {
        Shapes.Glow(c, x, y, r * 4, Color.Hex("#cfe6ff"), 0.35);
        // A crescent: the disc with a second disc cut out of it, on a layer of its own so the cut spares the sky.
        var layer = new Canvas(W, H);
        layer.Fill(new Shape().Circle(x, y, r), LinearGradient.Vertical(y - r, y + r, (0, Color.Hex("#fffdf0")), (1, Color.Hex("#dfe6f6"))));
        // The cutting disc is slightly smaller and moved right and up. For radius 15 it has radius
        // 12.75 and is shifted by 6.75 and 4.5, so it breaks through the upper right edge and
        // leaves the lit part at the lower left.
        layer.Erase(new Shape().Circle(x + r * 0.45, y - r * 0.3, r * 0.85));
        // The layer is as large as the card, so it goes on without an offset and the moon lands
        // where its coordinates say.
        c.Draw(layer);
    }

    /// <summary>
    /// The centre given is that of the glass, and k scales every measure. The whole reaches 44 * k
    /// above it, to the top of the ring, and 29 * k below, to the foot of the base.
    /// </summary>
    private static void Lantern(Canvas c, double cx, double cy, double k)
    {
        double w = 36 * k, h = 46 * k;
        // The gradient is fixed to the canvas, not to a shape, so roof, frame and base share one
        // continuous sheen.
        var brass = new LinearGradient(P(cx - w / 2, 0), P(cx + w / 2, 0), (0, Palette.GoldLight), (0.5, Palette.Gold), (1, Palette.GoldDeep));
        // Handle ring and roof.
        c.Fill(new Shape().Ring(cx, cy - h / 2 - 14 * k, 7 * k, 4 * k), Palette.GoldDark);
        c.Fill(new Shape().Polygon(P(cx - w / 2 - 5 * k, cy - h / 2), P(cx, cy - h / 2 - 12 * k), P(cx + w / 2 + 5 * k, cy - h / 2)), brass);
        // Glass with the flame inside.
        var glass = new Shape().RoundRect(cx - w / 2, cy - h / 2, w, h, 5 * k);
        c.Fill(glass, new RadialGradient(P(cx, cy + 4 * k), w * 0.8, h * 0.7, new GradientStops((0, Palette.WindowHot), (0.6, Palette.Window), (1, Palette.Orange))));
        c.Fill(new Shape().Ellipse(cx, cy + 3 * k, 6 * k, 11 * k), Palette.Orange);
        c.Fill(new Shape().Ellipse(cx, cy + 6 * k, 3.5 * k, 6 * k), Color.White);
        // Frame bars and base.
        var frame = new Shape().RoundRect(cx - w / 2, cy - h / 2, w, h, 5 * k).Hole(Curve.RoundRect(cx - w / 2 + 3 * k, cy - h / 2 + 3 * k, w - 6 * k, h - 6 * k, 3 * k));
        // Added to the frame's own shape so the middle bar is painted in the same fill. The frame
        // comes after the flame, which therefore appears to burn behind it.
        frame.Rect(cx - 1.5 * k, cy - h / 2, 3 * k, h);
        c.Fill(frame, brass);
        c.Fill(new Shape().RoundRect(cx - w / 2 - 4 * k, cy + h / 2 - 2 * k, w + 8 * k, 8 * k, 3 * k), brass);
        c.Fill(new Shape().Line(cx - w / 2 + 7 * k, cy - h / 2 + 7 * k, cx - w / 2 + 7 * k, cy + 4 * k, 2.5 * k), Color.White, 0.6);
    }

    /// <summary>
    /// The y given is the waterline at the foot of the body; the lamp sits 32 * k above it. When
    /// unlit, the glow is left out and the lamp turns grey.
    /// </summary>
    private static void Buoy(Canvas c, double x, double y, double k, bool lit)
    {
        if (lit)
        {
            Shapes.Glow(c, x, y - 24 * k, 34 * k, Palette.Window, 0.7);
        }

        c.Fill(new Shape().Ellipse(x, y + 2 * k, 20 * k, 5 * k), Color.Hex("#0a2538"), 0.6);
        var body = new Shape().Polygon(P(x - 13 * k, y), P(x - 7 * k, y - 22 * k), P(x + 7 * k, y - 22 * k), P(x + 13 * k, y));
        c.Fill(body, new LinearGradient(P(x - 13 * k, 0), P(x + 13 * k, 0), (0, Palette.CrabLight), (0.5, Palette.Crab), (1, Palette.CrabDark)));
        // The stripe is 40 * k wide, more than the body's 26 * k, and the clip cuts it to the
        // tapering sides.
        c.PushClip(body);
        c.Fill(new Shape().Rect(x - 20 * k, y - 14 * k, 40 * k, 6 * k), Color.White, 0.9);
        c.PopClip();
        c.Fill(new Shape().Rect(x - 1.5 * k, y - 30 * k, 3 * k, 9 * k), Palette.Ink);
        c.Fill(new Shape().Circle(x, y - 32 * k, 4 * k), lit ? Palette.WindowHot : Palette.Slate);
    }

    // ---- Mossbell: a bell in the old wood at dusk ----------------------------------------------

    private static void MossbellScene(Canvas c)
    {
        var rng = new Rng(5202);
        Sky(c, (0, Color.Hex("#10302a")), (0.5, Color.Hex("#1f5a45")), (0.8, Color.Hex("#3f8a55")));
        // Light falling through the canopy.
        Shapes.Glow(c, 250, 150, 190, Color.Hex("#d8f59a"), 0.35);
        for (int i = 0; i < 4; i++)
        {
            double x = 170 + i * 60;
            // Each shaft leans right and widens from 26 at the top to 50 at the bottom. The
            // opacity is very low because the trunks and ground still have to stand out over it.
            c.Fill(new Shape().Polygon(P(x, 0), P(x + 26, 0), P(x + 80, 344), P(x + 30, 344)), Color.Hex("#e8ffb0"), 0.06);
        }

        // Three rows of trunks, paler and thinner further back.
        Trunks(c, rng, 9, 10, 18, Color.Hex("#2e6a50"), 0.8);
        Trunks(c, rng, 6, 18, 30, Color.Hex("#1f4d3a"), 1.0);
        // Mossy ground with mounds.
        c.Fill(Band(262, 7, 140, 0.3), Color.Hex("#2c6b3c"));
        c.Fill(Band(284, 6, 110, 0.8), LinearGradient.Vertical(270, 344, (0, Color.Hex("#4f9a48")), (1, Color.Hex("#1f4d2c"))));
        Mushroom(c, 58, 288, 1.0);
        Mushroom(c, 80, 292, 0.7);
        Mushroom(c, 352, 286, 0.85);

        // A big near trunk on the left with a branch reaching across to hold the bell.
        var trunk = new Shape().Polygon(Curve.Smooth([P(-10, 360), P(8, 240), P(14, 120), P(6, 0), P(-10, 0)], closed: true));
        trunk.Polygon(P(-10, 0), P(52, 0), P(56, 120), P(48, 250), P(64, 350), P(-10, 350));
        c.Fill(trunk, new LinearGradient(P(0, 0), P(60, 0), (0, Color.Hex("#0e2a20")), (1, Color.Hex("#24513a"))));
        var branch = new Shape().Stroke(Curve.Smooth([P(30, 122), P(120, 108), P(220, 116), P(330, 104), P(410, 110)]), 14);
        c.Fill(branch, Color.Hex("#1c4331"));
        // Runs 6 above the branch's centre line. The branch is 14 thick, so the moss lies along
        // its upper edge; the two lists of points must be kept in step.
        c.Fill(new Shape().Stroke(Curve.Smooth([P(34, 116), P(120, 102), P(220, 110), P(330, 98), P(410, 104)]), 5), Color.Hex("#6fbf5a"), 0.8);
        for (int i = 0; i < 16; i++)
        {
            double x = rng.Range(40, 400);
            c.Fill(new Shape().Circle(x, 106 + rng.Range(-3, 3), rng.Range(4, 8)), Color.Hex("#7fcf62"), 0.9);
        }

        // Leaves hanging from the branch.
        for (int i = 0; i < 7; i++)
        {
            double x = 70 + i * 48 + rng.Range(-8, 8), len = rng.Range(14, 34);
            c.Fill(new Shape().Stroke([P(x, 110), P(x + 3, 110 + len)], 2), Color.Hex("#3f8a4a"));
            c.Fill(new Shape().Ellipse(x + 3, 114 + len, 5, 8, 15), Color.Hex("#6fbf5a"));
        }

        // The bell on a rope, with a cap of moss.
        double bx = 206, by = 196;
        // Drawn before the bell so that its lower end, at y 144, disappears behind the cap.
        c.Fill(new Shape().Line(bx, 112, bx, by - 52, 3), Color.Hex("#c9a66b"));
        Shapes.Glow(c, bx, by, 110, Palette.Gold, 0.35);
        // Two mirrored curves that meet at the top, (206, 140): the left one climbs to it and the
        // right one descends from it. A change to one side needs the same on the other. The lip is
        // added to the same shape, so both take one gradient.
        var bell = new Shape().Polygon([.. Curve.Quad(P(bx - 44, by + 30), P(bx - 36, by - 58), P(bx, by - 56)), .. Curve.Quad(P(bx, by - 56), P(bx + 36, by - 58), P(bx + 44, by + 30))]);
        bell.RoundRect(bx - 50, by + 22, 100, 14, 7);
        c.Fill(bell, new LinearGradient(P(bx - 50, 0), P(bx + 50, 0), (0, Palette.GoldLight), (0.35, Palette.Gold), (0.75, Palette.GoldDark), (1, Palette.GoldDeep)));
        c.Fill(new Shape().Stroke([P(bx - 24, by - 30), P(bx - 30, by + 18)], 5), Color.White, 0.55);
        c.Fill(new Shape().Circle(bx, by + 44, 9), Palette.GoldDeep);
        c.Fill(new Shape().RoundRect(bx - 12, by - 66, 24, 14, 6), Palette.GoldDark);
        var moss = new Shape();
        for (int i = 0; i < 9; i++)
        {
            // Degrees from -160 to -20 in nine steps. As y grows downwards, negative angles point
            // up, so the clumps lie over the bell's crown.
            double a = -160 + i * 17.5;
            var p = P(bx, by - 34) + Vec2.FromAngle(a) * 30;
            moss.Circle(p.X, p.Y - 6, rng.Range(7, 10));
        }

        c.Fill(moss, LinearGradient.Vertical(by - 72, by - 30, (0, Color.Hex("#a8e06a")), (1, Color.Hex("#4f9a3a"))));
        // Sound rings and fireflies.
        c.Fill(new Shape().Stroke(Curve.Arc(P(bx, by), 70, -35, 35), 3.5).Stroke(Curve.Arc(P(bx, by), 86, -28, 28), 3), Palette.GoldLight, 0.6);
        // Mirrors the right-hand rings: 180 plus and minus 35 for the inner one, 180 plus and
        // minus 28 for the outer.
        c.Fill(new Shape().Stroke(Curve.Arc(P(bx, by), 70, 145, 215), 3.5).Stroke(Curve.Arc(P(bx, by), 86, 152, 208), 3), Palette.GoldLight, 0.6);
        foreach (var (x, y, r) in new[] { (110.0, 160.0, 3.2), (304.0, 150.0, 3.6), (344.0, 214.0, 2.8), (86.0, 232.0, 2.6), (140.0, 258.0, 3.0), (276.0, 256.0, 2.4), (370.0, 176.0, 2.2) })
        {
            Firefly(c, x, y, r, Color.Hex("#e6ff7a"));
        }
    }

    /// <summary>
    /// Divides 360 pixels, starting at x 60, into equal slots and shifts each trunk by up to 0.3 of
    /// a slot. With 9 trunks a slot is 40 and the shift at most 12, so neighbours keep their order.
    /// All go into one shape, so overlaps do not darken when the opacity is below 1. The feet at y
    /// 300 are hidden by the ground drawn later.
    /// </summary>
    private static void Trunks(Canvas c, Rng rng, int count, double minW, double maxW, Color color, double opacity)
    {
        var s = new Shape();
        for (int i = 0; i < count; i++)
        {
            double x = 60 + (i + rng.Range(-0.3, 0.3)) * (360.0 / count), w = rng.Range(minW, maxW);
            s.Polygon(P(x - w / 2, -5), P(x + w / 2, -5), P(x + w * 0.6, 300), P(x - w * 0.6, 300));
        }

        c.Fill(s, color, opacity);
    }

    private static void Mushroom(Canvas c, double x, double y, double k)
    {
        c.Fill(new Shape().RoundRect(x - 4 * k, y - 16 * k, 8 * k, 18 * k, 3 * k), Color.Hex("#f3e6cf"));
        // From 180 to 360 degrees is the upper half of the ellipse, and closing the polygon gives
        // the flat underside. The cap overlaps the top of the stem, so it has to come second.
        var cap = new Shape().Polygon([.. Curve.Arc(P(x, y - 14 * k), 15 * k, 12 * k, 180, 360)]);
        c.Fill(cap, LinearGradient.Vertical(y - 26 * k, y - 14 * k, (0, Palette.CrabLight), (1, Palette.Crab)));
        c.Fill(new Shape().Circle(x - 6 * k, y - 20 * k, 2.2 * k).Circle(x + 5 * k, y - 22 * k, 1.8 * k).Circle(x + 1 * k, y - 17 * k, 1.5 * k), Color.White, 0.9);
    }

    // ---- Skerrow: a sailboat among the skerries at sunset ------------------------------------------

    private static void SkerrowScene(Canvas c)
    {
        var rng = new Rng(6303);
        Sky(c, (0, Color.Hex("#3b2466")), (0.3, Color.Hex("#a8417a")), (0.5, Color.Hex("#f08a5a")), (0.62, Color.Hex("#ffc97a")));
        double horizon = 208;
        // The sun sitting on the horizon, with soft clouds across it.
        Shapes.Glow(c, 250, horizon, 170, Color.Hex("#ffb36a"), 0.7);
        // Cuts the disc at the horizon so only its upper half is painted.
        c.PushClip(new Shape().Rect(0, 0, W, horizon));
        c.Fill(new Shape().Circle(250, horizon, 52), LinearGradient.Vertical(horizon - 52, horizon, (0, Color.Hex("#fff4c8")), (1, Color.Hex("#ffc060"))));
        c.PopClip();
        c.Fill(Shapes.Cloud(110, 150, 150, 40, rng), Color.Hex("#f7a07a"), 0.7);
        c.Fill(Shapes.Cloud(330, 118, 120, 32, rng), Color.Hex("#e9848a"), 0.6);
        // The sea, with the sun's road of light on it.
        c.Fill(new Shape().Rect(0, horizon, W, H - horizon), LinearGradient.Vertical(horizon, H, (0, Color.Hex("#d9708a")), (0.35, Color.Hex("#7a3d82")), (1, Color.Hex("#2e1f55"))));
        for (int i = 0; i < 40; i++)
        {
            // Raising the draw to 1.4 crowds the glints towards the horizon: a draw of 0.5 becomes
            // about 0.38, which puts the glint 49 below the start instead of 65.
            double y = horizon + 4 + Math.Pow(rng.Next(), 1.4) * 130;
            // The road of light widens towards the viewer, from about 17 either side near the
            // horizon to about 108 at the lowest glint.
            double spread = 14 + (y - horizon) * 0.7;
            double x = 250 + rng.Range(-spread, spread), len = 6 + (y - horizon) * 0.12;
            c.Fill(new Shape().Line(x, y, x + len, y, 1.6 + (y - horizon) * 0.012), Color.Hex("#ffe0a0"), rng.Range(0.35, 0.8));
        }

        // Skerries: low dark rocks with a green crown, one far, two near.
        Skerry(c, 330, horizon + 2, 70, 18);
        Skerry(c, 36, 270, 120, 44);
        Skerry(c, 372, 300, 110, 52);

        // The boat heeling a little in the wind, with its wake.
        double bx = 196, by = 262;
        // The wake is drawn before the hull and left out of the tilt, so it stays flat on the
        // water while the boat leans.
        c.Fill(new Shape().Stroke(Curve.Smooth([P(bx - 46, by + 10), P(bx - 90, by + 16), P(bx - 140, by + 12)]), 4), Color.White, 0.45);
        c.Fill(new Shape().Stroke(Curve.Smooth([P(bx - 40, by + 18), P(bx - 80, by + 26), P(bx - 120, by + 24)]), 3), Color.White, 0.3);
        // Every part of the boat goes through this one rotation about the same point, so hull,
        // mast, sails and flag stay joined. A part added without it would come loose from the
        // rest.
        var tilt = Affine.RotateAbout(-6, P(bx, by));
        var hull = new Shape().Polygon(P(bx - 50, by - 8), P(bx + 56, by - 8), P(bx + 38, by + 14), P(bx - 38, by + 14)).Transformed(tilt);
        // The gradient is given in card space and is not rotated with the hull, so it reaches a
        // few pixels past the untilted hull at top and bottom.
        c.Fill(hull, LinearGradient.Vertical(by - 14, by + 18, (0, Palette.CrabLight), (1, Palette.CrabDark)));
        c.Fill(new Shape().Rect(bx - 50, by - 10, 106, 4).Transformed(tilt), Color.White, 0.9);
        c.Fill(new Shape().Rect(bx - 2, by - 116, 4, 110).Transformed(tilt), Color.Hex("#5a3a33"));
        // Smoothing is left open so that the polygon closes with a straight line along the mast.
        // The sails start 4 from the mast's centre, which leaves a gap of 2 on either side of it.
        var mainSail = new Shape().Polygon(Curve.Smooth([P(bx + 4, by - 112), P(bx + 40, by - 60), P(bx + 52, by - 16), P(bx + 4, by - 16)], closed: false)).Transformed(tilt);
        c.Fill(mainSail, LinearGradient.Vertical(by - 112, by - 16, (0, Color.White), (1, Color.Hex("#ffe2c8"))));
        var jib = new Shape().Polygon(P(bx - 4, by - 100), P(bx - 4, by - 18), P(bx - 46, by - 18)).Transformed(tilt);
        c.Fill(jib, LinearGradient.Vertical(by - 100, by - 18, (0, Color.Hex("#fff4ea")), (1, Color.Hex("#f2c6a8"))));
        c.Fill(new Shape().Polygon(P(bx + 2, by - 124), P(bx + 22, by - 118), P(bx + 2, by - 112)).Transformed(tilt), Palette.Red);

        // Gulls.
        foreach (var (x, y, s) in new[] { (70.0, 100.0, 1.0), (100.0, 86.0, 0.7), (300.0, 170.0, 0.6) })
        {
            c.Fill(new Shape().Stroke([P(x - 10 * s, y - 2 * s), P(x - 4 * s, y - 6 * s), P(x, y), P(x + 4 * s, y - 6 * s), P(x + 10 * s, y - 2 * s)], 2.4 * s), Color.Hex("#3b2466"));
        }
    }

    /// <summary>
    /// Here y is close to the waterline, w the width at the foot and h the height of the peak,
    /// which stands slightly left of the middle. The outline is smoothed as an open curve, so it
    /// closes with a flat foot.
    /// </summary>
    private static void Skerry(Canvas c, double x, double y, double w, double h)
    {
        var rock = new Shape().Polygon(Curve.Smooth([P(x - w / 2, y + 4), P(x - w * 0.35, y - h * 0.6), P(x - w * 0.05, y - h), P(x + w * 0.3, y - h * 0.75), P(x + w / 2, y + 4)], closed: false));
        c.Fill(rock, new LinearGradient(P(x - w / 2, 0), P(x + w / 2, 0), (0, Color.Hex("#6a4a7a")), (0.55, Color.Hex("#3f2a55")), (1, Color.Hex("#2a1c40"))));
        // The green ellipses are centred at or just above the peak, so much of them lies outside
        // the rock; the clip makes the crown follow its outline.
        c.PushClip(rock);
        c.Fill(new Shape().Ellipse(x - w * 0.05, y - h, w * 0.42, h * 0.28), Color.Hex("#5a8a5a"));
        c.Fill(new Shape().Ellipse(x - w * 0.1, y - h * 1.02, w * 0.3, h * 0.14), Color.Hex("#8ac07a"), 0.8);
        c.PopClip();
        // The foam line is 6 wider than the rock on each side, so it has to wait until the clip is
        // gone.
        c.Fill(new Shape().Stroke([P(x - w / 2 - 6, y + 5), P(x + w / 2 + 6, y + 5)], 3), Color.White, 0.4);
    }

    // ---- Burrowmere: a mole's tunnels under a dawn meadow ---------------------------------------

    private static void BurrowmereScene(Canvas c)
    {
        var rng = new Rng(7404);
        Sky(c, (0, Color.Hex("#5a7ac8")), (0.22, Color.Hex("#f0a8a0")), (0.36, Color.Hex("#ffe0a8")));
        double grass = 132;
        Shapes.Glow(c, 320, grass, 110, Color.Hex("#fff0c0"), 0.8);
        // Centred 6 below the grass line and drawn before the earth, which hides the lower part
        // and leaves about 22 pixels of sun showing.
        c.Fill(new Shape().Circle(320, grass + 6, 28), Color.Hex("#fff6d8"));
        // Earth in layers, warm at the top and darker deep down.
        c.Fill(Band(grass, 3, 120, 0.2), LinearGradient.Vertical(grass, H, (0, Color.Hex("#a86a3c")), (0.5, Color.Hex("#7a4a2a")), (1, Color.Hex("#4a2c1a"))));
        c.Fill(Band(214, 5, 150, 0.6), Color.Hex("#6a3f24"), 0.55);
        c.Fill(Band(276, 5, 130, 0.1), Color.Hex("#4f2f1c"), 0.6);
        // Pebbles and roots.
        for (int i = 0; i < 40; i++)
        {
            // Starts 14 below the grass line, deeper than the wavy edge ever dips, so no pebble
            // hangs in the sky. Those in the way of the tunnels are painted over.
            double x = rng.Range(0, W), y = rng.Range(grass + 14, H), r = rng.Range(2, 6);
            c.Fill(new Shape().Ellipse(x, y, r * 1.4, r), Color.Hex("#c89a6a"), rng.Range(0.25, 0.55));
        }

        c.Fill(new Shape().Stroke(Curve.Smooth([P(60, grass), P(66, 160), P(52, 184), P(60, 206)]), 3).Stroke(Curve.Smooth([P(64, 166), P(84, 182), P(90, 200)]), 2), Color.Hex("#d8b088"), 0.8);

        // The tunnels: in from the molehill on the left, winding down and across to the home chamber on the right.
        var path = Curve.Smooth([P(40, grass + 2), P(52, 176), P(96, 214), P(150, 196), P(196, 176), P(246, 196), P(290, 226), P(326, 232)]);
        // Begins at (150, 196), one of the main tunnel's own points, so the two stay joined; move
        // both together.
        var branchOff = Curve.Smooth([P(150, 196), P(130, 240), P(86, 256), P(40, 250)]);
        // Both tunnels go into one shape in each pass. Wide dark strokes first, then lighter ones
        // 8 narrower, leave a rim of 4 on each side; filled one after the other, the branch's rim
        // would cut across the main tunnel.
        c.Fill(new Shape().Stroke(path, 30).Stroke(branchOff, 24), Color.Hex("#3a2214"));
        c.Fill(new Shape().Stroke(path, 22).Stroke(branchOff, 16), Color.Hex("#5a3520"));
        // The same paths moved down make a lit floor. It stays within the tunnels: the main strip
        // covers 4 to 10 below the centre line, where the half width is 11.
        c.Fill(new Shape().Stroke(path.Select(p => p + P(0, 7)).ToList(), 6).Stroke(branchOff.Select(p => p + P(0, 5)).ToList(), 4), Color.Hex("#7a4a2c"), 0.6);
        // The molehill the tunnel starts from.
        c.Fill(new Shape().Ellipse(40, grass + 2, 30, 14), LinearGradient.Vertical(grass - 12, grass + 10, (0, Color.Hex("#b07a4a")), (1, Color.Hex("#7a4a2a"))));
        // Home: a round chamber with a warm lamp and a little bed.
        double hx = 338, hy = 230;
        // The main tunnel ends at (326, 232), inside the chamber, so painting the chamber
        // afterwards opens the one into the other.
        Shapes.Glow(c, hx, hy, 90, Palette.Window, 0.6);
        c.Fill(new Shape().Ellipse(hx, hy, 50, 34), Color.Hex("#3a2214"));
        c.Fill(new Shape().Ellipse(hx, hy + 2, 44, 28), Color.Hex("#8a5634"));
        c.Fill(new Shape().RoundRect(hx - 30, hy + 8, 54, 14, 6), Palette.Red);
        c.Fill(new Shape().RoundRect(hx - 34, hy + 4, 18, 12, 5), Palette.Snow);
        c.Fill(new Shape().Line(hx + 20, hy - 26, hx + 20, hy - 14, 1.6), Palette.Ink);
        c.Fill(new Shape().Circle(hx + 20, hy - 10, 6), Palette.WindowHot);
        c.Fill(new Shape().Ellipse(hx, hy + 26, 36, 4), Color.Hex("#3a2214"), 0.5);
        // A worm keeping the mole company.
        c.Fill(new Shape().Stroke(Curve.Smooth([P(64, 296), P(76, 288), P(88, 296), P(100, 288)]), 6), Color.Hex("#ff9aa8"));
        c.Fill(new Shape().Circle(101, 287, 1.4), Palette.Ink);
        // Grass tufts and a flower on the surface.
        var tufts = new Shape();
        // The blades are rooted 4 below the grass line, about as far as the wavy ground dips, so
        // they do not float over it. Each tuft takes two random numbers, its height and its lean.
        for (double x = 0; x < W; x += 9)
        {
            double h = rng.Range(8, 16);
            tufts.Polygon(P(x - 4, grass + 4), P(x + rng.Range(-3, 3), grass - h), P(x + 4, grass + 4));
        }

        c.Fill(tufts, LinearGradient.Vertical(grass - 16, grass + 4, (0, Color.Hex("#8ad05a")), (1, Color.Hex("#3f8a3a"))));
        c.Fill(new Shape().Line(60, grass, 60, grass - 34, 3), Color.Hex("#3f8a3a"));
        for (int i = 0; i < 5; i++)
        {
            // Five petals 72 degrees apart, the first pointing straight up because of the -90.
            var p = P(60, grass - 38) + Vec2.FromAngle(i * 72 - 90) * 7;
            c.Fill(new Shape().Circle(p.X, p.Y, 5), Color.Hex("#ffb0c8"));
        }

        c.Fill(new Shape().Circle(60, grass - 38, 4), Palette.Gold);
        Mole(c, 218, 188);
        c.Fill(Shapes.Sparkle(168, 150, 6), Color.White, 0.8);
    }

    /// <summary>The mole, facing right towards home: round body, big pink digging paws, a pink nose, eyes shut.</summary>
    private static void Mole(Canvas c, double x, double y)
    {
        // The mole gets a layer of its own because Outline works on a whole picture: given the
        // scene's canvas, it could not trace the mole alone. The layer has the card's size, so
        // coordinates carry over unchanged.
        var art = new Canvas(W, H);
        art.Fill(new Shape().Ellipse(x, y, 34, 26, 12), LinearGradient.Vertical(y - 26, y + 26, (0, Color.Hex("#7a6a9a")), (1, Color.Hex("#3f3560"))));
        art.Fill(new Shape().Ellipse(x + 26, y - 10, 16, 13, 20), Color.Hex("#6a5a8a"));
        art.Fill(new Shape().Ellipse(x + 30, y + 16, 11, 7, -20).Ellipse(x + 6, y + 22, 11, 7, 10), Color.Hex("#ffb0b0"));
        art.Fill(new Shape().Circle(x + 40, y - 12, 7), Color.Hex("#ff8a9a"));
        // With y growing downwards, 20 to 160 degrees is the lower part of the circle, which gives
        // the hanging curve of a closed lid.
        art.Fill(new Shape().Stroke(Curve.Arc(P(x + 24, y - 16), 5, 20, 160), 2.2), Palette.Ink);
        art.Fill(new Shape().Circle(x + 22, y - 4, 4), Palette.Cheek, 0.7);
        art.Fill(new Shape().Ellipse(x - 6, y - 14, 14, 6, 12), Color.White, 0.18);
        c.Draw(Shapes.Outline(art, 1.6, Palette.Ink));
        // A sleepy "z" or two drifting up behind it.
        c.Fill(new Shape().Stroke([P(x - 30, y - 40), P(x - 20, y - 40), P(x - 30, y - 30), P(x - 20, y - 30)], 2.6), Color.White, 0.9);
        c.Fill(new Shape().Stroke([P(x - 44, y - 56), P(x - 38, y - 56), P(x - 44, y - 50), P(x - 38, y - 50)], 2), Color.White, 0.75);
    }

    // ---- Cindervale: a volcano village at night -------------------------------------------------

    private static void CindervaleScene(Canvas c)
    {
        var rng = new Rng(8505);
        Sky(c, (0, Color.Hex("#1a0f33")), (0.45, Color.Hex("#4a1f4a")), (0.7, Color.Hex("#8a3348")));
        Stars(c, rng, 50, 150, 0.7);
        // The volcano, its crater glowing and a plume of lit smoke above.
        double vx = 270, top = 118;
        Shapes.Glow(c, vx, top, 130, Color.Hex("#ff7a3a"), 0.6);
        foreach (var (dx, dy, r) in new[] { (-8.0, -20.0, 22.0), (10.0, -42.0, 26.0), (-6.0, -68.0, 30.0), (18.0, -92.0, 26.0) })
        {
            c.Fill(new Shape().Circle(vx + dx, top + dy, r), Color.Hex("#5a2a48"), 0.85);
            // A smaller warm disc moved down towards the crater, so each puff looks lit from
            // below.
            c.Fill(new Shape().Circle(vx + dx - r * 0.2, top + dy + r * 0.25, r * 0.7), Color.Hex("#ff8a4a"), 0.25);
        }

        var cone = new Shape().Polygon(Curve.Smooth([P(70, 300), P(180, 200), P(240, 126), P(300, 126), P(350, 190), P(440, 270), P(440, 330), P(70, 330)], closed: false));
        c.Fill(cone, new LinearGradient(P(160, 0), P(400, 0), (0, Color.Hex("#5a3a5a")), (0.5, Color.Hex("#3a2444")), (1, Color.Hex("#241633"))));
        // Holds the crater and the lava to the mountain's outline. The crater ellipse is centred
        // on the rim at y 126, so it is mainly its lower half that shows.
        c.PushClip(cone);
        c.Fill(new Shape().Ellipse(vx, 126, 34, 10), Color.Hex("#ffcf6a"));
        c.Fill(new Shape().Stroke(Curve.Smooth([P(vx - 10, 128), P(vx - 20, 160), P(vx - 10, 196), P(vx - 30, 240)]), 7), Color.Hex("#ff8a3a"), 0.9);
        c.Fill(new Shape().Stroke(Curve.Smooth([P(vx + 14, 128), P(vx + 24, 170), P(vx + 44, 204)]), 5), Color.Hex("#ff8a3a"), 0.8);
        // Repeats the first lava stream thinner and brighter as its hot core; the points must
        // match those of the wide stroke.
        c.Fill(new Shape().Stroke(Curve.Smooth([P(vx - 10, 128), P(vx - 20, 160), P(vx - 10, 196), P(vx - 30, 240)]), 2.5), Color.Hex("#fff0a0"));
        c.PopClip();
        // Embers thrown up out of the crater.
        for (int i = 0; i < 14; i++)
        {
            // Angles from -150 to -30 point upwards, so the embers fan out above the crater.
            double a = rng.Range(-150, -30), d = rng.Range(14, 60);
            var p = P(vx, 122) + Vec2.FromAngle(a) * d;
            Firefly(c, p.X, p.Y, rng.Range(1.2, 2.4), Color.Hex("#ffb04a"));
        }

        // Hills the village sits on.
        c.Fill(Band(262, 8, 200, 0.35), Color.Hex("#2a1a3a"));
        // Both hill bands come after the volcano and cover its foot.
        c.Fill(Band(292, 6, 160, 0.85), LinearGradient.Vertical(280, 344, (0, Color.Hex("#3a2240")), (1, Color.Hex("#1a1026"))));
        // Little round houses with lit windows, and sparks hopping between them.
        var houses = new (double X, double Y, double S)[] { (46, 270, 1.0), (108, 252, 0.8), (196, 244, 0.7), (292, 254, 0.8), (356, 270, 1.0) };
        foreach (var (x, y, s) in houses)
        {
            House(c, x, y, s);
        }

        // Links each house to the next in the list, four links for five houses, so the list has to
        // stay in order from left to right.
        for (int i = 0; i + 1 < houses.Length; i++)
        {
            // A point 40 * S above the base lies within the roof, which spans 28 to 50 * S, so the
            // arcs spring from the rooftops.
            var a = P(houses[i].X, houses[i].Y - 40 * houses[i].S);
            var b = P(houses[i + 1].X, houses[i + 1].Y - 40 * houses[i + 1].S);
            // The control point is 34 above the midpoint, and a quadratic curve rises half as far.
            // Between the first two houses the ends are (46, 230) and (108, 220), the control
            // point is (77, 191) and the arc passes through (77, 208).
            var mid = Vec2.Lerp(a, b, 0.5) + P(0, -34);
            var arc = Curve.Quad(a, mid, b);
            // Every fourth point makes a dotted trail, and leaving out two at each end keeps the
            // dots off the roofs' end points.
            for (int k = 2; k < arc.Count - 2; k += 4)
            {
                c.Fill(new Shape().Circle(arc[k].X, arc[k].Y, 1.3), Color.Hex("#ffd27a"), 0.55);
            }

            var spark = arc[arc.Count / 2];
            Firefly(c, spark.X, spark.Y, 3.6, Color.Hex("#ffb04a"));
        }

        c.Fill(Shapes.Sparkle(330, 170, 6), Color.Hex("#fff0c0"), 0.9);
    }

    /// <summary>
    /// The point given is the middle of the base, and s scales every measure. As with the mole, the
    /// parts are collected on a card-sized layer so that Outline follows this house only.
    /// </summary>
    private static void House(Canvas c, double x, double y, double s)
    {
        var art = new Canvas(W, H);
        art.Fill(new Shape().RoundRect(x - 20 * s, y - 30 * s, 40 * s, 32 * s, 6 * s), LinearGradient.Vertical(y - 30 * s, y, (0, Color.Hex("#8a5a6a")), (1, Color.Hex("#5a3448"))));
        art.Fill(new Shape().Polygon([.. Curve.Arc(P(x, y - 28 * s), 26 * s, 22 * s, 180, 360)]), LinearGradient.Vertical(y - 52 * s, y - 28 * s, (0, Color.Hex("#c8553a")), (1, Color.Hex("#8a2f2a"))));
        art.Fill(new Shape().RoundRect(x + 8 * s, y - 56 * s, 7 * s, 14 * s, 2 * s), Color.Hex("#5a3448"));
        art.Fill(new Shape().RoundRect(x - 13 * s, y - 22 * s, 10 * s, 11 * s, 3 * s), Palette.Window);
        art.Fill(new Shape().RoundRect(x + 3 * s, y - 18 * s, 10 * s, 18 * s, 4 * s), Color.Hex("#3a2030"));
        // Goes on the scene's canvas before the house is laid over it, so only the halo around the
        // walls shows and the lit window itself stays sharp.
        Shapes.Glow(c, x - 8 * s, y - 16 * s, 30 * s, Palette.Window, 0.5);
        c.Draw(Shapes.Outline(art, 1.4, Palette.Ink));
    }
}
