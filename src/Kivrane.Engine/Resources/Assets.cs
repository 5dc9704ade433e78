using System.Numerics;

namespace Kivrane.Engine;

/// <summary>
/// A picture: the whole texture, pivot at the centre. Its size in world units is its pixel size
/// divided by <see cref="PixelsPerUnit"/>. A window host keeps the GPU texture in <see cref="Handle"/>.
/// </summary>
public sealed class Sprite
{
    public Sprite(string resource, int width, int height, float pixelsPerUnit = 100f, byte[]? pixels = null)
    {
        Resource = resource;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pixels = pixels;
    }

    internal Sprite(string resource, int width, int height, float pixelsPerUnit, PixelBlock block)
        : this(resource, width, height, pixelsPerUnit)
    {
        Block = block;
    }

    public string Resource { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    /// <summary>RGBA pixels made by the game itself (a plain colour, a thumbnail).</summary>
    public byte[]? Pixels { get; }
    /// <summary>RGBA pixels of a decoded download, until they are on the GPU (see <see cref="LetGoOfBlock"/>).</summary>
    internal PixelBlock? Block { get; private set; }

    /// <summary>
    /// A copy of the RGBA pixels however they are held, or null when the picture has none in
    /// memory (it is read from its file, or its pixels went to the GPU and were let go of).
    /// </summary>
    public byte[]? CopyPixels()
    {
        if (Pixels != null) return (byte[])Pixels.Clone();
        if (Block is not { } b) return null;
        bool held = false;
        try
        {
            b.DangerousAddRef(ref held);
            return b.Span.ToArray();
        }
        catch (ObjectDisposedException)
        {
            return null;
        }
        finally
        {
            if (held) b.DangerousRelease();
        }
    }

    /// <summary>
    /// Says the picture will not be drawn again (a shown advert, which never shows twice): its
    /// decoded pixels go at once and its texture with the next drawn frame, not with the window.
    /// Drawn after all, it is left out with a warning in the log.
    /// </summary>
    public void LetGo()
    {
        LetGoOfBlock();
        if (Handle is TextureEntry e) e.Owner.Forget(e);
    }

    /// <summary>Gives the decoded pixels back to the system: once on the GPU they are not needed again.</summary>
    internal void LetGoOfBlock()
    {
        Block?.Dispose();
        Block = null;
    }
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);
    /// <summary>Whatever the drawing host keeps for this picture (a texture id).</summary>
    public object? Handle { get; set; }
    /// <summary>Full path of the file, when the picture is packed with the game.</summary>
    public string? FilePath { get; init; }
}

/// <summary>A sound: where its samples are and how long it plays.</summary>
public sealed class AudioClip(string resource, string? filePath, double lengthSeconds)
{
    public string Resource { get; } = resource;
    public string? FilePath { get; } = filePath;
    public double Length { get; } = lengthSeconds;
    public object? Handle { get; set; }
}

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
}
