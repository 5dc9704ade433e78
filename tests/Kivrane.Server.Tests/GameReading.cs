using System.Globalization;

namespace Kivrane.Server.Tests;

/// <summary>
/// The game's side of the advert and content answers: how it classifies the configuration
/// answer, reads its fields, reads the promotion switch and the promotion list.
/// </summary>
public static class GameReading
{
    public enum Kind { Keep, AdvertsOff, Configuration, Nothing }

    /// <summary>First match wins, on the trimmed text.</summary>
    public static Kind Classify(string body)
    {
        var t = body.Trim();
        if (t.Contains('4', StringComparison.Ordinal) && t.Length < 2) return Kind.Keep;
        if (t.Contains('3', StringComparison.Ordinal) && t.Length < 2) return Kind.AdvertsOff;
        if (t.Contains("ShowPerc", StringComparison.Ordinal)) return Kind.Configuration;
        return Kind.Nothing;
    }

    /// <summary>A field as the game reads it: the text between the tags, spaces removed.</summary>
    public static string Field(string body, string tag) => TaggedText.FirstValue(tag, body.Trim(), withSpaces: false);

    /// <summary>An integer field, or null where the game would give up on the whole answer.</summary>
    public static int? Integer(string body, string tag) =>
        int.TryParse(Field(body, tag), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Any "3" in the answer switches the promotions off.</summary>
    public static bool PromotionsOff(string body) => body.Contains('3', StringComparison.Ordinal);

    /// <summary>The packages of the promotion list, with nothing counted as installed.</summary>
    public static List<string> PromotionList(string body)
    {
        var text = body.Replace("</ClickUrl>", "#", StringComparison.Ordinal)
            .Replace("<ClickUrl>", "", StringComparison.Ordinal)
            .Replace("<xml>", "", StringComparison.Ordinal)
            .Replace("</xml>", "", StringComparison.Ordinal);
        text = text.Trim().Replace(" ", "", StringComparison.Ordinal);
        return [.. text.Split('#').Select(p => p.Trim()).Where(p => p.Length > 10)];
    }

    /// <summary>Width and height from a PNG's header, after checking the signature and that IHDR comes first.</summary>
    public static (int Width, int Height) PngSize(byte[] png)
    {
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        Assert.True(png.Length > 33 && png.AsSpan(0, 8).SequenceEqual(signature), "not a PNG");
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)),
            System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
