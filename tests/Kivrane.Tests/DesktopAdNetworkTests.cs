/*
 * Runs the game's advert code against a real HTTP server and checks what the player sees, what the
 * event log records and what the advert objects report. A test starts a game through the Game
 * helper, waits for loads while frames keep running, then shows, clicks or closes adverts. The
 * network and the advert controller are reached through static members, so the harness has to
 * exist before they are read. AdEvents gathers the callbacks, which are expected to come from
 * worker threads, so tests wait for them instead of reading them straight after a step. The last
 * two tests only parse answers and need no game.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>What one advert object told the game, and on which threads.</summary>
public sealed class AdEvents
{
    /// <summary>
    /// Callbacks can add entries from worker threads while the test is reading, so the queue has to
    /// be a concurrent one.
    /// </summary>
    private readonly ConcurrentQueue<string> _seen = new();
    /// <summary>
    /// This is the thread that creates the object, so create it on the thread that runs the game's
    /// frames, or CameOnMainThread means nothing.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    public volatile bool CameOnMainThread;

    public Action On(string name) => () => Note(name);
    /// <summary>
    /// The reason is joined to the name, so On("closed") records "closed" and OnError("failed")
    /// records "failed: " followed by the reason. Tests compare these whole strings.
    /// </summary>
    public Action<string> OnError(string name) => e => Note(name + ": " + e);

    private void Note(string what)
    {
        // The flag is set before the entry is queued, so a test that has waited for an entry can
        // read the flag at once. Nothing resets it: one callback on the main thread marks the
        // object for good.
        if (Environment.CurrentManagedThreadId == _mainThread) CameOnMainThread = true;
        _seen.Enqueue(what);
    }

    public List<string> All => [.. _seen];
    public bool Has(string what) => _seen.Contains(what);
    public bool Any => !_seen.IsEmpty;
}

/// <summary>
/// The desktop's advert networks against the built-in server on loopback: loads, the interstitial
/// overlay and its close, clicks that open the store page, reuse, no fill, and the banner strip.
/// </summary>
public sealed class DesktopAdNetworkTests
{
    /// <summary>
    /// A null scene leaves the choice to the harness, which then begins at Start_Scene, as the
    /// first test checks. Adverts are switched on here explicitly, and testUnits decides whether
    /// the controller asks for the test units or the ordinary ones.
    /// </summary>
    private static GameHarness Game(bool testUnits, string? scene = KivraneSetup.GamePlayScene) =>
        new(realNetwork: true, scene: scene, options: o =>
        {
            o.Set["ads"] = "on";
            o.Set["ads_test_mode"] = testUnits ? "true" : "false";
        });

    /// <summary>
    /// The cast doubles as a check that the options really led to the desktop networks and not to
    /// NoAdNetworks.
    /// </summary>
    private static DesktopAdNetworks Networks() => Assert.IsType<DesktopAdNetworks>(AdNetworks.Current);

    // Real time, not counted frames: the menu's own downloads may go to hosts that never answer.
    private static bool Answered(GameHarness h, Func<bool> condition) => h.StepUntilInRealTime(condition, TimeSpan.FromSeconds(20));

    /// <summary>
    /// The result is a copied list, so a count taken before a click still separates earlier pages
    /// from the ones that click opens.
    /// </summary>
    private static List<string> Opened(GameHarness h) => [.. h.Events("open").Select(e => e.GetProperty("url").GetString()!)];

    [Fact]
    public void AStartAsAPlayerHasItShowsTheStartAdvertAndItsCloseLeadsToTheMenuWithItsBanner()
    {
        using var h = Game(testUnits: false, scene: null);
        Assert.Equal("Start_Scene", h.Game.ActiveSceneName);
        // The start timer counts game time: frames go at a window's pace, so the loads over
        // loopback take the share of the start they would take for a player.
        Assert.True(Paced(h, () => h.Visible("InterstitialAd"), 10), "no start advert came");
        // The advert has to come up while the start scene is still active, not after the game has
        // moved on to the menu.
        Assert.Equal("Start_Scene", h.Game.ActiveSceneName);
        Assert.Contains(h.Events("ad"), e => e.GetProperty("action").GetString() == "show");

        Assert.True(Paced(h, () => h.Visible("InterstitialClose"), 5), "the advert's close control never came");
        h.Click("InterstitialClose");
        Assert.True(Paced(h, () => h.Game.ActiveSceneName == KivraneSetup.MenuScene, 5), "closing the start advert did not lead to the menu");
        Assert.False(h.Visible("InterstitialAd"));

        Assert.True(Paced(h, () => h.Visible("SoundNoButton"), 5), "the sound question did not come");
        // The menu hears the question's answer from a tenth of a second after it starts; a player is slower.
        Paced(h, () => false, 0.5);
        h.Click("SoundNoButton");
        Assert.True(Paced(h, () => h.Visible("BannerAd"), 10), "the menu shows no banner");
    }

    [Fact]
    public void ARunsEndShowsAnInterstitialThenThePopupWithABannerAtTheBottomThatARestartHides()
    {
        using var h = Game(testUnits: true);
        // Both networks must have loaded before the run ends, because the test does not fix which
        // of them supplies the advert. The network that did is read from the show event further
        // down.
        Assert.True(Answered(h, () => RequestZunkAdsFull.interstitial?.IsLoaded() == true && RequestZunkAdsFull.Instance?.isFacebookAdLoaded == true),
            "the test units did not fill");

        // No jump: the first obstacle ends the run.
        h.Tap();
        Assert.True(h.StepUntil(() => h.Visible("InterstitialAd"), 6000), "the run's end showed no advert");
        Assert.False(h.Visible("GameCanvas"));
        Assert.False(h.Visible("BannerAd"));
        // The last show event is the one the run's end caused. Its network and frame are kept to
        // match it with the closed event.
        var shown = h.Events("ad").Last(e => e.Str("action") == "show");
        Assert.Equal("interstitial", shown.Str("format"));

        Assert.True(h.StepUntil(() => h.Visible("InterstitialClose"), 200), "the advert's close control never came");
        h.Click("InterstitialClose");
        Assert.True(Answered(h, () => h.Visible("GameCanvas")), "the popup did not follow the advert");
        Assert.False(h.Visible("InterstitialAd"));
        // The closed event must name the network that was shown and carry a later frame, so a
        // close logged for another advert does not satisfy this.
        Assert.Contains(h.Events("ad"), e => e.Str("action") == "closed" && e.Str("network") == shown.Str("network") && e.FrameOf() > shown.FrameOf());

        Assert.True(Answered(h, () => h.Visible("BannerAd")), "the popup shows no banner");
        var rect = h.Game.Ui.RectOf(h.Get("BannerAd").GetComponent<UIRect>()!);
        Assert.Equal(0, rect.Y, 3);
        // The strip is 50 units high before scaling, so a UI scale of 2 makes it 100 pixels.
        Assert.Equal(50 * h.Game.Ui.Scale, rect.Height, 3);
        // The popup's buttons stay pressable beside it.
        Assert.Equal(0, h.Input.ModalDepth);

        h.Click("RestartButton");
        h.Step();
        Assert.False(h.Visible("BannerAd"));
        // The object in the scene, the controller's own answer and the event log must all agree
        // that the banner is gone.
        Assert.False(RequestZunkAdsFull.Instance!.IsBannerVisible());
        Assert.Contains(h.Events("ad"), e => e.Str("format") == "banner" && e.Str("action") == "hide");
        Assert.True(h.StepUntil(() => !h.Visible("GameCanvas"), 60));
        // The banner's refresh does not bring it back over the waiting run.
        h.StepSeconds(2);
        Assert.False(h.Visible("BannerAd"));
    }

    /// <summary>
    /// Runs frames at roughly window speed until the condition holds or the real time is up. With
    /// 16 ms of sleep after each frame, 5 seconds allow at most about 312 frames. The condition is
    /// tested before each frame and once more at the end, so a change made by the last frame still
    /// counts. A condition that is never true turns this into a plain wait.
    /// </summary>
    private static bool Paced(GameHarness h, Func<bool> condition, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            h.Game.RunFrame();
            Thread.Sleep(16);
        }
        return condition();
    }

    [Fact]
    public void AFilledInterstitialCoversTheGameClosesAfterTwoSecondsAndCannotBeShownAgain()
    {
        using var h = Game(testUnits: true);
        h.UseEmptyWorld();
        Assert.True(Answered(h, () => RequestZunkAdsFull.interstitial?.IsLoaded() == true), "the test unit did not fill");
        var ad = RequestZunkAdsFull.interstitial!;
        // With the test option on, the controller must have asked for the test unit by itself; the
        // test only reads what it loaded.
        Assert.Equal(ZunkAdsId.GOOGLE_INTERESTITIAL_TEST, ad.UnitId);
        var events = new AdEvents();
        ad.Closed += events.On("closed");
        ad.FailedToLoad += events.OnError("failed");

        RequestZunkAdsFull.Instance!.ShowInterstitial(0);
        h.Step();
        Assert.True(h.Visible("InterstitialAd"));
        Assert.True(h.Visible("InterstitialCreative"));
        Assert.False(h.Visible("InterstitialClose"));
        // An advert stops being loaded as soon as it is shown, not when it is closed.
        Assert.False(ad.IsLoaded());

        // A load while it is up is refused, on a worker thread.
        var other = new AdEvents();
        // The advert on screen came from the Google side and this one is Facebook's, so the
        // refusal has to hold across both networks.
        var second = AdNetworks.Current.CreateFacebookInterstitial(ZunkAdsId.DefaultFacebookId);
        second.DidFailWithError += other.OnError("failed");
        second.Load();
        // No frame is run while waiting, so the refusal cannot depend on the game loop.
        Assert.True(SpinWait.SpinUntil(() => other.Any, TimeSpan.FromSeconds(5)));
        Assert.Equal(["failed: " + DesktopAdNetworks.OnScreenError], other.All);

        // The run beneath does not start on a tap, nor does the back key close the advert yet.
        h.Tap();
        h.PressBack();
        // With the earlier step this is still short of two seconds, so there is no close control
        // yet. The further half second below takes the total past two.
        h.StepSeconds(1.5);
        Assert.Equal(0, h.Controller.mSecond);
        Assert.True(h.Visible("InterstitialAd"));
        Assert.False(h.Visible("InterstitialClose"));
        h.StepSeconds(0.5);
        Assert.True(h.Visible("InterstitialClose"));

        h.Click("InterstitialClose");
        Assert.False(h.Visible("InterstitialAd"));
        // The close is reported from another thread and may arrive after the click has returned,
        // hence the wait. The recorded events serve as the failure message.
        Assert.True(SpinWait.SpinUntil(() => events.Has("closed"), TimeSpan.FromSeconds(5)), string.Join(", ", events.All));
        Assert.False(events.CameOnMainThread);
        Assert.False(Networks().InterstitialOnScreen);

        // Used: showing it again puts nothing up and says why.
        ad.Show();
        h.Step();
        Assert.False(h.Visible("InterstitialAd"));
        Assert.True(SpinWait.SpinUntil(() => events.Has("failed: " + DesktopAdNetworks.ReusedError), TimeSpan.FromSeconds(5)), string.Join(", ", events.All));

        // The game has its input back.
        h.Step(3);
        h.Tap();
        // The run's seconds stayed at 0 under the advert. One and a half seconds is enough for the
        // count to reach 1 once the tap gets through.
        h.StepSeconds(1.5);
        Assert.True(h.Controller.mSecond >= 1, "the run did not start after the advert closed");
    }

    [Fact]
    public void ClickingTheCreativeOpensThePromotedGamesStorePageAndLeavesTheAdvertUp()
    {
        using var h = Game(testUnits: true, scene: "Main_Menu_Scene");
        Assert.True(Answered(h, () => RequestZunkAdsFull.interstitial?.IsLoaded() == true), "the test unit did not fill");
        var ad = RequestZunkAdsFull.interstitial!;
        var events = new AdEvents();
        ad.LeftApplication += events.On("left");
        // The advert has to promote some other game, so the opened address must not contain this
        // game's own package name.
        string ownPackage = AlertHandlerPlugin.GetInstance().GetPackageName();
        // Pages may have been opened before the click, so only those after this count are
        // compared.
        int openedBefore = Opened(h).Count;

        ad.Show();
        h.Step();
        h.Click("InterstitialCreative");

        var click = h.Events("ad-click").Single();
        string url = click.GetProperty("url").GetString()!;
        // Exactly one page is opened, and its address is the one the click event recorded.
        Assert.Equal([url], Opened(h).Skip(openedBefore));
        Assert.Matches("^https?://", url);
        Assert.DoesNotContain(ownPackage, url, StringComparison.Ordinal);
        Assert.True(SpinWait.SpinUntil(() => events.Has("left"), TimeSpan.FromSeconds(5)));
        Assert.False(events.CameOnMainThread);
        Assert.True(h.Visible("InterstitialAd"));
        // The press went to the advert, not to the menu's play button beneath it.
        Assert.Equal(KivraneSetup.MenuScene, h.Game.ActiveSceneName);
    }

    [Fact]
    public async Task EachLoadFillsOrFailsWithNoFillExactlyAsTheHostAnswersIt()
    {
        using var h = Game(testUnits: false, scene: "Main_Menu_Scene");
        var net = Networks();
        using var client = new HttpClient();
        // A unit of its own, so the controller's loads are not mistaken for these.
        const string unit = "ca-app-pub-1000000000000000/2000000009";
        bool sawNoFill = false, sawFill = false;
        // Whether a load fills is up to the host, so the test repeats until it has seen both
        // outcomes, with twenty tries as the limit.
        for (int i = 0; i < 20 && !(sawNoFill && sawFill); i++)
        {
            // A new recorder for each pass keeps the answers apart. It also takes the thread this
            // pass runs its frames on, which can differ after the await below.
            var events = new AdEvents();
            var ad = net.CreateGoogleInterstitial(unit);
            ad.Loaded += events.On("loaded");
            ad.FailedToLoad += events.OnError("failed");
            int asked = h.Game.Http.Requests.Count;
            ad.Load(GoogleAdRequest.Simulator);
            Assert.True(Answered(h, () => events.Any), "the load never answered");
            // Only requests made since the load began are searched. The unit's slash is escaped in
            // the query, giving ca-app-pub-1000000000000000%2F2000000009, and the trailing & stops
            // a longer unit that begins the same way from matching.
            var url = Assert.Single(h.Game.Http.Requests.Skip(asked), u => u.Contains("/ads/google/interstitial?unit=" + Uri.EscapeDataString(unit) + "&", StringComparison.Ordinal));

            // The host's answer depends only on the address, so asking it again shows what the game got.
            using var again = await client.GetAsync(url);
            // Status 204 is the host's way of saying it has no advert, and the game must turn it
            // into the no fill error. Any other status has to be 200.
            if (again.StatusCode == HttpStatusCode.NoContent)
            {
                sawNoFill = true;
                Assert.Equal(["failed: " + DesktopAdNetworks.NoFillError], events.All);
                Assert.False(ad.IsLoaded());
            }
            else
            {
                Assert.Equal(HttpStatusCode.OK, again.StatusCode);
                sawFill = true;
                Assert.Equal(["loaded"], events.All);
                Assert.True(ad.IsLoaded());
                var image = JsonDocument.Parse(await again.Content.ReadAsStringAsync()).RootElement.GetProperty("image").GetString();
                // A fill takes two requests: the answer itself and then the picture it names,
                // which must also appear among the game's requests.
                Assert.Contains(image, h.Game.Http.Requests);
            }
            Assert.False(events.CameOnMainThread);
        }
        // Without this the test could pass having checked only one of the two outcomes.
        Assert.True(sawNoFill && sawFill, "twenty loads did not give both a fill and a no fill");
    }

    [Theory]
    [InlineData("ads", "off")]
    [InlineData("offline", "true")]
    public void SwitchedOffOrOfflineEveryLoadFailsAtOnceWithoutAFrame(string key, string value)
    {
        using var h = new GameHarness(options: o =>
        {
            o.Set["ads"] = "on";
            // For the "ads" case this overwrites the "on" set just above. For the "offline" case
            // adverts stay on, and being offline alone must be enough to stop them.
            o.Set[key] = value;
        });
        Assert.IsType<NoAdNetworks>(AdNetworks.Current);
        var events = new AdEvents();
        var google = AdNetworks.Current.CreateGoogleInterstitial(ZunkAdsId.DefaultGoogleInterstitial);
        var banner = AdNetworks.Current.CreateFacebookBanner(ZunkAdsId.DefaultFacebookBannerId, FacebookAdSize.BannerHeight50);
        google.FailedToLoad += events.OnError("google");
        banner.DidFailWithError += events.OnError("facebook");
        // The frame number is compared after the failures have arrived, which proves that they
        // came without the game being stepped.
        long frame = h.Frame;
        google.Load(GoogleAdRequest.Simulator);
        banner.Load();
        Assert.True(SpinWait.SpinUntil(() => events.All.Count == 2, TimeSpan.FromSeconds(5)));
        Assert.Equal(frame, h.Frame);
        Assert.False(events.CameOnMainThread);
        // The entries begin with different names, "google" and "facebook", and may come in either
        // order, so only their endings are compared.
        Assert.All(events.All, e => Assert.EndsWith(NoAdNetworks.NoNetworkError, e, StringComparison.Ordinal));
    }

    [Fact]
    public void TheBannerStripShowsAtTheBottomMovesToTheTopHidesAndOpensTheStoreWhenPressed()
    {
        using var h = Game(testUnits: true, scene: "Main_Menu_Scene");
        Assert.True(Answered(h, () => RequestZunkAdsFull.Instance != null));
        var controller = RequestZunkAdsFull.Instance!;

        // False places the strip at the bottom and true, used further down, at the top.
        controller.ShowBannerAds(false);
        Assert.True(Answered(h, () => h.Visible("BannerAd")), "the banner never showed");
        var ui = h.Game.Ui;
        var rect = ui.RectOf(h.Get("BannerAd").GetComponent<UIRect>()!);
        float scale = ui.Scale;
        Assert.Equal(50 * scale, rect.Height, 3);
        Assert.Equal(h.Input.ScreenWidth, rect.Width, 3);
        Assert.Equal(0, rect.Y, 3); // y grows upward: the bottom edge
        Assert.True(controller.IsBannerVisible());

        // Not modal: the menu's buttons still take presses while it is up.
        Assert.Equal(0, h.Input.ModalDepth);

        controller.ShowBannerAds(true);
        h.Step();
        rect = ui.RectOf(h.Get("BannerAd").GetComponent<UIRect>()!);
        // With y growing upward, touching the top edge means that y plus height equals the
        // screen's height.
        Assert.Equal(h.Input.ScreenHeight, rect.Y + rect.Height, 3);

        int openedBefore = Opened(h).Count;
        h.Click("BannerAd");
        var url = h.Events("ad-click").Single().GetProperty("url").GetString()!;
        Assert.Equal([url], Opened(h).Skip(openedBefore));

        controller.HideBannerAd();
        h.Step();
        Assert.False(h.Visible("BannerAd"));
        Assert.False(controller.IsBannerVisible());
        // Hidden, it takes no press where it was.
        Assert.NotEqual("BannerAd", ui.HitTest(rect.Centre)?.GameObject.Name);
    }

    /// <summary>
    /// Each answer is unusable in one way, and the reason must name that fault. A picture needs a
    /// full web address, so both a file address and the bare p.png are refused, and a script
    /// address is refused as the store page.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData(@"{""image"":""http://h/p.png"",""click"":""https://s/x""}", "no id")]
    [InlineData(@"{""id"":""a"",""image"":""file:///etc/passwd"",""click"":""https://s/x""}", "picture's address")]
    [InlineData(@"{""id"":""a"",""image"":""p.png"",""click"":""https://s/x""}", "picture's address")]
    [InlineData(@"{""id"":""a"",""image"":""http://h/p.png"",""click"":""javascript:alert(1)""}", "store page")]
    public void AnAnswerThatCannotBeUsedIsRefusedWithItsReason(string json, string reason)
    {
        Assert.False(AdCreative.TryRead(System.Text.Encoding.UTF8.GetBytes(json), out var creative, out var why));
        Assert.Null(creative);
        Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [Fact]
    public void TheHostsAnswerIsReadWhole()
    {
        var json = @"{""id"":""google-banner-com.a.b"",""package"":""com.a.b"",""name"":""A B"",""image"":""http://127.0.0.1:1/ads/creatives/banner/com.a.b.png"",""click"":""https://store.example/details?id=com.a.b"",""test"":true,""width"":640,""height"":100}";
        Assert.True(AdCreative.TryRead(System.Text.Encoding.UTF8.GetBytes(json), out var c, out _));
        // The whole record is compared at once, so a field that is dropped or swapped with another
        // fails the test.
        Assert.Equal(new AdCreative("google-banner-com.a.b", "com.a.b", "A B", "http://127.0.0.1:1/ads/creatives/banner/com.a.b.png",
            "https://store.example/details?id=com.a.b", true, 640, 100), c);
    }
}
