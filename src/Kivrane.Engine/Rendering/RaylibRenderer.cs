using Raylib_cs;

namespace Kivrane.Engine;

/// <summary>
/// Draws a game's world and UI with raylib onto whatever is bound (the screen, shifted and clipped
/// to the game view, or a texture of the view's size), in game-view pixels with y growing downward
/// as raylib wants. The world's sprites, the UI and the text each have their drawer; the textures
/// and the font they load are kept here and unloaded on dispose. The per-frame path reuses its
/// lists and delegates, so a steady frame allocates nothing.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    // OpenGL blend factors: rlgl takes the raw values.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly TextureCache _textures;
    private readonly TextDrawer _text;
    private readonly WorldDrawer _world;
    private readonly UiDrawer _ui;
    private readonly EffectsDrawer _effects;
    private readonly PlainShader _plain = new();
    private bool _disposed;

    /// <param name="contentRoot">The content folder, when known before the first frame: its font is then made ahead.</param>
    public RaylibRenderer(Log? log = null, string? contentRoot = null)
    {
        _textures = new TextureCache(log);
        _text = new TextDrawer(log);
        if (contentRoot != null) _text.Prepare(contentRoot);
        _effects = new EffectsDrawer(_textures);
        _world = new WorldDrawer(_textures, _effects, _plain);
        _ui = new UiDrawer(_textures, _text, _effects, _plain);
    }

    /// <summary>How many textures this renderer holds on the GPU (tests, diagnostics).</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Whether a TrueType font from the content folder is in use (else raylib's built-in one).</summary>
    public bool UsesContentFont => _text.UsesContentFont;

    /// <summary>What can go on the GPU before the first frame is known (the prepared font).</summary>
    public void UploadAhead()
    {
        if (!_disposed) _text.UploadAhead();
    }

    /// <summary>Work that draws into textures of its own; called before a frame binds its target.</summary>
    public void Prepare()
    {
        if (_disposed) return;
        _effects.Prepare();
        _text.ComposeTexts();
    }

    /// <summary>Draws the world, then the UI over it, into the bound target of the given size.</summary>
    public void Draw(Game game, int viewWidth, int viewHeight)
    {
        _textures.UnloadForgotten();
        _text.EnsureFont(game);
        // A frame wholly under the fade's black (the first of a scene loaded during play) shows
        // nothing of what is under it, so nothing is drawn. That frame also sees the scene as it
        // was loaded, before its objects started and hid what they keep for later (the menu's
        // dialogs): drawn, every picture of them would go on the GPU long before it is shown. With
        // the effects off there is no fade, but that frame is still the unstarted scene, every
        // hidden dialog on it: it stays black too, one frame of a cut.
        if (game.Effects.FadeAlpha >= 1 || game.LastFrame.ScenesLoaded > 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        // Straight alpha for colour, but coverage that only ever grows for alpha: the target stays
        // opaque under translucent sprites, so the blit and the screenshots show what was drawn.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _world.Draw(game, viewWidth, viewHeight);
        _ui.Draw(game, viewWidth, viewHeight);
        DrawImmediate(game);
        EffectsDrawer.DrawFade(game.Effects, viewWidth, viewHeight);
        Raylib.EndBlendMode();
    }

    /// <summary>What the frame's immediate-mode pass asked for, over everything else, in screen pixels.</summary>
    private void DrawImmediate(Game game)
    {
        var list = game.Gui.Commands;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            var entry = _textures.Of(d.Texture);
            if (entry == null) continue;
            var c = d.Color;
            var tint = new Raylib_cs.Color(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));
            var src = new Rectangle(0, 0, entry.Texture.Width, entry.Texture.Height);
            Raylib.DrawTexturePro(entry.Texture, src, new Rectangle(d.Rect.X, d.Rect.Y, d.Rect.Width, d.Rect.Height), System.Numerics.Vector2.Zero, 0, tint);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _effects.Dispose();
        _plain.Dispose();
        _textures.Dispose();
        _text.Dispose();
    }
}
