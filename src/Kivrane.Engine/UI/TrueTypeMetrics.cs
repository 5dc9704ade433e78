using System.Buffers.Binary;
using System.Text;

namespace Kivrane.Engine;

/// <summary>
/// The few tables of a TrueType file that give advance widths: enough to measure text the way the
/// atlas rasteriser spaces it, with no GPU and no native library.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly byte[] _data;
    private readonly int _hmtx, _numHMetrics, _cmap, _cmapFormat;
    private readonly int _height;

    private TrueTypeMetrics(byte[] data, int hmtx, int numHMetrics, int cmap, int cmapFormat, int height)
    {
        _data = data;
        _hmtx = hmtx;
        _numHMetrics = numHMetrics;
        _cmap = cmap;
        _cmapFormat = cmapFormat;
        _height = height;
    }

    /// <summary>The metrics of a font file, or null when it cannot be read or is not a usable TrueType font.</summary>
    public static TrueTypeMetrics? TryRead(string file)
    {
        try { return Read(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>Reads the tables; a file that is not a usable TrueType font throws <see cref="InvalidDataException"/>.</summary>
    public static TrueTypeMetrics Read(byte[] d)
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
        return new TrueTypeMetrics(d, hmtx, numHMetrics, sub, format, height);
    }

    /// <summary>The advance of a codepoint in whole pixels of an atlas rasterised at <paramref name="atlasPx"/>.</summary>
    public int AtlasAdvance(int cp, int atlasPx)
    {
        int glyph = Glyph(cp);
        int index = Math.Min(glyph, _numHMetrics - 1);
        int units = U16(_data, _hmtx + index * 4);
        return (int)(units * ((float)atlasPx / _height));
    }

    /// <summary>Whether the font draws this codepoint itself rather than its missing-letter box.</summary>
    public bool HasGlyph(int cp) => Glyph(cp) != 0;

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
