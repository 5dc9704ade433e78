using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>The language dialog's own picture: its round close button, a cross on the house red.</summary>
public static class LanguageArt
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("ui/language_close.png", () => Ui.IconButton(Palette.Red, Palette.RedDark, CrossIcon)),
    ];

    private static void CrossIcon(Canvas c, double cx, double cy)
    {
        const double arm = 20;
        var s = new Shape();
        s.Line(cx - arm, cy - arm, cx + arm, cy + arm, 10);
        s.Line(cx - arm, cy + arm, cx + arm, cy - arm, 10);
        c.Fill(s, Color.White);
    }
}
