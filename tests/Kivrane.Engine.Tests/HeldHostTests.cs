using System.Collections.Concurrent;
using System.Text;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// Requests to a host that is still starting: they wait for it within their own time limit rather
/// than fail, and fail like any download when it will not come. Other hosts are not held up.
/// </summary>
public sealed class HeldHostTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private static readonly Uri Host = new("http://127.0.0.1:4100");
    private const string Url = "http://127.0.0.1:4100/score/TopTenScore.aspx?Gamecode=Kivrane";

    /// <summary>Answers every request at once with its own address, and notes what it was asked.</summary>
    private sealed class EchoTransport : IHttpTransport
    {
        public ConcurrentQueue<string> Asked { get; } = new();

        public Task<HttpResult> GetAsync(string url, CancellationToken cancel)
        {
            Asked.Enqueue(url);
            return Task.FromResult(new HttpResult(true, Encoding.UTF8.GetBytes(url), null));
        }

        public void Dispose() { }
    }

    private static (HttpService Http, EchoTransport Net, TaskCompletionSource<string?> Ready) Held(double seconds = 30)
    {
        var net = new EchoTransport();
        var http = new HttpService(net, Trace.None, () => 0, TimeSpan.FromSeconds(seconds));
        var ready = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        http.HoldRequestsTo(Host, ready.Task);
        return (http, net, ready);
    }

    [Fact]
    public void A_request_made_before_its_host_is_up_waits_and_then_goes_out()
    {
        var (http, net, ready) = Held();
        using var _ = http;

        var d = http.Get(Url);
        Assert.False(SpinWait.SpinUntil(() => d.IsDone || !net.Asked.IsEmpty, TimeSpan.FromMilliseconds(200)), "the request did not wait for its host");

        ready.SetResult(null);

        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience), "the request never went out");
        Assert.Null(d.Error);
        Assert.Equal(Url, d.Text);
        Assert.Equal([Url], net.Asked);
    }

    [Theory]
    [InlineData("http://127.0.0.1:4101/other")]     // the same machine, another port
    [InlineData("http://localhost:4100/other")]     // another name is another host
    [InlineData("https://127.0.0.1:4100/other")]    // another scheme
    public void Other_hosts_are_not_held(string url)
    {
        var (http, net, _) = Held();
        using var __ = http;

        var d = http.Get(url);

        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience), "a host that is not held waited");
        Assert.Null(d.Error);
        Assert.Equal([url], net.Asked);
    }

    [Fact]
    public void A_host_that_is_up_already_is_asked_at_once_however_its_address_is_written()
    {
        var (http, net, ready) = Held();
        using var _ = http;
        ready.SetResult(null);

        var d = http.Get("HTTP://127.0.0.1:4100/x");

        Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience));
        Assert.Null(d.Error);
        Assert.Single(net.Asked);
    }

    [Theory]
    [InlineData("will not come", "the server did not start")]
    [InlineData("time runs out", "no complete answer within 0.3 s")]
    [InlineData("let go", null)]
    public void A_held_request_whose_host_never_comes_fails_like_any_download_and_never_goes_out(string how, string? error)
    {
        var (http, net, ready) = Held(seconds: how == "time runs out" ? 0.3 : 30);
        using var _ = http;

        var d = http.Get(Url);
        if (how == "will not come") ready.SetResult("the server did not start");
        if (how == "let go") d.Dispose();

        if (error != null)
        {
            Assert.True(SpinWait.SpinUntil(() => d.IsDone, Patience), "the held request never ended");
            Assert.Equal(error, d.Error);
        }
        // A host that comes up after the request ended gets nothing from it.
        ready.TrySetResult(null);
        Assert.False(SpinWait.SpinUntil(() => !net.Asked.IsEmpty, TimeSpan.FromMilliseconds(200)), "an ended request still went out");
    }
}
