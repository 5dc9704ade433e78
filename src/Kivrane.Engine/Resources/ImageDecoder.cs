using StbImageSharp;

namespace Kivrane.Engine;

/// <summary>
/// Turns PNG or JPEG bytes from outside the game (downloads) into an RGBA picture. The bytes are
/// not trusted: the file size is checked before anything is read, the header before any pixel is
/// decoded (a small file can declare a huge picture), and a decoder failure is an answer, not a crash.
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>
    /// Pictures of this many bytes of pixels and up are decoded one at a time. A decode holds the
    /// inflated rows beside the pixels it makes, twice the picture's size: the two full-window
    /// adverts of a start, arriving together, would otherwise hold 15 MB at once. The second waits
    /// some milliseconds on its worker thread, never on a frame.
    /// </summary>
    private const long LargePixels = 1 << 20;

    private static readonly Lock LargeDecode = new();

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
        if (!PngHeader.HasSignature(data) && !data.AsSpan().StartsWith(JpegSignature))
        {
            reason = "the data is neither a PNG nor a JPEG picture";
            return null;
        }
        // The decoder's header reader refuses pictures too large for it as if they were damaged;
        // a PNG's own header says how large it is.
        if (PngHeader.TryRead(data, out int declaredWidth, out int declaredHeight, out _) && l.Refusal(declaredWidth, declaredHeight) is { } tooLarge)
        {
            reason = "the picture is " + tooLarge;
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
            if (l.Refusal(i.Width, i.Height) is { } refusal)
            {
                reason = "the picture is " + refusal;
                return null;
            }
            PixelBlock block;
            int width, height;
            if ((long)i.Width * i.Height * 4 < LargePixels) block = DecodeRgba(data, out width, out height);
            else
            {
                lock (LargeDecode) block = DecodeRgba(data, out width, out height);
            }
            if (width != i.Width || height != i.Height)
            {
                block.Dispose();
                reason = "the picture decoded to a different size than its header declares";
                return null;
            }
            return new Sprite(resource, width, height, pixelsPerUnit, block);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's own messages are often blank; the kind of failure still says something.
            reason = "the picture is damaged (" + (string.IsNullOrWhiteSpace(e.Message) ? e.GetType().Name : e.Message.Trim()) + ")";
            return null;
        }
    }

    /// <summary>
    /// The decoder's own path from bytes to RGBA pixels, without its last step, which copies the
    /// pixels into a managed array: they stay in the block the decoder made.
    /// </summary>
    private static unsafe PixelBlock DecodeRgba(byte[] data, out int width, out int height)
    {
        using var stream = new MemoryStream(data, writable: false);
        var context = new StbImage.stbi__context(stream);
        int x, y, comp;
        byte* pixels = StbImage.stbi__load_and_postprocess_8bit(context, &x, &y, &comp, (int)ColorComponents.RedGreenBlueAlpha);
        if (pixels == null) throw new InvalidDataException(StbImage.stbi__g_failure_reason);
        width = x;
        height = y;
        return new PixelBlock(pixels, checked(x * y * 4));
    }
}
