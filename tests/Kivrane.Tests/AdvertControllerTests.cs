/*
 * Drives the game's advert controller frame by frame against scripted Google and Facebook
 * networks, and checks which adverts go up, when the closed-advert listeners are raised, and how
 * the banner slot is shared. The nested Ads class builds the menu scene, swaps in the scripted
 * networks and records the frame of each raise. A test fires network events such as loaded, failed
 * or closed, steps the harness, and then looks at the scripted adverts, the raises and the trace.
 * The switches, the Google share and the current networks are static, so a test sets them after
 * building Ads, and disposing Ads puts the no-network version back.
 */
using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>The advert controller's interstitials and its banner slot, on scripted networks.</summary>
public sealed class AdvertControllerTests
{
    /// <summary>The menu with scripted networks in place before the controller's first frame.</summary>
    private sealed class Ads : IDisposable
    {
        public GameHarness H { get; }
        public ScriptedAdNetworks Net { get; } = new();
        /// <summary>
        /// The frame number at which each registered listener was called, so a test can check when
        /// a cycle ended as well as how often.
        /// </summary>
        public List<long> Raises { get; } = [];
        public int Raised => Raises.Count;

        public Ads(bool startAdvert = false, Action<IPreferenceStore>? prefs = null, Dictionary<string, string>? settings = null)
        {
            // Filled before the harness is built, so the game finds the preferences in place from
            // its first read.
            var store = new MemoryPreferenceStore();
            prefs?.Invoke(store);
            H = new GameHarness(prefs: store, scene: KivraneSetup.MenuScene, options: o =>
            {
                foreach (var (k, v) in settings ?? []) o.Set[k] = v;
            });
            // Both this and the start-advert flag have to be set before the step below, which runs
            // the controller's first frame and makes it load its adverts.
            AdNetworks.Current = Net;
            H.Game.FindIncludingInactive("ZunkAdsHandler")!.GetComponent<RequestZunkAdsFull>()!.mWaitsForStartAd = startAdvert;
            H.Step();
        }

        public RequestZunkAdsFull C => RequestZunkAdsFull.GetInstance() ?? throw new InvalidOperationException("no advert controller");

        /// <summary>
        /// A raise empties the listener list, so one call hears one cycle at most. Call it again
        /// for each further cycle.
        /// </summary>
        public void Listen() => RequestZunkAdsFull._mClosedAd.Add(() => Raises.Add(H.Frame));

        public void Request(int fbAllowed)
        {
            // Registered before the request, because with adverts switched off the raise comes
            // inside ShowInterstitial itself.
            Listen();
            C.ShowInterstitial(fbAllowed);
        }

        /// <summary>
        /// Fires just for those not loaded yet, since a request that showed nothing leaves its
        /// adverts loaded. For Facebook, the controller's own flag is what tells.
        /// </summary>
        public void LoadBoth()
        {
            if (!Net.Google.IsLoaded()) Net.Google.FireLoaded();
            if (!C.isFacebookAdLoaded) Net.Facebook.FireLoaded();
        }

        public List<(string Network, string Format, string Action)> AdTrace() =>
            [.. H.TraceOf("ad").Select(l => JsonDocument.Parse(l).RootElement).Select(e =>
                (e.GetProperty("network").GetString()!, e.GetProperty("format").GetString()!, e.GetProperty("action").GetString()!))];

        public void Dispose()
        {
            H.Dispose();
            // Current is static and would otherwise carry this test's scripted networks into the
            // next one.
            AdNetworks.Current = new NoAdNetworks();
        }
    }

    // ---- which network a request shows ---------------------------------------------------------

    [Theory]
    [InlineData(11, 1, 10, 0, 0)]
    [InlineData(4, 1, 5, 5, 0)]
    [InlineData(4, 0, 5, 0, 5)]
    public void TenRequestsFollowTheGoogleShare(int share, int fbAllowed, int google, int facebook, int nothing)
    {
        using var a = new Ads();
        // A share of 4 gives Google five requests in ten and 11 gives it all ten. The other five
        // go to Facebook, or to nobody when fbAllowed is 0. Tests below use -1 to make Facebook
        // the pick.
        StartAdsHandler.mGoogleShowPercentage = share;
        int g = 0, f = 0, none = 0;
        for (int i = 0; i < 10; i++)
        {
            a.LoadBoth();
            // Kept from before the request, because closing an advert makes the controller replace
            // it, and Net.Google and Net.Facebook then give the new one.
            var gi = a.Net.Google;
            var fi = a.Net.Facebook;
            int before = a.Raised;
            a.Request(fbAllowed);
            // Whatever was picked, the raise must not come inside the request; it is due on the
            // next frame.
            Assert.Equal(before, a.Raised);
            if (gi.Shows == 1) { g++; gi.FireClosed(); }
            else if (fi.Shows == 1) { f++; fi.FireClosed(); }
            else none++;
            Assert.False(gi.Shows == 1 && fi.Shows == 1, "both networks were shown for one request");
            a.H.Step();
            Assert.Equal(before + 1, a.Raised);
            // Gets past the four seconds in which a new request would show nothing, and checks
            // that the cycle isn't raised a second time meanwhile.
            a.H.StepSeconds(4.1);
            Assert.Equal(before + 1, a.Raised);
        }
        Assert.Equal((google, facebook, nothing), (g, f, none));
        Assert.Empty(RequestZunkAdsFull._mClosedAd.Snapshot());
    }

    [Fact]
    public void ARequestWithinFourSecondsOfAnAdvertShowsNothingAndEndsOnTheNextFrame()
    {
        using var a = new Ads();
        a.LoadBoth();
        var first = a.Net.Google;
        a.Request(1);
        Assert.Equal(1, first.Shows);
        first.FireClosed();
        a.H.Step();
        Assert.Equal(1, a.Raised);

        // The closed interstitial was replaced by a fresh one, which loads at once.
        var second = a.Net.Google;
        Assert.NotSame(first, second);
        Assert.True(first.Destroyed);
        second.FireLoaded();
        a.H.StepSeconds(3);
        // The second interstitial is loaded, so the time since the first advert is what keeps it
        // off the screen. The cycle must still end, or a caller waiting for it would hang.
        a.Request(1);
        Assert.Equal(0, second.Shows);
        Assert.Equal(0, a.Net.Facebook.Shows);
        a.H.Step();
        Assert.Equal(2, a.Raised);

        // Together with the three seconds above this passes four since the first advert. Had the
        // refused request started the wait anew, 1.1 seconds would not be enough.
        a.H.StepSeconds(1.1);
        a.Request(1);
        Assert.Equal(1, second.Shows);
    }

    [Fact]
    public void NothingLoadedReloadsBothAndEndsTheCycleOnTheNextFrame()
    {
        using var a = new Ads();
        var g = a.Net.Google;
        var f = a.Net.Facebook;
        a.Request(1);
        Assert.True(g.Destroyed, "an unloaded Google interstitial is abandoned and made anew");
        Assert.True(f.IsDisposed);
        // One from the controller's first frame and one made by this request, for each network.
        Assert.Equal(2, a.Net.GoogleInterstitials.Count);
        Assert.Equal(2, a.Net.FacebookInterstitials.Count);
        Assert.Same(a.H.Get("ZunkAdsHandler"), a.Net.Facebook.RegisteredWith);
        Assert.Equal(["SIMULATOR"], a.Net.Google.Requests.Single().TestDevices);
        Assert.Equal(0, a.Raised);
        a.H.Step();
        Assert.Equal(1, a.Raised);
    }

    [Fact]
    public void TheAdvertSwitchEndsEveryRequestAtOnceAndKeepsBannersAway()
    {
        using var a = new Ads();
        a.C.ShowBannerAds(false);
        a.Net.GoogleBanner.FireLoaded();
        a.LoadBoth();
        int interstitials = a.Net.GoogleInterstitials.Count;

        // Set after the banner and both interstitials have loaded, so the checks below show the
        // switch at work on adverts that were ready to show.
        StartAdsHandler.mIsFileIsBlocked = true;
        a.Request(1);
        // Raised within the call, unlike a request that finds nothing loaded, which ends on the
        // next frame.
        Assert.Equal(1, a.Raised);
        Assert.Equal(0, a.Net.Google.Shows + a.Net.Facebook.Shows);
        a.C.LoadGoogle();
        a.C.LoadFacebookAds();
        // Both load calls return without making a new interstitial.
        Assert.Equal(interstitials, a.Net.GoogleInterstitials.Count);
        Assert.Single(a.Net.FacebookInterstitials);

        a.C.HideBannerAd();
        Assert.True(a.Net.GoogleBanner.OnScreen, "the hide entry does nothing while adverts are switched off");
        // With the switch on, asking for a banner takes the present one off the screen.
        a.C.ShowBannerAds(false);
        Assert.False(a.Net.GoogleBanner.OnScreen);
        Assert.False(a.C.IsBannerVisible());
        // The raise was made at once, so none may follow from the frame step.
        a.H.Step(2);
        Assert.Equal(1, a.Raised);
    }

    [Fact]
    public void TheSwitchBeforeTheFirstShowMakesNoBanner()
    {
        using var a = new Ads();
        StartAdsHandler.mIsFileIsBlocked = true;
        a.C.ShowBannerAds(false);
        Assert.Empty(a.Net.GoogleBanners);
        Assert.Null(RequestZunkAdsFull._GoogleBannerTopAd);
    }

    // ---- the end of a cycle ----------------------------------------------------------------------

    [Fact]
    public void ACloseFromAWorkerThreadRaisesTheListenersOnceOnTheMainThread()
    {
        using var a = new Ads();
        a.LoadBoth();
        // Events reach the trace on the main thread, at the next frame's step.
        a.H.Step();
        // Held on to because the controller replaces the interstitial after the close, and the
        // same object is closed a second time below.
        var g = a.Net.Google;
        int mainThread = Environment.CurrentManagedThreadId;
        int heardOn = -1;
        RequestZunkAdsFull._mClosedAd.Add(() => heardOn = Environment.CurrentManagedThreadId);
        a.Request(1);
        // The advert stays open for 30 frames, during which the cycle must not end.
        a.H.Step(30);
        Assert.Equal(0, a.Raised);

        var worker = new Thread(g.FireClosed);
        worker.Start();
        // The close has been fully delivered once the thread is joined. With no raise and no
        // replacement by then, the event must be waiting for the next step, which handles it on
        // the main thread.
        worker.Join();
        Assert.Equal(0, a.Raised);
        Assert.Single(a.Net.GoogleInterstitials);
        a.H.Step();
        Assert.Equal(1, a.Raised);
        Assert.Equal(mainThread, heardOn);
        Assert.Equal(2, a.Net.GoogleInterstitials.Count);

        // Heard once: the list is empty, and a second close of the same advert ends no other cycle.
        a.Listen();
        // A new listener is waiting, so the count would reach 2 if this late close ended a cycle.
        // It leaves no entry in the trace below either.
        g.FireClosed();
        a.H.Step(3);
        Assert.Equal(1, a.Raised);
        Assert.Equal(
            [("google", "interstitial", "load"), ("facebook", "interstitial", "load"), ("google", "interstitial", "loaded"),
             ("facebook", "interstitial", "loaded"), ("google", "interstitial", "show"), ("google", "interstitial", "closed"),
             ("google", "interstitial", "load")],
            a.AdTrace());
    }

    [Fact]
    public void AFacebookAdvertEndsItsCycleWhenClosedAndIsReplaced()
    {
        using var a = new Ads();
        // Google loses the draw even though it is loaded.
        StartAdsHandler.mGoogleShowPercentage = -1;
        a.LoadBoth();
        var f = a.Net.Facebook;
        a.Request(1);
        Assert.Equal(1, f.Shows);
        a.H.Step(10);
        f.FireClick();
        f.FireClosed();
        // The flag drops with the close itself, before the next step, so a closed advert isn't
        // taken for a loaded one in between.
        Assert.False(a.C.isFacebookAdLoaded);
        a.H.Step();
        Assert.Equal(1, a.Raised);
        Assert.True(f.IsDisposed);
        Assert.Equal(2, a.Net.FacebookInterstitials.Count);
        Assert.Contains(("facebook", "interstitial", "clicked"), a.AdTrace());
    }

    [Fact]
    public void ALateEventOfAReplacedInterstitialChangesNothing()
    {
        // Uses the start phase because that is where a failure counts: two failures end it early,
        // and one from a replaced interstitial must not be among them.
        using var a = new Ads(startAdvert: true);
        var oldGoogle = a.Net.Google;
        var oldFacebook = a.Net.Facebook;
        // Each load call makes a new interstitial, so the two kept above are out of date from here
        // on.
        a.C.LoadGoogle();
        a.C.LoadFacebookAds();
        oldGoogle.FireFailed();
        oldFacebook.FireLoaded();
        oldFacebook.FireFailed();
        Assert.False(RequestZunkAdsFull.mIsAdmobFailed);
        Assert.False(RequestZunkAdsFull.mISFbFailed);
        Assert.False(a.C.isFacebookAdLoaded);
    }

    // ---- the start advert ------------------------------------------------------------------------

    [Fact]
    public void WithoutNetworksTheStartPhaseEndsOnTheFrameAfterTheTickFollowingTheSecondFailure()
    {
        using var a = new Ads(startAdvert: true);
        // A request during the start phase ends without a raise; its listener waits for the next cycle.
        a.Request(1);
        // Past the tick at frame 60, so neither failure is known before the tick at 90.
        a.H.StepUntil(() => a.H.Frame == 61);
        a.Net.Google.FireFailed();
        Assert.True(a.H.StepUntil(() => a.H.Frame == 75));
        a.Net.Facebook.FireFailed();
        Assert.True(a.H.StepUntil(() => a.Raised > 0, 600));
        // Ticks every 30 frames: the one at 90 finds both failed; the listener hears on the frame after.
        Assert.Equal([91L], a.Raises);
        // No advert went up, so the flag that a shown start advert sets stays clear.
        Assert.False(RequestZunkAdsFull.mIsStopExit);
        Assert.True(a.H.Game.Log.Contains("Facebook load  failure with error no fill"));
    }

    /// <summary>
    /// The game steps at 60 frames a second, so 8.5 seconds is frame 510, and the listener hears on
    /// frame 511. In the first case Facebook is asked but gives no answer; in the second it isn't
    /// asked at all.
    /// </summary>
    [Theory]
    [InlineData("1", 510)]
    [InlineData("0", 510)]
    public void WithNothingLoadedTheStartTimerGivesUpAtEightAndAHalfSeconds(string facebookShown, int frame)
    {
        using var a = new Ads(startAdvert: true, prefs: p => p.SetString("FACEBOOK_SHOW_STATUS", facebookShown));
        Assert.Equal(facebookShown == "1" ? 1 : 0, a.Net.FacebookInterstitials.Count);
        a.Listen();
        // Without Facebook only Google can fail, and one failure is not enough to give up.
        a.Net.Google.FireFailed();
        Assert.True(a.H.StepUntil(() => a.Raised > 0, 900));
        Assert.Equal([frame + 1L], a.Raises);
        Assert.Equal(0, a.Net.Google.Shows);
    }

    [Fact]
    public void AGoogleStartAdvertShowsAtTheNextTickAndItsCloseEndsTheStartPhase()
    {
        using var a = new Ads(startAdvert: true);
        a.Listen();
        // Loaded at frame 40, between the ticks at 30 and 60, so it goes up at 60 and not at once.
        a.H.StepUntil(() => a.H.Frame == 40);
        a.Net.Google.FireLoaded();
        a.H.StepUntil(() => a.Net.Google.Shows == 1, 100);
        Assert.Equal(60, a.H.Frame);
        Assert.True(RequestZunkAdsFull.mIsStopExit);
        // Two seconds, or four more ticks, with the advert open: the start timer must not end the
        // phase under it.
        a.H.Step(120);
        Assert.Equal(0, a.Raised);
        a.Net.Google.FireClosed();
        a.H.Step();
        Assert.Single(a.Raises);
        Assert.True(RequestZunkAdsFull.mIsFirstAd);
    }

    /// <summary>
    /// Facebook loads at frame 70. Without the wait it shows at the next tick, 90; with it, Google
    /// gets until six seconds, frame 360, though it gives no answer here.
    /// </summary>
    [Theory]
    [InlineData("1", 360)]
    [InlineData("0", 90)]
    public void AFacebookStartAdvertWaitsForGoogleUntilSixSecondsWhenAskedTo(string waitForGoogle, int frame)
    {
        using var a = new Ads(startAdvert: true, prefs: p => p.SetString("WAIT_FOR_GOOGLE_AD", waitForGoogle));
        a.H.StepUntil(() => a.H.Frame == 70);
        a.Net.Facebook.FireLoaded();
        Assert.True(a.H.StepUntil(() => a.Net.Facebook.Shows == 1, 600));
        Assert.Equal(frame, a.H.Frame);
    }

    [Fact]
    public void AFacebookStartAdvertThatIsNotAllowedOnStartShowsNothingAndEndsTheStartPhase()
    {
        using var a = new Ads(startAdvert: true, prefs: p =>
        {
            // Without this the timer would hold Facebook back for Google's sake, and the case is
            // about the start status alone.
            p.SetString("WAIT_FOR_GOOGLE_AD", "0");
            p.SetInt("FBSTART_STATUS", 1);
        });
        a.Listen();
        StartAdsHandler.mGoogleShowPercentage = -1;
        a.Net.Google.FireLoaded();
        a.Net.Facebook.FireLoaded();
        // Google is loaded, so the start request comes at the next tick; the draw picks Facebook,
        // which is allowed only when the start status says so: with 0 nothing goes up.
        PreferenceStore.SetInt("FBSTART_STATUS", 0);
        // The first tick is at frame 30 and the listener hears on 31. The status was 1 when the
        // game started and is 0 by that tick, so the value at the time of the request is the one
        // that counts.
        a.H.StepUntil(() => a.Raised > 0, 100);
        Assert.Equal([31L], a.Raises);
        Assert.Equal(0, a.Net.Google.Shows + a.Net.Facebook.Shows);
        Assert.False(RequestZunkAdsFull.mIsStopExit);
    }

    [Fact]
    public void TheAdvertSwitchEndsTheStartTimerAtItsNextTick()
    {
        using var a = new Ads(startAdvert: true);
        a.Listen();
        a.H.StepUntil(() => a.H.Frame == 65);
        StartAdsHandler.mIsFileIsBlocked = true;
        // Setting the flag alone tells nobody. Calling the listeners by hand stands for the advert
        // host's news arriving, and the controller answers by cutting WAIT_TIME to 1.
        foreach (var l in StartAdsHandler._EventOfPaidFileHandler.Snapshot()) l();
        Assert.Equal(1, a.C.WAIT_TIME);
        Assert.True(a.H.StepUntil(() => a.Raised > 0, 600));
        // The news came at frame 65, so the tick at 90 ends the phase and the listener hears on
        // the frame after.
        Assert.Equal([91L], a.Raises);
    }

    [Fact]
    public void TheWaitingAnimationTurnsUntilTheStartAdvertIsDecided()
    {
        using var a = new Ads(startAdvert: true);
        // The counter stays between 1 and 11, and 12 frames are enough to change it, as the next
        // step shows.
        a.H.Step(12 * 13);
        Assert.True(a.C.mCounter is >= 1 and <= 11);
        int before = a.C.mCounter;
        a.H.Step(12);
        Assert.NotEqual(before, a.C.mCounter);
        // Beyond the 8.5 seconds after which the start timer gives up, so the phase is over with
        // no advert loaded.
        a.H.StepSeconds(9);
        int after = a.C.mCounter;
        // Five times the 12 frames that changed the counter above, so an animation still running
        // would show.
        a.H.Step(60);
        Assert.Equal(after, a.C.mCounter);
    }

    // ---- the banner slot -------------------------------------------------------------------------

    [Fact]
    public void WithGooglePriorityOneGoogleViewIsLoadedOnceAndShownAndHidden()
    {
        using var a = new Ads();
        a.C.ShowBannerAds(false);
        var g = a.Net.GoogleBanner;
        Assert.Equal(GoogleAdPosition.Bottom, g.CreatedAt);
        Assert.Equal(StartAdsHandler.GetGoogleBannerId(), g.UnitId);
        Assert.Equal(["SIMULATOR"], g.Requests.Single().TestDevices);
        Assert.Empty(a.Net.FacebookBanners);
        // True before the view has loaded: it tells whether a banner is wanted, not whether one is
        // on the screen.
        Assert.True(a.C.IsBannerVisible());
        g.FireLoaded();
        a.H.Step();
        Assert.True(g.OnScreen);

        a.C.HideBannerAd();
        Assert.False(g.OnScreen);
        Assert.False(a.C.IsBannerVisible());
        a.C.ShowBannerAds(false);
        Assert.True(g.OnScreen);
        // Hiding keeps the loaded view, and showing it again needs no second request to the
        // network.
        Assert.Single(g.Requests);
        // Long enough for two of the 30-second refreshes that Facebook priority brings. With
        // Google first there must be none.
        a.H.StepSeconds(65);
        Assert.Empty(a.Net.FacebookBanners);
        Assert.True(g.OnScreen);
    }

    [Fact]
    public void WithFacebookPriorityALoadedFacebookViewTakesTheSlotAndKeepsGoogleAway()
    {
        using var a = new Ads();
        // Gives Facebook priority. Google's view is still made, and fills the slot until a
        // Facebook view has loaded.
        GoogleAdBanner.mIsShowOnGoogleAdmobBanner = false;
        a.C.ShowBannerAds(false);
        var g = a.Net.GoogleBanner;
        var f = a.Net.FacebookBanner;
        Assert.Same(a.H.Get("ZunkAdsHandler"), f.RegisteredWith);
        Assert.Equal(ZunkAdsId.FACEBOOK_BANNER_ID, f.PlacementId);
        g.FireLoaded();
        a.H.Step();
        Assert.True(g.OnScreen);

        f.FireLoaded();
        a.H.Step();
        Assert.Equal(FacebookAdPosition.Bottom, f.Edge);
        // Google steps aside as soon as Facebook's view is up.
        Assert.False(g.OnScreen);
        // The Google view showing itself again goes in the same frame.
        g.FireLoaded();
        // One step is enough: the controller has to take Google's view away again within the
        // frame, or two banners would lie over each other.
        a.H.Step();
        Assert.False(g.OnScreen);
        Assert.Contains(("facebook", "banner", "show"), a.AdTrace());
    }

    [Fact]
    public void AFacebookViewLoadedWhileHiddenStaysOffScreen()
    {
        using var a = new Ads();
        GoogleAdBanner.mIsShowOnGoogleAdmobBanner = false;
        a.C.ShowBannerAds(false);
        var g = a.Net.GoogleBanner;
        a.C.HideBannerAd();
        a.Net.FacebookBanner.FireLoaded();
        a.H.Step();
        Assert.False(a.Net.FacebookBanner.OnScreen);
        // The next show puts up Google's view, and the Facebook view that loaded while hidden
        // stays off the screen.
        a.C.ShowBannerAds(false);
        a.H.Step();
        Assert.False(a.Net.FacebookBanner.OnScreen);
        Assert.True(g.OnScreen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedFacebookRefreshFallsBackToGoogleAtTheSameEdge(bool top)
    {
        using var a = new Ads();
        GoogleAdBanner.mIsShowOnGoogleAdmobBanner = false;
        a.C.ShowBannerAds(false);
        var g = a.Net.GoogleBanner;
        g.FireLoaded();
        var first = a.Net.FacebookBanner;
        first.FireLoaded();
        a.H.Step();
        // Moves both views, including Google's, which is off the screen at this point. That is why
        // the fallback below appears at the right edge without being moved again.
        a.C.ShowBannerAds(top);
        var edge = top ? FacebookAdPosition.Top : FacebookAdPosition.Bottom;
        Assert.Equal(edge, first.Edge);
        Assert.Equal(top ? GoogleAdPosition.Top : GoogleAdPosition.Bottom, g.Position);
        Assert.False(g.OnScreen);

        // Just past the 30-second refresh, which asks for a second Facebook view.
        a.H.StepSeconds(30.1);
        Assert.Equal(2, a.Net.FacebookBanners.Count);
        var refresh = a.Net.FacebookBanner;
        refresh.FireFailed("no fill");
        a.H.Step();
        // The earlier Facebook view goes although its replacement failed, so Google is all that is
        // left for the slot.
        Assert.True(first.IsDisposed);
        Assert.False(refresh.OnScreen);
        Assert.True(g.OnScreen);
        Assert.Equal(top ? GoogleAdPosition.Top : GoogleAdPosition.Bottom, g.Position);
        Assert.True(a.H.Game.Log.Contains("Banner failed to load with error: no fill"));

        // With Google on screen the next refresh tries Facebook again.
        a.H.StepSeconds(30);
        Assert.Equal(3, a.Net.FacebookBanners.Count);
        a.Net.FacebookBanner.FireLoaded();
        a.H.Step();
        Assert.Equal(edge, a.Net.FacebookBanner.Edge);
        Assert.False(g.OnScreen);
    }

    [Fact]
    public void TheRefreshTimerIsIdleWhileBannersAreHidden()
    {
        using var a = new Ads();
        GoogleAdBanner.mIsShowOnGoogleAdmobBanner = false;
        a.C.ShowBannerAds(false);
        a.Net.FacebookBanner.FireLoaded();
        a.H.Step();
        a.C.HideBannerAd();
        // Would hold three refreshes if the timer ran while banners are hidden.
        a.H.StepSeconds(95);
        Assert.Single(a.Net.FacebookBanners);

        a.C.ShowBannerAds(false);
        Assert.Equal(FacebookAdPosition.Bottom, a.Net.FacebookBanners[0].Edge);
        // One refresh falls due after the banner is shown again. A count of 2 also shows that the
        // hidden time isn't made up for with several at once.
        a.H.StepSeconds(31);
        Assert.Equal(2, a.Net.FacebookBanners.Count);
    }

    // ---- identifiers --------------------------------------------------------------------------------

    [Fact]
    public void TheIdentifierSettingsAreUsedUntilTheAdvertHostSendsOthers()
    {
        // Set before the game starts, as the app id and the first interstitials are taken from the
        // settings on the controller's first frame. An app id has a tilde before its last part, a
        // unit id a slash.
        using var a = new Ads(settings: new()
        {
            ["google_app_id"] = "ca-app-pub-1234567890123456~1234567890",
            ["google_interstitial_id"] = "ca-app-pub-1234567890123456/1111111111",
            ["facebook_interstitial_id"] = "123456789012345_111111111111111",
            ["facebook_banner_id"] = "123456789012345_222222222222222",
        });
        Assert.Equal(["ca-app-pub-1234567890123456~1234567890"], a.Net.GoogleAppIds);
        Assert.Equal("ca-app-pub-1234567890123456/1111111111", a.Net.Google.UnitId);
        Assert.Equal("123456789012345_111111111111111", a.Net.Facebook.PlacementId);
        GoogleAdBanner.mIsShowOnGoogleAdmobBanner = false;
        a.C.ShowBannerAds(false);
        Assert.Equal("123456789012345_222222222222222", a.Net.FacebookBanner.PlacementId);

        // A unit the host has sent and stored wins over the setting.
        StartAdsHandler.SetGoogleId("ca-app-pub-1234567890123456/3333333333");
        // Nothing is loaded, so the request throws the Google interstitial away and makes another,
        // which is when the stored unit id is picked up.
        a.Request(1);
        Assert.Equal("ca-app-pub-1234567890123456/3333333333", a.Net.Google.UnitId);
    }

    [Fact]
    public void TheExcludedPackageShowsNoFacebookInterstitials()
    {
        // Facebook is shut out because the two settings name the same package.
        using var a = new Ads(settings: new() { ["facebook_excluded_package"] = "com.kivrane.game", ["package_name"] = "com.kivrane.game" });
        Assert.Equal("0", StartAdsHandler.IsShowFacebook());
        Assert.Empty(a.Net.FacebookInterstitials);
    }

    /// <summary>
    /// A publisher number that is too short, a slash where an app id needs a tilde, and a hyphen
    /// where a Facebook id needs an underscore.
    /// </summary>
    [Theory]
    [InlineData("google_interstitial_id", "ca-app-pub-1234/1111111111")]
    [InlineData("google_app_id", "ca-app-pub-1234567890123456/1234567890")]
    [InlineData("facebook_interstitial_id", "123456789012345-222222222222222")]
    public void AMalformedIdentifierSettingFallsBackToTheBuiltInOne(string key, string value)
    {
        using var a = new Ads(settings: new() { [key] = value });
        Assert.True(a.H.Game.Log.Contains($"{key} is '{value}'"));
        // Just one setting is given per case, so the other two are built in anyway, and checking
        // all three also shows that the bad one has not leaked into them.
        Assert.Equal([ZunkAdsId.DefaultAppId], a.Net.GoogleAppIds);
        Assert.Equal(ZunkAdsId.DefaultGoogleInterstitial, a.Net.Google.UnitId);
        Assert.Equal(ZunkAdsId.DefaultFacebookId, a.Net.Facebook.PlacementId);
    }

    // ---- the desktop game, which has no networks ---------------------------------------------------

    [Fact]
    public void WithoutNetworksEveryLoadFailsAndCyclesStillEnd()
    {
        // Built without Ads, so the networks in place are the ones that have no adverts.
        using var h = new GameHarness(scene: KivraneSetup.MenuScene);
        h.Step();
        // Waits in real time, since these failures don't arrive after a fixed number of frames.
        // Two failed lines are awaited, so both loads have ended before the request.
        Assert.True(h.StepUntilInRealTime(() => h.TraceOf("ad").Count(l => l.Contains("\"failed\"", StringComparison.Ordinal)) == 2,
            TimeSpan.FromSeconds(10)));
        int raised = 0;
        RequestZunkAdsFull._mClosedAd.Add(() => raised++);
        RequestZunkAdsFull.GetInstance()!.ShowInterstitial(1);
        // With nothing loaded the cycle ends on the next frame, as it does on the scripted
        // networks, so a desktop game isn't left waiting for an advert.
        h.Step();
        Assert.Equal(1, raised);
    }
}
