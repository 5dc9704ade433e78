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

    public string Resource { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    /// <summary>RGBA pixels for pictures that did not come from a file (downloads).</summary>
    public byte[]? Pixels { get; }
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
