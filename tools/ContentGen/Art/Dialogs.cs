using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>Big lettering for the end of a run.</summary>
public static class Dialogs
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("dialogs/game_over.png", GameOver),
    ];

    private static Canvas GameOver()
    {
        const int w = 640, h = 200;
        var c = new Canvas(w, h);
        // Icy letters: white at the top fading to glacier blue, a deep navy outline and a soft drop shadow.
        var style = new Lettering.Style(
            (top, bottom) => LinearGradient.Vertical(top, bottom, (0, Color.White), (0.45, Palette.IceLight), (1, Palette.IceMid)),
            Palette.IceDeep.Darker(0.35), 0.7, Palette.Ink.Fade(0.45), 0.55, 0.35);
        Lettering.Draw(c, "GAME OVER", w / 2.0, h / 2.0 - 4, w - 24, h - 16, style);
        // A few glints on the ice.
        c.Fill(Shapes.Sparkle(78, 52, 11), Color.White);
        c.Fill(Shapes.Sparkle(w - 70, 140, 9), Color.White, 0.9);
        c.Fill(Shapes.Sparkle(w / 2.0 + 40, 44, 6), Color.White, 0.85);
        return c;
    }
}
