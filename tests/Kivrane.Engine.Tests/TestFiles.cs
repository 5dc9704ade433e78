using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kivrane.Engine.Tests;

/// <summary>Picture and sound files made byte by byte, so a test can build exactly the fault it needs.</summary>
internal static class TestFiles
{
    /// <summary>The fields of a WAV file; a test changes one of them to make a fault.</summary>
    public sealed record WavParts
    {
        public string Riff { get; init; } = "RIFF";
        public string Wave { get; init; } = "WAVE";
        public int FmtSize { get; init; } = 16;
        public short Format { get; init; } = 1;
        public short Channels { get; init; } = 1;
        public int Rate { get; init; } = 8000;
        public short Bits { get; init; } = 16;
        /// <summary>Null: worked out from the channels and bits, as a valid file has them.</summary>
        public short? BlockAlign { get; init; }
        public int? ByteRate { get; init; }
        /// <summary>Bytes of samples written.</summary>
        public int DataBytes { get; init; } = 8000;
        /// <summary>What the data chunk's header says it holds; null for the bytes written.</summary>
        public int? DeclaredData { get; init; }
        /// <summary>A chunk of another kind before the data, with an odd length (so a pad byte follows).</summary>
        public bool ExtraChunk { get; init; }
        public bool DataBeforeFormat { get; init; }
        public bool NoFormat { get; init; }
        public bool NoData { get; init; }
        /// <summary>The file is cut after this many bytes.</summary>
        public int? CutAt { get; init; }
    }

    public static byte[] Wav(WavParts p)
    {
        short align = p.BlockAlign ?? (short)(p.Channels * p.Bits / 8);
        var fmt = new MemoryStream();
        using (var w = new BinaryWriter(fmt, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("fmt "u8);
            w.Write(p.FmtSize);
            var body = new byte[Math.Max(p.FmtSize, 16)];
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(0), p.Format);
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(2), p.Channels);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), p.Rate);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), p.ByteRate ?? p.Rate * align);
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(12), align);
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(14), p.Bits);
            w.Write(body, 0, p.FmtSize);
        }
        var data = new MemoryStream();
        using (var w = new BinaryWriter(data, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("data"u8);
            w.Write(p.DeclaredData ?? p.DataBytes);
            w.Write(new byte[p.DataBytes]);
        }
        var body2 = new MemoryStream();
        body2.Write(Encoding.ASCII.GetBytes(p.Wave));
        if (p.DataBeforeFormat && !p.NoData) body2.Write(data.ToArray());
        if (!p.NoFormat) body2.Write(fmt.ToArray());
        if (p.ExtraChunk) body2.Write([.. "LIST"u8, 3, 0, 0, 0, 1, 2, 3, 0]);
        if (!p.DataBeforeFormat && !p.NoData) body2.Write(data.ToArray());
        var file = new MemoryStream();
        file.Write(Encoding.ASCII.GetBytes(p.Riff));
        file.Write(BitConverter.GetBytes((int)body2.Length));
        file.Write(body2.ToArray());
        var bytes = file.ToArray();
        return p.CutAt is { } cut ? bytes[..Math.Min(cut, bytes.Length)] : bytes;
    }

    /// <summary>
    /// A PNG of any size. Black-and-white, one bit a pixel: a genuine, decodable picture that
    /// stays small on disk however many pixels it has. With <paramref name="headerOnly"/> the
    /// file is just the header of a full-colour picture, as a hostile or damaged file may be.
    /// </summary>
    public static byte[] Png(int width, int height, bool headerOnly = false)
    {
        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = headerOnly ? (byte)8 : (byte)1;
        ihdr[9] = headerOnly ? (byte)6 : (byte)0;
        Chunk(file, "IHDR", ihdr);
        if (!headerOnly)
        {
            var packed = new MemoryStream();
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            {
                var row = new byte[1 + (width + 7) / 8];
                for (int y = 0; y < height; y++) z.Write(row);
            }
            Chunk(file, "IDAT", packed.ToArray());
        }
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), body));
        s.Write(crc);
    }

    private static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        uint c = 0xFFFFFFFF;
        void Add(ReadOnlySpan<byte> bytes)
        {
            foreach (var b in bytes)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        }
        Add(type);
        Add(body);
        return c ^ 0xFFFFFFFF;
    }
}
