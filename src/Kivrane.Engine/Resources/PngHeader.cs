using System.Buffers.Binary;

namespace Kivrane.Engine;

/// <summary>
/// The size a PNG file declares, read and checked from its first chunk without decoding anything.
/// The decoder's own header reader gives up on pictures it would not decode (over about a
/// gigabyte), which would make a merely huge picture look like a damaged one; it is also much
/// slower to start, and the start-up check reads every picture of the game.
/// </summary>
public static class PngHeader
{
    /// <summary>The signature and the whole first chunk (IHDR) up to its checksum.</summary>
    public const int Length = 29;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>The declared size, or false with what is wrong with the header.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height, out string? problem)
    {
        width = height = 0;
        problem = null;
        if (data.IsEmpty) problem = "the file is empty";
        else if (!HasSignature(data)) problem = "not a PNG picture";
        else if (data.Length < Length) problem = "the file ends inside its header";
        else if (BinaryPrimitives.ReadInt32BigEndian(data[8..]) != 13 || !data[12..16].SequenceEqual("IHDR"u8))
            problem = "its header is damaged (no IHDR chunk first)";
        else
        {
            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            byte depth = data[24], colour = data[25];
            if (width <= 0 || height <= 0) problem = $"it declares no pixels ({width}x{height})";
            else if (!DepthFits(colour, depth)) problem = $"its header is damaged (colour type {colour} with {depth} bits)";
            else if (data[26] != 0 || data[27] != 0 || data[28] > 1) problem = "its header is damaged (unknown compression, filter or interlace)";
        }
        return problem == null;
    }

    private static bool DepthFits(byte colour, byte depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };
}
