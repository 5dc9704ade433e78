using Raylib_cs;

namespace Kivrane.Engine;

/// <summary>
/// The GPU textures of the pictures drawn so far, each loaded on first use, kept in its sprite's
/// handle and unloaded on dispose. A picture that cannot be loaded is remembered too, so it is
/// not retried (and logged) every frame.
/// </summary>
internal sealed unsafe class TextureCache(Log? log) : IDisposable
{
    private readonly List<TextureEntry> _textures = [];

    /// <summary>How many textures are held on the GPU.</summary>
    public int Count => _textures.Count;

    /// <summary>Set from any thread when a sprite lets go of its texture; read by the drawing thread.</summary>
    private volatile bool _forgetting;

    /// <summary>Marks a texture to be unloaded before the next frame is drawn (<see cref="UnloadForgotten"/>).</summary>
    public void Forget(TextureEntry entry)
    {
        entry.Forgotten = true;
        _forgetting = true;
    }

    /// <summary>The garbage collections counted when the textures were last looked over for pictures gone.</summary>
    private int _sweptAt;

    /// <summary>
    /// Unloads the textures whose sprites let go of them, and those whose sprites nothing holds any
    /// longer (looked for only after a garbage collection, the only time one can have gone); on
    /// the drawing thread, before a frame.
    /// </summary>
    public void UnloadForgotten()
    {
        int collections = GC.CollectionCount(0);
        if (!_forgetting && collections == _sweptAt) return;
        _forgetting = false;
        _sweptAt = collections;
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var e = _textures[i];
            bool held = e.TryGetSprite(out var sprite);
            if (held && !e.Forgotten) continue;
            Raylib.UnloadTexture(e.Texture);
            _textures.RemoveAt(i);
            log?.Debug(held
                ? $"Texture of '{e.Resource}' let go ({e.Texture.Width}x{e.Texture.Height})."
                : $"Texture of '{e.Resource}' let go: no picture holds it any longer ({e.Texture.Width}x{e.Texture.Height}).");
            // Drawn again, it is loaded again: with no pixels left, as a picture that cannot be drawn.
            if (held && sprite!.Handle == e) sprite.Handle = null;
        }
    }

    /// <summary>The texture of a picture, or null when it cannot be drawn.</summary>
    public TextureEntry? Of(Sprite sprite) => Of(sprite, trim: false);

    /// <summary>
    /// The texture of a layer drawn over a whole picture: only its rows that hold anything go on
    /// the GPU, so a sky layer that is mostly empty costs neither memory nor fill for its empty rows.
    /// </summary>
    public TextureEntry? OfLayer(Sprite sprite) => Of(sprite, trim: true);

    private TextureEntry? Of(Sprite sprite, bool trim)
    {
        if (sprite.Handle is TextureEntry e && e.Owner == this) return e.Valid ? e : null;
        var (tex, opaque, top, height, regions) = Load(sprite, trim);
        if (tex.Id != 0)
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            // Clamped, so bilinear filtering does not bleed the far edge into a lone sprite.
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        }
        else
        {
            log?.Warn($"Picture '{sprite.Resource}' could not be put on the GPU; it is not drawn.");
        }
        var entry = new TextureEntry(this, sprite, tex, opaque, top, height, regions);
        sprite.Handle = entry;
        if (entry.Valid)
        {
            _textures.Add(entry);
            log?.Debug($"Picture '{sprite.Resource}' put on the GPU ({tex.Width}x{tex.Height}).");
        }
        return entry.Valid ? entry : null;
    }

    /// <summary>Puts the picture on the GPU (a texture of id 0 when it cannot be), and says whether
    /// it is known to be fully opaque: only a picture read from its file is looked at for that.</summary>
    private static (Texture2D Texture, bool Opaque, int Top, int Height, PictureRegions? Regions) Load(Sprite sprite, bool trim)
    {
        if (sprite.Pixels is { } px)
        {
            if (sprite.Width <= 0 || sprite.Height <= 0 || px.Length < sprite.Width * sprite.Height * 4) return (default, false, 0, -1, null);
            fixed (byte* p = px) return (Upload(p, sprite), false, 0, -1, null);
        }
        if (sprite.Block is { } block)
        {
            if (sprite.Width <= 0 || sprite.Height <= 0 || block.Length < sprite.Width * sprite.Height * 4) return (default, false, 0, -1, null);
            var tex = Upload(block.Pointer, sprite);
            // The GPU has its own copy now, and a sprite's texture is loaded only once.
            sprite.LetGoOfBlock();
            return (tex, false, 0, -1, null);
        }
        if (sprite.FilePath is { } path && File.Exists(path))
        {
            // Decoded and looked at on another thread ahead of the frame, when it was one of the
            // pictures that frame was known to show: only the GPU's part is left to do here.
            var p = sprite.Handle is PicturesAhead ahead && ahead.Trim == trim && ahead.TryTake(out var ready) ? ready : Prepare(Raylib.LoadImage(path), trim);
            if (p.Image.Data == null) return (default, false, 0, -1, null);
            var tex = Raylib.LoadTextureFromImage(p.Image);
            Raylib.UnloadImage(p.Image);
            return (tex, p.Opaque, p.Top, p.Height, p.Regions);
        }
        return (default, false, 0, -1, null);
    }

    /// <summary>RGBA pixels in memory, of the picture's size, put on the GPU.</summary>
    private static Texture2D Upload(void* rgba, Sprite sprite) => Raylib.LoadTextureFromImage(new Image
    {
        Data = rgba,
        Width = sprite.Width,
        Height = sprite.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    });

    /// <summary>
    /// What is learnt of a decoded picture before it goes on the GPU: for a layer (<paramref name="trim"/>)
    /// only its rows with content are kept. Needs no GPU, so any thread may do it; the image is taken over.
    /// </summary>
    internal static PreparedPicture Prepare(Image img, bool trim)
    {
        if (img.Data == null) return new PreparedPicture(img, false, 0, -1, null);
        int height = img.Height, top = 0;
        if (trim)
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var (first, last) = RowsWithContent(img);
            top = first;
            if (first > 0 || last < img.Height - 1) Raylib.ImageCrop(ref img, new Rectangle(0, first, img.Width, last - first + 1));
        }
        bool opaque = IsOpaque(img);
        // A layer is drawn over a whole picture, composed with it most of the time: it stays whole.
        var regions = opaque || trim || img.Format != PixelFormat.UncompressedR8G8B8A8 ? null
            : PictureRegions.Of(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height);
        return new PreparedPicture(img, opaque, top, height, regions);
    }

    /// <summary>The first and last rows with a pixel that is not fully transparent (the first row alone when there is none).</summary>
    private static (int First, int Last) RowsWithContent(Image img)
    {
        byte* p = (byte*)img.Data;
        int w = img.Width, h = img.Height;
        int first = 0;
        while (first < h && !RowHasContent(p, w, first)) first++;
        if (first == h) return (0, 0);
        int last = h - 1;
        while (last > first && !RowHasContent(p, w, last)) last--;
        return (first, last);
    }

    private static bool RowHasContent(byte* pixels, int width, int y)
    {
        byte* row = pixels + (long)y * width * 4;
        for (int x = 0; x < width; x++)
        {
            if (row[x * 4 + 3] != 0) return true;
        }
        return false;
    }

    /// <summary>Whether every pixel is fully opaque, so the picture can be drawn without blending.</summary>
    private static bool IsOpaque(Image img)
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

    public void Dispose()
    {
        foreach (var e in _textures)
        {
            Raylib.UnloadTexture(e.Texture);
            if (e.TryGetSprite(out var sprite) && sprite.Handle == e) sprite.Handle = null;
        }
        _textures.Clear();
    }
}

/// <summary>A decoded picture with what the texture cache needs to know of it (see <see cref="TextureCache.Prepare"/>).</summary>
internal readonly record struct PreparedPicture(Image Image, bool Opaque, int Top, int Height, PictureRegions? Regions);
