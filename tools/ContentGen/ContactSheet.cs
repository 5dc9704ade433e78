/*
 * Lays the pictures out in a grid of square cells, filled row by row in list order. Make paints
 * the checkerboard over the whole sheet first, then scales each picture into a thumbnail and
 * blends it over the squares. Sample supplies each thumbnail pixel, repeating source pixels when
 * enlarging and averaging them when shrinking.
 */
using Kivrane.ContentGen.Raster;

namespace Kivrane.ContentGen;

/// <summary>All pictures on one checkerboard page, so transparency, edges and the palette can be judged together.</summary>
public static class ContactSheet
{
    private const int Cell = 320;
    private const int Columns = 6;

    public static Canvas Make(IReadOnlyList<(string Shape, Canvas Picture)> pictures)
    {
        // The list must hold at least one picture, since zero columns would make the next line
        // divide by zero. Eight pictures give 6 columns and (8 + 5) / 6 = 2 rows.
        int columns = Math.Min(Columns, pictures.Count);
        int rows = (pictures.Count + columns - 1) / columns;
        var sheet = new Canvas(columns * Cell, rows * Cell);
        for (int y = 0; y < sheet.Height; y++)
        {
            for (int x = 0; x < sheet.Width; x++)
            {
                bool dark = ((x / 10) + (y / 10)) % 2 == 0;
                sheet.Set(x, y, dark ? Color.Hex("#7d8596") : Color.Hex("#a7aebb"));
            }
        }

        for (int i = 0; i < pictures.Count; i++)
        {
            var pic = pictures[i].Picture;
            int cx = i % columns * Cell, cy = i / columns * Cell;
            // Small sprites are blown up with whole-pixel steps so their anti-aliasing stays visible.
            double scale = Math.Min((Cell - 8) / (double)pic.Width, (Cell - 8) / (double)pic.Height);
            // A 100x50 picture could grow 3.12 times and is held to 3, giving 300x150; a 640x320
            // one shrinks by 0.4875 to 312x156.
            scale = scale >= 1 ? Math.Floor(scale) : scale;
            int w = (int)(pic.Width * scale), h = (int)(pic.Height * scale);
            int ox = cx + (Cell - w) / 2, oy = cy + (Cell - h) / 2;
            var thumb = new Canvas(w, h);
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    thumb.Set(x, y, Sample(pic, x, y, scale));
                }
            }

            sheet.Draw(thumb, ox, oy);
            // The four strips lie just outside the thumbnail, in the margin left by Cell - 8, so
            // they hide none of its pixels.
            var frame = new Shape().Rect(ox - 1, oy - 1, w + 2, 1).Rect(ox - 1, oy + h, w + 2, 1)
                .Rect(ox - 1, oy, 1, h).Rect(ox + w, oy, 1, h);
            sheet.Fill(frame, Color.Hex("#ff00ff", 0.5));
        }

        return sheet;
    }

    private static Color Sample(Canvas pic, int x, int y, double scale)
    {
        if (scale >= 1)
        {
            return pic.Get(Math.Min(pic.Width - 1, (int)(x / scale)), Math.Min(pic.Height - 1, (int)(y / scale)));
        }

        // Box filter over the source area that lands on this thumbnail pixel.
        int x0 = (int)(x / scale), x1 = Math.Min(pic.Width, (int)((x + 1) / scale));
        int y0 = (int)(y / scale), y1 = Math.Min(pic.Height, (int)((y + 1) / scale));
        float r = 0, g = 0, b = 0, a = 0;
        int n = 0;
        // The upper limit is at least one past the start, so n cannot stay zero.
        for (int sy = y0; sy < Math.Max(y1, y0 + 1); sy++)
        {
            for (int sx = x0; sx < Math.Max(x1, x0 + 1); sx++)
            {
                var c = pic.Get(sx, sy);
                r += c.R;
                g += c.G;
                b += c.B;
                a += c.A;
                n++;
            }
        }

        // The channels are premultiplied, so a plain average already weights each colour by its
        // alpha.
        return new Color(r / n, g / n, b / n, a / n);
    }
}
