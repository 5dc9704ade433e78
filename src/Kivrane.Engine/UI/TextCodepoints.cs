using System.Text;

namespace Kivrane.Engine;

/// <summary>How text is read into the codepoints that are drawn, shared by drawing and measuring.</summary>
public static class TextCodepoints
{
    /// <summary>The codepoint at <paramref name="i"/> and its length in chars; broken text reads as '?', tabs as spaces.</summary>
    public static int Next(string text, int i, out int length)
    {
        if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out length) != System.Buffers.OperationStatus.Done)
        {
            length = Math.Max(1, length);
            return '?';
        }
        int v = rune.Value;
        return v is '\t' or '\r' ? ' ' : v;
    }
}
