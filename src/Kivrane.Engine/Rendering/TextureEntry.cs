using Raylib_cs;

namespace Kivrane.Engine;

/// <summary>A picture's GPU texture as a <see cref="TextureCache"/> keeps it in the sprite's handle.</summary>
internal sealed class TextureEntry(TextureCache owner, Sprite sprite, Texture2D texture, bool opaque)
{
    public TextureCache Owner { get; } = owner;
    public Sprite Sprite { get; } = sprite;
    public Texture2D Texture { get; } = texture;
    /// <summary>Whether every pixel is fully opaque, so the picture may be drawn without blending.</summary>
    public bool Opaque { get; } = opaque;
    /// <summary>Whether the texture has been set to wrap, for tiling.</summary>
    public bool Repeats { get; set; }
    public bool Valid => Texture.Id != 0;
}
