namespace Kivrane.Engine;

/// <summary>
/// A see-through picture cut into rectangles (texel units) by what its pixels need: solid parts,
/// where every texel a filtered sample can reach is fully opaque, and mixed parts, where some are
/// not. What is left out is clear: every texel a sample there can reach has alpha 0. On a software
/// renderer a blended pixel costs much more than one written straight, and a clear one costs as much
/// as any, so a picture such as a row of houses is drawn with its walls unblended, its gaps not at
/// all, and only its edges blended: the same pixels, since blending an opaque texel gives back the
/// texel and blending a clear one gives back what was there.
/// </summary>
internal sealed class PictureRegions
{
    /// <summary>Cells of this many texels a side are sorted into solid, mixed or clear.</summary>
    public const int Cell = 8;
    /// <summary>Pictures smaller than this (texels) are drawn whole: the extra state changes would cost more than they save.</summary>
    public const int SmallestArea = 160 * 160;
    /// <summary>What is drawn unblended or not at all must be at least this share of the picture to be worth the cut.</summary>
    public const float LeastSaving = 0.4f;

    public readonly record struct Rect(int X, int Y, int Width, int Height);

    public PictureRegions(Rect[] solid, Rect[] mixed)
    {
        Solid = solid;
        Mixed = mixed;
    }

    /// <summary>Parts to draw without blending.</summary>
    public Rect[] Solid { get; }
    /// <summary>Parts to draw blended (they may hold clear or opaque texels too).</summary>
    public Rect[] Mixed { get; }

    private enum Kind : byte { Clear, Solid, Mixed }

    /// <summary>
    /// The regions of a picture from its alpha (one byte a texel, rows top down, every
    /// <paramref name="step"/> bytes), or null when it is too small, or too little of it is solid or
    /// clear, to be worth drawing in parts.
    /// </summary>
    public static PictureRegions? Of(ReadOnlySpan<byte> pixels, int width, int height, int step = 4, int alphaAt = 3)
    {
        if (width <= 0 || height <= 0 || (long)width * height < SmallestArea || pixels.Length < ((long)width * height - 1) * step + alphaAt + 1) return null;
        int cw = (width + Cell - 1) / Cell, ch = (height + Cell - 1) / Cell;
        var kinds = new Kind[cw * ch];
        long saved = 0;
        for (int cy = 0; cy < ch; cy++)
        {
            for (int cx = 0; cx < cw; cx++)
            {
                var k = Classify(pixels, width, height, step, alphaAt, cx, cy);
                kinds[cy * cw + cx] = k;
                if (k != Kind.Mixed) saved += (long)(Math.Min(width, (cx + 1) * Cell) - cx * Cell) * (Math.Min(height, (cy + 1) * Cell) - cy * Cell);
            }
        }
        if (saved < LeastSaving * width * height) return null;
        var solid = SolidBlocks(kinds, cw, ch);
        if (solid.Count == 0) return null;
        var solidTexels = solid.Select(r => Texels(r, width, height)).ToArray();
        var blended = BlendedParts(kinds, cw, ch, solid).Select(r => Texels(r, width, height)).ToArray();
        // What the parts really save: the solid blocks, and what no part covers.
        long kept = blended.Sum(r => (long)r.Width * r.Height);
        if ((long)width * height - kept < LeastSaving * width * height) return null;
        return new PictureRegions(solidTexels, blended);
    }

    /// <summary>Most solid blocks a picture is cut into: every part is a quad, and a quad costs the
    /// frame's own thread a little whatever its size.</summary>
    public const int MostSolid = 6;
    /// <summary>Smallest solid block worth a quad of its own, in cells.</summary>
    public const int LeastSolidCells = 24;

    private static Rect Texels(Rect cells, int width, int height)
    {
        int x = cells.X * Cell, y = cells.Y * Cell;
        return new Rect(x, y, Math.Min(width, (cells.X + cells.Width) * Cell) - x, Math.Min(height, (cells.Y + cells.Height) * Cell) - y);
    }

    /// <summary>The largest rectangles of solid cells, one after another (in cells).</summary>
    private static List<Rect> SolidBlocks(Kind[] kinds, int cw, int ch)
    {
        var taken = new bool[kinds.Length];
        var blocks = new List<Rect>();
        var run = new int[cw];
        var stack = new Stack<int>();
        while (blocks.Count < MostSolid)
        {
            // Largest rectangle in the histogram of solid, untaken runs above each row.
            Array.Clear(run);
            Rect best = default;
            for (int cy = 0; cy < ch; cy++)
            {
                for (int cx = 0; cx < cw; cx++)
                {
                    int i = cy * cw + cx;
                    run[cx] = kinds[i] == Kind.Solid && !taken[i] ? run[cx] + 1 : 0;
                }
                stack.Clear();
                for (int cx = 0; cx <= cw; cx++)
                {
                    int hgt = cx < cw ? run[cx] : 0;
                    while (stack.Count > 0 && run[stack.Peek()] >= hgt)
                    {
                        int top = stack.Pop();
                        int left = stack.Count > 0 ? stack.Peek() + 1 : 0;
                        int area = run[top] * (cx - left);
                        if (area > best.Width * best.Height) best = new Rect(left, cy - run[top] + 1, cx - left, run[top]);
                    }
                    stack.Push(cx);
                }
            }
            if (best.Width * best.Height < LeastSolidCells) break;
            for (int y = best.Y; y < best.Y + best.Height; y++)
                for (int x = best.X; x < best.X + best.Width; x++) taken[y * cw + x] = true;
            blocks.Add(best);
        }
        return blocks;
    }

    /// <summary>
    /// The rest of the picture, less what is clear, in few rectangles (in cells): bands between
    /// the solid blocks' top and bottom edges, each cut where a block crosses it, and each piece
    /// shrunk to the cells in it that are not clear. A piece may keep clear or solid cells inside;
    /// blending gives back what is under a clear texel and the texel itself for an opaque one.
    /// </summary>
    private static List<Rect> BlendedParts(Kind[] kinds, int cw, int ch, List<Rect> solid)
    {
        var edges = new SortedSet<int> { 0, ch };
        foreach (var b in solid)
        {
            edges.Add(b.Y);
            edges.Add(b.Y + b.Height);
        }
        var parts = new List<Rect>();
        int? from = null;
        foreach (int y1 in edges)
        {
            if (from is not int y0) { from = y1; continue; }
            from = y1;
            // The columns the blocks take in this band (they span it whole, by the choice of bands).
            var cuts = solid.Where(b => b.Y <= y0 && b.Y + b.Height >= y1).OrderBy(b => b.X).ToList();
            int x = 0;
            foreach (var b in cuts.Append(new Rect(cw, y0, 0, y1 - y0)))
            {
                if (b.X > x && Shrunk(kinds, cw, x, y0, b.X, y1) is { } piece) parts.Add(piece);
                x = Math.Max(x, b.X + b.Width);
            }
        }
        return parts;
    }

    /// <summary>The smallest rectangle holding every cell of [x0, x1) x [y0, y1) that is not clear, or null.</summary>
    private static Rect? Shrunk(Kind[] kinds, int cw, int x0, int y0, int x1, int y1)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (kinds[y * cw + x] == Kind.Clear) continue;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        }
        return maxX < 0 ? null : new Rect(minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>
    /// What a cell is, judged from its texels and a ring of one texel around it: a bilinear sample
    /// anywhere inside the cell reads the texels up to one beyond its edge (clamped at the
    /// picture's own edges, which repeat their outer texels).
    /// </summary>
    private static Kind Classify(ReadOnlySpan<byte> px, int w, int h, int step, int alphaAt, int cx, int cy)
    {
        int x0 = Math.Max(0, cx * Cell - 1), x1 = Math.Min(w, (cx + 1) * Cell + 1);
        int y0 = Math.Max(0, cy * Cell - 1), y1 = Math.Min(h, (cy + 1) * Cell + 1);
        bool anyClear = false, anySolid = false;
        for (int y = y0; y < y1; y++)
        {
            int row = y * w;
            for (int x = x0; x < x1; x++)
            {
                byte a = px[(row + x) * step + alphaAt];
                if (a == 0) anyClear = true;
                else if (a == 255) anySolid = true;
                else return Kind.Mixed;
                if (anyClear && anySolid) return Kind.Mixed;
            }
        }
        return anySolid ? Kind.Solid : Kind.Clear;
    }
}
