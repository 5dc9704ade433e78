namespace Kivrane.Engine;

/// <summary>How large a picture may be before it is refused, judged from its header.</summary>
public readonly record struct ImageLimits(int MaxBytes, int MaxWidth, int MaxHeight, long MaxPixels)
{
    /// <summary>2 MiB of file, at most 2048 pixels a side and 4 megapixels in all.</summary>
    public static ImageLimits Default { get; } = new(2 * 1024 * 1024, 2048, 2048, 2048L * 2048);

    /// <summary>Why a picture of this size is refused, or null when it is within the limits.</summary>
    public string? Refusal(int width, int height)
    {
        if (width <= MaxWidth && height <= MaxHeight && (long)width * height <= MaxPixels) return null;
        var pixels = MaxPixels < (long)MaxWidth * MaxHeight ? $" and {MaxPixels} pixels in all" : "";
        return $"{width}x{height} pixels, more than the {MaxWidth}x{MaxHeight}{pixels} allowed";
    }
}
