/*
 * Turns float samples into a complete WAV image in memory, a 44-byte header followed by
 * little-endian 16-bit samples, and then writes it to disk in one call.
 */
using System.Buffers.Binary;

namespace Kivrane.ContentGen.Audio;

/// <summary>Writes 16-bit PCM mono WAV files: the plainest format every audio backend reads.</summary>
public static class Wav
{
    public static void Write(string file, float[] samples, int sampleRate)
    {
        // Going through the full path gives a bare file name a folder too, and the folder has to
        // exist before the write.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File.WriteAllBytes(file, Encode(samples, sampleRate));
    }

    public static byte[] Encode(float[] samples, int sampleRate)
    {
        const int channels = 1;
        const int bits = 16;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the tag and this field itself, so it is the total length less
        // 8.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bits);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping comes before scaling so the cast to short cannot wrap; the output spans
            // -32767 to 32767, for example -1 gives -32767.
            int v = (int)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767.0);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], (short)v);
        }

        return bytes;
    }
}
