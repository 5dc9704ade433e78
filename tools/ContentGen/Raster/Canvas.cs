/*
 * Holds a picture as floats and draws shapes, paints and other canvases into it. Fill, Erase and
 * PushClip all pass through Rasterize, which reports a coverage for each touched pixel and leaves
 * the caller to blend, fade or store it. Fill and Draw also scale by the current clip mask, and
 * every PushClip should be paired with a PopClip. SavePng comes last, converting the premultiplied
 * floats to straight 8-bit values.
 */
using StbImageWriteSharp;

namespace Kivrane.ContentGen.Raster;

/// <summary>
/// A premultiplied RGBA float picture with a small scanline rasterizer. Coverage comes from a
/// 4x4 grid of samples per pixel, which is plenty for flat shapes at sprite sizes and keeps
/// the output exactly the same on every run.
/// </summary>
public sealed class Canvas
{
    private const int Sub = 4;

    /// <summary>
    /// Four floats per pixel in R, G, B, A order, row by row from the top; a new array is all zero,
    /// which is fully transparent.
    /// </summary>
    private readonly float[] _px;
    /// <summary>
    /// One coverage value per pixel, or null when drawing is unrestricted.
    /// </summary>
    private float[]? _clip;
    private readonly Stack<float[]?> _clipStack = new();

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Coordinates must lie inside the picture: only the array's own bounds are checked, so x equal
    /// to Width reads the first pixel of the next row.
    /// </summary>
    public Color Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    /// <summary>
    /// Replaces the pixel outright, with no blending and no clip.
    /// </summary>
    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        _px[i] = c.R;
        _px[i + 1] = c.G;
        _px[i + 2] = c.B;
        _px[i + 3] = c.A;
    }

    /// <summary>Paints every pixel, ignoring any clip; used for opaque full-screen bases.</summary>
    public void Clear(Paint paint)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Paint is sampled at the pixel's centre, as in Fill, so both place a gradient
                // identically.
                Set(x, y, paint.At(x + 0.5, y + 0.5));
            }
        }
    }

    public void Fill(Shape path, Paint paint, double opacity = 1.0)
    {
        if (path.IsEmpty || opacity <= 0)
        {
            return;
        }

        Rasterize(path, (x, y, coverage) =>
        {
            // Coverage, opacity and clip multiply into one factor: 8 of 16 samples at opacity 0.5
            // under a clip of 0.5 gives 0.125.
            float k = (float)(coverage * opacity);
            if (_clip != null)
            {
                k *= _clip[y * Width + x];
            }

            if (k <= 0)
            {
                return;
            }

            var c = paint.At(x + 0.5, y + 0.5);
            Blend(x, y, c.R * k, c.G * k, c.B * k, c.A * k);
        });
    }

    /// <summary>Cuts a shape out of what is already drawn (makes it transparent again).</summary>
    public void Erase(Shape path, double opacity = 1.0)
    {
        Rasterize(path, (x, y, coverage) =>
        {
            // k is the share that remains. Scaling colour and alpha alike keeps the straight
            // colour of a partly erased edge; the clip plays no part here.
            float k = 1 - (float)(coverage * opacity);
            int i = (y * Width + x) * 4;
            _px[i] *= k;
            _px[i + 1] *= k;
            _px[i + 2] *= k;
            _px[i + 3] *= k;
        });
    }

    /// <summary>
    /// Fills the shape again one picture-width to the left and right, so pictures that the game
    /// repeats side by side join without a seam.
    /// </summary>
    public void FillWrapped(Shape path, Paint paint, double opacity = 1.0)
    {
        Fill(path, paint, opacity);
        // A part sticking out 5 pixels past the right edge comes back in the first 5 columns
        // through this copy.
        Fill(path.Translated(-Width, 0), paint, opacity);
        Fill(path.Translated(Width, 0), paint, opacity);
    }

    /// <summary>Restricts drawing to a shape (intersected with any clip already active) until <see cref="PopClip"/>.</summary>
    public void PushClip(Shape path)
    {
        var mask = new float[Width * Height];
        // Pixels the shape doesn't touch are not reported and stay 0, which blocks drawing there.
        Rasterize(path, (x, y, coverage) => mask[y * Width + x] = (float)coverage);
        if (_clip != null)
        {
            for (int i = 0; i < mask.Length; i++)
            {
                mask[i] *= _clip[i];
            }
        }

        // The previous mask is pushed even when it is null, so PopClip can return to unrestricted
        // drawing.
        _clipStack.Push(_clip);
        _clip = mask;
    }

    /// <summary>
    /// Needs an earlier PushClip, since popping an empty stack throws.
    /// </summary>
    public void PopClip() => _clip = _clipStack.Pop();

    /// <summary>Draws a whole layer on top with a given opacity; lets translucent groups overlap without doubling up.</summary>
    public void Draw(Canvas layer, int dx = 0, int dy = 0, double opacity = 1.0)
    {
        float o = (float)opacity;
        for (int y = 0; y < layer.Height; y++)
        {
            int ty = y + dy;
            // Layer pixels that fall outside are skipped, so offsets may be negative or run past
            // the edges.
            if (ty < 0 || ty >= Height)
            {
                continue;
            }

            for (int x = 0; x < layer.Width; x++)
            {
                int tx = x + dx;
                if (tx < 0 || tx >= Width)
                {
                    continue;
                }

                var c = layer.Get(x, y);
                float k = o * (_clip == null ? 1 : _clip[ty * Width + tx]);
                if (c.A * k > 0)
                {
                    Blend(tx, ty, c.R * k, c.G * k, c.B * k, c.A * k);
                }
            }
        }
    }

    /// <summary>Bounding box of pixels at least <paramref name="threshold"/> opaque, or null if none.</summary>
    public (int MinX, int MinY, int MaxX, int MaxY)? OpaqueBounds(float threshold)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (_px[(y * Width + x) * 4 + 3] >= threshold)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }

        // maxX is still -1 if no pixel qualified. The maximum values are inclusive, so the width
        // is MaxX - MinX + 1.
        return maxX < 0 ? null : (minX, minY, maxX, maxY);
    }

    /// <summary>Straight-alpha 8-bit RGBA, the layout PNG wants.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _px[i * 4 + 3];
            // Such an alpha would round to 0 anyway; skipping it leaves the four bytes zero and
            // avoids dividing by zero below.
            if (a <= 0.5f / 255f)
            {
                continue;
            }

            // Undoes the premultiplication: red 0.25 at alpha 0.5 becomes 0.5 and is stored as
            // 128.
            float inv = 1f / a;
            bytes[i * 4] = ToByte(_px[i * 4] * inv);
            bytes[i * 4 + 1] = ToByte(_px[i * 4 + 1] * inv);
            bytes[i * 4 + 2] = ToByte(_px[i * 4 + 2] * inv);
            bytes[i * 4 + 3] = ToByte(a);
        }

        return bytes;
    }

    public void SavePng(string file)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file))!);
        using var stream = File.Create(file);
        new ImageWriter().WritePng(ToRgba8(), Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Source-over for premultiplied colour: the new values are added as they are and the old ones
    /// keep 1 - a. White at half opacity, 0.5 in all channels, over opaque black gives 0.5 grey
    /// with alpha 1.
    /// </summary>
    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        int i = (y * Width + x) * 4;
        float inv = 1 - a;
        _px[i] = r + _px[i] * inv;
        _px[i + 1] = g + _px[i + 1] * inv;
        _px[i + 2] = b + _px[i + 2] * inv;
        _px[i + 3] = a + _px[i + 3] * inv;
    }

    /// <summary>
    /// Y0 is above Y1 on screen whichever way the contour ran; Dir keeps that direction, 1 for down
    /// and -1 for up. Horizontal edges are not stored, so XAt never divides by zero.
    /// </summary>
    private readonly record struct Edge(double X0, double Y0, double X1, double Y1, int Dir)
    {
        public double XAt(double y) => X0 + (y - Y0) * (X1 - X0) / (Y1 - Y0);
    }

    /// <summary>Calls <paramref name="emit"/> with the covered fraction (0..1] of every touched pixel.</summary>
    private void Rasterize(Shape path, Action<int, int, double> emit)
    {
        var edges = new List<Edge>();
        foreach (var c in path.Contours)
        {
            // j trails i and starts at the last point, which closes the contour without a repeated
            // first point.
            for (int i = 0, j = c.Length - 1; i < c.Length; j = i++)
            {
                var a = c[j];
                var b = c[i];
                if (a.Y == b.Y)
                {
                    continue;
                }

                edges.Add(a.Y < b.Y ? new Edge(a.X, a.Y, b.X, b.Y, 1) : new Edge(b.X, b.Y, a.X, a.Y, -1));
            }
        }

        if (edges.Count == 0)
        {
            return;
        }

        // Sorting by top lets the row loop take in edges with one forward-moving index.
        edges.Sort((p, q) => p.Y0.CompareTo(q.Y0));
        var (minX, minY, maxX, maxY) = path.Bounds();
        int x0 = Math.Max(0, (int)Math.Floor(minX));
        int x1 = Math.Min(Width - 1, (int)Math.Ceiling(maxX));
        int y0 = Math.Max(0, (int)Math.Floor(minY));
        int y1 = Math.Min(Height - 1, (int)Math.Ceiling(maxY));
        if (x0 > x1 || y0 > y1)
        {
            return;
        }

        // Samples hit per pixel in the current row, where index 0 stands for column x0.
        var counts = new int[x1 - x0 + 1];
        var active = new List<Edge>();
        var crossings = new List<(double X, int Dir)>();
        int next = 0;
        for (int py = y0; py <= y1; py++)
        {
            // On the first row this also takes in edges that began above the canvas; those already
            // finished are removed right after.
            while (next < edges.Count && edges[next].Y0 < py + 1)
            {
                active.Add(edges[next++]);
            }

            active.RemoveAll(e => e.Y1 <= py);
            if (active.Count == 0)
            {
                continue;
            }

            Array.Clear(counts);
            bool any = false;
            for (int s = 0; s < Sub; s++)
            {
                double sy = py + (s + 0.5) / Sub;
                crossings.Clear();
                foreach (var e in active)
                {
                    // The lower end is excluded, so a corner shared by two edges on the same side
                    // counts once.
                    if (e.Y0 <= sy && sy < e.Y1)
                    {
                        crossings.Add((e.XAt(sy), e.Dir));
                    }
                }

                if (crossings.Count < 2)
                {
                    continue;
                }

                crossings.Sort((p, q) => p.X.CompareTo(q.X));
                int winding = 0;
                // Nonzero winding: a span is filled while the running sum of directions isn't
                // zero. Overlapping contours of the same direction stay solid, and an inner one of
                // opposite direction cuts a hole.
                for (int k = 0; k + 1 < crossings.Count; k++)
                {
                    winding += crossings[k].Dir;
                    if (winding == 0)
                    {
                        continue;
                    }

                    // Samples sit at (index + 0.5) / Sub; count those inside [xa, xb).
                    int k0 = (int)Math.Ceiling(crossings[k].X * Sub - 0.5);
                    // Crossings at 2.3 and 5.0 give k0 = 9 and k1 = 20, so pixel 2 gets 3 samples
                    // and pixels 3 and 4 get 4 each.
                    int k1 = (int)Math.Ceiling(crossings[k + 1].X * Sub - 0.5);
                    // Limiting the span to the visible columns keeps the index into counts valid.
                    k0 = Math.Max(k0, x0 * Sub);
                    k1 = Math.Min(k1, (x1 + 1) * Sub);
                    if (k1 <= k0)
                    {
                        continue;
                    }

                    any = true;
                    int pFirst = k0 / Sub, pLast = (k1 - 1) / Sub;
                    for (int p = pFirst; p <= pLast; p++)
                    {
                        int lo = Math.Max(k0, p * Sub), hi = Math.Min(k1, (p + 1) * Sub);
                        counts[p - x0] += hi - lo;
                    }
                }
            }

            if (!any)
            {
                continue;
            }

            for (int i = 0; i < counts.Length; i++)
            {
                if (counts[i] > 0)
                {
                    emit(x0 + i, py, Math.Min(1.0, counts[i] / (double)(Sub * Sub)));
                }
            }
        }
    }
}
