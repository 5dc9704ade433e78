using System.Text;
using Kivrane.Desktop;
using Kivrane.Engine;

namespace Kivrane.Tests;

public class XmlStandInTests
{
    private const string Parsing = "com.zazazuduz.alerthandler.IXmlParsingCompleted";

    private const string BillionLaughs = """
        <?xml version="1.0"?>
        <!DOCTYPE lolz [
          <!ENTITY lol "lol">
          <!ENTITY lol2 "&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;&lol;">
          <!ENTITY lol3 "&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;&lol2;">
          <!ENTITY lol4 "&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;&lol3;">
          <!ENTITY lol5 "&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;&lol4;">
          <!ENTITY lol6 "&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;&lol5;">
          <!ENTITY lol7 "&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;&lol6;">
          <!ENTITY lol8 "&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;&lol7;">
          <!ENTITY lol9 "&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;&lol8;">
        ]>
        <lolz>&lol9;</lolz>
        """;

    private const string ExternalEntity = """
        <?xml version="1.0"?>
        <!DOCTYPE foo [ <!ENTITY xxe SYSTEM "file:///etc/passwd"> ]>
        <foo>&xxe;</foo>
        """;

    private const string Language = """
        <?xml version="1.0" encoding="utf-8"?>
        <language name="English">
          <play>Play</play>
          <best> Best: </best>
          <empty/>
          <group>
            <inner>in</inner>tail
          </group>
        </language>
        """;

    [Fact]
    public void ElementsComeInDocumentOrderWithTheRootFirst()
    {
        var r = XmlStandIn.Parse(Language);
        Assert.True(r.Ok, r.Failure);
        Assert.Equal(["language", "play", "best", "empty", "group", "inner"], r.Names);
        Assert.Equal(["", "Play", " Best: ", "", "\n    tail\n  ", "in"], r.Texts);
    }

    [Theory]
    [InlineData("<a>   </a>", "   ")]
    [InlineData("<a><![CDATA[<b>&amp;]]></a>", "<b>&amp;")]
    [InlineData("<a>x &amp; y &#65;</a>", "x & y A")]
    [InlineData("<a>x<!-- note -->y</a>", "xy")]
    [InlineData("<a>\n  <b/>\n</a>", "")]
    [InlineData("<p>Hello <b>big</b> world</p>", "Hello  world")]
    [InlineData("<a xmlns:t=\"urn:t\"><t:b/></a>", "")]
    public void AnElementsTextIsItsOwnDirectTextAsWritten(string xml, string rootText)
    {
        var r = XmlStandIn.Parse(xml);
        Assert.True(r.Ok, r.Failure);
        Assert.Equal(rootText, r.Texts[0]);
        Assert.Equal(r.Names.Length, r.Texts.Length);
    }

    [Fact]
    public void PrefixedNamesKeepTheirPrefix()
    {
        var r = XmlStandIn.Parse("<a xmlns:t=\"urn:t\"><t:b>x</t:b></a>");
        Assert.Equal(["a", "t:b"], r.Names);
    }

    /// <summary>Documents that must fail, by name (the names keep the test list readable; one document is a megabyte).</summary>
    private static string RefusedDocument(string what) => what switch
    {
        "mismatched tags" => "<a><b></a>",
        "not XML" => "just some words",
        "empty" => "",
        "two roots" => "<a/><b/>",
        "undeclared entity" => "<a>&xxe;</a>",
        "a DTD" => "<!DOCTYPE a [<!ELEMENT a ANY>]><a/>",
        "billion laughs" => BillionLaughs,
        "external entity" => ExternalEntity,
        "oversized" => "<a>" + new string('x', XmlStandIn.MaxCharacters) + "</a>",
        _ => throw new ArgumentException(what),
    };

    public static TheoryData<string, string> Refused => new()
    {
        { "mismatched tags", "malformed" },
        { "not XML", "malformed" },
        { "empty", "malformed" },
        { "two roots", "malformed" },
        { "undeclared entity", "malformed" },
        { "a DTD", "document type declaration" },
        { "billion laughs", "document type declaration" },
        { "external entity", "document type declaration" },
        { "oversized", "too large" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusedDocumentsFailWithTheirReason(string what, string reason)
    {
        var r = XmlStandIn.Parse(RefusedDocument(what));
        Assert.False(r.Ok, what);
        Assert.Contains(reason, r.Failure, StringComparison.Ordinal);
        Assert.Empty(r.Names);
    }

    [Fact]
    public void DownloadedBytesAreReadInTheirOwnEncodingAndCapped()
    {
        var utf16 = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("<a>żółw</a>")).ToArray();
        Assert.Equal(["żółw"], XmlStandIn.Parse(utf16).Texts);
        // Under the byte cap but over the character limit: the reader's own limit refuses it.
        var big = Encoding.ASCII.GetBytes("<a>" + new string('x', XmlStandIn.MaxCharacters + 10) + "</a>");
        Assert.Contains("too large", XmlStandIn.Parse(big).Failure, StringComparison.Ordinal);
        Assert.Contains("too large", XmlStandIn.Parse(new byte[XmlStandIn.MaxBytes + 1]).Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void OnlyASuccessfulParseReplacesTheKeptResult()
    {
        var x = new XmlStandIn();
        Assert.Null(x.LastNames);
        x.Keep(XmlStandIn.Parse("<a>1</a>"));
        x.Keep(XmlStandIn.Parse("<broken"));
        Assert.Equal(["a"], x.LastNames!);
        Assert.Equal(["1"], x.LastTexts!);
    }

    // ---- through the bridge, as the game asks ------------------------------------------------

    private static List<string>? Tags() => JavaBridge.Call(DesktopFixture.NewUtility(), "getTagArray") is string[] a ? [.. a] : null;
    private static List<string>? Values() => JavaBridge.Call(DesktopFixture.NewUtility(), "getValueArray") is string[] a ? [.. a] : null;

    private static AnswerRecorder ParseText(DesktopFixture f, string xml)
    {
        var r = new AnswerRecorder(Parsing);
        JavaBridge.Call(DesktopFixture.NewUtility(), "FetchXmlAndParseFromString", xml, f.A, r, false);
        return r;
    }

    /// <summary>Trace lines of what a parse must never cause: stored values, pages, clipboard, requests.</summary>
    private static int Effects(DesktopFixture f) =>
        new[] { "prefs", "open", "clipboard", "http", "notification" }.Sum(e => f.H.TraceOf(e).Count());

    [Fact]
    public void AParsedTextIsAnsweredInALaterFrameAndReadFromFreshObjects()
    {
        using var f = new DesktopFixture();
        Assert.Null(Tags());
        Assert.Null(Values());
        var r = ParseText(f, "<root><k1>one</k1><k2>two</k2></root>");
        (List<string>?, List<string>?) seen = default;
        r.OnAnswer = _ => seen = (Tags(), Values());
        Assert.Empty(r.Calls);
        f.H.Step();
        Assert.Equal(["completed"], r.Methods);
        Assert.Equal(["root", "k1", "k2"], seen.Item1);
        Assert.Equal(["", "one", "two"], seen.Item2);
        f.H.Step(3);
        Assert.Single(r.Calls);
    }

    [Fact]
    public void TwoParsesInFlightEachAnswerWithTheirOwnResult()
    {
        using var f = new DesktopFixture();
        var first = ParseText(f, "<a>1</a>");
        var second = ParseText(f, "<b>2</b>");
        List<string>? seenByFirst = null;
        first.OnAnswer = _ => seenByFirst = Tags();
        f.H.Step();
        Assert.Equal(["a"], seenByFirst);
        Assert.Equal(["completed"], second.Methods);
        Assert.Equal(["b"], Tags());
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedDocumentAnswersFailedToLoadAndChangesNothingElse(string what, string reason)
    {
        using var f = new DesktopFixture();
        ParseText(f, "<kept>value</kept>");
        f.H.Step();
        int effects = Effects(f);
        var r = ParseText(f, RefusedDocument(what));
        f.H.Step();
        Assert.Equal(["failedToLoad"], r.Methods);
        Assert.True(f.H.Game.Log.Lines.Any(l => l.StartsWith("XML not parsed: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal)), what);
        Assert.Equal(["kept"], Tags());
        Assert.Equal(["value"], Values());
        Assert.Equal(effects, Effects(f));
        Assert.Empty(f.Overlays.Toasts);
    }

    [Fact]
    public void AnAddressIsDownloadedThenParsed()
    {
        var http = new FakeHttp();
        http.Answers["/lang/english.xml"] = Language;
        using var f = new DesktopFixture(http: http);
        var r = new AnswerRecorder(Parsing);
        JavaBridge.Call(DesktopFixture.NewUtility(), "FetchXmlAndParse", "https://content.example.com/lang/english.xml", f.A, r, false);
        Assert.Empty(r.Calls);
        Assert.True(f.H.StepUntil(() => r.Calls.Count > 0, 120));
        Assert.Equal(["completed"], r.Methods);
        Assert.Contains("https://content.example.com/lang/english.xml", http.Asked);
        Assert.Equal("Play", Values()![Tags()!.IndexOf("play")]);
    }

    public static TheoryData<string, string, Func<string, HttpResult>?> BadDownloads => new()
    {
        { "the server fails", "https://content.example.com/missing.xml", null },
        { "too big", "https://content.example.com/big.xml", _ => new HttpResult(true, new byte[XmlStandIn.MaxBytes + 1], null) },
        { "not XML", "https://content.example.com/page.html", _ => new HttpResult(true, Encoding.UTF8.GetBytes("<html><body>"), null) },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void AFailedDownloadAnswersFailedToLoad(string what, string url, Func<string, HttpResult>? answer)
    {
        using var f = new DesktopFixture(http: new FakeHttp { Handler = answer });
        var r = new AnswerRecorder(Parsing);
        JavaBridge.Call(DesktopFixture.NewUtility(), "FetchXmlAndParse", url, f.A, r, false);
        Assert.True(f.H.StepUntil(() => r.Calls.Count > 0, 120), what);
        Assert.Equal(["failedToLoad"], r.Methods);
        Assert.True(f.Logged($"XML from {url} not parsed"), what);
        Assert.Null(Tags());
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://content.example.com/a.xml")]
    [InlineData("lang/english.xml")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        var http = new FakeHttp();
        using var f = new DesktopFixture(http: http);
        int asked = f.H.Game.Http.Requests.Count;
        var r = new AnswerRecorder(Parsing);
        JavaBridge.Call(DesktopFixture.NewUtility(), "FetchXmlAndParse", url, f.A, r, false);
        Assert.Equal(asked, f.H.Game.Http.Requests.Count);
        f.H.Step();
        Assert.Equal(["failedToLoad"], r.Methods);
        Assert.True(f.Logged("only http and https addresses are fetched"));
    }
}
