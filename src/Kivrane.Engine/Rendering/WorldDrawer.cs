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

    public WorldDrawer(TextureCache textures, EffectsDrawer effects)
    {
        _textures = textures;
        _effects = effects;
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
        _shakeX = _shakeY = 0;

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
            DrawLayers(_items[0]);
            first = 1;
        }
        else
        {
            Raylib.ClearBackground(cam.Background.ToRaylib());
        }
        var fx = game.Effects;
        var shake = fx.ShakeOffset;
        _shakeX = shake.X * _ppu;
        _shakeY = -shake.Y * _ppu;
        for (int i = first; i < _items.Count; i++)
        {
            DrawSprite(_items[i]);
            DrawLayers(_items[i]);
        }
        _items.Clear();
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

    private void DrawSprite(in DrawItem item)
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
        // World rotation is counter-clockwise with y up; on the y-down screen that is clockwise.
        Raylib.DrawTexturePro(entry.Texture, src, dst, new Vector2(dw * 0.5f, dh * 0.5f), -item.Rotation, r.Color.ToRaylib());
    }
}
