using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen.Art;

/// <summary>
/// The game's icon: the runner leaping over a snowy hill under the dusk sky, with a coin, on a
/// rounded tile. Each size is drawn at its own resolution rather than scaled down from the
/// largest, so the small ones stay crisp; below 48 pixels the details that would only blur
/// (the scarf, the stars) are left out and the strokes are thickened.
/// </summary>
public static class Icon
{
    /// <summary>The sizes a desktop asks for, from the window's title bar to the store listing.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static string FileName(int size) => $"kivrane_{size}.png";

    public static IEnumerable<(string Path, Func<Canvas> Make)> All() =>
        Sizes.Select(s => (FileName(s), (Func<Canvas>)(() => Draw(s))));

    /// <summary>
    /// A Windows icon file holding the sizes up to 256 as PNG images (which Windows reads since
    /// Vista), so Explorer shows the same pictures as the window and the Linux menu.
    /// </summary>
    public static void WriteIco(string file, IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        var entries = pictures.Where(p => p.Size <= 256).OrderBy(p => p.Size).ToList();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!);
        using var w = new BinaryWriter(File.Create(file));
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)entries.Count);
        int offset = 6 + 16 * entries.Count;
        foreach (var (size, png) in entries)
        {
            // A side of 256 is written as 0.
            w.Write((byte)(size % 256));
            w.Write((byte)(size % 256));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in entries) w.Write(png);
    }

    public static Canvas Draw(int size)
    {
        var c = new Canvas(size, size);
        double k = size / 512.0;
        bool small = size < 48;
        // Thin lines are widened at small sizes so that they keep at least about a pixel and a half.
        double W(double w) => Math.Max(w * k, small ? 1.6 : 1.0);
        Vec2 P(double x, double y) => new(x * k, y * k);

        double inset = small ? 0 : 16 * k;
        double radius = (small ? 80 : 96) * k;
        var tile = new Shape().RoundRect(inset, inset, size - 2 * inset, size - 2 * inset, radius);
        c.Fill(tile, LinearGradient.Vertical(0, size, (0, Palette.Navy), (0.55, Palette.Dusk), (1, Palette.IceDark)));
        c.PushClip(tile);

        if (!small)
        {
            var rng = new Rng(512);
            for (int i = 0; i < 9; i++)
            {
                double x = 60 + rng.Next() * 390, y = 50 + rng.Next() * 170;
                c.Fill(Shapes.Sparkle(x * k, y * k, (6 + rng.Next() * 6) * k), Palette.IceLight, 0.7);
            }
        }

        // The coin, high on the right, as the moon would be.
        var coin = P(368, 150);
        c.Fill(new Shape().Circle(coin.X, coin.Y, 70 * k), Palette.GoldDark);
        c.Fill(new Shape().Circle(coin.X, coin.Y, 60 * k), Palette.Gold);
        if (!small)
        {
            c.Fill(new Shape().Ring(coin.X, coin.Y, 46 * k, 38 * k), Palette.GoldDark, 0.6);
            c.Fill(new Shape().Circle(coin.X - 20 * k, coin.Y - 22 * k, 12 * k), Palette.GoldLight, 0.9);
        }

        // The snowy hill across the bottom, with its shaded side.
        var hill = new Shape().Ellipse(190 * k, 620 * k, 420 * k, 230 * k);
        c.Fill(hill, Palette.SnowShade);
        c.Fill(new Shape().Ellipse(170 * k, 640 * k, 400 * k, 236 * k), Palette.Snow);

        // The runner mid-leap: a coat-coloured body leaning forward, legs split, arms out.
        var hip = P(232, 318);
        var neck = P(270, 236);
        var head = P(288, 196);
        double limb = W(30);
        var body = new Shape();
        body.Line(hip, neck, W(54));
        c.Fill(body, Palette.Coat);
        var legs = new Shape();
        legs.Stroke([hip, P(290, 350), P(330, 392)], limb);
        legs.Stroke([hip, P(190, 372), P(128, 366)], limb);
        c.Fill(legs, Palette.Pants);
        var arms = new Shape();
        arms.Stroke([P(262, 252), P(320, 286), P(356, 262)], W(24));
        arms.Stroke([P(262, 252), P(214, 236), P(180, 196)], W(24));
        c.Fill(arms, Palette.CoatDark);
        if (!small)
        {
            var scarf = new Shape();
            scarf.Stroke([P(276, 226), P(226, 222), P(182, 238)], W(16));
            c.Fill(scarf, Palette.Scarf);
        }
        c.Fill(new Shape().Circle(head.X, head.Y, 38 * k), Palette.Skin);
        c.Fill(new Shape().Ellipse(head.X - 4 * k, head.Y - 18 * k, 40 * k, 24 * k), Palette.Scarf);
        c.PopClip();
        return c;
    }
}
