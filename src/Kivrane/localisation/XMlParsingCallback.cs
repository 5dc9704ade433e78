namespace Kivrane;

/// <summary>The answer object of <see cref="XmlParser.startParsing"/>: reports to the general instance.</summary>
public sealed class XMlParsingCallback() : JavaProxy(PluginInterfaces.IXmlParsingCompleted)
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

    public void completed() => XmlParser.GetInstance().ReportCompleted();

    public void failedToLoad() => XmlParser.GetInstance().ReportFailed();
}
