namespace Kivrane.Tests;

public sealed class XmlParserTests : IDisposable
{
    private const string U = RecordingJavaPlatform.UtilityHandler;
    private const string Player = "FindClass " + JavaBridge.PlayerClass;
    private const string Act = "GetStatic " + JavaBridge.PlayerClass + ".currentActivity";
    private const string Register = $"CallStatic {U}.SetInstance(A)";
    private const string Fresh = $"New {U}()";

    private readonly JavaBridgeScope _java = new();
    private readonly GameHarness _h;

    public XmlParserTests()
    {
        _h = _java.Harness();
        Java.Clear();
    }

    private RecordingJavaPlatform Java => _java.Platform;

    public void Dispose()
    {
        _h.Dispose();
        _java.Dispose();
    }

    internal static readonly Dictionary<string, Action<RecordingJavaPlatform>> Operations = new()
    {
        ["translation instance"] = _ => XmlParser.GetInstanceForXmlLocalization(),
        ["general instance, asked twice"] = _ => { XmlParser.GetInstance(); XmlParser.GetInstance(); },
        ["parse a text"] = p =>
        {
            var parser = XmlParser.GetInstanceForXmlLocalization();
            p.Clear();
            parser.startParsingFromData("<t>x</t>");
        },
        ["parse an address"] = p =>
        {
            var parser = XmlParser.GetInstance();
            p.Clear();
            parser.startParsing("https://x.example.com/a.xml");
        },
        ["first answer, general instance not made yet"] = p =>
        {
            XmlParser.GetInstanceForXmlLocalization().startParsingFromData("<t>x</t>");
            var answer = p.ProxyOf("FetchXmlAndParseFromString");
            p.Clear();
            answer.Invoke("completed", []);
        },
        ["answer"] = p =>
        {
            XmlParser.GetInstance().startParsing("https://x.example.com/a.xml");
            var answer = p.ProxyOf("FetchXmlAndParse");
            p.Clear();
            answer.Invoke("completed", []);
        },
        ["failed answer"] = p =>
        {
            XmlParser.GetInstance().startParsing("https://x.example.com/a.xml");
            var answer = p.ProxyOf("FetchXmlAndParse");
            p.Clear();
            answer.Invoke("failedToLoad", []);
        },
    };

    [Theory]
    [InlineData("translation instance", Player, Act, Fresh, Register)]
    [InlineData("general instance, asked twice", Player, Act, Fresh, Register)]
    [InlineData("parse a text", Fresh, Act, $"Call {U}.FetchXmlAndParseFromString(\"<t>x</t>\", A, R:IXmlParsingCompleted, false)")]
    [InlineData("parse an address", Fresh, Act, $"Call {U}.FetchXmlAndParse(\"https://x.example.com/a.xml\", A, R:IXmlParsingCompleted, false)")]
    [InlineData("first answer, general instance not made yet", Player, Act, Fresh, Register,
        Fresh, $"Call {U}.getTagArray()", Fresh, $"Call {U}.getValueArray()")]
    [InlineData("answer", Fresh, $"Call {U}.getTagArray()", Fresh, $"Call {U}.getValueArray()")]
    [InlineData("failed answer")]
    public void EachStepMakesItsPlatformCallsInOrder(string operation, params string[] expected)
    {
        Operations[operation](Java);
        Assert.Equal(expected, Java.Lines());
    }

    private void Results(string[]? tags, string[]? values)
    {
        Java.On["getTagArray"] = _ => tags;
        Java.On["getValueArray"] = _ => values;
    }

    private static string Show(List<string> tags, List<string> values) => string.Join(",", tags) + "=" + string.Join(",", values);

    [Fact]
    public void TwoParsesInARowReachTheSameListeners()
    {
        var heard = new List<string>();
        var parser = XmlParser.GetInstanceForXmlLocalization();
        parser.mParsingEvent.Add((t, v) => heard.Add("first " + Show(t, v)));
        parser.mParsingEvent.Add((t, v) => heard.Add("second " + Show(t, v)));

        Results(["title"], ["Run"]);
        parser.startParsingFromData("<title>Run</title>");
        Java.Answer("FetchXmlAndParseFromString", "completed");
        Results(["play", "exit"], ["Play", "Exit"]);
        parser.startParsingFromData("<play>Play</play><exit>Exit</exit>");
        Java.Answer("FetchXmlAndParseFromString", "completed");

        Assert.Equal(["first title=Run", "second title=Run", "first play,exit=Play,Exit", "second play,exit=Play,Exit"], heard);
    }

    [Theory]
    [InlineData("text", "completed", "translation completed")]
    [InlineData("text", "failedToLoad", "translation failed")]
    [InlineData("address", "completed", "general completed")]
    [InlineData("address", "failedToLoad", "general failed")]
    public void GeneralAndTranslationListenersNeverHearEachOthersAnswers(string request, string answer, string expected)
    {
        var heard = new List<string>();
        var general = XmlParser.GetInstance();
        var translation = XmlParser.GetInstanceForXmlLocalization();
        general.mParsingEvent.Add((_, _) => heard.Add("general completed"));
        general.mParsingFailed.Add(() => heard.Add("general failed"));
        translation.mParsingEvent.Add((_, _) => heard.Add("translation completed"));
        translation.mParsingFailed.Add(() => heard.Add("translation failed"));
        Results(["a"], ["1"]);

        // Asked through the other instance on purpose: the kind of request decides who hears.
        if (request == "text") general.startParsingFromData("<a>1</a>");
        else translation.startParsing("https://x.example.com/a.xml");
        Java.Answer(request == "text" ? "FetchXmlAndParseFromString" : "FetchXmlAndParse", answer);

        Assert.Equal([expected], heard);
    }

    public static TheoryData<string[]?, string[]?, string> MissingArrays => new()
    {
        { null, null, "=" },
        { ["a", "b"], null, "a,b=" },
        { null, ["1"], "=1" },
    };

    [Theory]
    [MemberData(nameof(MissingArrays))]
    public void AMissingArrayFromThePluginArrivesAsAnEmptyList(string[]? tags, string[]? values, string expected)
    {
        var heard = new List<string>();
        var parser = XmlParser.GetInstanceForXmlLocalization();
        parser.mParsingEvent.Add((t, v) => heard.Add(Show(t, v)));
        Results(tags, values);

        parser.startParsingFromData("<a/>");
        Java.Answer("FetchXmlAndParseFromString", "completed");

        Assert.Equal([expected], heard);
    }
}
