using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// Widths of UI text as the window's renderer will draw it, so that panels can be sized to their
/// words before anything is drawn (and the same way headless): advances from the engine's
/// <see cref="FontMetrics"/>, scaled linearly from the atlas size to the wanted size, lines made
/// by the engine's <see cref="TextLayout"/>. On top of that it fits text to boxes: the largest
/// size that fits, or the text cut with an ellipsis.
/// </summary>
internal sealed class TextMeasure
{
    private readonly FontMetrics _metrics;
    private readonly Func<int, float> _scaledAdvance;
    private float _scale;

    public TextMeasure(string? fontFile)
    {
        _metrics = new FontMetrics(fontFile);
        _scaledAdvance = cp => _metrics.AtlasAdvance(cp) * _scale;
    }

    /// <summary>The font the renderer picks for this game's content.</summary>
    public static string? ContentFont(Game game) => UiFont.ContentFile(game.Resources.Root, null);

    public bool HasFont => _metrics.HasFont;

    /// <summary>Width of one line of text (no wrapping), in the same pixels as <paramref name="fontPx"/>.</summary>
    public float Width(string text, float fontPx) => Width(text, 0, text.Length, fontPx);

    private float Width(string text, int start, int end, float fontPx)
    {
        // Summed in whole atlas pixels and scaled once, as the atlas spaces a run.
        int atlas = 0;
        for (int i = start; i < end;)
        {
            atlas += _metrics.AtlasAdvance(TextCodepoints.Next(text, i, out int n));
            i += n;
        }
        return atlas * fontPx / UiFont.AtlasSize;
    }

    /// <summary>The lines the renderer makes of the text in a box this wide.</summary>
    public List<TextLine> Lines(string text, float maxWidth, float fontPx)
    {
        var lines = new List<TextLine>();
        _scale = fontPx / UiFont.AtlasSize;
        TextLayout.LayOut(text, maxWidth, _scaledAdvance, lines);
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
            if (lines.Count <= TextLayout.MaxLines(maxHeight, size) && AllFit(text, lines, maxWidth, size)) return (text, size, lines.Count);
        }
        float smallest = sizes[^1];
        var cut = Cut(text, maxWidth, TextLayout.MaxLines(maxHeight, smallest), smallest);
        return (cut, smallest, LineCount(cut, maxWidth, smallest));
    }

    private bool AllFit(string text, List<TextLine> lines, float maxWidth, float size)
    {
        foreach (var (s, e, _) in lines)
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
}
