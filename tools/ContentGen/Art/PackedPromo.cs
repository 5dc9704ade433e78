/*
 * Makes promotion cards by reusing the pictures that Promo draws. One output is such a card
 * unchanged; the others come from MoreGames, which paints a night sky, shrinks three cards with
 * Downscaled, fans them out, then adds the frame, title and button on top. Cards are found by path
 * in Promo.All, so the names used here must match paths listed there. Drawing waits until the
 * returned function is called.
 */
using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The promotion pictures packed with the game, for when none has come from the content host:
/// the card of the game a tap then opens (the fallback package), and two "more games" cards
/// that show a few of the maker's games side by side. All are 400x344, like the server's cards.
/// </summary>
public static class PackedPromo
{
    private const int W = 400;
    private const int H = 344;
    /// <summary>
    /// Inner outlines subtract their inset from this radius (20 at 6 px, 17.5 at 8.5 px), which
    /// keeps the frame equally thick round the corners.
    /// </summary>
    private const double Corner = 26;

    /// <summary>The game a tap opens while no downloaded picture is shown.</summary>
    private const string FallbackCard = "com.tidewick.game.png";

    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("ZunkAdsDialog/promo3.png", () => Card(FallbackCard)),
        ("ZunkAdsDialog/paid.png", () => MoreGames("MORE GAMES", ["com.tidewick.game.png", "com.mossbell.game.png", "com.cindervale.game.png"],
            Palette.IceLight, Palette.IceMid, Palette.IceDeep)),
        ("zunk/entry_exit_dialog/default.png", () => MoreGames("OUR GAMES", ["com.skerrow.game.png", "com.burrowmere.game.png", "com.mossbell.game.png"],
            Color.Hex("#ffe4a0"), Color.Hex("#c98a2a"), Color.Hex("#3a2a5a"))),
    ];

    /// <summary>
    /// First throws when no entry has this path, so a renamed promo picture stops generation
    /// instead of leaving a gap. Each call draws the card afresh.
    /// </summary>
    private static Canvas Card(string path) => Promo.All().First(p => p.Path == path).Make();

    /// <summary>
    /// games needs at least three entries, in the order left, middle, right.
    /// </summary>
    private static Canvas MoreGames(string title, string[] games, Color rim, Color rimDark, Color skyTop)
    {
        var c = new Canvas(W, H);
        var body = new Shape().RoundRect(0, 0, W, H, Corner);
        c.PushClip(body);
        c.Clear(LinearGradient.Vertical(0, H, (0, skyTop), (0.6, Palette.Navy), (1, Palette.Ink)));
        var rng = new Rng(7331);
        for (int i = 0; i < 50; i++)
        {
            // The fixed seed gives both cards the same stars. The 8 px margin less the largest
            // radius of 1.5 keeps them clear of the 6 px rim.
            c.Fill(new Shape().Circle(rng.Range(8, W - 8), rng.Range(8, H - 8), rng.Range(0.6, 1.5)), Color.White, rng.Range(0.25, 0.8));
        }

        Shapes.Glow(c, W / 2.0, 190, 170, rim, 0.35);
        c.PopClip();

        // Three small cards fanned out, the middle one in front and a little larger.
        int[] order = [0, 2, 1];
        // The index still gives the place from left to right; only the painting order puts the
        // middle card last, so that it overlaps its neighbours.
        foreach (int i in order)
        {
            bool middle = i == 1;
            double k = middle ? 0.4 : 0.32;
            var mini = Downscaled(Card(games[i]), k);
            // For 400x344 cards the side ones become 128 px wide at x 14 and 258, and the middle
            // one 160 px wide at x 120, so it covers 22 px of each neighbour.
            int x = (int)(W / 2.0 + (i - 1) * 122 - mini.Width / 2.0);
            int y = (int)(middle ? 104 : 124);
            c.Fill(new Shape().RoundRect(x + 3, y + 6, mini.Width, mini.Height, 12), Palette.Ink, 0.5);
            c.Draw(mini, x, y);
        }

        // The hole leaves just a 6 px band, so the frame can be painted after the cards without
        // covering them.
        c.Fill(new Shape().RoundRect(0, 0, W, H, Corner).Hole(Curve.RoundRect(6, 6, W - 12, H - 12, Corner - 6)),
            LinearGradient.Vertical(0, H, (0, rim.Lighter(0.4)), (0.5, rim), (1, rimDark)));
        c.Fill(new Shape().RoundRect(6, 6, W - 12, H - 12, Corner - 6).Hole(Curve.RoundRect(8.5, 8.5, W - 17, H - 17, Corner - 8.5)),
            rimDark, 0.55);

        var style = new Lettering.Style(
            (top, bottom) => LinearGradient.Vertical(top, bottom, (0, Color.White), (0.55, rim.Lighter(0.3)), (1, rim)),
            rimDark.Darker(0.55), 0.7, Palette.Ink.Fade(0.5), 0.55, 0.3);
        Lettering.Draw(c, title, W / 2.0, 58, W - 70, 70, style);
        SeeAllButton(c, W / 2.0, H - 42);
        return c;
    }

    /// <summary>
    /// With cy at 302 the face spans y 278 to 326 and its shadow ends at 332, above the frame's
    /// inner line at 335.5.
    /// </summary>
    private static void SeeAllButton(Canvas c, double cx, double cy)
    {
        const double w = 176, h = 48, r = 24;
        double x = cx - w / 2, y = cy - h / 2;
        c.Fill(new Shape().RoundRect(x, y + 6, w, h, r), Palette.Ink, 0.4);
        c.Fill(new Shape().RoundRect(x, y + 4, w, h, r), Palette.OrangeDark.Darker(0.25));
        // The white rim ends 2.5 px below the face and the dark edge 4 px below, so 1.5 px of the
        // edge shows as thickness.
        c.Fill(new Shape().RoundRect(x - 2.5, y - 2.5, w + 5, h + 5, r + 2.5), Color.White);
        var face = new Shape().RoundRect(x, y, w, h, r);
        c.Fill(face, LinearGradient.Vertical(y, y + h, (0, Palette.Orange.Lighter(0.3)), (0.6, Palette.Orange), (1, Palette.OrangeDark)));
        c.PushClip(face);
        c.Fill(new Shape().RoundRect(x + 14, y + 4, w - 28, h * 0.36, 10), Color.White, 0.28);
        c.PopClip();
        var style = new Lettering.Style(
            (top, bottom) => LinearGradient.Vertical(top, bottom, (0, Color.White), (1, Palette.GoldLight)),
            Palette.OrangeDark.Darker(0.45), 0.55, Palette.Ink.Fade(0), 0, 0);
        Lettering.Draw(c, "SEE ALL", cx, cy - 1, 130, 30, style);
    }

    /// <summary>A picture made smaller by averaging the source pixels under each new one (premultiplied, so edges stay clean).</summary>
    private static Canvas Downscaled(Canvas src, double k)
    {
        int w = (int)Math.Round(src.Width * k), h = (int)Math.Round(src.Height * k);
        var dst = new Canvas(w, h);
        for (int y = 0; y < h; y++)
        {
            // Truncating both ends makes the blocks meet without gap or overlap: at k = 0.4 the
            // rows are 0-1, 2-4, 5-6. Max keeps at least one row, and Min stops at the source's
            // end: 344 rows become 138, and the last would otherwise run to 345.
            int y0 = (int)(y / k), y1 = Math.Min(src.Height, Math.Max(y0 + 1, (int)((y + 1) / k)));
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)(x / k), x1 = Math.Min(src.Width, Math.Max(x0 + 1, (int)((x + 1) / k)));
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    for (int sx = x0; sx < x1; sx++)
                    {
                        var p = src.Get(sx, sy);
                        r += p.R;
                        g += p.G;
                        b += p.B;
                        a += p.A;
                    }
                }

                // The count varies from pixel to pixel, from 4 to 9 at k = 0.4, so it is taken
                // from the actual block.
                float n = (x1 - x0) * (y1 - y0);
                dst.Set(x, y, new Color(r / n, g / n, b / n, a / n));
            }
        }

        return dst;
    }
}
