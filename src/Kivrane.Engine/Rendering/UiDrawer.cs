using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>
/// Draws the UI: each live rectangle's background, image and text, shaded for a pressed or a
/// disabled button, in game-view pixels with y down.
/// </summary>
internal sealed class UiDrawer(TextureCache textures, TextDrawer text, EffectsDrawer effects, PlainShader plain)
{
    private readonly PlainShader _plain = plain;
    private readonly TextureCache _textures = textures;
    private readonly TextDrawer _text = text;
    private readonly EffectsDrawer _effects = effects;
    private int _viewW, _viewH;

    /// <summary>Draws the UI over whatever is in the bound target, in the UI system's order.</summary>
    public void Draw(Game game, int viewW, int viewH)
    {
        _viewW = viewW;
        _viewH = viewH;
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
                : button.Pressed ? ButtonLook.Pressed
                : button.Hovered || (ui.FocusVisible && ui.FocusedButton == button) ? ButtonLook.Hovered : ButtonLook.Normal;

            var field = o.GetComponent<UIInputField>();
            bool focused = field is { Enabled: true } && ui.FocusedField == field;
            var background = focused && field!.FocusedBackground is { } fb ? fb : r.Background;
            if (background is { } bg)
            {
                _plain.Use(false);
                Raylib.DrawRectangleRec(rect, Shade(bg.ToRaylib(), look));
            }

            var image = o.GetComponent<UIImage>();
            var shape = rect;
            if (image is { Enabled: true }) shape = DrawImage(image, rect, look);
            // What follows is shapes and tinted glyphs: raylib's own shader.
            _plain.Use(false);
            if (button != null && ui.FocusVisible && ui.FocusedButton == button) DrawFocus(shape, scale);

            var text = o.GetComponent<UIText>();
            if (text is { Enabled: true } && text.Text.Length > 0 && !IsPlaceholderOfItsField(o, text))
                _text.Draw(text.Text, rect, text.FontSize * scale, text.Align, Shade(text.Color.ToRaylib(), look == ButtonLook.Disabled ? look : ButtonLook.Normal),
                    text.Outline is { } oc ? Shade(oc.ToRaylib(), look == ButtonLook.Disabled ? look : ButtonLook.Normal) : null);

            if (field is { Enabled: true }) DrawField(game, field, focused, rect, scale);
        }
        _plain.Use(false);
    }

    private void DrawField(Game game, UIInputField field, bool focused, Rectangle rect, float scale)
    {
        float px = field.FontSize * scale;
        // A little room on either side so the caret is not lost against the edge.
        float pad = MathF.Round(px * 0.25f);
        var inner = new Rectangle(rect.X + pad, rect.Y, Math.Max(0, rect.Width - 2 * pad), rect.Height);
        // Steady while the player types or moves, then on and off each half second.
        bool caretOn = focused && (game.Time - field.CaretMovedAt) % 1.0 < 0.5;
        RColor? caret = caretOn ? field.CaretColor.ToRaylib() : null;
        var dim = field.Interactable ? ButtonLook.Normal : ButtonLook.Disabled;
        if (field.Text.Length > 0) _text.DrawField(field.Text, field.Caret, inner, px, Shade(field.TextColor.ToRaylib(), dim), caret);
        else _text.DrawField(field.ShownPlaceholder, 0, inner, px, Shade(field.PlaceholderColor.ToRaylib(), dim), caret);
    }

    // The field draws its placeholder itself, beside its caret and only while it is empty.
    private static bool IsPlaceholderOfItsField(SceneObject o, UIText text) =>
        o.Parent?.GetComponent<UIInputField>() is { PlaceholderObject.Length: > 0 } f && f.PlaceholderObject == o.Name && f.PlaceholderLabel == text;

    private enum ButtonLook { Normal, Hovered, Pressed, Disabled }

    // A warm gold ring: it reads on the icy buttons and on the night backdrop alike.
    private static readonly RColor FocusRing = new(255, 214, 92, 255);
    private static readonly RColor FocusShadow = new(20, 30, 60, 200);

    private static void DrawFocus(Rectangle r, float scale)
    {
        float pad = MathF.Max(3, 6 * scale);
        float thick = MathF.Max(2, 5 * scale);
        var ring = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        // Round ends for round buttons, softer corners for wide ones.
        float roundness = Math.Min(1f, Math.Min(ring.Width, ring.Height) / Math.Max(ring.Width, ring.Height) + 0.35f);
        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(ring.X, ring.Y + thick * 0.6f, ring.Width, ring.Height), roundness, 16, thick, FocusShadow);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 16, thick, FocusRing);
    }

    private static RColor Shade(RColor c, ButtonLook look) => look switch
    {
        ButtonLook.Hovered => new RColor((byte)Math.Min(255, c.R * 1.1f + 12), (byte)Math.Min(255, c.G * 1.1f + 12), (byte)Math.Min(255, c.B * 1.1f + 12), c.A),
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

    private bool Covers(Rectangle r) => r.X <= 0.5f && r.Y <= 0.5f && r.X + r.Width >= _viewW - 0.5f && r.Y + r.Height >= _viewH - 0.5f;

    /// <summary>Draws the image; gives back where its picture landed (its shape, for the focus ring).</summary>
    private Rectangle DrawImage(UIImage image, Rectangle rect, ButtonLook look)
    {
        var tint = Shade(image.Color.ToRaylib(), look);
        var sprite = image.Sprite;
        if (sprite == null)
        {
            // An image without a picture is a plain panel of its colour.
            _plain.Use(false);
            Raylib.DrawRectangleRec(rect, tint);
            return rect;
        }
        var entry = _textures.Of(sprite);
        if (entry == null) return rect;
        var dst = rect;
        if (image.PreserveAspect && sprite.Width > 0 && sprite.Height > 0 && rect.Width > 0 && rect.Height > 0)
        {
            float fit = Math.Min(rect.Width / sprite.Width, rect.Height / sprite.Height);
            float w = sprite.Width * fit, h = sprite.Height * fit;
            dst = new Rectangle(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
        }
        var src = new Rectangle(0, 0, entry.Texture.Width, entry.Texture.Height);
        // An untinted picture (a button at rest, the title) gives back its texels alone.
        _plain.Use(PlainShader.Leaves(tint));
        if (image.Layers is { } layers && entry.Opaque && tint.A == 255 && _effects.TryComposite(layers, sprite, out var composed))
        {
            // Composed with its layers: one opaque picture.
            bool exact = LandsTexelForPixel(entry.Texture, dst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            EffectsDrawer.DrawComposed(composed, entry.Texture, dst, int.MaxValue, tint, exact);
            Rlgl.EnableColorBlend();
            return dst;
        }
        if (entry.Opaque && tint.A == 255) DrawOpaque(entry.Texture, src, dst, tint);
        else DrawSeeThrough(entry, src, dst, tint);
        if (image.Layers is { } layers2) _effects.DrawLayers(layers2, sprite, dst, tint);
        return dst;
    }

    /// <summary>
    /// An opaque picture (a full-screen backdrop, mostly) is drawn without blending, which over an
    /// opaque picture gives back the picture itself; one that lands texel for pixel is sampled
    /// without filtering too, which at pixel centres gives back each texel anyway. On a software
    /// renderer both save much of the cost of a large picture.
    /// </summary>
    private void DrawOpaque(Texture2D texture, Rectangle src, Rectangle dst, RColor tint)
    {
        bool exact = LandsTexelForPixel(texture, dst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (exact) Raylib.SetTextureFilter(texture, TextureFilter.Point);
        Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, tint);
        Rlgl.DrawRenderBatchActive();
        if (exact) Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Rlgl.EnableColorBlend();
    }

    private static bool LandsTexelForPixel(Texture2D texture, Rectangle dst) =>
        dst.Width == texture.Width && dst.Height == texture.Height && dst.X == MathF.Floor(dst.X) && dst.Y == MathF.Floor(dst.Y);

    /// <summary>
    /// A picture that may let what is under it show: by its parts when it has them and is drawn
    /// opaque, and, when it is large and lands texel for pixel (the title), sampled without
    /// filtering, which at pixel centres gives back each texel anyway.
    /// </summary>
    private void DrawSeeThrough(TextureEntry entry, Rectangle src, Rectangle dst, RColor tint)
    {
        var texture = entry.Texture;
        bool exact = texture.Width * texture.Height >= PictureRegions.SmallestArea && LandsTexelForPixel(texture, dst);
        if (exact)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
        }
        if (entry.Regions is { } regions && tint.A == 255) RegionQuads.Draw(entry, regions, dst.X, dst.Y, dst.Width, dst.Height, tint, float.MaxValue);
        else Raylib.DrawTexturePro(texture, src, dst, Vector2.Zero, 0, tint);
        if (exact)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }
    }
}
