/*
 * Turns a short text into thick-stroked letters and paints them on a canvas. A static table holds
 * the centre lines of the supported characters in grid units. Layout looks the characters up,
 * places them side by side and scales them into the box, and Outline thickens the resulting lines
 * into a Shape. Draw runs both, then paints shadow, outline, fill and gloss in that order, so
 * later layers cover earlier ones. Sizes named Units are grid units and must be multiplied by the
 * scale from Layout before they reach the canvas.
 */
namespace Kivrane.ContentGen.Raster;

/// <summary>
/// Bold rounded block letters made of thick strokes with round ends. Letters are drawn on a grid
/// six units tall; the game needs only a handful of words, so the table stays small.
/// </summary>
public static class Lettering
{
    private const double StrokeUnits = 1.55;
    private const double GapUnits = 0.75;

    /// <summary>
    /// Width is the distance between the outermost centre lines and leaves out stroke thickness,
    /// which is why 'I' and '!' have width 0. Layout adds the thickness through its spacing and
    /// padding.
    /// </summary>
    private sealed record Glyph(double Width, List<List<Vec2>> Strokes);

    /// <summary>
    /// Static fields are initialised in textual order, so BuildGlyphs must not read a static field
    /// declared below this one; constants are fine.
    /// </summary>
    private static readonly Dictionary<char, Glyph> Glyphs = BuildGlyphs();

    private static Vec2 P(double x, double y) => new(x, y);

    /// <summary>
    /// Takes x, y pairs; a single pair gives one point, which Shape.Stroke turns into a disc, as
    /// for the dot of '!'.
    /// </summary>
    private static List<Vec2> L(params double[] xy)
    {
        var pts = new List<Vec2>();
        for (int i = 0; i + 1 < xy.Length; i += 2)
        {
            pts.Add(P(xy[i], xy[i + 1]));
        }

        return pts;
    }

    /// <summary>
    /// Pieces that do not touch end up linked by a straight line, which is how '2' gets its
    /// diagonal. Repeated points where pieces meet do no harm, because Shape.Stroke skips a point
    /// within 1e-6 of the last.
    /// </summary>
    private static List<Vec2> Join(params IEnumerable<Vec2>[] pieces)
    {
        var pts = new List<Vec2>();
        foreach (var piece in pieces)
        {
            pts.AddRange(piece);
        }

        return pts;
    }

    private static List<Vec2> Arc(double cx, double cy, double rx, double ry, double from, double to) =>
        Curve.Arc(P(cx, cy), rx, ry, from, to);

    private static Dictionary<char, Glyph> BuildGlyphs()
    {
        // Y grows downwards from 0 at the top of a letter to 6 at its foot, and arc angles are in
        // degrees with 90 pointing down: the bowl of 'U' runs from 180 to 0 through 90.
        var g = new Dictionary<char, Glyph>
        {
            ['A'] = new(4, [Join(L(0, 6, 0, 2), Arc(2, 2, 2, 2, 180, 360), L(4, 2, 4, 6)), L(0, 3.9, 4, 3.9)]),
            ['B'] = new(4, [
                Join(L(0, 3, 0, 0, 2.4, 0), Arc(2.4, 1.5, 1.5, 1.5, -90, 90), L(2.4, 3, 0, 3)),
                Join(L(0, 3, 2.5, 3), Arc(2.5, 4.5, 1.5, 1.5, -90, 90), L(2.5, 6, 0, 6, 0, 3))]),
            ['C'] = new(4, [Join(Arc(2, 2, 2, 2, -30, -180), L(0, 2, 0, 4), Arc(2, 4, 2, 2, 180, 30))]),
            ['D'] = new(4, [Join(L(0, 0, 0, 6, 1.6, 6), Arc(1.6, 3.6, 2.4, 2.4, 90, 0), L(4, 3.6, 4, 2.4), Arc(1.6, 2.4, 2.4, 2.4, 0, -90), L(1.6, 0, 0, 0))]),
            ['E'] = new(3.6, [L(3.6, 0, 0, 0, 0, 6, 3.6, 6), L(0, 3, 3, 3)]),
            ['G'] = new(4, [Join(Arc(2, 2, 2, 2, -25, -180), L(0, 2, 0, 4), Arc(2, 4, 2, 2, 180, 0), L(4, 4, 4, 3.2, 2.4, 3.2))]),
            ['H'] = new(4, [L(0, 0, 0, 6), L(4, 0, 4, 6), L(0, 3, 4, 3)]),
            ['I'] = new(0, [L(0, 0, 0, 6)]),
            ['K'] = new(4, [L(0, 0, 0, 6), L(4, 0, 0, 3.6), L(1.3, 2.8, 4, 6)]),
            ['L'] = new(3.4, [L(0, 0, 0, 6, 3.4, 6)]),
            ['M'] = new(4.8, [L(0, 6, 0, 0, 2.4, 3.6, 4.8, 0, 4.8, 6)]),
            ['N'] = new(4, [L(0, 6, 0, 0, 4, 6, 4, 0)]),
            ['O'] = new(4, [Join(Arc(2, 2, 2, 2, 180, 360), L(4, 2, 4, 4), Arc(2, 4, 2, 2, 0, 180), L(0, 4, 0, 2))]),
            ['P'] = new(4, [Join(L(0, 6, 0, 0, 2.4, 0), Arc(2.4, 1.6, 1.6, 1.6, -90, 90), L(2.4, 3.2, 0, 3.2))]),
            ['R'] = new(4, [Join(L(0, 6, 0, 0, 2.4, 0), Arc(2.4, 1.6, 1.6, 1.6, -90, 90), L(2.4, 3.2, 0, 3.2)), L(1.9, 3.2, 4, 6)]),
            ['S'] = new(4, [Join(Arc(2, 1.5, 2, 1.5, -15, -270), Arc(2, 4.5, 2, 1.5, -90, 165))]),
            ['T'] = new(4, [L(0, 0, 4, 0), L(2, 0, 2, 6)]),
            ['U'] = new(4, [Join(L(0, 0, 0, 4), Arc(2, 4, 2, 2, 180, 0), L(4, 4, 4, 0))]),
            ['V'] = new(4, [L(0, 0, 2, 6, 4, 0)]),
            ['W'] = new(5.2, [L(0, 0, 1.25, 6, 2.6, 2.2, 3.95, 6, 5.2, 0)]),
            ['Y'] = new(4, [L(0, 0, 2, 3.2, 4, 0), L(2, 3.2, 2, 6)]),
            ['!'] = new(0, [L(0, 0, 0, 3.7), L(0, 6)]),
            ['0'] = new(4, [Join(Arc(2, 2, 2, 2, 180, 360), L(4, 2, 4, 4), Arc(2, 4, 2, 2, 0, 180), L(0, 4, 0, 2))]),
            ['1'] = new(1.8, [L(0, 1.3, 1.8, 0, 1.8, 6)]),
            ['2'] = new(4, [Join(Arc(2, 2, 2, 2, 170, 395), L(0, 6, 4, 6))]),
            ['3'] = new(4, [Join(Arc(2, 1.5, 2, 1.5, -165, 90)), Join(L(1.2, 3), Arc(2, 4.5, 2, 1.5, -90, 165))]),
            [' '] = new(1.6, []),
        };
        return g;
    }

    /// <summary>How the letters look: a fill, a darker outline around it and an optional drop shadow.</summary>
    public sealed record Style(
        Func<double, double, Paint> Fill,
        Color Outline,
        double OutlineUnits,
        Color Shadow,
        double ShadowUnits,
        double GlossOpacity);

    /// <summary>The stroke centre lines of a text, scaled and centred to fit the given box.</summary>
    public static (List<List<Vec2>> Strokes, double Scale, double Top, double Bottom) Layout(
        string text, double cx, double cy, double maxW, double maxH, double extraUnits)
    {
        // Looking up the whole text first means an unsupported character throws before Draw has
        // painted anything.
        double width = 0;
        for (int i = 0; i < text.Length; i++)
        {
            width += Get(text[i]).Width;
            if (i > 0)
            {
                // Neighbouring centre lines stand one stroke plus one gap apart, 2.3 units. A
                // space therefore separates two letters by 2.3 + 1.6 + 2.3 = 6.2 units.
                width += StrokeUnits + GapUnits;
            }
        }

        // Ink reaches half a stroke beyond the centre lines, plus whatever outline and shadow the
        // caller announces in extraUnits. "HI" without extras is 4 + 2.3 + 0 = 6.3 wide, 7.85 with
        // padding, so a box 157 wide and 200 high gives a scale of 20.
        double pad = StrokeUnits / 2 + extraUnits;
        double totalW = width + 2 * pad, totalH = 6 + 2 * pad;
        double s = Math.Min(maxW / totalW, maxH / totalH);
        double left = cx - width * s / 2, top = cy - 3 * s;
        var strokes = new List<List<Vec2>>();
        double x = 0;
        for (int i = 0; i < text.Length; i++)
        {
            var glyph = Get(text[i]);
            if (i > 0)
            {
                x += StrokeUnits + GapUnits;
            }

            foreach (var stroke in glyph.Strokes)
            {
                strokes.Add([.. stroke.Select(p => new Vec2(left + (x + p.X) * s, top + p.Y * s))]);
            }

            x += glyph.Width;
        }

        // Top and bottom are those of the centre lines; the ink extends half a stroke further.
        return (strokes, s, top, top + 6 * s);
    }

    public static Shape Outline(List<List<Vec2>> strokes, double width)
    {
        var path = new Shape();
        foreach (var s in strokes)
        {
            path.Stroke(s, width);
        }

        return path;
    }

    /// <summary>Draws a word centred in a box, as big as fits.</summary>
    public static void Draw(Canvas canvas, string text, double cx, double cy, double maxW, double maxH, Style style)
    {
        // The shadow falls only downwards, but its size is reserved on all sides, so the letters
        // themselves stay centred.
        double extra = style.OutlineUnits + style.ShadowUnits;
        var (strokes, s, top, bottom) = Layout(text, cx, cy, maxW, maxH, extra);
        double fillW = StrokeUnits * s;
        // Twice the outline, since a stroke widens equally on both sides of its centre line.
        double outlineW = fillW + 2 * style.OutlineUnits * s;
        var outline = Outline(strokes, outlineW);
        if (style.ShadowUnits > 0)
        {
            canvas.Fill(outline.Translated(0, style.ShadowUnits * s), style.Shadow);
        }

        if (style.OutlineUnits > 0)
        {
            canvas.Fill(outline, style.Outline);
        }

        var fill = Outline(strokes, fillW);
        // Moves from centre lines to the edges of the ink, so a gradient made by Fill spans the
        // full letter height.
        canvas.Fill(fill, style.Fill(top - fillW / 2, bottom + fillW / 2));
        if (style.GlossOpacity > 0)
        {
            // A soft band of light over the upper half of every letter reads as a glossy, icy surface.
            canvas.PushClip(fill);
            // Starts above the ink and ends 42% of the way from top to bottom; the added fillW
            // only makes up for the higher start. The clip keeps the band inside the letters.
            var gloss = new Shape().Rect(0, top - fillW, canvas.Width, (bottom - top) * 0.42 + fillW);
            canvas.Fill(gloss, Color.White, style.GlossOpacity);
            canvas.PopClip();
        }
    }

    /// <summary>
    /// Lower-case input finds the upper-case shape.
    /// </summary>
    private static Glyph Get(char c) =>
        Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g)
            ? g
            : throw new ArgumentException($"No letter shape for '{c}'", nameof(c));
}
