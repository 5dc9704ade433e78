namespace Kivrane;

/// <summary>The answer object of <see cref="XmlParser.startParsingFromData"/>: reports to the translation tables' instance.</summary>
public sealed class XMlParsingCallback1() : XmlParsingAnswer
{
    protected override XmlParser Parser() => XmlParser.GetInstanceForXmlLocalization();
}
