using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>
/// Draws a game's world and UI with raylib onto whatever is bound (the screen, shifted and clipped
/// to the game view, or a texture of the view's size), in game-view pixels with y growing downward
/// as raylib wants. Everything it loads
/// (textures, the font) it keeps and unloads on dispose. The per-frame path reuses its lists and
/// delegates, so a steady frame allocates nothing.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    // OpenGL blend factors: rlgl takes the raw values.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>The size the font atlas is rasterised at; UI text is scaled from it.</summary>
    public const int FontAtlasSize = 64;
    private const float LineSpacing = 1.15f;
    private const int GlyphMapSize = 0x10000;

    private readonly Log? _log;
    private readonly List<TextureEntry> _textures = [];
    private readonly List<DrawItem> _items = [];
    private readonly List<Line> _lines = [];
    private readonly Action<SpriteRenderer> _collect;
    private readonly Comparison<DrawItem> _order = CompareItems;

    private Font _font;
    private bool _fontLoaded;
    private bool _fontOwned;
    private bool _fontIsDefault;
    private int[] _glyphMap = [];
    private int _fallbackGlyph;
    private bool _disposed;

    // View of the frame being drawn, shared with the collect callback.
    private float _viewW, _viewH, _ppu, _camX, _camY;

    public RaylibRenderer(Log? log = null)
    {
        _log = log;
        _collect = Collect;
    }

    /// <summary>How many textures this renderer holds on the GPU (tests, diagnostics).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Whether a TrueType font from the content folder is in use (else raylib's built-in one).</summary>
    public bool UsesContentFont => _fontLoaded && !_fontIsDefault;

    /// <summary>Draws the world, then the UI over it, into the bound target of the given size.</summary>
    public void Draw(Game game, int viewWidth, int viewHeight)
    {
        EnsureFont(game);
        // Straight alpha for colour, but coverage that only ever grows for alpha: the target stays
        // opaque under translucent sprites, so the blit and the screenshots show what was drawn.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawWorld(game, viewWidth, viewHeight);
        DrawUi(game, viewWidth, viewHeight);
        Raylib.EndBlendMode();
    }

    // ---- world ----------------------------------------------------------------------------------

    private struct DrawItem
    {
        public SpriteRenderer Renderer;
        public int Order;
        public float Z;
        public int Id;
        public Vector3 Position;
        public Vector3 Scale;
        public float Rotation;
    }

    private static int CompareItems(DrawItem a, DrawItem b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        // Farther (larger z, the camera looks down -z) first, so nearer pictures cover them.
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z);
        return a.Id.CompareTo(b.Id);
    }

    private void DrawWorld(Game game, int viewW, int viewH)
    {
        var cam = Camera.Main(game);
        if (cam == null)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        _viewW = viewW;
        _viewH = viewH;
        _ppu = viewH / (2f * Math.Max(0.0001f, cam.OrthographicSize));
        var cp = cam.GameObject.Position;
        _camX = cp.X;
        _camY = cp.Y;

        _items.Clear();
        game.ForEachComponent(_collect);
        _items.Sort(_order);
        int first = 0;
        // A backdrop that is opaque and covers the whole view replaces the clear, and is drawn
        // without blending: on a software renderer every full-screen pass counts.
        if (_items.Count > 0 && CoversView(_items[0]))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawSprite(_items[0]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            first = 1;
        }
        else
        {
            Raylib.ClearBackground(ToRaylib(cam.Background));
        }
        for (int i = first; i < _items.Count; i++) DrawSprite(_items[i]);
        _items.Clear();
    }

    private bool CoversView(in DrawItem item)
    {
        var r = item.Renderer;
        if (item.Rotation != 0 || r.Color.A != 255 || r.TileWidth > 0 || r.Offset != Vector2.Zero) return false;
        var entry = TextureOf(r.Sprite!);
        if (entry == null || !entry.Opaque) return false;
        var size = r.Sprite!.WorldSize;
        float w = size.X * Math.Abs(item.Scale.X) * _ppu, h = size.Y * Math.Abs(item.Scale.Y) * _ppu;
        float cx = _viewW * 0.5f + (item.Position.X - _camX) * _ppu;
        float cy = _viewH * 0.5f - (item.Position.Y - _camY) * _ppu;
        return cx - w / 2 <= 0.5f && cx + w / 2 >= _viewW - 0.5f && cy - h / 2 <= 0.5f && cy + h / 2 >= _viewH - 0.5f;
    }

    private void Collect(SpriteRenderer r)
    {
        if (!r.IsAttached || !r.Enabled || r.Sprite == null) return;
        var o = r.GameObject;
        if (!o.ActiveInHierarchy) return;
        var pos = o.Position + new Vector3(r.Offset, 0);
        var scale = o.LossyScale;
        var size = r.Sprite.WorldSize;
        float w = (r.TileWidth > 0 ? r.TileWidth : size.X * Math.Abs(scale.X)) * _ppu;
        float h = size.Y * Math.Abs(scale.Y) * _ppu;
        // Skip what cannot touch the view, whatever its rotation (the half diagonal bounds it).
        float reach = 0.5f * MathF.Sqrt(w * w + h * h);
        float sx = _viewW * 0.5f + (pos.X - _camX) * _ppu;
        float sy = _viewH * 0.5f - (pos.Y - _camY) * _ppu;
        if (sx + reach < 0 || sx - reach > _viewW || sy + reach < 0 || sy - reach > _viewH) return;
        _items.Add(new DrawItem
        {
            Renderer = r,
            Order = r.SortingOrder,
            Z = pos.Z,
            Id = o.Id,
            Position = pos,
            Scale = scale,
            Rotation = o.Rotation,
        });
    }

    private void DrawSprite(in DrawItem item)
    {
        var r = item.Renderer;
        var sprite = r.Sprite!;
        var entry = TextureOf(sprite);
        if (entry == null) return;
        var size = sprite.WorldSize;
        float tileW = size.X * Math.Abs(item.Scale.X);
        float w = tileW, h = size.Y * Math.Abs(item.Scale.Y);
        float srcW = entry.Texture.Width, srcH = entry.Texture.Height;
        if (r.TileWidth > 0 && tileW > 0)
        {
            // The picture repeats across the tile width: one quad whose texture coordinates run
            // past the edge, with the texture set to wrap.
            if (!entry.Repeats)
            {
                Raylib.SetTextureWrap(entry.Texture, TextureWrap.Repeat);
                entry.Repeats = true;
            }
            w = r.TileWidth;
            srcW = entry.Texture.Width * (w / tileW);
        }
        bool flipX = r.FlipX ^ (item.Scale.X < 0);
        bool flipY = item.Scale.Y < 0;
        float srcX = r.TileWidth > 0 && tileW > 0 ? r.TileOffset / tileW * entry.Texture.Width : 0;
        var src = new Rectangle(srcX, 0, flipX ? -srcW : srcW, flipY ? -srcH : srcH);
        float dw = w * _ppu, dh = h * _ppu;
        var dst = new Rectangle(
            _viewW * 0.5f + (item.Position.X - _camX) * _ppu,
            _viewH * 0.5f - (item.Position.Y - _camY) * _ppu,
            dw, dh);
        // World rotation is counter-clockwise with y up; on the y-down screen that is clockwise.
        Raylib.DrawTexturePro(entry.Texture, src, dst, new Vector2(dw * 0.5f, dh * 0.5f), -item.Rotation, ToRaylib(r.Color));
    }

    // ---- UI -------------------------------------------------------------------------------------

    private void DrawUi(Game game, int viewW, int viewH)
    {
        var ui = game.Ui;
        var list = ui.Ordered;
        float scale = ui.Scale;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsAttached || !r.Enabled) continue;
            var o = r.GameObject;
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var pr = ui.RectOf(r);
            // UI rectangles have y up from the bottom; raylib's y runs down from the top.
            var rect = new Rectangle(pr.X, viewH - (pr.Y + pr.Height), pr.Width, pr.Height);
            var button = o.GetComponent<UIButton>();
            var look = button == null || !button.Enabled ? ButtonLook.Normal
                : !button.Interactable ? ButtonLook.Disabled
                : button.Pressed ? ButtonLook.Pressed : ButtonLook.Normal;

            if (r.Background is { } bg) Raylib.DrawRectangleRec(rect, Shade(ToRaylib(bg), look));

            var image = o.GetComponent<UIImage>();
            if (image is { Enabled: true }) DrawImage(image, rect, look);

            var text = o.GetComponent<UIText>();
            if (text is { Enabled: true } && text.Text.Length > 0)
                DrawText(text.Text, rect, text.FontSize * scale, text.Align, Shade(ToRaylib(text.Color), look == ButtonLook.Disabled ? look : ButtonLook.Normal),
                    text.Outline is { } oc ? Shade(ToRaylib(oc), look == ButtonLook.Disabled ? look : ButtonLook.Normal) : null);
        }
    }

    private enum ButtonLook { Normal, Pressed, Disabled }

    private static RColor Shade(RColor c, ButtonLook look) => look switch
    {
        ButtonLook.Pressed => new RColor((byte)(c.R * 0.78f), (byte)(c.G * 0.78f), (byte)(c.B * 0.78f), c.A),
        ButtonLook.Disabled => Grey(c),
        _ => c,
    };

    private static RColor Grey(RColor c)
    {
        byte l = (byte)Math.Clamp(0.3f * c.R + 0.59f * c.G + 0.11f * c.B, 0, 255);
        // Washed towards a mid grey and a little see-through: plainly not pressable.
        byte g = (byte)((l + 128) / 2);
        return new RColor(g, g, g, (byte)(c.A * 0.6f));
    }

    private void DrawImage(UIImage image, Rectangle rect, ButtonLook look)
    {
        var tint = Shade(ToRaylib(image.Color), look);
        var sprite = image.Sprite;
        if (sprite == null)
        {
            // An image without a picture is a plain panel of its colour.
            Raylib.DrawRectangleRec(rect, tint);
            return;
        }
        var entry = TextureOf(sprite);
        if (entry == null) return;
        var dst = rect;
        if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0 && rect.Width > 0 && rect.Height > 0)
        {
            float fit = Math.Min(rect.Width / sprite.Width, rect.Height / sprite.Height);
            float w = sprite.Width * fit, h = sprite.Height * fit;
            dst = new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        var src = new Rectangle(0, 0, entry.Texture.Width, entry.Texture.Height);
        Raylib.DrawTexturePro(entry.Texture, src, dst, Vector2.Zero, 0, tint);
    }

    // ---- text -----------------------------------------------------------------------------------

    private readonly record struct Line(int Start, int End, float Width);

    /// <summary>
    /// Draws text vertically centred in a rectangle, aligned horizontally, wrapped at spaces when
    /// wider than the rectangle, with an optional outline. Glyphs are drawn straight from the font
    /// atlas so no string is marshalled per frame.
    /// </summary>
    private void DrawText(string text, Rectangle rect, float fontPx, TextAlign align, RColor color, RColor? outline)
    {
        if (fontPx <= 0.5f || !_fontLoaded) return;
        float scale = fontPx / _font.BaseSize;
        float spacing = _fontIsDefault ? fontPx / 10f : 0f;
        LayOut(text, rect.Width, scale, spacing);
        float lineH = fontPx * LineSpacing;
        float blockH = (_lines.Count - 1) * lineH + fontPx;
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

    private void LayOut(string text, float maxWidth, float scale, float spacing)
    {
        _lines.Clear();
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
                _lines.Add(new Line(lineStart, i, lineW));
                i++;
                lineStart = i;
                lineW = 0;
                lastSpace = -1;
                continue;
            }
            int cp = TextCodepoints.Next(text, i, out int n);
            float adv = Advance(cp, scale, spacing);
            if (cp == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = lineW;
            }
            else if (maxWidth > 0 && lineW + adv > maxWidth && lastSpace > lineStart)
            {
                // Break at the last space of this line; the word in progress moves down.
                _lines.Add(new Line(lineStart, lastSpace, widthBeforeSpace));
                lineStart = lastSpace + 1;
                lineW = Measure(text, lineStart, i, scale, spacing);
                lastSpace = -1;
            }
            lineW += adv;
            i += n;
        }
        _lines.Add(new Line(lineStart, text.Length, lineW));
    }

    private float Measure(string text, int start, int end, float scale, float spacing)
    {
        float w = 0;
        for (int i = start; i < end;)
        {
            w += Advance(TextCodepoints.Next(text, i, out int n), scale, spacing);
            i += n;
        }
        return w;
    }

    private float Advance(int codepoint, float scale, float spacing)
    {
        int gi = GlyphIndex(codepoint);
        var g = _font.Glyphs[gi];
        float a = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[gi].Width;
        return a * scale + spacing;
    }

    private void DrawRun(string text, Line line, float x, float y, float scale, float spacing, RColor color)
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

    /// <summary>The letters the UI may show: Latin with its extensions, Cyrillic, punctuation, arrows and marks.</summary>
    public static int[] FontCodepoints()
    {
        var list = new List<int>(1200);
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++) list.Add(c);
        }
        Range(0x20, 0x7E);     // ASCII
        Range(0xA0, 0xFF);     // Latin-1
        Range(0x100, 0x17F);   // Latin Extended-A
        Range(0x180, 0x24F);   // Latin Extended-B
        // Cyrillic, less the combining number signs (0x483 to 0x489) that no text of ours uses
        // and that do not fit a line of type anyway.
        Range(0x400, 0x482);
        Range(0x48A, 0x4FF);
        Range(0x2000, 0x204F); // general punctuation: dashes, quotes, bullet, ellipsis (not the invisible format marks after)
        Range(0x20A0, 0x20BF); // currency signs
        list.Add(0x2116);      // numero sign
        list.Add(0x2122);      // trade mark
        Range(0x2190, 0x21FF); // arrows
        Range(0x2212, 0x2212); // minus sign
        Range(0x25A0, 0x25FF); // geometric shapes: squares, triangles, circles
        list.Add(0x2605);      // stars
        list.Add(0x2606);
        list.Add(0x2665);      // heart
        list.Add(0x266A);      // note
        list.Add(0x2713);      // check marks and crosses
        list.Add(0x2714);
        list.Add(0x2716);
        list.Add(0x2717);
        list.Add(0x2718);
        return [.. list];
    }

    private void EnsureFont(Game game)
    {
        if (_fontLoaded) return;
        _fontLoaded = true;
        string? file = null;
        try
        {
            var dir = Path.Combine(game.Resources.Root, "fonts");
            if (Directory.Exists(dir))
            {
                var files = Directory.GetFiles(dir, "*.ttf");
                Array.Sort(files, StringComparer.Ordinal);
                if (files.Length > 0) file = files[0];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warn($"The fonts folder cannot be read ({e.Message}); using the built-in font.");
        }
        if (file != null)
        {
            var cps = FontCodepoints();
            var f = Raylib.LoadFontEx(file, FontAtlasSize, cps, cps.Length);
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

    // ---- textures -------------------------------------------------------------------------------

    private sealed class TextureEntry(RaylibRenderer owner, Sprite sprite, Texture2D texture)
    {
        public RaylibRenderer Owner { get; } = owner;
        public Sprite Sprite { get; } = sprite;
        public Texture2D Texture { get; } = texture;
        public bool Repeats { get; set; }
        public bool Opaque { get; init; }
        public bool Valid => Texture.Id != 0;
    }

    /// <summary>The GPU texture of a picture, loaded on first use and kept in the sprite's handle.</summary>
    private TextureEntry? TextureOf(Sprite sprite)
    {
        if (sprite.Handle is TextureEntry e && e.Owner == this) return e.Valid ? e : null;
        _lastOpaque = false;
        var tex = Load(sprite);
        if (tex.Id != 0)
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            // Clamped, so bilinear filtering does not bleed the far edge into a lone sprite.
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        else
        {
            _log?.Warn($"Picture '{sprite.Resource}' could not be put on the GPU; it is not drawn.");
        }
        // A failed load is remembered too, so it is not retried (and logged) every frame.
        var entry = new TextureEntry(this, sprite, tex) { Opaque = _lastOpaque };
        sprite.Handle = entry;
        if (entry.Valid) _textures.Add(entry);
        return entry.Valid ? entry : null;
    }

    private static Texture2D Load(Sprite sprite)
    {
        if (sprite.Pixels is { } px)
        {
            if (sprite.Width <= 0 || sprite.Height <= 0 || px.Length < sprite.Width * sprite.Height * 4) return default;
            fixed (byte* p = px)
            {
                var img = new Image
                {
                    Data = p,
                    Width = sprite.Width,
                    Height = sprite.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                return Raylib.LoadTextureFromImage(img);
            }
        }
        if (sprite.FilePath is { } path && File.Exists(path))
        {
            var img = Raylib.LoadImage(path);
            if (img.Data == null) return default;
            _lastOpaque = IsOpaque(img);
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            return tex;
        }
        return default;
    }

    // Set by the loader for the picture it has just read (drawing runs on one thread).
    private static bool _lastOpaque;

    /// <summary>Whether every pixel is fully opaque, so the picture can be drawn without blending.</summary>
    private static unsafe bool IsOpaque(Image img)
    {
        if (img.Format == PixelFormat.UncompressedR8G8B8) return true;
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        byte* p = (byte*)img.Data;
        long n = (long)img.Width * img.Height;
        for (long i = 0; i < n; i++)
        {
            if (p[i * 4 + 3] != 255) return false;
        }
        return true;
    }

    private static RColor ToRaylib(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var e in _textures)
        {
            Raylib.UnloadTexture(e.Texture);
            if (e.Sprite.Handle == e) e.Sprite.Handle = null;
        }
        _textures.Clear();
        if (_fontOwned) Raylib.UnloadFont(_font);
        _fontOwned = false;
        _fontLoaded = false;
    }
}
