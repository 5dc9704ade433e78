using System.Text;

namespace Kivrane.Engine;

/// <summary>
/// Text from outside the game (a server's answer, a header) made fit to log and to show: decoded in
/// the character set it declares, its byte-order mark dropped, control characters taken out and its
/// length bounded. The game cleans such text once, where it comes in, and trusts it afterwards.
/// </summary>
public static class OutsideText
{
    /// <summary>
    /// The most characters kept of one answer: 64 Ki. The game's longest answers (a top ten, a
    /// promotion list) are a few thousand characters; past that it is not meant for a player.
    /// </summary>
    public const int MaxChars = 64 * 1024;

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // Servers still answer in the old Windows and ISO code pages; .NET has them only through this provider.
    static OutsideText() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// The text of <paramref name="bytes"/>: a byte-order mark decides the encoding (and is dropped),
    /// else the declared <paramref name="charset"/>, else UTF-8; then cleaned as <see cref="Clean"/>.
    /// Only the bytes that can make the first <paramref name="maxChars"/> characters are decoded, so
    /// reading a huge answer costs no more than reading a long one.
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> bytes, string? charset, int maxChars = MaxChars)
    {
        var (encoding, mark) = EncodingOf(bytes, charset);
        bytes = bytes[mark..];
        if (bytes.IsEmpty || maxChars <= 0) return "";
        int take = (int)Math.Min(bytes.Length, (long)encoding.GetMaxByteCount(maxChars));
        var decoder = encoding.GetDecoder();
        // A cut may end inside a character; without a flush the decoder keeps that part back
        // instead of turning it into a replacement mark.
        bool whole = take == bytes.Length;
        var chars = new char[decoder.GetCharCount(bytes[..take], flush: whole)];
        int n = decoder.GetChars(bytes[..take], chars, flush: whole);
        return Clean(chars.AsSpan(0, n), maxChars);
    }

    /// <summary>
    /// Removes control characters (C0, DEL and C1: tabs and line breaks too, since the game's wire
    /// formats mark their records with "#" and "&lt;br/&gt;" and one stray break would show or log
    /// as a new line), line and paragraph separators, stray byte-order marks, the direction controls
    /// that reorder the text around them, and halves of broken surrogate pairs; then keeps at most
    /// <paramref name="maxChars"/> characters, never splitting a pair.
    /// </summary>
    public static string Clean(ReadOnlySpan<char> text, int maxChars = MaxChars)
    {
        if (maxChars <= 0) return "";
        var sb = new StringBuilder(Math.Min(text.Length, maxChars));
        for (int i = 0; i < text.Length && sb.Length < maxChars; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (sb.Length + 2 > maxChars) break;
                    sb.Append(c).Append(text[i + 1]);
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(c) || Removed(c)) continue;
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <inheritdoc cref="Clean(ReadOnlySpan{char}, int)"/>
    public static string Clean(string? text, int maxChars = MaxChars) => text == null ? "" : Clean(text.AsSpan(), maxChars);

    private static bool Removed(char c) =>
        char.IsControl(c)
        || c is '\u2028' or '\u2029' or '\uFEFF'
        || c is >= '\u202A' and <= '\u202E'
        || c is >= '\u2066' and <= '\u2069';

    /// <summary>The encoding to read with and the length of the byte-order mark to skip.</summary>
    private static (Encoding Encoding, int Mark) EncodingOf(ReadOnlySpan<byte> bytes, string? charset)
    {
        // What the bytes say of themselves outranks the header, as it does in browsers: a server
        // that writes a UTF-8 file with its mark and calls it latin-1 is wrong about the header.
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return (Utf8, 3);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return (new UnicodeEncoding(bigEndian: false, byteOrderMark: false), 2);
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return (new UnicodeEncoding(bigEndian: true, byteOrderMark: false), 2);
        var name = charset?.Trim().Trim('"', '\'').Trim();
        if (string.IsNullOrEmpty(name)) return (Utf8, 0);
        try
        {
            var e = Encoding.GetEncoding(name, EncoderFallback.ReplacementFallback, DecoderFallback.ReplacementFallback);
            // UTF-7 can spell any text, markup included, in plain letters; nothing honest sends it.
            return (e.CodePage is 65001 or 65000 ? Utf8 : e, 0);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
        {
            return (Utf8, 0);
        }
    }
}
