using StbImageSharp;

namespace Kivrane.Engine;

/// <summary>How large a downloaded picture may be before it is refused.</summary>
public readonly record struct ImageLimits(int MaxBytes, int MaxWidth, int MaxHeight, long MaxPixels)
{
    /// <summary>2 MiB of file, at most 2048 pixels a side and 4 megapixels in all.</summary>
    public static ImageLimits Default { get; } = new(2 * 1024 * 1024, 2048, 2048, 2048L * 2048);
}

/// <summary>
/// Turns PNG or JPEG bytes from outside the game (downloads) into an RGBA picture. The bytes are
/// not trusted: the file size is checked before anything is read, the header before any pixel is
/// decoded (a small file can declare a huge picture), and a decoder failure is an answer, not a crash.
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>The picture, or null with the reason it was refused.</summary>
    public static Sprite? Decode(string resource, byte[]? data, out string? reason, ImageLimits? limits = null, float pixelsPerUnit = 100f)
    {
        var l = limits ?? ImageLimits.Default;
        reason = null;
        if (data == null || data.Length == 0)
        {
            reason = "the picture is empty";
            return null;
        }
        if (data.Length > l.MaxBytes)
        {
            reason = $"the picture is {data.Length} bytes, more than the {l.MaxBytes} allowed";
            return null;
        }
        // Only the two formats the game is served; the decoder's other formats are not let in.
        if (!data.AsSpan().StartsWith(PngSignature) && !data.AsSpan().StartsWith(JpegSignature))
        {
            reason = "the data is neither a PNG nor a JPEG picture";
            return null;
        }
        try
        {
            ImageInfo? info;
            using (var header = new MemoryStream(data, writable: false))
            {
                info = ImageInfo.FromStream(header);
            }
            if (info is not { } i)
            {
                reason = "the picture's header is unreadable";
                return null;
            }
            if (i.Width <= 0 || i.Height <= 0)
            {
                reason = $"the picture declares no pixels ({i.Width}x{i.Height})";
                return null;
            }
            if (i.Width > l.MaxWidth || i.Height > l.MaxHeight || (long)i.Width * i.Height > l.MaxPixels)
            {
                reason = $"the picture is {i.Width}x{i.Height} pixels, more than the {l.MaxWidth}x{l.MaxHeight} " +
                         $"and {l.MaxPixels} pixels allowed";
                return null;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != i.Width || image.Height != i.Height || image.Data == null || image.Data.Length != (long)image.Width * image.Height * 4)
            {
                reason = "the picture decoded to a different size than its header declares";
                return null;
            }
            return new Sprite(resource, image.Width, image.Height, pixelsPerUnit, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's own messages are often blank; the kind of failure still says something.
            reason = "the picture is damaged (" + (string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message.Trim()) + ")";
            return null;
        }
    }
}
