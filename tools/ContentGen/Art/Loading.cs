using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The twelve frames of the loading spinner: a ring of ten snowballs round a snowflake, one of
/// them lit with a fading trail behind it, a step further round each frame.
/// </summary>
public static class Loading
{
    /// <summary>A spinner ball's colour by how many steps it is behind the lit one: white, fading to slate over three.</summary>
    internal static Color TrailBody(int behind) => behind switch
    {
        0 => Color.White,
        1 => Color.Lerp(Palette.Ice, Color.White, 0.55),
        2 => Palette.Ice,
        3 => Palette.IceMid,
        _ => Palette.Slate,
    };

    public const int Frames = 12;

    // The loading screens stretch frame 1 by the screen against a 480x800 portrait layout, so on a
    // 1280x720 view a frame grows 8/3 times wider and shrinks to 0.9 of its height. The art is drawn
    // round in a square of Design pixels and squeezed into the stored size by the inverse of that.
    private const double Design = 192;
    public const int Width = 72;
    public const int Height = 213;

    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
        Enumerable.Range(1, Frames).Select(n => ($"Loading/Progress/{n}.png", (Func<Canvas>)(() => Frame(n))));

    private static Canvas Frame(int n)
    {
        var c = new Canvas(Width, Height);
        var squeeze = Affine.Scale(Width / Design, Height / Design);
        void Fill(Shape s, Paint p, double opacity = 1) => c.Fill(s.Transformed(squeeze), p, opacity);

        const double mid = Design / 2;
        // A dark disc with an icy rim, so the spinner reads over the dimmed run and over a picture alike.
        Fill(new Shape().Circle(mid, mid + 4, 90), Palette.Ink.Fade(0.35));
        Fill(new Shape().Circle(mid, mid, 88), Palette.IceLight);
        Fill(new Shape().Circle(mid, mid, 83), Palette.IceDeep);
        Fill(new Shape().Circle(mid, mid, 78), Palette.Navy);

        // The flake in the middle: six arms with a pair of twigs each.
        var flake = new Shape();
        for (int arm = 0; arm < 6; arm++)
        {
            var dir = Vec2.FromAngle(-90 + arm * 60);
            var tip = new Vec2(mid, mid) + dir * 30;
            flake.Line(new Vec2(mid, mid), tip, 5);
            var fork = new Vec2(mid, mid) + dir * 19;
            flake.Line(fork, fork + Vec2.FromAngle(-90 + arm * 60 - 45) * 10, 4);
            flake.Line(fork, fork + Vec2.FromAngle(-90 + arm * 60 + 45) * 10, 4);
        }
        Fill(flake, Palette.IceLight);
        Fill(new Shape().Circle(mid, mid, 6), Color.White);

        // Ten snowballs clockwise from the top; frame n lights ball n - 1 (frames 11 and 12 go round again).
        int lit = (n - 1) % 10;
        for (int i = 0; i < 10; i++)
        {
            var at = new Vec2(mid, mid) + Vec2.FromAngle(-90 + i * 36) * 58;
            // How many steps behind the lit ball this one is: 0 is the lit one, the trail fades over three.
            int behind = (lit - i + 10) % 10;
            double r = behind switch { 0 => 13, 1 => 11.5, 2 => 10.5, 3 => 9.5, _ => 9 };
            Color body = TrailBody(behind);
            if (behind == 0)
            {
                Fill(new Shape().Circle(at.X, at.Y, r + 9), Palette.IceLight, 0.18);
                Fill(new Shape().Circle(at.X, at.Y, r + 4), Palette.IceLight, 0.3);
            }
            Fill(new Shape().Circle(at.X, at.Y + 2, r), Palette.Ink.Fade(0.5));
            Fill(new Shape().Circle(at.X, at.Y, r), body);
            // A glint up and to the left.
            Fill(new Shape().Circle(at.X - r * 0.35, at.Y - r * 0.38, r * 0.3), Color.White, behind <= 1 ? 0.9 : 0.45);
        }
        return c;
    }
}
