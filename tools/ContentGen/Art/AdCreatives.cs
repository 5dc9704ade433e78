using Kivrane.ContentGen.Raster;
using Kivrane.Server;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The house adverts the score server hands to the game's two simulated advert networks: for each
/// of the maker's games a full-screen interstitial (1280x720) and a banner strip (640x100, twice
/// the 320x50 slot so it stays sharp when drawn smaller), both made from the game's promotion
/// scene, its name and a play button; and one "TEST AD" picture of each size for test units.
/// </summary>
public static class AdCreatives
{
    public const int InterstitialWidth = 1280;
    public const int InterstitialHeight = 720;
    public const int BannerWidth = 640;
    public const int BannerHeight = 100;

    /// <summary>Every creative, under the names the server's table expects: FORMAT/PACKAGE.png and FORMAT/test.png.</summary>
    public static IEnumerable<(string Path, Func<Canvas> Make)> All()
    {
        foreach (var game in MakerGames.All)
        {
            var g = game;
            yield return ("interstitial/" + g.Package + ".png", () => Interstitial(g));
            yield return ("banner/" + g.Package + ".png", () => Banner(g));
        }

        yield return ("interstitial/test.png", TestInterstitial);
        yield return ("banner/test.png", TestBanner);
    }

    private static Canvas Interstitial(MakerGame game)
    {
        const int W = InterstitialWidth, H = InterstitialHeight;
        var look = Promo.LookOf(game);
        var c = new Canvas(W, H);
        c.Clear(LinearGradient.Vertical(0, H, (0, look.RimDark.Darker(0.55)), (1, Palette.Ink)));
        var rng = new Rng(game.Package.Aggregate(7919UL, (h, ch) => h * 31 + ch));
        for (int i = 0; i < 90; i++)
        {
            c.Fill(new Shape().Circle(rng.Range(0, W), rng.Range(0, H), rng.Range(0.8, 2.2)), Color.White, rng.Range(0.15, 0.6));
        }

        Shapes.Glow(c, 990, 300, 380, look.Rim, 0.35);

        // The game's scene, enlarged into a framed window on the left.
        var scene = Promo.Scaled(Promo.Scene(game), 1.75);
        int sx = 56, sy = (H - scene.Height) / 2;
        var window = new Shape().RoundRect(sx, sy, scene.Width, scene.Height, 34);
        c.Fill(new Shape().RoundRect(sx, sy + 10, scene.Width, scene.Height, 34), Palette.Ink, 0.5);
        c.PushClip(window);
        c.Draw(scene, sx, sy);
        c.PopClip();
        c.Fill(new Shape().RoundRect(sx - 8, sy - 8, scene.Width + 16, scene.Height + 16, 42)
                .Hole(Curve.RoundRect(sx, sy, scene.Width, scene.Height, 34)),
            LinearGradient.Vertical(sy, sy + scene.Height, (0, look.Rim.Lighter(0.4)), (0.5, look.Rim), (1, look.RimDark)));

        double px = sx + scene.Width + (W - sx - scene.Width) / 2.0;
        Lettering.Draw(c, "NEW GAME", px, 200, 300, 44, Plain(Color.White, look.TitleOutline));
        Lettering.Draw(c, game.Name.ToUpperInvariant(), px, 300, W - sx - scene.Width - 70, 130, Promo.TitleStyle(look));
        PlayButton(c, px, 500, 2.0);
        return c;
    }

    private static Canvas Banner(MakerGame game)
    {
        const int W = BannerWidth, H = BannerHeight;
        var look = Promo.LookOf(game);
        var c = new Canvas(W, H);
        c.Clear(new LinearGradient(new Vec2(0, 0), new Vec2(W, 0), (0, look.RimDark.Darker(0.5)), (1, Palette.Ink)));
        // A slice of the scene on the left, fading into the strip.
        var scene = Promo.Scaled(Promo.Scene(game), 0.5);
        var thumb = new Shape().Rect(0, 0, 190, H);
        c.PushClip(thumb);
        c.Draw(scene, -5, -(scene.Height - H) / 2 - 10);
        c.PopClip();
        c.Fill(new Shape().Rect(120, 0, 72, H), new LinearGradient(new Vec2(120, 0), new Vec2(192, 0),
            (0, look.RimDark.Darker(0.5).Fade(0)), (1, look.RimDark.Darker(0.5))));
        Lettering.Draw(c, game.Name.ToUpperInvariant(), 345, H / 2.0, 270, 62, Promo.TitleStyle(look));
        PlayButton(c, 565, H / 2.0, 0.8);
        // Rim, so the strip stands apart from the game under it.
        c.Fill(new Shape().Rect(0, 0, W, H).Hole(Curve.RoundRect(3, 3, W - 6, H - 6, 4)), look.Rim);
        return c;
    }

    private static Canvas TestInterstitial()
    {
        var c = TestBackground(InterstitialWidth, InterstitialHeight, 64);
        Lettering.Draw(c, "TEST AD", InterstitialWidth / 2.0, InterstitialHeight / 2.0, 900, 260, Plain(Color.White, Palette.Ink));
        return c;
    }

    private static Canvas TestBanner()
    {
        var c = TestBackground(BannerWidth, BannerHeight, 24);
        Lettering.Draw(c, "TEST AD", BannerWidth / 2.0, BannerHeight / 2.0, 420, 78, Plain(Color.White, Palette.Ink));
        return c;
    }

    /// <summary>Slate with warning stripes: nobody mistakes it for a real advert.</summary>
    private static Canvas TestBackground(int w, int h, double stripe)
    {
        var c = new Canvas(w, h);
        c.Clear(LinearGradient.Vertical(0, h, (0, Palette.Slate), (1, Palette.Navy)));
        var stripes = new Shape();
        for (double x = -h; x < w + h; x += stripe * 2)
        {
            stripes.Polygon(new Vec2(x, h), new Vec2(x + h, 0), new Vec2(x + h + stripe, 0), new Vec2(x + stripe, h));
        }

        c.Fill(stripes, Palette.Gold, 0.12);
        double band = Math.Max(6, h * 0.06);
        c.Fill(new Shape().Rect(0, 0, w, band).Rect(0, h - band, w, band), Palette.Gold, 0.85);
        return c;
    }

    private static Lettering.Style Plain(Color fill, Color outline) =>
        new((_, _) => fill, outline, 0.6, Palette.Ink.Fade(0.5), 0.5, 0.2);

    private static void PlayButton(Canvas c, double cx, double cy, double k)
    {
        double w = 168 * k, h = 52 * k, r = 26 * k;
        double x = cx - w / 2, y = cy - h / 2;
        c.Fill(new Shape().RoundRect(x, y + 6 * k, w, h, r), Palette.Ink, 0.4);
        c.Fill(new Shape().RoundRect(x - 2.5 * k, y - 2.5 * k, w + 5 * k, h + 5 * k, r + 2.5 * k), Color.White);
        var face = new Shape().RoundRect(x, y, w, h, r);
        c.Fill(face, LinearGradient.Vertical(y, y + h, (0, Palette.Green.Lighter(0.3)), (0.6, Palette.Green), (1, Palette.GreenDark)));
        c.PushClip(face);
        c.Fill(new Shape().RoundRect(x + 14 * k, y + 4 * k, w - 28 * k, h * 0.36, 10 * k), Color.White, 0.28);
        c.PopClip();
        var tri = new List<Vec2> { new(x + 28 * k, cy - 11 * k), new(x + 48 * k, cy), new(x + 28 * k, cy + 11 * k) };
        c.Fill(new Shape().Polygon(tri).Stroke(tri, 5 * k, closed: true), Color.White);
        var style = new Lettering.Style(
            (top, bottom) => LinearGradient.Vertical(top, bottom, (0, Color.White), (1, Palette.IceLight)),
            Palette.GreenDark.Darker(0.45), 0.55, Palette.Ink.Fade(0), 0, 0);
        Lettering.Draw(c, "PLAY", cx + 16 * k, cy - 1 * k, 96 * k, 34 * k, style);
    }
}
