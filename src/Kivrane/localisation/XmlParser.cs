using Kivrane.Engine;

namespace Kivrane;

public delegate void XmlParsingComlete(List<string> aTagARray, List<string> aElementArray);
public delegate void XmlParsingFailed();

/// <summary>
/// XML is parsed by the maker's plugin, not here: the bridge hands it a text or an address, and
/// when the plugin calls back it reads the result as two parallel lists, element names and element
/// texts, for its listeners. Two instances keep their listeners apart: the translation tables use
/// <see cref="GetInstanceForXmlLocalization"/> with texts packed with the game, anything else
/// <see cref="GetInstance"/> with addresses. Answers are passed on on the plugin's own thread.
/// </summary>
public sealed class XmlParser
{

    public static XmlParser? mInstance;
    public static XmlParser? mInstanceForLangTranslator;
    public static JavaClass? jc;
    public static JavaObject? jo;

    public readonly ListenerList<XmlParsingComlete> mParsingEvent = new();
    public readonly ListenerList<XmlParsingFailed> mParsingFailed = new();

    internal static void ResetStatics()
    {
        mInstance = null;
        mInstanceForLangTranslator = null;
        jc = null;
        jo = null;
    }

    public static XmlParser GetInstance() => Volatile.Read(ref mInstance) ?? Create(ref mInstance);

    public static XmlParser GetInstanceForXmlLocalization() =>
        Volatile.Read(ref mInstanceForLangTranslator) ?? Create(ref mInstanceForLangTranslator);

    // The first answer can arrive on the plugin's thread while the game asks for the same instance,
    // so only the one that wins the swap registers the activity.
    private static XmlParser Create(ref XmlParser? field)
    {
        var made = new XmlParser();
        var existing = Interlocked.CompareExchange(ref field, made, null);
        if (existing != null) return existing;
        jc = JavaBridge.FindClass(JavaBridge.PlayerClass);
        jo = JavaBridge.CurrentActivity(jc);
        // Building an object first loads the plugin's class before its static registration.
        JavaBridge.New(PluginClasses.UtilityHandler);
        JavaBridge.CallStatic(PluginClasses.UtilityHandler, "SetInstance", jo);
        return made;
    }

    /// <summary>Parses an XML text the game holds; the answer goes to the translation tables' listeners.</summary>
    public void startParsingFromData(string aData)
    {
        var utility = JavaBridge.New(PluginClasses.UtilityHandler);
        jo = JavaBridge.CurrentActivity(jc);
        JavaBridge.Call(utility, "FetchXmlAndParseFromString", aData, jo, new XMlParsingCallback1(), false);
    }

    /// <summary>Fetches and parses the XML document at an address; the answer goes to the general listeners.</summary>
    public void startParsing(string aUrl)
    {
        var utility = JavaBridge.New(PluginClasses.UtilityHandler);
        jo = JavaBridge.CurrentActivity(jc);
        JavaBridge.Call(utility, "FetchXmlAndParse", aUrl, jo, new XMlParsingCallback(), false);
    }

    /// <summary>The plugin keeps the last parse in its class, so any fresh object of it can hand the lists out.</summary>
    private static List<string> LastParse(string method) => JavaBridge.ToList(JavaBridge.Call(JavaBridge.New(PluginClasses.UtilityHandler), method));

    internal void ReportCompleted()
    {
        var listeners = mParsingEvent;
        var general = GetInstance();
        var tags = general.TagArray();
        var values = general.ValueArray();
        foreach (var l in listeners.Snapshot()) l(tags, values);
    }

    internal void ReportFailed()
    {
        foreach (var l in mParsingFailed.Snapshot()) l();
    }

    private List<string> TagArray() => LastParse("getTagArray");

    private List<string> ValueArray() => LastParse("getValueArray");
}
