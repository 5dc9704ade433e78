/*
 * Draws the leaderboard's two board buttons and its close button, each on a canvas of its own. All
 * pairs an output path with a function, and nothing is drawn until the caller runs that function.
 * BoardButton paints the shared body and then calls the icon painter it was given, so both boards
 * differ only in their sign. Later fills cover earlier ones, so the order of the calls is the
 * stacking order.
 */
using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The leaderboard's own pictures: the sibling games' board buttons, light so that the tint the
/// game puts on them (gold for the board shown, grey for the other) reads at once, and a close button.
/// </summary>
public static class Boards
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("ui/board_block_puzzle.png", () => BoardButton(BlocksIcon)),
        ("ui/board_word_puzzle.png", () => BoardButton(TilesIcon)),
        ("ui/button_close.png", CloseButton),
    ];

    private static Vec2 P(double x, double y) => new(x, y);

    /// <summary>
    /// The icon painter gets the socket's centre and is not clipped, so its drawing must stay
    /// within 33 pixels of that point.
    /// </summary>
    private static Canvas BoardButton(Action<Canvas, double, double> icon)
    {
        const int w = 300, h = 100;
        var c = new Canvas(w, h);
        double r = 34;
        c.Fill(new Shape().RoundRect(4, 12, w - 8, h - 14, r), Palette.Ink, 0.3);
        // This darker body ends at y = 94 and the face at 87, which leaves a 7 pixel lip that
        // makes the button look raised.
        c.Fill(new Shape().RoundRect(4, 8, w - 8, h - 14, r), Color.Hex("#9aa3b5"));
        var face = new Shape().RoundRect(4, 3, w - 8, h - 16, r);
        c.Fill(face, LinearGradient.Vertical(3, h - 13, (0, Color.White), (0.6, Color.Hex("#f1f3f8")), (1, Color.Hex("#d3d8e2"))));
        // The hole is inset 3 pixels on each side and its radius is 3 smaller, so the border keeps
        // an even width round the corners.
        c.Fill(new Shape().RoundRect(4, 3, w - 8, h - 16, r).Hole(Curve.RoundRect(7, 6, w - 14, h - 22, r - 3)), Color.Hex("#b8bfcc"), 0.7);
        c.PushClip(face);
        c.Fill(new Shape().RoundRect(18, 8, w - 36, (h - 16) * 0.36, 14), Color.White, 0.7);
        c.PopClip();
        // The game's sign sits in a round socket at the left; its name is the button's text.
        double cx = 50, cy = 45;
        c.Fill(new Shape().Circle(cx, cy + 2, 33), Palette.Ink, 0.25);
        c.Fill(new Shape().Circle(cx, cy, 33), Palette.Navy);
        icon(c, cx, cy);
        return c;
    }

    private static void BlocksIcon(Canvas c, double cx, double cy)
    {
        // Four blocks of a falling-block game, a T lying down.
        const double s = 17, g = 2;
        (double X, double Y, Color Col)[] blocks =
        [
            (cx - 1.5 * s - g, cy - s / 2 + 6, Palette.Red),
            (cx - 0.5 * s, cy - s / 2 + 6, Palette.Orange),
            (cx + 0.5 * s + g, cy - s / 2 + 6, Palette.Green),
            (cx - 0.5 * s, cy - 1.5 * s + 6 - g, Palette.Blue),
        ];
        // With s = 17 and g = 2 the row spans cx - 27.5 to cx + 27.5, and its lower corners lie
        // about 31 pixels from the centre, just inside the socket.
        foreach (var (x, y, col) in blocks)
        {
            c.Fill(new Shape().RoundRect(x, y, s, s, 4), new LinearGradient(P(x, y), P(x, y + s), (0, col.Lighter(0.3)), (1, col.Darker(0.15))));
            c.Fill(new Shape().RoundRect(x + 3, y + 2, s - 6, 4, 2), Color.White, 0.45);
        }
    }

    private static void TilesIcon(Canvas c, double cx, double cy)
    {
        // Two letter tiles of a word game, set a little askew.
        var style = new Lettering.Style((_, _) => Palette.Navy, Palette.Navy, 0, Palette.Navy, 0, 0);
        // The tiles overlap by 4 pixels (cx - 2 to cx + 2), so the O, drawn second, lies over the
        // W.
        foreach (var (dx, dy, letter) in new[] { (-11.0, -4.0, "W"), (11.0, 5.0, "O") })
        {
            double x = cx + dx - 13, y = cy + dy - 13;
            c.Fill(new Shape().RoundRect(x, y + 2, 26, 26, 5), Palette.GoldDeep);
            c.Fill(new Shape().RoundRect(x, y, 26, 26, 5), LinearGradient.Vertical(y, y + 26, (0, Palette.GoldLight), (1, Palette.Gold)));
            Lettering.Draw(c, letter, cx + dx, cy + dy, 18, 17, style);
        }
    }

    private static Canvas CloseButton()
    {
        const int size = 100;
        var c = new Canvas(size, size);
        double cx = 50, cy = 47, r = 42;
        c.Fill(new Shape().Circle(cx, cy + 6, r + 2), Palette.Ink, 0.3);
        c.Fill(new Shape().Circle(cx, cy + 3, r + 2), Palette.RedDark.Darker(0.2));
        c.Fill(new Shape().Circle(cx, cy, r + 2), Color.White);
        // The face's radius is 39 against 44 for the white disc, which leaves a 5 pixel white
        // ring.
        var face = new Shape().Circle(cx, cy, r - 3);
        c.Fill(face, new LinearGradient(P(cx, cy - r), P(cx, cy + r), (0, Palette.Red.Lighter(0.25)), (0.6, Palette.Red), (1, Palette.RedDark)));
        // The highlight's top is about 41 pixels above the centre, past the face's 39, so without
        // the clip it would spill onto the ring.
        c.PushClip(face);
        c.Fill(new Shape().Ellipse(cx, cy - r * 0.55, r * 0.78, r * 0.42), Color.White, 0.22);
        c.PopClip();
        const double d = 15;
        c.Fill(new Shape().Line(cx - d, cy - d + 3, cx + d, cy + d + 3, 10).Line(cx + d, cy - d + 3, cx - d, cy + d + 3, 10), Palette.RedDark.Darker(0.35), 0.55);
        c.Fill(new Shape().Line(cx - d, cy - d, cx + d, cy + d, 10).Line(cx + d, cy - d, cx - d, cy + d, 10), Color.White);
        return c;
    }
}
