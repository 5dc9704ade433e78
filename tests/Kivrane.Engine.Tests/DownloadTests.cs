/*
 * Drives downloads through two set-ups. Tests of sequences and of text decoding use the fixture's
 * game, whose fake transport holds each request until the test answers it and exposes its
 * cancellation token. Most of the others build a separate HttpService over the real transport and
 * fetch from a local server that can answer, stall or stop short. Those answers come in without
 * any frame being run, so the tests wait on IsDone with a time limit before they read Error, Text
 * or Bytes.
 */
using System.Collections;
using System.Text;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// Downloads as the game sees them: what their text is, when they end, and that letting one go
/// closes its request. The network ones talk to a real server on the loopback address.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DownloadTests : IDisposable
{
    /// <summary>
    /// The upper limit for waits on background work. SpinUntil returns as soon as its condition
    /// holds, so there the full ten seconds are spent only on a failure.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly EngineFixture _fx = new();

    /// <summary>
    /// xUnit makes a new instance for each case, so each gets its own game with one object, A,
    /// whose probe can host a sequence.
    /// </summary>
    public DownloadTests() => _fx.Load("""[ { "name": "A", "components": [ { "type": "Probe" } ] } ]""");

    public void Dispose() => _fx.Dispose();

    private static Download Fetch(HttpService http, string url) => http.Get(url);

    /// <summary>
    /// The frame source is fixed at 0 because no game loop drives this service. The caller owns the
    /// service and must dispose it.
    /// </summary>
    private static HttpService Network(TimeSpan? limit = null, int maxBytes = 8 * 1024 * 1024) =>
        new(new NetworkHttpTransport(maxBytes), Trace.None, () => 0, limit);

    // ---- letting go --------------------------------------------------------------------------------

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void A_download_let_go_by_its_sequence_cancels_its_request(string how)
    {
        const string url = "https://example.test/slow";
        IEnumerator Routine(Game g)
        {
            var d = g.Http.Get(url);
            // The request is never answered, so the routine stays at this yield. Its finally block
            // then runs only if the iterator itself is disposed, and that is how ending the
            // sequence reaches the request.
            try { yield return d; }
            finally { d.Dispose(); }
        }
        var seq = _fx.Probe("A").Run(Routine(_fx.Game));
        _fx.Run(5);
        // The token must still be live after five frames, or the check at the end would prove
        // nothing about letting go.
        Assert.False(_fx.Transport.Tokens[url].IsCancellationRequested);

        switch (how)
        {
            case "stop": seq.Stop(); break;
            case "destroy": _fx.Game.Destroy(_fx.Obj("A")); break;
            default: _fx.Obj("A").SetActive(false); break;
        }
        // Destroyed objects leave only at the end of a frame, so that case needs one more frame
        // before the token is read.
        _fx.Run();

        Assert.True(_fx.Transport.Tokens[url].IsCancellationRequested);
    }

    [Fact]
    public void A_download_let_go_while_the_server_stalls_closes_its_connection()
    {
        // Nine of the promised 1000 bytes are sent and then nothing, so the download cannot finish
        // by itself before it is disposed.
        using var server = LocalHttpServer.Answering("HTTP/1.1 200 OK\nContent-Length: 1000\nContent-Type: text/plain\n", "the first"u8.ToArray(), stall: true);
        using var http = Network();
        var d = Fetch(http, server.Url);
        // Without this wait the download could be let go before it had a connection to close.
        Assert.True(server.Asked(Patience), "the request never reached the server");

        d.Dispose();

        Assert.True(server.ClientHungUp(Patience), "the connection stayed open after the download was let go");
    }

    // ---- the time bound -----------------------------------------------------------------------------

    public static TheoryData<string, string> Stalls => new()
    {
        { "after the headers", "HTTP/1.1 200 OK\nContent-Length: 1000\nContent-Type: text/plain\n\npart of" },
        { "in the middle of the headers", "HTTP/1.1 200 OK\nContent-Len" },
        { "before the first byte", "" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public void A_stalled_answer_fails_at_the_time_bound_and_its_connection_is_closed(string where, string sent)
    {
        // Only labels the case in the test results.
        _ = where;
        // The reply is given as raw text instead of headers and body, so that a case can break off
        // inside a header. HTTP ends its header lines with CR LF, hence the replacement.
        using var server = new LocalHttpServer(Encoding.ASCII.GetBytes(sent.ReplaceLineEndings("\r\n")), stall: true);
        using var http = Network(TimeSpan.FromMilliseconds(300));

        var d = Fetch(http, server.Url);
        Assert.Equal(1, http.Pending);

        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience), "the stalled download never ended");
        // Waited for separately, since the download may be seen as done a moment before the
        // service stops counting it.
        Assert.True(SpinWait.SpinUntil(() => http.Pending == 0, Patience), "the ended download still counts as pending");
        Assert.Contains("0.3 s", d.Error, StringComparison.Ordinal);
        // The first case has already sent "part of"; a failed download must not show that piece as
        // its text.
        Assert.Equal("", d.Text);
        Assert.True(server.ClientHungUp(Patience), "the connection stayed open after the time ran out");
    }

    [Fact]
    public void A_transport_that_ignores_cancellation_still_ends_at_the_time_bound()
    {
        // This task never completes and the transport below ignores its token, so only the
        // service's own limit of 100 ms can end the download.
        var never = new TaskCompletionSource<HttpResult>();
        using var http = new HttpService(new StuckTransport(never.Task), Trace.None, () => 0, TimeSpan.FromMilliseconds(100));

        var d = Fetch(http, "https://example.test/stuck");

        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience), "the download never ended");
        Assert.NotNull(d.Error);
    }

    private sealed class StuckTransport(Task<HttpResult> answer) : IHttpTransport
    {
        public Task<HttpResult> GetAsync(string url, CancellationToken cancel) => answer;
        public void Dispose() { }
    }

    // ---- what the real transport brings ---------------------------------------------------------------

    [Theory]
    [InlineData("text/plain; charset=windows-1251", "windows-1251")]
    [InlineData("text/plain; charset=\"ISO-8859-1\"", "iso-8859-1")]
    [InlineData("text/plain", "utf-8")]
    public void The_answer_is_read_in_the_character_set_it_declares(string contentType, string encodedAs)
    {
        const string words = "Zoë, Привет";
        // The replacement fallbacks make encoding lossy instead of throwing: in latin-1 the six
        // Cyrillic letters become question marks, so the expected text is "Zoë, ??????".
        var encoding = Encoding.GetEncoding(encodedAs, EncoderFallback.ReplacementFallback, DecoderFallback.ReplacementFallback);
        var body = encoding.GetBytes(words);
        var expected = encoding.GetString(body); // latin-1 has no Cyrillic: what it can carry
        using var server = LocalHttpServer.Answering($"HTTP/1.1 200 OK\nContent-Length: {body.Length}\nContent-Type: {contentType}\nConnection: close\n", body);
        using var http = Network();

        var d = Fetch(http, server.Url);

        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience), "no answer");
        Assert.Null(d.Error);
        Assert.Equal(expected, d.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_over_the_size_cap_fails(bool declaresItsLength)
    {
        var body = new byte[5000];
        Array.Fill(body, (byte)'a');
        // Without a Content-Length the body ends when the connection closes, so its size is known
        // only by counting what arrives. With one, 5000 can be compared with 4096 beforehand.
        var headers = declaresItsLength ? $"HTTP/1.1 200 OK\nContent-Length: {body.Length}\n" : "HTTP/1.1 200 OK\nConnection: close\n";
        using var server = LocalHttpServer.Answering(headers, body);
        using var http = Network(maxBytes: 4096);

        var d = Fetch(http, server.Url);

        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience), "no answer");
        Assert.Contains("larger than 4096 bytes", d.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_picture_sized_answer_arrives_whole_with_or_without_its_length(bool declaresItsLength)
    {
        // Several reads' worth, not a power of two: every byte in its place, none left over.
        var body = new byte[300_007];
        // The shifted term keeps the pattern from repeating every 256 bytes: index 0 holds 0 and
        // index 256 holds 1, so a block put in the wrong place shows.
        for (int i = 0; i < body.Length; i++) body[i] = (byte)(i * 31 + (i >> 8));
        var headers = declaresItsLength ? $"HTTP/1.1 200 OK\nContent-Length: {body.Length}\n" : "HTTP/1.1 200 OK\nConnection: close\n";
        using var server = LocalHttpServer.Answering(headers, body);
        using var http = Network();

        var d = Fetch(http, server.Url);

        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience), "no answer");
        Assert.Null(d.Error);
        Assert.Equal(body, d.Bytes);
    }

    [Fact]
    public void An_answer_that_ends_before_its_stated_length_fails()
    {
        // The server closes after 600 of the 1000 bytes it announced. The download must report an
        // error and hand out none of them.
        var body = new byte[600];
        using var server = LocalHttpServer.Answering("HTTP/1.1 200 OK\nContent-Length: 1000\nConnection: close\n", body);
        using var http = Network();

        var d = Fetch(http, server.Url);

        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience), "no answer");
        Assert.NotNull(d.Error);
        Assert.Empty(d.Bytes);
    }

    // ---- the text of an answer ---------------------------------------------------------------------------

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
    private static byte[] Latin1(string s) => Encoding.Latin1.GetBytes(s);
    private static byte[] Cp1251(string s) => Encoding.GetEncoding("windows-1251").GetBytes(s);
    private static readonly string Long = new('a', OutsideText.MaxChars + 10);
    /// <summary>
    /// The emoji takes two chars, the first of them at index MaxChars - 1. A cut at exactly
    /// MaxChars would keep half of it, so the expected text is one char shorter than the limit.
    /// </summary>
    private static readonly string LongToAPair = new string('a', OutsideText.MaxChars - 1) + "😀b";

    /// <summary>
    /// .NET has windows-1251 only after this registration. It runs before Texts is first read, and
    /// Texts needs it to build its Cyrillic rows.
    /// </summary>
    static DownloadTests() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// Each row holds a label, the body, the declared charset (null for none) and the expected
    /// text. GetBytes writes no byte-order mark, so rows that test one put it in front by hand; a
    /// mark wins over the declared charset.
    /// </summary>
    public static TheoryData<string, byte[], string?, string> Texts => new()
    {
        { "control characters", Utf8("Ann\0_B#Nor\tway#1\a20\r\n"), null, "Ann_B#Norway#120" },
        { "DEL and C1 controls", Utf8("A\u007FB\u0085C\u009BD"), null, "ABCD" },
        { "line and paragraph separators", Utf8("A\u2028B\u2029C"), null, "ABC" },
        { "direction overrides and isolates", Utf8("Ann\u202Eevil\u202C\u2066x\u2069"), null, "Annevilx" },
        { "joiners in an emoji kept", Utf8("👩‍💻 Zoë"), null, "👩‍💻 Zoë" },
        { "UTF-8 byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8("Ann")], null, "Ann" },
        { "byte-order mark over a declared latin-1", [0xEF, 0xBB, 0xBF, .. Utf8("Zoë")], "ISO-8859-1", "Zoë" },
        { "UTF-16 with its mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("Zoë")], null, "Zoë" },
        { "latin-1", Latin1("José Müller"), "ISO-8859-1", "José Müller" },
        { "windows-1251", Cp1251("Привет, мир"), "windows-1251", "Привет, мир" },
        { "quoted, upper-case charset", Cp1251("Привет"), "\"WINDOWS-1251\"", "Привет" },
        { "no charset is UTF-8", Utf8("Zoë Ñandú"), null, "Zoë Ñandú" },
        { "an unknown charset is UTF-8", Utf8("Zoë"), "x-no-such-set", "Zoë" },
        { "UTF-7, which can hide any text in plain letters, is UTF-8", Utf8("A+ZeVnLIqe-"), "utf-7", "A+ZeVnLIqe-" },
        { "broken UTF-8", [0x41, 0xFF, 0x42], "utf-8", "A\uFFFDB" },
        { "over-long", Utf8(Long), null, Long[..OutsideText.MaxChars] },
        { "over-long, cut before a pair is split", Utf8(LongToAPair), null, LongToAPair[..(OutsideText.MaxChars - 1)] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_of_an_answer_is_decoded_cleaned_and_bounded(string what, byte[] body, string? charset, string expected)
    {
        _ = what;
        const string url = "https://example.test/text";
        var d = _fx.Game.Http.Get(url);

        _fx.Transport.Answer(url, body, charset);

        // No frame is run after the answer, so the download has to finish without the game loop.
        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience));
        Assert.Equal(expected, d.Text);
        // Cleaning and cutting touch only Text; Bytes keeps the body whole, with its marks,
        // control characters and excess length.
        Assert.Equal(body, d.Bytes);
    }
}
