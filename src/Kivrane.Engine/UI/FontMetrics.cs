namespace Kivrane.Engine;

/// <summary>
/// Advance widths of the UI font in atlas pixels, read from the font file itself so that text can
/// be measured before anything is drawn and without a GPU. The atlas is rasterised at
/// <see cref="UiFont.AtlasSize"/> pixels with each advance rounded down to whole pixels and the
/// letters it lacks drawn as '?'; this gives the same numbers. Without a readable font it falls
/// back to an average width that errs on the wide side, so text still fits.
/// </summary>
public sealed class FontMetrics
{
    private const float FallbackAdvance = 0.62f;

    // Advances by code point (BMP); -1 until looked up.
    private readonly short[] _advance = new short[0x10000];
    private readonly HashSet<int> _drawable;
    private readonly TrueTypeMetrics? _font;
    private readonly int _questionAdvance;

    /// <summary>Metrics of the given TrueType file (null or unreadable: the average width).</summary>
    public FontMetrics(string? fontFile)
    {
        Array.Fill(_advance, (short)-1);
        _drawable = [.. UiFont.Codepoints()];
        if (fontFile != null) _font = TrueTypeMetrics.TryRead(fontFile);
        _questionAdvance = AtlasAdvance('?');
    }

    /// <summary>Whether the widths come from a font file (else from the average).</summary>
    public bool HasFont => _font != null;

    /// <summary>The advance of a codepoint in whole atlas pixels, as the atlas draws it.</summary>
    public int AtlasAdvance(int cp)
    {
        if (!_drawable.Contains(cp)) return cp == '?' ? AdvanceOf('?') : _questionAdvance;
        return AdvanceOf(cp);
    }

    private int AdvanceOf(int cp)
    {
        if ((uint)cp >= _advance.Length) return (int)(FallbackAdvance * UiFont.AtlasSize);
        short a = _advance[cp];
        if (a >= 0) return a;
        int v = _font?.AtlasAdvance(cp, UiFont.AtlasSize) ?? (int)(FallbackAdvance * UiFont.AtlasSize);
        _advance[cp] = (short)Math.Clamp(v, 0, short.MaxValue);
        return v;
    }
}
