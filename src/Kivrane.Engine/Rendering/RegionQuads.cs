using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>
/// Draws a see-through picture by its <see cref="PictureRegions"/>: the solid parts without
/// blending, the mixed ones blended, the clear ones not at all. Parts that touch share their
/// corners exactly (each edge is worked out once from its texel column or row), so every pixel of
/// the picture is drawn once, as by the whole quad, and the texture coordinates are the whole quad's
/// at the same places.
/// </summary>
internal static class RegionQuads
{
    /// <summary>
    /// Draws the picture into the rectangle (pixels, y down, unturned and unflipped) while blending
    /// is on, and leaves it on; rows from <paramref name="shownRows"/> down are left out (hidden by
    /// what is drawn later). The tint must be opaque; the shader is the caller's.
    /// </summary>
    public static void Draw(TextureEntry entry, PictureRegions regions, float left, float top, float width, float height, RColor tint, float shownRows)
    {
        var tex = entry.Texture;
        if (regions.Solid.Length > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Quads(tex, regions.Solid, left, top, width, height, tint, shownRows);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Quads(tex, regions.Mixed, left, top, width, height, tint, shownRows);
    }

    private static void Quads(Texture2D tex, PictureRegions.Rect[] parts, float left, float top, float width, float height, RColor tint, float shownRows)
    {
        if (parts.Length == 0) return;
        int tw = tex.Width, th = tex.Height;
        float sx = width / tw, sy = height / th;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        foreach (var p in parts)
        {
            int tx1 = p.X + p.Width, ty1 = p.Y + p.Height;
            float x0 = Edge(p.X, tw, left, width, sx), x1 = Edge(tx1, tw, left, width, sx);
            float y0 = Edge(p.Y, th, top, height, sy), y1 = Edge(ty1, th, top, height, sy);
            if (y0 >= shownRows) continue;
            float v0 = (float)p.Y / th, v1 = (float)ty1 / th;
            if (y1 > shownRows)
            {
                // Cut where the hidden rows begin, the texture in the same proportion, as a whole quad is cut.
                v1 = v0 + (v1 - v0) * ((shownRows - y0) / (y1 - y0));
                y1 = shownRows;
            }
            float u0 = (float)p.X / tw, u1 = (float)tx1 / tw;
            // raylib's own order for a quad: top left, bottom left, bottom right, top right.
            Rlgl.TexCoord2f(u0, v0);
            Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(u0, v1);
            Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(u1, v1);
            Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(u1, v0);
            Rlgl.Vertex2f(x1, y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // The picture's own outer edges land exactly where the whole quad's would.
    private static float Edge(int texel, int size, float start, float length, float scale) =>
        texel == 0 ? start : texel == size ? start + length : start + texel * scale;
}
