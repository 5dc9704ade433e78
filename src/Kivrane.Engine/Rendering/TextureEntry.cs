using Raylib_cs;

namespace Kivrane.Engine;

/// <summary>A picture's GPU texture as a <see cref="TextureCache"/> keeps it in the sprite's handle.</summary>
internal sealed class TextureEntry(TextureCache owner, Sprite sprite, Texture2D texture, bool opaque, int top = 0, int pictureHeight = -1, PictureRegions? regions = null)
{
    /// <summary>A see-through picture's solid and mixed parts, when it is worth drawing in parts.</summary>
    public PictureRegions? Regions { get; } = regions;
    /// <summary>Rows of the picture left off above the texture: a layer keeps only the rows that hold anything.</summary>
    public int Top { get; } = top;
    /// <summary>Height of the whole picture the texture was cut from.</summary>
    public int PictureHeight { get; } = pictureHeight < 0 ? texture.Height : pictureHeight;
    public TextureCache Owner { get; } = owner;
    // Weak: the picture keeps its texture through its handle, and the texture must not keep the
    // picture alive in turn. A download nothing holds any longer (a promotion picture rotated
    // out, a board's flags fetched again) can then never be drawn again, and its texture goes.
    private readonly WeakReference<Sprite> _sprite = new(sprite);
    /// <summary>The picture's resource name, for the log, also once the picture itself is gone.</summary>
    public string Resource { get; } = sprite.Resource;
    /// <summary>The picture, while anything still holds it.</summary>
    public bool TryGetSprite([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? picture) => _sprite.TryGetTarget(out picture);
    public Texture2D Texture { get; } = texture;
    /// <summary>Whether every pixel is fully opaque, so the picture may be drawn without blending.</summary>
    public bool Opaque { get; } = opaque;
    /// <summary>Whether the texture has been set to wrap, for tiling.</summary>
    public bool Repeats { get; set; }
    public bool Valid => Texture.Id != 0;
    /// <summary>Whether its sprite let go of it: the texture goes before the next frame is drawn.</summary>
    public bool Forgotten { get; set; }
}
