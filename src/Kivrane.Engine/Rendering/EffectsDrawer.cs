using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>
/// Draws what <see cref="ScreenEffects"/> and <see cref="PictureLayers"/> add to a frame: a
/// picture's layers, the sparkles and the fade. Each is skipped outright while there is nothing of
/// it, so a frame at rest pays for none of them.
/// </summary>
internal sealed class EffectsDrawer(TextureCache textures)
{
    private const int GlTextureWrapS = 0x2802;
    private const int GlRepeat = 0x2901;
    // Warm gold, a little lighter than the coin, so the sparkles read against it and the snow alike.
    private static readonly Vector3 SparkleTint = new(255, 236, 150);

    private readonly TextureCache _textures = textures;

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
