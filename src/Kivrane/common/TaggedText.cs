namespace Kivrane;

/// <summary>
/// Reading texts out of a simple tagged string (<c>&lt;tag&gt;text&lt;/tag&gt;</c>), as the
/// promotion and help texts arrive: no XML parser, since the texts are not well-formed XML.
/// </summary>
public static class TaggedText
{
    private const string Mark = "zunkmessage";

    private static string[]? PiecesBetweenTags(string? tag, string? text)
    {
        if (text == null) return null;
        string open = "<" + tag + ">";
        string close = "</" + tag + ">";
        return text.Replace(open, Mark, StringComparison.Ordinal).Replace(close, Mark, StringComparison.Ordinal).Split(Mark);
    }

    private static bool IsMarkup(string piece) => piece.Contains('<', StringComparison.Ordinal) && piece.Contains('>', StringComparison.Ordinal);

    /// <summary>The texts of every element of the tag, in order; elements holding only blanks are left out.</summary>
    public static List<string> Elements(string? tag, string? text)
    {
        var result = new List<string>();
        var pieces = PiecesBetweenTags(tag, text);
        if (pieces == null) return result;
        foreach (var piece in pieces)
        {
            if (IsMarkup(piece)) continue;
            if (piece.Replace(" ", "", StringComparison.Ordinal).Trim().Length == 0) continue;
            result.Add(piece);
        }
        return result;
    }

    /// <summary>
    /// The first piece of text outside markup. Text before the first element counts too, even when
    /// it is empty, so a text that starts with the element gives the empty text.
    /// </summary>
    public static string FirstValue(string? tag, string? text, bool withSpaces)
    {
        var pieces = PiecesBetweenTags(tag, text);
        if (pieces == null) return "";
        foreach (var piece in pieces)
        {
            if (IsMarkup(piece)) continue;
            return withSpaces ? piece : piece.Replace(" ", "", StringComparison.Ordinal);
        }
        return "";
    }
}
