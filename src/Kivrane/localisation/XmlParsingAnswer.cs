namespace Kivrane;

/// <summary>
/// The answer object of a parse: the plugin calls <c>completed</c> or <c>failedToLoad</c> by name,
/// and the answer reports to the parser instance that asked, looked up when the answer comes.
/// </summary>
public abstract class XmlParsingAnswer() : JavaProxy(PluginInterfaces.IXmlParsingCompleted)
{
    protected abstract XmlParser Parser();

    public override object? Invoke(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "completed": completed(); break;
            case "failedToLoad": failedToLoad(); break;
        }
        return null;
    }

    public void completed() => Parser().ReportCompleted();

    public void failedToLoad() => Parser().ReportFailed();
}
