using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>
/// Draws the world's sprites as the main camera sees them: those that can touch the view, by
/// sorting order, then farther first, then by object; in game-view pixels with y down. Its lists
/// and delegates are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class WorldDrawer
{
    private readonly TextureCache _textures;
    private readonly EffectsDrawer _effects;
    private readonly List<DrawItem> _items = [];
    private readonly Action<SpriteRenderer> _collect;
    private readonly Comparison<DrawItem> _order = CompareItems;

    // View of the frame being drawn, shared with the collect callback.
    private float _viewW, _viewH, _ppu, _camX, _camY;
    // The shake, in pixels; the backdrop stays put, so the edges of the view never show a gap.
    private float _shakeX, _shakeY;

    private readonly PlainShader _plain;

    public WorldDrawer(TextureCache textures, EffectsDrawer effects, PlainShader plain)
    {
        _textures = textures;
        _effects = effects;
        _plain = plain;
        _collect = Collect;
    }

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

    /// <summary>Clears the bound target to the camera's background (or covers it with an opaque
    /// backdrop) and draws the visible sprites over it.</summary>
    public void Draw(Game game, int viewW, int viewH)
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
        // The backdrop stays still while the world shakes; the rest moves by the shake's offset.
        _shakeX = _shakeY = 0;
        var shake = game.Effects.ShakeOffset;
        _shake = new Vector2(shake.X * _ppu, -shake.Y * _ppu);

        _items.Clear();
        game.ForEachComponent(_collect);
        _items.Sort(_order);
        // What the opaque ground hides need not be drawn; a shaken world may uncover it.
        _coverRows = _shake == Vector2.Zero ? UncoveredRows(out _coverFrom) : (int)_viewH;
        if (_coverRows >= (int)_viewH) _coverFrom = 0;
        int first = 0;
        // A backdrop that is opaque and covers the whole view replaces the clear, and is drawn
        // without blending: on a software renderer every full-screen pass counts.
        if (_items.Count > 0 && CoversView(_items[0]))
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            var back = _items[0].Renderer;
            if (back.Layers is { } layers && _effects.TryComposite(layers, back.Sprite!, out var composed))
            {
                DrawBackdrop(_items[0], composed);
            }
            else
            {
                DrawBackdrop(_items[0], null);
                Rlgl.EnableColorBlend();
                DrawLayers(_items[0]);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            first = 1;
        }
        else
        {
            Raylib.ClearBackground(cam.Background.ToRaylib());
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        _shakeX = _shake.X;
        _shakeY = _shake.Y;
        // Opaque pictures are drawn without blending too: over an opaque picture blending gives
        // back the picture itself, and leaving it out saves a read of every pixel underneath. The
        // state changes only where an opaque run begins or ends, in drawing order.
        bool blending = false;
        for (int i = first; i < _items.Count; i++)
        {
            bool opaque = IsOpaque(_items[i]);
            if (opaque == blending)
            {
                Rlgl.DrawRenderBatchActive();
                if (opaque) Rlgl.DisableColorBlend();
                else Rlgl.EnableColorBlend();
                blending = !opaque;
            }
            // Untinted pictures, blended or not, take the plain shader; it switches only where that changes.
            _plain.Use(PlainShader.Leaves(_items[i].Renderer.Color.ToRaylib()));
            DrawSprite(_items[i], i < _coverFrom ? _coverRows : int.MaxValue);
            if (_items[i].Renderer.Layers != null)
            {
                // Layers are see-through: blended, whatever the run of pictures around them.
                if (!blending) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
                DrawLayers(_items[i]);
                if (!blending) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
            }
        }
        _plain.Use(false);
        if (!blending)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        _items.Clear();
        var fx = game.Effects;
        _effects.DrawSparkles(fx, _ppu, new Vector2(_viewW * 0.5f - _camX * _ppu + _shakeX, _viewH * 0.5f + _camY * _ppu + _shakeY));
    }

    /// <summary>The layers of a plain picture (neither turned, flipped nor tiled), over where it was drawn.</summary>
    private void DrawLayers(in DrawItem item)
    {
        var r = item.Renderer;
        if (r.Layers is not { } layers || item.Rotation != 0 || r.TileWidth > 0 || r.FlipX || item.Scale.X < 0 || item.Scale.Y < 0) return;
        var size = r.Sprite!.WorldSize;
        float dw = size.X * item.Scale.X * _ppu, dh = size.Y * item.Scale.Y * _ppu;
        float cx = _viewW * 0.5f + (item.Position.X - _camX) * _ppu + _shakeX;
        float cy = _viewH * 0.5f - (item.Position.Y - _camY) * _ppu + _shakeY;
        _effects.DrawLayers(layers, r.Sprite, new Rectangle(cx - dw * 0.5f, cy - dh * 0.5f, dw, dh), r.Color.ToRaylib());
    }

    private bool IsOpaque(in DrawItem item) =>
        item.Renderer.Color.A == 255 && _textures.Of(item.Renderer.Sprite!) is { Opaque: true };

    /// <summary>
    /// Draws the backdrop. One that lands texel for pixel (its picture the view's size, unturned,
    /// on whole pixels) is sampled without filtering: at pixel centres the filter would give back
    /// each texel anyway, and on a software renderer the unfiltered fetch is much the cheaper.
    /// </summary>
    /// <param name="composed">the band of the backdrop composed with its layers, or null</param>
    private void DrawBackdrop(in DrawItem item, ComposedBand? composed)
    {
        var entry = _textures.Of(item.Renderer.Sprite!)!;
        var tex = entry.Texture;
        var tint = item.Renderer.Color.ToRaylib();
        bool exact = LandsTexelForPixel(item, entry, out float left, out float top);
        _plain.Begin(tint);
        // A shaken ground may uncover what it hides when still: then the whole backdrop is drawn.
        int rows = exact ? _coverRows : (int)_viewH;
        int w = tex.Width, h = tex.Height;
        if (composed is { } band)
        {
            var size = item.Renderer.Sprite!.WorldSize;
            float dw = size.X * item.Scale.X * _ppu, dh = size.Y * item.Scale.Y * _ppu;
            float cx = _viewW * 0.5f + (item.Position.X - _camX) * _ppu, cy = _viewH * 0.5f - (item.Position.Y - _camY) * _ppu;
            var at = exact ? new Rectangle(left, top, w, h) : new Rectangle(cx - dw * 0.5f, cy - dh * 0.5f, dw, dh);
            // Texel for pixel, only the rows above the opaque ground that covers the rest.
            int shown = rows >= (int)_viewH ? h : rows - (int)top;
            EffectsDrawer.DrawComposed(band, tex, at, shown, tint, exact);
            _plain.End();
            return;
        }
        if (exact) Raylib.SetTextureFilter(tex, TextureFilter.Point);
        if (rows >= (int)_viewH) DrawSprite(item);
        else if (rows > top)
        {
            // Only the rows above the opaque ground that covers the rest (a row of it to spare):
            // texel for pixel, the top part of the picture is the top part of the full draw.
            int shown = Math.Min(rows - (int)top, h);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, w, shown), new Rectangle(left, top, w, shown), Vector2.Zero, 0, tint);
        }
        Rlgl.DrawRenderBatchActive();
        _plain.End();
        if (exact) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
    }

    private Vector2 _shake;

    private readonly (float Left, float Right, float Top, int Index)[] _cover = new (float, float, float, int)[16];
    // Rows from the top not hidden by the opaque pictures from item _coverFrom on (the view's height when none hide any).
    private int _coverRows, _coverFrom;

    /// <summary>
    /// How many rows from the top of the view are not sure to be covered by opaque, unturned
    /// pictures drawn later that together span the whole width down to the bottom edge (the
    /// ground, when it has no gap): the backdrop below them would be drawn only to be hidden.
    /// </summary>
    private int UncoveredRows(out int from)
    {
        from = 0;
        int n = 0;
        for (int i = 1; i < _items.Count && n < _cover.Length; i++)
        {
            var item = _items[i];
            if (item.Rotation != 0 || !IsOpaque(item)) continue;
            var r = item.Renderer;
            var size = r.Sprite!.WorldSize;
            float tileW = size.X * Math.Abs(item.Scale.X);
            float w = (r.TileWidth > 0 && tileW > 0 ? r.TileWidth : tileW) * _ppu;
            float h = size.Y * Math.Abs(item.Scale.Y) * _ppu;
            float cx = _viewW * 0.5f + (item.Position.X - _camX) * _ppu;
            float cy = _viewH * 0.5f - (item.Position.Y - _camY) * _ppu;
            if (cy + h * 0.5f < _viewH) continue;
            // Kept in order of their left edges.
            var c = (cx - w * 0.5f, cx + w * 0.5f, cy - h * 0.5f, i);
            int at = n++;
            while (at > 0 && _cover[at - 1].Left > c.Item1) { _cover[at] = _cover[at - 1]; at--; }
            _cover[at] = c;
        }
        float reached = 0, top = 0;
        int earliest = int.MaxValue;
        for (int i = 0; i < n && reached < _viewW; i++)
        {
            if (_cover[i].Left > reached) break;
            if (_cover[i].Right <= reached) continue;
            reached = _cover[i].Right;
            top = MathF.Max(top, _cover[i].Top);
            earliest = Math.Min(earliest, _cover[i].Index);
        }
        if (reached < _viewW) return (int)_viewH;
        from = earliest;
        return Math.Clamp((int)MathF.Ceiling(top) + 1, 0, (int)_viewH);
    }

    private bool LandsTexelForPixel(in DrawItem item, TextureEntry entry, out float left, out float top)
    {
        var r = item.Renderer;
        left = top = 0;
        if (r.FlipX || item.Scale.X < 0 || item.Scale.Y < 0) return false;
        var size = r.Sprite!.WorldSize;
        float w = size.X * item.Scale.X * _ppu, h = size.Y * item.Scale.Y * _ppu;
        left = _viewW * 0.5f + (item.Position.X - _camX) * _ppu - w * 0.5f;
        top = _viewH * 0.5f - (item.Position.Y - _camY) * _ppu - h * 0.5f;
        return w == entry.Texture.Width && h == entry.Texture.Height && left == MathF.Floor(left) && top == MathF.Floor(top);
    }

    private bool CoversView(in DrawItem item)
    {
        var r = item.Renderer;
        if (item.Rotation != 0 || r.Color.A != 255 || r.TileWidth > 0 || r.Offset != Vector2.Zero) return false;
        var entry = _textures.Of(r.Sprite!);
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

    /// <param name="shownRows">rows from the view's top that are not hidden by opaque pictures drawn later: below them the picture is left out</param>
    private void DrawSprite(in DrawItem item, int shownRows = int.MaxValue)
    {
        var r = item.Renderer;
        var sprite = r.Sprite!;
        var entry = _textures.Of(sprite);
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
            _viewW * 0.5f + (item.Position.X - _camX) * _ppu + _shakeX,
            _viewH * 0.5f - (item.Position.Y - _camY) * _ppu + _shakeY,
            dw, dh);
        var tint = r.Color.ToRaylib();
        if (entry.Regions is { } regions && item.Rotation == 0 && !flipX && !flipY && r.TileWidth <= 0 && tint.A == 255)
        {
            // Drawn while blending is on (the picture is see-through): its solid parts go unblended.
            RegionQuads.Draw(entry, regions, dst.X - dw * 0.5f, dst.Y - dh * 0.5f, dw, dh, tint, shownRows < _viewH ? shownRows : float.MaxValue);
            return;
        }
        if (shownRows < _viewH && item.Rotation == 0 && !flipY && dh > 0)
        {
            // Cut at the hidden rows, the source in the same proportion: what is left lands as before.
            float topY = dst.Y - dh * 0.5f;
            float keep = shownRows - topY;
            if (keep <= 0) return;
            if (keep < dh)
            {
                src.Height *= keep / dh;
                Raylib.DrawTexturePro(entry.Texture, src, new Rectangle(dst.X - dw * 0.5f, topY, dw, keep), Vector2.Zero, 0, r.Color.ToRaylib());
                return;
            }
        }
        // World rotation is counter-clockwise with y up; on the y-down screen that is clockwise.
        Raylib.DrawTexturePro(entry.Texture, src, dst, new Vector2(dw * 0.5f, dh * 0.5f), -item.Rotation, r.Color.ToRaylib());
    }
}
