using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>
/// The UI font on the GPU and the drawing of text with it: the content's TrueType font as an atlas
/// (raylib's built-in font when there is none), lines made by <see cref="TextLayout"/>, glyphs
/// drawn straight from the atlas so no string is marshalled per frame. The font is rasterised on
/// another thread as soon as the content folder is known (see <see cref="Prepare"/>), put on the GPU
/// at the first frame and unloaded on dispose.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private const int GlyphMapSize = 0x10000;

    private readonly Log? _log;
    private readonly List<TextLine> _lines = [];
    private readonly Func<int, float> _advance;
    private Font _font;
    private bool _fontLoaded;
    private bool _fontOwned;
    private bool _fontIsDefault;
    private int[] _glyphMap = [];
    private int _fallbackGlyph;

    // Size of the text being laid out, read by the advance function.
    private float _scale, _spacing;

    // FONT_TTF_DEFAULT_CHARS_PADDING: the padding raylib's own loader gives each glyph.
    private const int GlyphPadding = 4;

    private string? _preparedRoot;
    private Task<Rasterised?>? _prepared;

    /// <summary>A font's glyphs and atlas, made in memory off the frame's thread, to be put on the GPU.</summary>
    private sealed class Rasterised
    {
        public required string File { get; init; }
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
    }

    public TextDrawer(Log? log)
    {
        _log = log;
        // Made once, so laying out a frame's text allocates nothing.
        _advance = Advance;
    }

    /// <summary>
    /// Starts rasterising the UI font of this content folder on a thread of the pool: the glyphs
    /// and their atlas need no GPU, and making them is most of the font's cost at the first frame.
    /// </summary>
    public void Prepare(string resourcesRoot)
    {
        if (_fontLoaded || _prepared != null) return;
        _preparedRoot = resourcesRoot;
        var log = _log;
        _prepared = Task.Run(() => Rasterise(resourcesRoot, log));
    }

    private static Rasterised? Rasterise(string resourcesRoot, Log? log)
    {
        var file = UiFont.ContentFile(resourcesRoot, log);
        if (file == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Rasterised { File = file }; }
        var cps = UiFont.Codepoints();
        var r = new Rasterised { File = file };
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            r.Glyphs = Raylib.LoadFontData(d, data.Length, UiFont.AtlasSize, c, cps.Length, FontType.Default);
        }
        if (r.Glyphs == null) return r;
        r.Count = cps.Length;
        Rectangle* recs = null;
        r.Atlas = CoverageAtlas.Shrink(Raylib.GenImageFontAtlas(r.Glyphs, &recs, r.Count, UiFont.AtlasSize, GlyphPadding, 0));
        r.Recs = recs;
        // The atlas holds every glyph; the glyphs' own pictures are never drawn from.
        for (int i = 0; i < r.Count; i++)
        {
            Raylib.UnloadImage(r.Glyphs[i].Image);
            r.Glyphs[i].Image = default;
        }
        return r;
    }

    /// <summary>The prepared font on the GPU, or the default font's state left alone (false) when there was none to prepare.</summary>
    private bool TakePrepared(string root)
    {
        if (_prepared == null || !string.Equals(_preparedRoot, root, StringComparison.Ordinal)) return false;
        var r = _prepared.GetAwaiter().GetResult();
        _prepared = null;
        if (r == null) return false;
        if (r.Glyphs != null && r.Recs != null && r.Atlas.Data != null)
        {
            var tex = CoverageAtlas.Upload(r.Atlas);
            Raylib.UnloadImage(r.Atlas);
            var f = new Font { BaseSize = UiFont.AtlasSize, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Texture = tex, Recs = r.Recs, Glyphs = r.Glyphs };
            if (f.GlyphCount > 0 && tex.Id != 0 && tex.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
                _fontOwned = true;
                _fontIsDefault = false;
                BuildGlyphMap();
                return true;
            }
            Raylib.UnloadFont(f);
        }
        else
        {
            if (r.Atlas.Data != null) Raylib.UnloadImage(r.Atlas);
            if (r.Glyphs != null) Raylib.UnloadFontData(r.Glyphs, r.Count);
            if (r.Recs != null) Raylib.MemFree(r.Recs);
        }
        _log?.Warn($"The font {r.File} could not be loaded; using the built-in font.");
        _font = Raylib.GetFontDefault();
        _fontOwned = false;
        _fontIsDefault = true;
        BuildGlyphMap();
        return true;
    }

    /// <summary>
    /// Puts the prepared font on the GPU before the first frame, while the window waits for the
    /// game to be built; the first frame then finds it there. Without a prepared font it does nothing.
    /// </summary>
    public void UploadAhead()
    {
        if (_fontLoaded || _prepared == null || _preparedRoot is not { } root) return;
        if (!TakePrepared(root)) return;
        _fontLoaded = true;
        _loadedAheadFor = root;
    }

    private string? _loadedAheadFor;

    /// <summary>Whether a TrueType font from the content folder is in use (else raylib's built-in one).</summary>
    public bool UsesContentFont => _fontLoaded && !_fontIsDefault;

    /// <summary>Loads the font the first time; later calls do nothing.</summary>
    public void EnsureFont(Game game)
    {
        if (_fontLoaded)
        {
            if (_loadedAheadFor == null) return;
            bool same = string.Equals(_loadedAheadFor, game.Resources.Root, StringComparison.Ordinal);
            _loadedAheadFor = null;
            if (same) return;
            // Put up for another content folder than the game's: the game's own font replaces it.
            if (_fontOwned) Raylib.UnloadFont(_font);
            _fontOwned = false;
        }
        _fontLoaded = true;
        if (TakePrepared(game.Resources.Root)) return;
        var file = UiFont.ContentFile(game.Resources.Root, _log);
        if (file != null)
        {
            var cps = UiFont.Codepoints();
            var f = Raylib.LoadFontEx(file, UiFont.AtlasSize, cps, cps.Length);
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0 && f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _font = f;
                _fontOwned = true;
                _fontIsDefault = false;
                BuildGlyphMap();
                return;
            }
            if (Raylib.IsFontValid(f) && f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            _log?.Warn($"The font {file} could not be loaded; using the built-in font.");
        }
        _font = Raylib.GetFontDefault();
        _fontOwned = false;
        _fontIsDefault = true;
        BuildGlyphMap();
    }

    /// <summary>
    /// Draws text vertically centred in a rectangle, aligned horizontally, wrapped at spaces when
    /// wider than the rectangle, with an optional outline.
    /// </summary>
    public void Draw(string text, Rectangle rect, float fontPx, TextAlign align, RColor color, RColor? outline)
    {
        if (fontPx <= 0.5f || !_fontLoaded) return;
        float scale = fontPx / _font.BaseSize;
        // The built-in font is a bitmap with no spacing of its own; raylib adds a tenth of the size.
        float spacing = _fontIsDefault ? fontPx / 10f : 0f;
        _scale = scale;
        _spacing = spacing;
        TextLayout.LayOut(text, rect.Width, _advance, _lines);
        float lineH = fontPx * TextLayout.LineSpacing;
        float blockH = TextLayout.BlockHeight(_lines.Count, fontPx);
        float top = rect.Y + (rect.Height - blockH) * 0.5f;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            float y = top + li * lineH;
            x = MathF.Round(x);
            y = MathF.Round(y);
            if (outline is { } oc)
            {
                float d = Math.Max(1f, MathF.Round(fontPx / 18f));
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx != 0 || dy != 0) DrawRun(text, line, x + dx * d, y + dy * d, scale, spacing, oc);
                    }
                }
            }
            DrawRun(text, line, x, y, scale, spacing, color);
        }
        _lines.Clear();
    }

    /// <summary>
    /// Draws one line of a field's text left-aligned and vertically centred in the rectangle, with
    /// the caret before char <paramref name="caret"/> when a caret colour is given. A text wider than
    /// the box slides left so the caret stays in view; letters beyond the box are not drawn.
    /// </summary>
    public void DrawField(string text, int caret, Rectangle rect, float fontPx, RColor color, RColor? caretColor)
    {
        if (fontPx <= 0.5f || !_fontLoaded) return;
        float scale = fontPx / _font.BaseSize;
        float spacing = _fontIsDefault ? fontPx / 10f : 0f;
        _scale = scale;
        _spacing = spacing;
        caret = Math.Clamp(caret, 0, text.Length);
        int start = 0;
        float toCaret = TextLayout.Width(text, 0, caret, _advance);
        while (start < caret && toCaret > rect.Width)
        {
            toCaret -= Advance(TextCodepoints.Next(text, start, out int n));
            start += n;
        }
        int end = start;
        float w = 0;
        while (end < text.Length)
        {
            float a = Advance(TextCodepoints.Next(text, end, out int n));
            if (w + a > rect.Width && end >= caret) break;
            w += a;
            end += n;
        }
        float x = MathF.Round(rect.X), y = MathF.Round(rect.Y + (rect.Height - fontPx) * 0.5f);
        if (end > start) DrawRun(text, new TextLine(start, end, w), x, y, scale, spacing, color);
        if (caretColor is { } cc)
        {
            float cw = Math.Max(1f, MathF.Round(fontPx / 16f));
            Raylib.DrawRectangleRec(new Rectangle(MathF.Round(x + toCaret), y, cw, fontPx), cc);
        }
    }

    private float Advance(int codepoint)
    {
        int gi = GlyphIndex(codepoint);
        var g = _font.Glyphs[gi];
        float a = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[gi].Width;
        return a * _scale + _spacing;
    }

    private void DrawRun(string text, TextLine line, float x, float y, float scale, float spacing, RColor color)
    {
        float pad = _font.GlyphPadding;
        for (int i = line.Start; i < line.End;)
        {
            int cp = TextCodepoints.Next(text, i, out int n);
            i += n;
            int gi = GlyphIndex(cp);
            var g = _font.Glyphs[gi];
            var rec = _font.Recs[gi];
            if (cp != ' ')
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale + spacing;
        }
    }

    private int GlyphIndex(int codepoint)
    {
        if ((uint)codepoint < (uint)_glyphMap.Length)
        {
            int v = _glyphMap[codepoint];
            if (v > 0) return v - 1;
        }
        return _fallbackGlyph;
    }

    private void BuildGlyphMap()
    {
        _glyphMap = new int[GlyphMapSize];
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            int cp = _font.Glyphs[i].Value;
            if ((uint)cp < GlyphMapSize && _glyphMap[cp] == 0) _glyphMap[cp] = i + 1;
        }
        // Like raylib: a letter the font lacks shows as '?'.
        _fallbackGlyph = _glyphMap['?'] > 0 ? _glyphMap['?'] - 1 : 0;
    }

    public void Dispose()
    {
        // A font still being made is waited for, so its memory goes too.
        if (_prepared != null && _prepared.GetAwaiter().GetResult() is { } r)
        {
            if (r.Atlas.Data != null) Raylib.UnloadImage(r.Atlas);
            if (r.Glyphs != null) Raylib.UnloadFontData(r.Glyphs, r.Count);
            if (r.Recs != null) Raylib.MemFree(r.Recs);
        }
        _prepared = null;
        if (_fontOwned) Raylib.UnloadFont(_font);
        _fontOwned = false;
        _fontLoaded = false;
    }
}
