using System.Text;
using System.Xml;

namespace Kivrane.Desktop;

/// <summary>What one parse gave: the element names and texts in document order, or why it failed.</summary>
public sealed record XmlParseResult(bool Ok, string[] Names, string[] Texts, string? Failure)
{
    public static XmlParseResult Failed(string reason) => new(false, [], [], reason);
}

/// <summary>
/// The plugin's XML parser on the desktop: every element of a document as two parallel lists,
/// names and texts, in document order with the root first.
/// <para>
/// The text of an element is its own direct text (text, CDATA and white space between its
/// children, joined in order) exactly as written, entities expanded, nothing trimmed: language
/// files may hold texts whose spaces matter. The one exception is an element that holds other
/// elements and no direct text but white space: that white space is the document's indentation,
/// not a text, and the element's text is empty. Texts of child elements never count toward their
/// parent's.
/// </para>
/// <para>
/// The documents come from files and servers, so the reader refuses anything that could make it
/// fetch, expand or grow: a document type declaration (and with it every custom entity, the
/// "billion laughs" and external entities such as file:///etc/passwd) fails, nothing is resolved,
/// and a document over a million characters fails.
/// </para>
/// <para>
/// Only a successful parse replaces the kept result; a failed one leaves the previous result in
/// place, so a bad download cannot wipe texts the game already read.
/// </para>
/// </summary>
public sealed class XmlStandIn
{
    public const int MaxCharacters = 1_000_000;
    /// <summary>Cap on a downloaded document, before it is read at all.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Element names of the last successful parse, or null before any.</summary>
    public string[]? LastNames { get; private set; }
    /// <summary>Element texts of the last successful parse, or null before any.</summary>
    public string[]? LastTexts { get; private set; }

    /// <summary>Makes a successful result the kept one; a failed one changes nothing.</summary>
    public void Keep(XmlParseResult result)
    {
        if (!result.Ok) return;
        LastNames = result.Names;
        LastTexts = result.Texts;
    }

    private static XmlReaderSettings ReaderSettings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = MaxCharacters,
        // Zero would mean "no limit" to the reader. With declarations refused no entity can be
        // defined anyway; the built-in ones (&amp; and the like) do not count against this.
        MaxCharactersFromEntities = 1,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = false,
        CloseInput = true,
    };

    public static XmlParseResult Parse(string? text)
    {
        if (text == null) return XmlParseResult.Failed("no document");
        if (text.Length > MaxCharacters) return XmlParseResult.Failed($"too large ({text.Length} characters, at most {MaxCharacters})");
        return Read(() => XmlReader.Create(new StringReader(text), ReaderSettings()));
    }

    /// <summary>Parses downloaded bytes; the reader finds the encoding from a byte order mark or the declaration.</summary>
    public static XmlParseResult Parse(byte[] bytes)
    {
        if (bytes.Length > MaxBytes) return XmlParseResult.Failed($"too large ({bytes.Length} bytes, at most {MaxBytes})");
        return Read(() => XmlReader.Create(new MemoryStream(bytes, writable: false), ReaderSettings()));
    }

    private sealed class Open(int index)
    {
        public int Index { get; } = index;
        public bool HasChild { get; set; }
        public StringBuilder Text { get; } = new();
    }

    private static XmlParseResult Read(Func<XmlReader> create)
    {
        var names = new List<string>();
        var texts = new List<string>();
        var open = new Stack<Open>();
        try
        {
            using var r = create();
            while (r.Read())
            {
                switch (r.NodeType)
                {
                    case XmlNodeType.Element:
                        if (open.Count > 0) open.Peek().HasChild = true;
                        names.Add(r.Name);
                        texts.Add("");
                        if (!r.IsEmptyElement) open.Push(new Open(names.Count - 1));
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.Whitespace or XmlNodeType.SignificantWhitespace:
                        // White space outside the root element belongs to nobody.
                        if (open.Count > 0) open.Peek().Text.Append(r.Value);
                        break;
                    case XmlNodeType.EndElement:
                        var e = open.Pop();
                        texts[e.Index] = e.HasChild && IsBlank(e.Text) ? "" : e.Text.ToString();
                        break;
                }
            }
        }
        catch (XmlException e)
        {
            return XmlParseResult.Failed(Reason(e));
        }
        catch (Exception e) when (e is DecoderFallbackException or InvalidOperationException or ArgumentException)
        {
            return XmlParseResult.Failed($"unreadable: {e.Message}");
        }
        if (names.Count == 0) return XmlParseResult.Failed("malformed: no root element");
        return new XmlParseResult(true, [.. names], [.. texts], null);
    }

    private static string Reason(XmlException e)
    {
        // The reader says what it refused only in its message; the game's log wants the reason
        // in a word, with the reader's own words after it.
        var m = e.Message;
        if (m.Contains("DTD", StringComparison.Ordinal)) return $"a document type declaration is not allowed ({m})";
        if (m.Contains("MaxCharacters", StringComparison.Ordinal)) return $"too large ({m})";
        return $"malformed ({m})";
    }

    private static bool IsBlank(StringBuilder sb)
    {
        for (int i = 0; i < sb.Length; i++)
        {
            if (!char.IsWhiteSpace(sb[i])) return false;
        }
        return true;
    }
}
