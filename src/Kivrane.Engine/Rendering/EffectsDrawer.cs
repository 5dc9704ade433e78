using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>A picture's band of rows composed with its layers: a render target (rows bottom up) and the picture's row it starts at.</summary>
internal readonly record struct ComposedBand(Texture2D Texture, int Top);

/// <summary>
/// Draws what <see cref="ScreenEffects"/> and <see cref="PictureLayers"/> add to a frame: a
/// picture's layers, the sparkles and the fade. Each is skipped outright while there is nothing of
/// it, so a frame at rest pays for none of them.
/// </summary>
internal sealed class EffectsDrawer(TextureCache textures) : IDisposable
{
    private const int GlTextureWrapS = 0x2802;
    private const int GlRepeat = 0x2901;
    // Warm gold, a little lighter than the coin, so the sparkles read against it and the snow alike.
    private static readonly Vector3 SparkleTint = new(255, 236, 150);

    private readonly TextureCache _textures = textures;

    /// <summary>
    /// A layered picture drawn once, with its layers, into a texture of its own: while the drift
    /// stays on the same whole pixel, a frame draws that one opaque picture instead of the picture
    /// and its blended layers (on a software renderer each blended pass over a large part of the
    /// view counts). Only the band of rows the layers reach is composed (the sky of a backdrop:
    /// some 40% of it); the rest of the picture is drawn from its own texture, so the composite
    /// costs memory for the band alone.
    /// </summary>
    private sealed class Composite(PictureLayers layers, Sprite picture)
    {
        public readonly PictureLayers Layers = layers;
        public readonly Sprite Picture = picture;
        public RenderTexture2D Target;
        public int Top;
        public int Drift = -1;
        public bool Used = true;
    }

    /// <summary>
    /// Rows kept on either side of what the layers cover. Where the composed band meets the rest
    /// of the picture, a filtered sample reads a row on each side of the seam: with two rows of
    /// the bare picture inside each end of the band, both textures hold those rows alike, so a
    /// scaled backdrop shows no seam.
    /// </summary>
    private const int BandMargin = 2;

    /// <summary>The side of the square tiles llvmpipe bins its work into.</summary>
    private const int RasterTile = 64;

    private const int MostComposites = 4;
    private readonly List<Composite> _composites = new(MostComposites);

    /// <summary>
    /// The picture with its layers as they are this frame, when it was composed for this frame;
    /// otherwise false, and the picture is composed before the next frame is drawn. Draw it with
    /// <see cref="DrawComposed"/>.
    /// </summary>
    public bool TryComposite(PictureLayers layers, Sprite picture, out ComposedBand band)
    {
        band = default;
        foreach (var c in _composites)
        {
            if (c.Layers != layers || c.Picture != picture) continue;
            c.Used = true;
            if (c.Drift < 0 || c.Drift != (int)layers.DriftOffset) return false;
            band = new ComposedBand(c.Target.Texture, c.Top);
            return true;
        }
        if (_composites.Count < MostComposites) _composites.Add(new Composite(layers, picture));
        return false;
    }

    /// <summary>
    /// Before a frame is drawn (no target bound): drops the composites the last frame did not draw
    /// and composes again those whose drift moved to another whole pixel.
    /// </summary>
    public void Prepare()
    {
        for (int i = _composites.Count - 1; i >= 0; i--)
        {
            var c = _composites[i];
            if (c.Used && SceneObject.Exists(c.Layers.GameObject)) continue;
            if (c.Target.Id != 0) Raylib.UnloadRenderTexture(c.Target);
            _composites.RemoveAt(i);
        }
        foreach (var c in _composites)
        {
            c.Used = false;
            int drift = (int)c.Layers.DriftOffset;
            if (drift == c.Drift) continue;
            if (!Compose(c, drift)) c.Drift = -1;
        }
    }

    private bool Compose(Composite c, int drift)
    {
        var entry = _textures.Of(c.Picture);
        if (entry == null || !entry.Opaque) return false;
        int w = entry.Texture.Width, h = entry.Texture.Height;
        var (far, front) = c.Layers.LayersOf(c.Picture);
        int top = h, end = 0;
        Reach(far, h, ref top, ref end);
        Reach(front, h, ref top, ref end);
        // Layers with nothing in them: the picture alone is what a frame shows.
        if (end <= top) return false;
        // Whole tiles: the software renderer fills a tile that one opaque quad covers in one go,
        // and one split between two quads pixel by pixel, twice; the seam of a backdrop drawn
        // texel for pixel falls on a tile's edge.
        top = Math.Max(0, top - BandMargin) / RasterTile * RasterTile;
        end = Math.Min(h, (end + BandMargin + RasterTile - 1) / RasterTile * RasterTile);
        int rows = end - top;
        if (c.Target.Id == 0 || c.Target.Texture.Width != w || c.Target.Texture.Height != rows)
        {
            if (c.Target.Id != 0) Raylib.UnloadRenderTexture(c.Target);
            c.Target = ColourTarget(w, rows);
            if (c.Target.Id == 0) return false;
        }
        c.Top = top;
        var band = new Rectangle(0, 0, w, rows);
        // The layers land where they would over the whole picture, shifted up by the band's top.
        var whole = new Rectangle(0, -top, w, h);
        Raylib.BeginTextureMode(c.Target);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(entry.Texture, new Rectangle(0, top, w, rows), band, Vector2.Zero, 0, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        // Coverage that only grows for alpha, as in the frame: the composite stays opaque.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        if (far != null) DrawLayer(far, whole, RColor.White, drift, wraps: true);
        if (front != null) DrawLayer(front, whole, RColor.White, 0, wraps: false);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        c.Drift = drift;
        return true;
    }

    /// <summary>Widens [top, end) to the rows of a picture <paramref name="h"/> rows high that a layer drawn over it covers.</summary>
    private void Reach(Sprite? layer, int h, ref int top, ref int end)
    {
        if (layer == null) return;
        var e = _textures.OfLayer(layer);
        if (e == null || e.PictureHeight <= 0) return;
        float rowScale = h / (float)e.PictureHeight;
        top = Math.Min(top, Math.Max(0, (int)MathF.Floor(e.Top * rowScale)));
        end = Math.Max(end, Math.Min(h, (int)MathF.Ceiling((e.Top + e.Texture.Height) * rowScale)));
    }

    /// <summary>
    /// Draws the first <paramref name="rows"/> rows of a picture composed with its layers, over
    /// <paramref name="dst"/> (where the whole picture goes): the band from the composite, the rows
    /// above and below it from the picture's own texture. Opaque: the caller turns blending off.
    /// A picture that lands texel for pixel (<paramref name="exact"/>) is sampled unfiltered.
    /// </summary>
    public static void DrawComposed(in ComposedBand band, Texture2D picture, Rectangle dst, int rows, RColor tint, bool exact)
    {
        var composed = band.Texture;
        int h = picture.Height, w = picture.Width;
        rows = Math.Min(rows, h);
        if (rows <= 0) return;
        int end = band.Top + composed.Height;
        // Scaled, the seams sit a row inside the band's ends, among the rows both textures hold
        // alike; texel for pixel, on its ends (tile edges).
        int inset = exact ? 0 : 1;
        int from = band.Top == 0 ? 0 : band.Top + inset, to = end >= h ? h : end - inset;
        if (exact)
        {
            Raylib.SetTextureFilter(picture, TextureFilter.Point);
            Raylib.SetTextureFilter(composed, TextureFilter.Point);
        }
        float rowHeight = dst.Height / h;
        DrawRows(picture, 0, Math.Min(from, rows));
        // A render target's rows run bottom up: its source rectangle is flipped.
        int a = from, b = Math.Min(to, rows);
        if (b > a)
        {
            int bandRows = composed.Height;
            Raylib.DrawTexturePro(composed, new Rectangle(0, bandRows - (b - band.Top), w, -(b - a)),
                new Rectangle(dst.X, dst.Y + a * rowHeight, dst.Width, (b - a) * rowHeight), Vector2.Zero, 0, tint);
        }
        DrawRows(picture, to, rows);
        Rlgl.DrawRenderBatchActive();
        if (exact)
        {
            Raylib.SetTextureFilter(picture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(composed, TextureFilter.Bilinear);
        }

        void DrawRows(Texture2D tex, int first, int last)
        {
            if (last <= first) return;
            Raylib.DrawTexturePro(tex, new Rectangle(0, first, w, last - first),
                new Rectangle(dst.X, dst.Y + first * rowHeight, dst.Width, (last - first) * rowHeight), Vector2.Zero, 0, tint);
        }
    }

    /// <summary>
    /// A render target with a colour texture only. raylib's own gives every target a depth buffer
    /// as well, which 2D drawing never tests against: on a software renderer that is another
    /// 3.5 MB of memory for a 1280x720 backdrop, cleared with every composition.
    /// </summary>
    private static unsafe RenderTexture2D ColourTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (tex != 0)
        {
            Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(fbo))
            {
                var target = new RenderTexture2D
                {
                    Id = fbo,
                    Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
                // Sampled as the picture it stands in for is: filtered, and clamped, so a scaled
                // band's edge row does not blend with the far end of the band.
                Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
                return target;
            }
            Rlgl.UnloadTexture(tex);
        }
        Rlgl.UnloadFramebuffer(fbo);
        return default;
    }

    public void Dispose()
    {
        foreach (var c in _composites)
            if (c.Target.Id != 0) Raylib.UnloadRenderTexture(c.Target);
        _composites.Clear();
    }

    /// <summary>The layers of a picture over the rectangle it was drawn in (top left, pixels).</summary>
    public void DrawLayers(PictureLayers layers, Sprite picture, Rectangle dst, RColor tint)
    {
        var (far, front) = layers.LayersOf(picture);
        if (far != null) DrawLayer(far, dst, tint, layers.DriftOffset, wraps: true);
        if (front != null) DrawLayer(front, dst, tint, 0, wraps: false);
    }

    private void DrawLayer(Sprite layer, Rectangle dst, RColor tint, float drift, bool wraps)
    {
        var e = _textures.OfLayer(layer);
        if (e == null || e.PictureHeight <= 0) return;
        if (wraps && !e.Repeats)
        {
            // Round sideways only: across the top and bottom the layer must not bleed into itself.
            Rlgl.TextureParameters(e.Texture.Id, GlTextureWrapS, GlRepeat);
            e.Repeats = true;
        }
        float rowScale = dst.Height / e.PictureHeight;
        var src = new Rectangle(drift, 0, e.Texture.Width, e.Texture.Height);
        var at = new Rectangle(dst.X, dst.Y + e.Top * rowScale, dst.Width, e.Texture.Height * rowScale);
        Raylib.DrawTexturePro(e.Texture, src, at, Vector2.Zero, 0, tint);
    }

    /// <summary>The live sparkles, as the world is drawn: <paramref name="origin"/> is where the world's origin lands, in pixels.</summary>
    public void DrawSparkles(ScreenEffects fx, float ppu, Vector2 origin)
    {
        if (fx.SparklesAlive == 0 || fx.SparkleSprite is not { } sprite) return;
        var e = _textures.Of(sprite);
        if (e == null) return;
        var src = new Rectangle(0, 0, e.Texture.Width, e.Texture.Height);
        for (int i = 0; i < ScreenEffects.PoolSize; i++)
        {
            if (!fx.TryGetSparkle(i, out var s)) continue;
            float size = s.Size * ppu;
            var dst = new Rectangle(origin.X + s.Position.X * ppu, origin.Y - s.Position.Y * ppu, size, size);
            var tint = new RColor((byte)SparkleTint.X, (byte)SparkleTint.Y, (byte)SparkleTint.Z, (byte)Math.Round(Math.Clamp(s.Alpha, 0, 1) * 255));
            Raylib.DrawTexturePro(e.Texture, src, dst, new Vector2(size * 0.5f, size * 0.5f), s.Rotation, tint);
        }
    }

    /// <summary>The fade's black over the whole view.</summary>
    public static void DrawFade(ScreenEffects fx, int viewW, int viewH)
    {
        if (fx.FadeAlpha <= 0) return;
        Raylib.DrawRectangle(0, 0, viewW, viewH, new RColor((byte)0, (byte)0, (byte)0, (byte)Math.Round(Math.Clamp(fx.FadeAlpha, 0, 1) * 255)));
    }
}
