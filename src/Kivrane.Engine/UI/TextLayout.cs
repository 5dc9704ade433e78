namespace Kivrane.Engine;

/// <summary>
/// How UI text is broken into lines and stacked, the one rule both the window's drawing and the
/// headless sizing of panels follow: explicit newlines always break, and a line wider than the
/// box breaks at its last space (a single word wider than the box stays whole). Widths come from
/// the caller's advance function, so the same routine serves a GPU font atlas and a font file
/// read without a GPU.
/// </summary>
public static class TextLayout
{
    /// <summary>Distance between the tops of two lines, in font sizes.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/> in a box
    /// <paramref name="maxWidth"/> wide (0: no wrapping); <paramref name="advance"/> gives the
    /// width of a codepoint in the same pixels as the box.
    /// </summary>
    public static void LayOut(string text, float maxWidth, Func<int, float> advance, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        float lineW = 0;
        int lastSpace = -1;
        float widthBeforeSpace = 0;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines.Add(new TextLine(lineStart, i, lineW));
                i++;
                lineStart = i;
                lineW = 0;
                lastSpace = -1;
                continue;
            }
            int cp = TextCodepoints.Next(text, i, out int n);
            float adv = advance(cp);
            if (cp == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = lineW;
            }
            else if (maxWidth > 0 && lineW + adv > maxWidth && lastSpace > lineStart)
            {
                // Break at the last space of this line; the word in progress moves down.
                lines.Add(new TextLine(lineStart, lastSpace, widthBeforeSpace));
                lineStart = lastSpace + 1;
                lineW = Width(text, lineStart, i, advance);
                lastSpace = -1;
            }
            lineW += adv;
            i += n;
        }
        lines.Add(new TextLine(lineStart, text.Length, lineW));
    }

    /// <summary>Width of the chars from <paramref name="start"/> up to <paramref name="end"/>, on one line.</summary>
    public static float Width(string text, int start, int end, Func<int, float> advance)
    {
        float w = 0;
        for (int i = start; i < end;)
        {
            w += advance(TextCodepoints.Next(text, i, out int n));
            i += n;
        }
        return w;
    }

    /// <summary>Height of a block of <paramref name="lines"/> lines at this size, as drawing stacks them.</summary>
    public static float BlockHeight(int lines, float fontPx) => (Math.Max(1, lines) - 1) * (fontPx * LineSpacing) + fontPx;

    /// <summary>How many lines of this size stack within the height (at least one).</summary>
    public static int MaxLines(float height, float fontPx) => Math.Max(1, 1 + (int)MathF.Floor((height - fontPx) / (fontPx * LineSpacing)));
}
