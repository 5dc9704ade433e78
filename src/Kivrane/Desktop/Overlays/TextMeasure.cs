using System.Buffers.Binary;
using System.Text;
using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// Widths of UI text as the window's renderer will draw it, so that panels can be sized to their
/// words before anything is drawn (and the same way headless). The renderer rasterises the
/// content font at <see cref="RaylibRenderer.FontAtlasSize"/> pixels, rounds each advance down to
/// whole atlas pixels, scales linearly to the wanted size and wraps at spaces; this does the same
/// from the font file's own metrics. Without a readable font it falls back to an average width
/// that errs on the wide side, so text still fits.
/// </summary>
internal sealed class TextMeasure
{
    private const float LineSpacing = 1.15f;
    private const float FallbackAdvance = 0.62f;

    // Advances in atlas pixels by code point (BMP); -1 until looked up.
    private readonly short[] _advance = new short[0x10000];
    private readonly HashSet<int> _drawable;
    private readonly Font? _font;
    private readonly int _questionAdvance;

    public TextMeasure(string? fontFile)
    {
        Array.Fill(_advance, (short)-1);
        _drawable = [.. RaylibRenderer.FontCodepoints()];
        if (fontFile != null)
        {
            try { _font = Font.Read(File.ReadAllBytes(fontFile)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                _font = null;
            }
        }
        _questionAdvance = Advance('?');
    }

    /// <summary>The font the renderer picks: the first TrueType file of the content's fonts folder.</summary>
    public static string? ContentFont(Game game)
    {
        try
        {
            var dir = Path.Combine(game.Resources.Root, "fonts");
            if (!Directory.Exists(dir)) return null;
            var files = Directory.GetFiles(dir, "*.ttf");
            Array.Sort(files, StringComparer.Ordinal);
            return files.Length > 0 ? files[0] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool HasFont => _font != null;

    /// <summary>Height of a block of <paramref name="lines"/> lines at this size, as the renderer stacks them.</summary>
    public static float BlockHeight(int lines, float fontPx) => (Math.Max(1, lines) - 1) * fontPx * LineSpacing + fontPx;

    /// <summary>Width of one line of text (no wrapping), in the same pixels as <paramref name="fontPx"/>.</summary>
    public float Width(string text, float fontPx) => Width(text, 0, text.Length, fontPx);

    private float Width(string text, int start, int end, float fontPx)
    {
        int atlas = 0;
        for (int i = start; i < end;)
        {
            atlas += Advance(TextCodepoints.Next(text, i, out int n));
            i += n;
        }
        return atlas * fontPx / RaylibRenderer.FontAtlasSize;
    }

    /// <summary>The lines the renderer makes of the text in a box this wide: (start, end) ranges.</summary>
    public List<(int Start, int End)> Lines(string text, float maxWidth, float fontPx)
    {
        var lines = new List<(int, int)>();
        float scale = fontPx / RaylibRenderer.FontAtlasSize;
        int lineStart = 0, lastSpace = -1, i = 0;
        float lineW = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                lines.Add((lineStart, i));
                i++;
                lineStart = i;
                lineW = 0;
                lastSpace = -1;
                continue;
            }
            int cp = TextCodepoints.Next(text, i, out int n);
            float adv = Advance(cp) * scale;
            if (cp == ' ') lastSpace = i;
            else if (maxWidth > 0 && lineW + adv > maxWidth && lastSpace > lineStart)
            {
                lines.Add((lineStart, lastSpace));
                lineStart = lastSpace + 1;
                lineW = Width(text, lineStart, i, fontPx);
                lastSpace = -1;
            }
            lineW += adv;
            i += n;
        }
        lines.Add((lineStart, text.Length));
        return lines;
    }

    public int LineCount(string text, float maxWidth, float fontPx) => Lines(text, maxWidth, fontPx).Count;

    /// <summary>
    /// The largest of the sizes (largest first) at which the text fits the box in at most
    /// <paramref name="maxLines"/> lines, each no wider than the box (a single word wider than the
    /// box does not fit). At the smallest size the text is cut with an ellipsis to fit.
    /// </summary>
    public (string Text, float Size, int Lines) Fit(string text, float maxWidth, int maxLines, ReadOnlySpan<float> sizes)
    {
        foreach (var size in sizes)
        {
            var lines = Lines(text, maxWidth, size);
            if (lines.Count <= maxLines && AllFit(text, lines, maxWidth, size)) return (text, size, lines.Count);
        }
        float smallest = sizes[^1];
        return (Cut(text, maxWidth, maxLines, smallest), smallest, maxLines);
    }

    /// <summary>
    /// Like <see cref="Fit"/> for a box of a given height: the largest size whose lines stack
    /// within it; at the smallest size the text is cut to the lines that fit.
    /// </summary>
    public (string Text, float Size, int Lines) FitBox(string text, float maxWidth, float maxHeight, ReadOnlySpan<float> sizes)
    {
        foreach (var size in sizes)
        {
            var lines = Lines(text, maxWidth, size);
            if (lines.Count <= MaxLines(maxHeight, size) && AllFit(text, lines, maxWidth, size)) return (text, size, lines.Count);
        }
        float smallest = sizes[^1];
        var cut = Cut(text, maxWidth, MaxLines(maxHeight, smallest), smallest);
        return (cut, smallest, LineCount(cut, maxWidth, smallest));
    }

    /// <summary>How many lines of this size stack within the height (at least one).</summary>
    public static int MaxLines(float height, float fontPx) => Math.Max(1, 1 + (int)MathF.Floor((height - fontPx) / (fontPx * LineSpacing)));

    private bool AllFit(string text, List<(int Start, int End)> lines, float maxWidth, float size)
    {
        foreach (var (s, e) in lines)
        {
            if (Width(text, s, e, size) > maxWidth + 0.5f) return false;
        }
        return true;
    }

    /// <summary>The text shortened at its end with "…" until it fits the box in the given lines.</summary>
    public string Cut(string text, float maxWidth, int maxLines, float size)
    {
        var flat = text.Replace('\n', ' ');
        int lo = 0, hi = flat.Length;
        // The longest prefix that fits with the ellipsis, by bisection on its length.
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            var candidate = Shorten(flat, mid);
            var lines = Lines(candidate, maxWidth, size);
            if (lines.Count <= maxLines && AllFit(candidate, lines, maxWidth, size)) lo = mid;
            else hi = mid - 1;
        }
        // At the end of a whole word when one ends close enough before the cut.
        int space = flat.LastIndexOf(' ', Math.Max(0, lo - 1));
        if (space > 0 && lo - space < 24 && lo < flat.Length) lo = space;
        return Shorten(flat, lo);
    }

    /// <summary>The end of a text, led by "…", no wider than the box (for paths whose end matters).</summary>
    public string CutFront(string text, float maxWidth, float size)
    {
        if (Width(text, size) <= maxWidth) return text;
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Width("…" + text[^mid..], size) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        return "…" + text[^lo..];
    }

    private static string Shorten(string text, int length)
    {
        if (length >= text.Length) return text;
        // Not in the middle of a surrogate pair.
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length].TrimEnd() + "…";
    }

    private int Advance(int cp)
    {
        // What the atlas lacks is drawn as '?', as the renderer does.
        if (!_drawable.Contains(cp)) return cp == '?' ? AdvanceOf('?') : _questionAdvance;
        return AdvanceOf(cp);
    }

    private int AdvanceOf(int cp)
    {
        if ((uint)cp >= _advance.Length) return (int)(FallbackAdvance * RaylibRenderer.FontAtlasSize);
        short a = _advance[cp];
        if (a >= 0) return a;
        int v = _font?.AtlasAdvance(cp, RaylibRenderer.FontAtlasSize) ?? (int)(FallbackAdvance * RaylibRenderer.FontAtlasSize);
        _advance[cp] = (short)Math.Clamp(v, 0, short.MaxValue);
        return v;
    }

    /// <summary>The few tables of a TrueType file that give advance widths.</summary>
    private sealed class Font
    {
        private readonly byte[] _data;
        private readonly int _hmtx, _numHMetrics, _cmap, _cmapFormat;
        private readonly int _height;

        private Font(byte[] data, int hmtx, int numHMetrics, int cmap, int cmapFormat, int height)
        {
            _data = data;
            _hmtx = hmtx;
            _numHMetrics = numHMetrics;
            _cmap = cmap;
            _cmapFormat = cmapFormat;
            _height = height;
        }

        public static Font Read(byte[] d)
        {
            int tables = U16(d, 4);
            int hhea = -1, hmtx = -1, cmap = -1;
            for (int t = 0; t < tables; t++)
            {
                int rec = 12 + t * 16;
                var tag = Encoding.ASCII.GetString(d, rec, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
                switch (tag)
                {
                    case "hhea": hhea = offset; break;
                    case "hmtx": hmtx = offset; break;
                    case "cmap": cmap = offset; break;
                }
            }
            if (hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("not a usable TrueType font");
            // The pixel height the rasteriser scales to is ascender minus descender.
            int height = S16(d, hhea + 4) - S16(d, hhea + 6);
            int numHMetrics = U16(d, hhea + 34);
            int sub = -1, format = 0;
            int count = U16(d, cmap + 2);
            for (int i = 0; i < count; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(d, rec), encoding = U16(d, rec + 2);
                int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 4));
                int f = U16(d, at);
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode || (f != 4 && f != 12)) continue;
                // The full-range table wins over the BMP one.
                if (sub < 0 || f == 12) { sub = at; format = f; }
            }
            if (sub < 0 || height <= 0) throw new InvalidDataException("the font has no Unicode character map");
            return new Font(d, hmtx, numHMetrics, sub, format, height);
        }

        public int AtlasAdvance(int cp, int atlasPx)
        {
            int glyph = Glyph(cp);
            int index = Math.Min(glyph, _numHMetrics - 1);
            int units = U16(_data, _hmtx + index * 4);
            return (int)(units * ((float)atlasPx / _height));
        }

        private int Glyph(int cp)
        {
            var d = _data;
            if (_cmapFormat == 12)
            {
                long groups = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(_cmap + 12));
                for (long g = 0; g < groups; g++)
                {
                    int at = _cmap + 16 + (int)g * 12;
                    long start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at));
                    long end = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 4));
                    if (cp < start) return 0;
                    if (cp <= end) return (int)(BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at + 8)) + (cp - start));
                }
                return 0;
            }
            if (cp > 0xFFFF) return 0;
            int segX2 = U16(d, _cmap + 6);
            int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2; s += 2)
            {
                if (cp > U16(d, ends + s)) continue;
                int start = U16(d, starts + s);
                if (cp < start) return 0;
                int delta = S16(d, deltas + s);
                int range = U16(d, ranges + s);
                if (range == 0) return (cp + delta) & 0xFFFF;
                int g = U16(d, ranges + s + range + (cp - start) * 2);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }

        private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));
        private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at));
    }
}
