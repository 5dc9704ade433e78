namespace Kivrane;

/// <summary>The answer object of <see cref="XmlParser.startParsingFromData"/>: reports to the translation tables' instance.</summary>
public sealed class XMlParsingCallback1() : JavaProxy(PluginInterfaces.IXmlParsingCompleted)
{
    public override object? Invoke(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "completed": completed(); break;
            case "failedToLoad": failedToLoad(); break;
        }
        return null;
    }

    public void completed() => XmlParser.GetInstanceForXmlLocalization().ReportCompleted();

    public void failedToLoad() => XmlParser.GetInstanceForXmlLocalization().ReportFailed();
}
