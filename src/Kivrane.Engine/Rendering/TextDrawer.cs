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
        var atlas = Raylib.GenImageFontAtlas(r.Glyphs, &recs, r.Count, UiFont.AtlasSize, GlyphPadding, 0);
        r.Recs = recs;
        atlas.Height = UsedRows(atlas, recs, r.Count);
        r.Atlas = CoverageAtlas.Shrink(atlas);
        // The atlas holds every glyph; the glyphs' own pictures are never drawn from.
        for (int i = 0; i < r.Count; i++)
        {
            Raylib.UnloadImage(r.Glyphs[i].Image);
            r.Glyphs[i].Image = default;
        }
        return r;
    }

    /// <summary>
    /// The atlas's rows down to the padding under its lowest glyph. raylib makes the atlas a square
    /// of a power of two and fills it from the top: the UI font's glyphs end some 340 rows short
    /// of its 2048, 0.7 MB that a software renderer would hold for nothing. The glyphs' places are
    /// in pixels from the top, so they stay where they are.
    /// </summary>
    private static int UsedRows(Image atlas, Rectangle* recs, int count)
    {
        if (atlas.Data == null || recs == null) return atlas.Height;
        float lowest = 0;
        for (int i = 0; i < count; i++) lowest = Math.Max(lowest, recs[i].Y + recs[i].Height);
        return Math.Clamp((int)MathF.Ceiling(lowest) + GlyphPadding, 1, atlas.Height);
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
    /// wider than the rectangle, with an optional outline. A text that stays as it is from one
    /// frame to the next is drawn from a picture of its own (see <see cref="ComposeTexts"/>).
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
        if (_lineX.Length < _lines.Count)
        {
            _lineX = new float[_lines.Count * 2];
            _lineY = new float[_lines.Count * 2];
        }
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.Width - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            _lineX[li] = MathF.Round(x);
            _lineY[li] = MathF.Round(top + li * lineH);
        }
        if (!DrawComposed(text, fontPx, color, outline))
        {
            for (int li = 0; li < _lines.Count; li++) DrawLine(text, _lines[li], _lineX[li], _lineY[li], fontPx, scale, spacing, color, outline);
        }
        _lines.Clear();
    }

    private void DrawLine(string text, TextLine line, float x, float y, float fontPx, float scale, float spacing, RColor color, RColor? outline)
    {
        if (outline is { } oc)
        {
            float d = OutlineWidth(fontPx);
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

    private static float OutlineWidth(float fontPx) => Math.Max(1f, MathF.Round(fontPx / 18f));

    // Where each line of the text being drawn starts, in whole pixels.
    private float[] _lineX = new float[4], _lineY = new float[4];

    /// <summary>
    /// A text as it was drawn, as a picture in the text atlas: its glyphs, and the eight passes of
    /// an outline under them, blended once into premultiplied colour. Drawing that picture texel
    /// for pixel is one small quad instead of nine over every glyph, and on a software renderer
    /// the outline's passes are most of what text costs. Its lines are kept relative to the first,
    /// in whole pixels, so the same text anywhere on whole pixels lands the same; glyphs at
    /// fractions of a pixel stay at the same fractions.
    /// </summary>
    private sealed class ComposedText
    {
        public required string Text;
        public float FontPx;
        public RColor Color;
        public RColor? Outline;
        public required TextLine[] Lines;
        public required int[] Dx, Dy;
        /// <summary>Its place in the atlas (drawing coordinates, y down) and where that place's top
        /// left is from the first line's start.</summary>
        public int X, Y, W, H, Left, Top;
        public bool Ready;
        /// <summary>Has no picture and gets none: nothing but spaces, or no room for it.</summary>
        public bool Unfit;
        /// <summary>Drawn in the frame before the one being drawn, and in this one.</summary>
        public bool Before, Now;

        public bool Matches(string text, float fontPx, RColor color, RColor? outline, List<TextLine> lines, float[] xs, float[] ys)
        {
            if (FontPx != fontPx || !Same(Color, color) || Outline.HasValue != outline.HasValue) return false;
            if (outline is { } o && !Same(Outline!.Value, o)) return false;
            if (Lines.Length != lines.Count || !string.Equals(Text, text, StringComparison.Ordinal)) return false;
            for (int i = 0; i < Lines.Length; i++)
            {
                if (Lines[i] != lines[i] || Dx[i] != (int)(xs[i] - xs[0]) || Dy[i] != (int)(ys[i] - ys[0])) return false;
            }
            return true;
        }

        private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
    }

    // A menu or a run shows a few dozen texts at most; past that, the rest are drawn glyph by glyph.
    private const int MostComposed = 64;
    private const int AtlasWidth = 1024, AtlasHeight = 512;
    // The atlas starts at a quarter of its full size and grows to it once full: the start-up
    // scene and its advert show two small labels, and on the software renderer every texel of a
    // render target is in the process's memory (2 MB at the full size).
    private const int FirstAtlasWidth = AtlasWidth / 2, FirstAtlasHeight = AtlasHeight / 2;
    private int _atlasWidth = FirstAtlasWidth, _atlasHeight = FirstAtlasHeight;
    private readonly List<ComposedText> _composed = new(MostComposed);

    // All composed texts share one render target: on the software renderer each further render
    // target sampled in a frame can cost as much as a full-screen picture.
    private RenderTexture2D _atlas;
    private bool _atlasFailed;
    // Shelf packing: pictures go left to right along a shelf as high as the highest on it.
    private int _shelfX, _shelfY, _shelfH;

    /// <summary>Draws the laid-out text from its picture when it has one; else notes the text, so
    /// it gets one once it is drawn unchanged in two frames running.</summary>
    private bool DrawComposed(string text, float fontPx, RColor color, RColor? outline)
    {
        if (_lines.Count == 0) return true;
        if (_atlasFailed) return false;
        foreach (var c in _composed)
        {
            if (!c.Matches(text, fontPx, color, outline, _lines, _lineX, _lineY)) continue;
            c.Now = true;
            if (!c.Ready) return false;
            // Render target rows run bottom up: the place's rows are counted from the bottom, flipped.
            var src = new Rectangle(c.X, _atlasHeight - c.Y - c.H, c.W, -c.H);
            var dst = new Rectangle(_lineX[0] + c.Left, _lineY[0] + c.Top, c.W, c.H);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(_atlas.Texture, src, dst, Vector2.Zero, 0, RColor.White);
            // Back to the frame's blending (its factors are still set).
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            return true;
        }
        if (_composed.Count >= MostComposed) return false;
        var lines = _lines.ToArray();
        var dx = new int[lines.Length];
        var dy = new int[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            dx[i] = (int)(_lineX[i] - _lineX[0]);
            dy[i] = (int)(_lineY[i] - _lineY[0]);
        }
        _composed.Add(new ComposedText { Text = text, FontPx = fontPx, Color = color, Outline = outline, Lines = lines, Dx = dx, Dy = dy, Now = true });
        return false;
    }

    /// <summary>
    /// Before a frame is drawn (no target bound): drops the pictures of texts the last frame did
    /// not draw, and makes them for texts it drew as the frame before it did.
    /// </summary>
    public void ComposeTexts()
    {
        bool any = false;
        for (int i = _composed.Count - 1; i >= 0; i--)
        {
            var c = _composed[i];
            if (!c.Now) _composed.RemoveAt(i);
            else if (c.Before && !c.Ready && !c.Unfit) any = true;
        }
        if (any && !_atlasFailed)
        {
            if (_atlas.Id == 0 && !MakeAtlas()) _atlasFailed = true;
            else
            {
                bool packed = true;
                foreach (var c in _composed)
                    if (c.Before && !c.Ready && !c.Unfit && !Compose(c)) packed = false;
                // Full: the atlas grows once, then the pictures still in use are packed again from the start.
                if (!packed && _atlasWidth < AtlasWidth && !GrowAtlas()) _atlasFailed = true;
                else if (!packed)
                {
                    _shelfX = _shelfY = _shelfH = 0;
                    foreach (var c in _composed)
                    {
                        bool wanted = c.Ready || c.Before;
                        c.Ready = false;
                        if (wanted && !c.Unfit && !Compose(c)) c.Unfit = true;
                    }
                }
            }
        }
        foreach (var c in _composed)
        {
            c.Before = true;
            c.Now = false;
        }
    }

    /// <summary>Replaces the atlas with one of the full size; every picture in it must be made again.</summary>
    private bool GrowAtlas()
    {
        Raylib.UnloadRenderTexture(_atlas);
        _atlas = default;
        (_atlasWidth, _atlasHeight) = (AtlasWidth, AtlasHeight);
        foreach (var c in _composed) c.Ready = false;
        return MakeAtlas();
    }

    private bool MakeAtlas()
    {
        // Colour only: a text needs no depth buffer.
        uint tex = Rlgl.LoadTexture(null, _atlasWidth, _atlasHeight, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex == 0) return false;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo != 0)
        {
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
            {
                _atlas = new RenderTexture2D
                {
                    Id = fbo,
                    Texture = new Texture2D { Id = tex, Width = _atlasWidth, Height = _atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
                // Only ever drawn texel for pixel.
                Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Point);
                Raylib.SetTextureWrap(_atlas.Texture, TextureWrap.Clamp);
                return true;
            }
            Rlgl.UnloadFramebuffer(fbo);
        }
        Rlgl.UnloadTexture(tex);
        _log?.Warn("No render target for the texts' pictures; texts are drawn glyph by glyph.");
        return false;
    }

    /// <summary>Finds the text a place in the atlas and draws it there; false when the atlas is full.</summary>
    private bool Compose(ComposedText c)
    {
        if (!_fontLoaded) return true;
        float scale = c.FontPx / _font.BaseSize;
        float spacing = _fontIsDefault ? c.FontPx / 10f : 0f;
        float d = c.Outline.HasValue ? OutlineWidth(c.FontPx) : 0;
        // The glyphs' quads, padding and outline included, from the first line's start.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float pad = _font.GlyphPadding;
        for (int li = 0; li < c.Lines.Length; li++)
        {
            var line = c.Lines[li];
            float x = c.Dx[li], y = c.Dy[li];
            for (int i = line.Start; i < line.End;)
            {
                int cp = TextCodepoints.Next(c.Text, i, out int n);
                i += n;
                int gi = GlyphIndex(cp);
                var g = _font.Glyphs[gi];
                var rec = _font.Recs[gi];
                if (cp != ' ')
                {
                    float gx = x + (g.OffsetX - pad) * scale, gy = y + (g.OffsetY - pad) * scale;
                    minX = MathF.Min(minX, gx - d);
                    minY = MathF.Min(minY, gy - d);
                    maxX = MathF.Max(maxX, gx + (rec.Width + 2 * pad) * scale + d);
                    maxY = MathF.Max(maxY, gy + (rec.Height + 2 * pad) * scale + d);
                }
                x += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) * scale + spacing;
            }
        }
        // Nothing but spaces: nothing to draw, from the picture or otherwise.
        if (minX > maxX)
        {
            c.Unfit = true;
            return true;
        }
        int left = (int)MathF.Floor(minX), top = (int)MathF.Floor(minY);
        int w = (int)MathF.Ceiling(maxX) - left, h = (int)MathF.Ceiling(maxY) - top;
        // Too big for the atlas: stays drawn glyph by glyph.
        if (w > AtlasWidth || h > AtlasHeight)
        {
            c.Unfit = true;
            return true;
        }
        // Wider or higher than the atlas so far: it has to grow first.
        if (w > _atlasWidth || h > _atlasHeight) return false;
        if (_shelfX + w > _atlasWidth)
        {
            _shelfY += _shelfH;
            _shelfX = _shelfH = 0;
        }
        if (_shelfY + h > _atlasHeight) return false;
        c.X = _shelfX;
        c.Y = _shelfY;
        c.W = w;
        c.H = h;
        c.Left = left;
        c.Top = top;
        _shelfX += w;
        _shelfH = Math.Max(_shelfH, h);

        Raylib.BeginTextureMode(_atlas);
        // The place is cleared to transparent black, whatever an earlier picture left there.
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangle(c.X, c.Y, w, h, new RColor(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        // The frame's own blending: over transparent black it leaves premultiplied colour and the
        // coverage the passes add up to, which the picture then brings onto the frame.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        for (int li = 0; li < c.Lines.Length; li++)
            DrawLine(c.Text, c.Lines[li], c.X + c.Dx[li] - left, c.Y + c.Dy[li] - top, c.FontPx, scale, spacing, c.Color, c.Outline);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        c.Ready = true;
        return true;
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
        _composed.Clear();
        if (_atlas.Id != 0) Raylib.UnloadRenderTexture(_atlas);
        _atlas = default;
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
