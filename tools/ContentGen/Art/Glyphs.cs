using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The small keycaps and pad buttons of the key legend. Caps and most pad buttons are blank: the
/// game writes the key's name on them, so one picture serves every letter. Arrow keys and the
/// d-pad carry their arrow, since an arrow is not a letter the font has at that size.
/// </summary>
public static class Glyphs
{
    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
    [
        ("ui/glyphs/key.png", () => Key(64)),
        ("ui/glyphs/key_wide.png", () => Key(112)),
        ("ui/glyphs/key_long.png", () => Key(176)),
        ("ui/glyphs/key_up.png", () => ArrowKey(0)),
        ("ui/glyphs/key_right.png", () => ArrowKey(90)),
        ("ui/glyphs/key_down.png", () => ArrowKey(180)),
        ("ui/glyphs/key_left.png", () => ArrowKey(270)),
        ("ui/glyphs/pad_a.png", () => FaceButton(Palette.Green, Palette.GreenDark)),
        ("ui/glyphs/pad_b.png", () => FaceButton(Palette.Red, Palette.RedDark)),
        ("ui/glyphs/pad_x.png", () => FaceButton(Palette.Blue, Palette.BlueDark)),
        ("ui/glyphs/pad_y.png", () => FaceButton(Palette.Gold, Palette.GoldDark)),
        ("ui/glyphs/pad_up.png", () => DPad(0)),
        ("ui/glyphs/pad_right.png", () => DPad(90)),
        ("ui/glyphs/pad_down.png", () => DPad(180)),
        ("ui/glyphs/pad_left.png", () => DPad(270)),
        ("ui/glyphs/pad_wide.png", PadWide),
        ("ui/glyphs/pad_stick.png", PadStick),
    ];

    private static Vec2 P(double x, double y) => new(x, y);

    private const int H = 64;

    /// <summary>A light keycap seen from a little above: a darker skirt under a flat top.</summary>
    private static Canvas Key(int w)
    {
        var c = new Canvas(w, H);
        c.Fill(new Shape().RoundRect(2, 6, w - 4, H - 7, 12), Palette.Ink, 0.35);
        c.Fill(new Shape().RoundRect(2, 2, w - 4, H - 6, 12), Palette.SnowDeep);
        var top = new Shape().RoundRect(6, 4, w - 12, H - 16, 9);
        c.Fill(top, LinearGradient.Vertical(4, H - 12, (0, Color.White), (1, Palette.SnowShade)));
        c.Fill(new Shape().RoundRect(6, 4, w - 12, H - 16, 9).Hole(Curve.RoundRect(8, 6, w - 16, H - 20, 7)), Color.White, 0.7);
        return c;
    }

    private static Canvas ArrowKey(double degrees)
    {
        var c = Key(H);
        // An arrow pointing up, turned about the top's centre.
        double cx = 32, cy = 28;
        var t = Affine.Rotate(degrees).Then(Affine.Translate(cx, cy));
        var arrow = new Shape()
            .Polygon(P(0, -15), P(13, 0), P(5, 0), P(5, 14), P(-5, 14), P(-5, 0), P(-13, 0))
            .Transformed(t);
        c.Fill(arrow, Palette.Navy);
        return c;
    }

    /// <summary>A round, glossy face button of its colour; its letter comes from the game.</summary>
    private static Canvas FaceButton(Color color, Color dark)
    {
        var c = new Canvas(H, H);
        double cx = 32, cy = 30, r = 27;
        c.Fill(new Shape().Circle(cx, cy + 3, r + 1), Palette.Ink, 0.35);
        c.Fill(new Shape().Circle(cx, cy + 1.5, r), dark);
        var face = new Shape().Circle(cx, cy, r - 2);
        c.Fill(face, LinearGradient.Vertical(cy - r, cy + r, (0, color.Lighter(0.25)), (1, color.Darker(0.1))));
        c.PushClip(face);
        c.Fill(new Shape().Ellipse(cx, cy - r * 0.55, r * 0.7, r * 0.32), Color.White, 0.3);
        c.PopClip();
        return c;
    }

    /// <summary>
    /// The d-pad's cross in light plastic, the arm that is meant in ice blue with a white arrow:
    /// it must read on the legend's dark backdrop as well as the keycaps do.
    /// </summary>
    private static Canvas DPad(double degrees)
    {
        var c = new Canvas(H, H);
        double cx = 32, cy = 31, arm = 17, len = 29;
        Shape Cross() => new Shape().RoundRect(cx - arm / 2, cy - len, arm, 2 * len, 5).RoundRect(cx - len, cy - arm / 2, 2 * len, arm, 5);
        c.Fill(Cross().Translated(0, 2.5), Palette.Ink, 0.45);
        c.Fill(Cross(), LinearGradient.Vertical(cy - len, cy + len, (0, Color.White), (1, Palette.SnowDeep)));
        var t = Affine.Rotate(degrees).Then(Affine.Translate(cx, cy));
        var lit = new Shape().RoundRect(-arm / 2 + 2.5, -len + 2.5, arm - 5, len - 7, 3).Transformed(t);
        c.Fill(lit, LinearGradient.Vertical(cy - len, cy + len, (0, Palette.IceMid), (1, Palette.IceDark)));
        var tip = new Shape().Polygon(P(0, -len + 7), P(5, -len + 13), P(-5, -len + 13)).Transformed(t);
        c.Fill(tip, Color.White);
        // The centre dimple, so the cross reads as one part.
        c.Fill(new Shape().Circle(cx, cy, 4), Palette.SnowDeep.Darker(0.15));
        return c;
    }

    /// <summary>A dark pill: shoulders, triggers and the small middle buttons, named by the game.</summary>
    private static Canvas PadWide()
    {
        const int w = 112;
        var c = new Canvas(w, H);
        c.Fill(new Shape().RoundRect(2, 7, w - 4, H - 10, 24), Palette.Ink, 0.35);
        var body = new Shape().RoundRect(2, 3, w - 4, H - 10, 24);
        c.Fill(body, LinearGradient.Vertical(3, H - 7, (0, Palette.Slate.Lighter(0.2)), (1, Palette.Navy)));
        c.Fill(new Shape().RoundRect(2, 3, w - 4, H - 10, 24).Hole(Curve.RoundRect(5, 6, w - 10, H - 16, 21)), Palette.IceMid, 0.6);
        return c;
    }

    /// <summary>A stick seen from above: a ring round a dimpled cap.</summary>
    private static Canvas PadStick()
    {
        var c = new Canvas(H, H);
        double cx = 32, cy = 30;
        c.Fill(new Shape().Circle(cx, cy + 3, 28), Palette.Ink, 0.35);
        c.Fill(new Shape().Circle(cx, cy, 28), Palette.Navy);
        c.Fill(new Shape().Circle(cx, cy, 22), LinearGradient.Vertical(cy - 22, cy + 22, (0, Palette.Slate.Lighter(0.25)), (1, Palette.Dusk)));
        c.Fill(new Shape().Ring(cx, cy, 28, 25.5), Palette.IceMid, 0.6);
        return c;
    }
}
