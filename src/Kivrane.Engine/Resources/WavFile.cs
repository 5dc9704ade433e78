/*
 * Walks a WAV file chunk by chunk and gives its format with the byte count of its samples, or null
 * and a reason worded for a log line. The path overload of Check opens the file and turns read
 * faults into such a reason; the stream overload does the walk, hands the format chunk to FormatOf
 * and seeks past chunks it has no use for. The format must be known before the data chunk, since
 * the sample bytes are measured against its block size. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Kivrane.Engine;

/// <summary>
/// Checks a WAV file from its chunk headers, without reading its samples: RIFF and WAVE tags, a
/// sane format chunk before the samples, and a data chunk that the file really holds, in whole
/// sample blocks. A sound that fails here is never handed to the audio library, which would play
/// a cut-off file as noise or silence without a word.
/// </summary>
public static class WavFile
{
    private const short Pcm = 1;
    private const short Float = 3;
    /// <summary>
    /// 0xFFFE does not fit a positive short, so this is -2, which is what ReadInt16LittleEndian
    /// gives for the bytes FE FF.
    /// </summary>
    private const short Extensible = unchecked((short)0xFFFE);

    /// <summary>What a checked file holds.</summary>
    public readonly record struct Format(int Channels, int SampleRate, int BitsPerSample, long DataBytes)
    {
        public int BlockAlign => Channels * BitsPerSample / 8;
        /// <summary>
        /// For example, 176,400 bytes of 16-bit stereo at 44,100 Hz: blocks of 4 bytes, 176,400
        /// bytes a second, so 1.0 second.
        /// </summary>
        public double LengthSeconds => DataBytes / (double)(SampleRate * BlockAlign);
    }

    /// <summary>The file's format, or null with what is wrong with it.</summary>
    public static Format? Check(string file, out string? problem)
    {
        try
        {
            using var s = File.OpenRead(file);
            return Check(s, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the file cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// The stream must be seekable and stand at its start, because positions are compared with its
    /// length. It is left open.
    /// </summary>
    public static Format? Check(Stream s, out string? problem)
    {
        problem = null;
        long length = s.Length;
        Span<byte> head = stackalloc byte[12];
        if (length == 0) return Fail("the file is empty", out problem);
        if (Read(s, head) < 12) return Fail("the file ends inside its header", out problem);
        if (!head[..4].SequenceEqual("RIFF"u8)) return Fail("not a RIFF file", out problem);
        if (!head[8..12].SequenceEqual("WAVE"u8)) return Fail("a RIFF file, but not a WAVE sound", out problem);

        Format? format = null;
        // Both buffers are allocated outside the loop, as stackalloc inside it would take more
        // stack on each pass.
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (true)
        {
            long at = s.Position;
            int got = Read(s, chunk);
            if (got == 0) return Fail(format == null ? "no 'fmt ' chunk before the samples" : "no 'data' chunk", out problem);
            if (got < 8) return Fail("the file ends inside a chunk header", out problem);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = at + 8;
            long left = length - body;
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) return Fail($"the 'fmt ' chunk is {size} bytes, less than the 16 it needs", out problem);
                // A format chunk may be longer than 16 bytes; the first 16 are read and the seek
                // below passes over the rest.
                if (left < 16) return Fail("the file ends inside its 'fmt ' chunk", out problem);
                Read(s, fmt);
                format = FormatOf(fmt, out problem);
                if (format == null) return null;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (format is not { } f) return Fail("no 'fmt ' chunk before the samples", out problem);
                if (size == 0) return Fail("the sound has no samples", out problem);
                // Checked before the block test, so a cut-off file is reported as cut short
                // whatever its declared size.
                if (size > left)
                    return Fail($"cut short: the data chunk declares {size} bytes of samples, but the file holds only {left}", out problem);
                if (size % f.BlockAlign != 0)
                    return Fail($"the {size} bytes of samples are not a whole number of {f.BlockAlign}-byte blocks", out problem);
                return f with { DataBytes = size };
            }
            // Chunks are padded to an even length.
            long next = body + size + (size & 1);
            // A 5-byte chunk moves on by 6. Landing exactly on the end is let through, and the
            // next pass then reads 0 bytes and reports what is missing.
            if (next > length) return Fail(format == null ? "no 'fmt ' chunk before the samples" : "no 'data' chunk", out problem);
            s.Position = next;
        }
    }

    private static Format? FormatOf(ReadOnlySpan<byte> fmt, out string? problem)
    {
        problem = null;
        short tag = BinaryPrimitives.ReadInt16LittleEndian(fmt);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
        int byteRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[8..]);
        int align = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag != Pcm && tag != Float && tag != Extensible)
            return Fail($"sample format {(ushort)tag} is not supported (only PCM and 32-bit float)", out problem);
        if (channels is < 1 or > 8) return Fail($"the sound has {channels} channels (1 to 8 are allowed)", out problem);
        if (rate is < 1000 or > 384_000) return Fail($"a sample rate of {rate} Hz is not supported", out problem);
        if (bits is not (8 or 16 or 24 or 32)) return Fail($"{bits} bits a sample is not supported (8, 16, 24 or 32)", out problem);
        if (tag == Float && bits != 32) return Fail($"float samples of {bits} bits are not supported", out problem);
        // Exact, because bits is a multiple of 8 by now, and at least 1, so the later remainder by
        // BlockAlign cannot divide by zero.
        int need = channels * bits / 8;
        if (align != need)
            return Fail($"the block alignment is {align} bytes, but {channels} channel(s) of {bits} bits need {need}", out problem);
        // The range checks above keep the product within an int: at most 384,000 * 32 =
        // 12,288,000.
        if (byteRate != rate * need)
            return Fail($"the byte rate is {byteRate}, but {rate} Hz in blocks of {need} bytes need {rate * need}", out problem);
        return new Format(channels, rate, bits, 0);
    }

    /// <summary>
    /// Keeps reading until the span is full or the stream ends, so a short count means the end of
    /// the file.
    /// </summary>
    private static int Read(Stream s, Span<byte> into) => s.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);

    private static Format? Fail(string why, out string? problem)
    {
        problem = why;
        return null;
    }
}
