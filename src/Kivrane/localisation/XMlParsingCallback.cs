namespace Kivrane;

/// <summary>The answer object of <see cref="XmlParser.startParsing"/>: reports to the general instance.</summary>
public sealed class XMlParsingCallback() : XmlParsingAnswer
{
    protected override XmlParser Parser() => XmlParser.GetInstance();
}
