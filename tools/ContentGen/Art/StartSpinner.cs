using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The eleven frames of the start-up spinner: the loading screen's ring of snowballs round a
/// snowflake, with eleven balls so one turn is one pass through the frames, drawn square.
/// </summary>
public static class StartSpinner
{
    public const int Frames = 11;
    public const int Size = 128;

    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
        Enumerable.Range(1, Frames).Select(n => ($"Progress/{n}.png", (Func<Canvas>)(() => Frame(n))));

    private static Canvas Frame(int n)
    {
        var c = new Canvas(Size, Size);
        const double mid = Size / 2.0;
        // A dark disc with an icy rim, so it reads over the bright part of the coast.
        c.Fill(new Shape().Circle(mid, mid + 3, 62), Palette.Ink.Fade(0.35));
        c.Fill(new Shape().Circle(mid, mid, 61), Palette.IceLight);
        c.Fill(new Shape().Circle(mid, mid, 57), Palette.IceDeep);
        c.Fill(new Shape().Circle(mid, mid, 53), Palette.Navy);

        var flake = new Shape();
        for (int arm = 0; arm < 6; arm++)
        {
            var dir = Vec2.FromAngle(-90 + arm * 60);
            var centre = new Vec2(mid, mid);
            flake.Line(centre, centre + dir * 20, 3.5);
            var fork = centre + dir * 13;
            flake.Line(fork, fork + Vec2.FromAngle(-90 + arm * 60 - 45) * 7, 3);
            flake.Line(fork, fork + Vec2.FromAngle(-90 + arm * 60 + 45) * 7, 3);
        }
        c.Fill(flake, Palette.IceLight);
        c.Fill(new Shape().Circle(mid, mid, 4), Color.White);

        // Clockwise from the top; frame n lights ball n - 1 with a fading trail behind it.
        int lit = n - 1;
        for (int i = 0; i < Frames; i++)
        {
            var at = new Vec2(mid, mid) + Vec2.FromAngle(-90 + i * 360.0 / Frames) * 40;
            int behind = (lit - i + Frames) % Frames;
            double r = behind switch { 0 => 8.5, 1 => 7.5, 2 => 7, 3 => 6.5, _ => 6 };
            Color body = Loading.TrailBody(behind);
            if (behind == 0)
            {
                c.Fill(new Shape().Circle(at.X, at.Y, r + 6), Palette.IceLight, 0.18);
                c.Fill(new Shape().Circle(at.X, at.Y, r + 3), Palette.IceLight, 0.3);
            }
            c.Fill(new Shape().Circle(at.X, at.Y + 1.5, r), Palette.Ink.Fade(0.5));
            c.Fill(new Shape().Circle(at.X, at.Y, r), body);
            c.Fill(new Shape().Circle(at.X - r * 0.35, at.Y - r * 0.38, r * 0.3), Color.White, behind <= 1 ? 0.9 : 0.45);
        }
        return c;
    }
}
