/*
 * Drives the game frame by frame through a GameHarness and checks when the menu replaces the
 * start-up scene and which advert settings are then in force. Options, fake host answers and
 * scripted networks are put in place before the first Step, because the game asks for them in its
 * first frames. Results are read from the scene's objects, the trace, the stored preferences and
 * the static fields of StartAdsHandler, RequestZunkAdsFull and GoogleAdBanner. Time is counted in
 * frames, 60 to a second, so frame 30 is 0.5 s.
 */
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// The start-up scene: the start advert cycle that leads to the menu, the advert configuration the
/// host answers with, and a chosen first scene that skips it all but keeps the advert controller.
/// </summary>
public sealed class StartSceneTests
{
    private const string ConfigPath = "/admin/status_files/get_ads_visibility_status.php";

    private static string Picture(GameHarness h, string name) => h.Get(name).GetComponent<UIImage>()!.Sprite?.Resource ?? "";

    [Fact]
    public void WithoutNetworksTheMenuComesOnTheFrameAfterTheFirstTickAndTheAdvertControllerStays()
    {
        using var h = new GameHarness(scene: null);
        Assert.Equal(KivraneSetup.StartScene, h.Game.ActiveSceneName);
        Assert.Equal("Progress/1", Picture(h, "loadingImage"));
        // The spinner turns every 0.2 seconds while the cycle runs; the first turn shows frame 1 again.
        h.Step(26);
        // A turn takes 12 frames, so by frame 26 there have been two: the first shows Progress/1
        // again and the second Progress/2.
        Assert.Equal("Progress/2", Picture(h, "loadingImage"));
        // The failures come on worker threads, as a network's would; on a loaded machine they may
        // take longer than the half second of frames, so they are awaited in real time.
        Assert.True(SpinWait.SpinUntil(() => RequestZunkAdsFull.mIsAdmobFailed && RequestZunkAdsFull.mISFbFailed, TimeSpan.FromSeconds(10)),
            "the networks' failures never came");
        var controller = h.Get("ZunkAdsHandler");
        Assert.True(controller.GetComponent<RequestZunkAdsFull>()!.mWaitsForStartAd);
        // Both networks fail at once; the start timer's first tick is at 0.5 s (frame 30), its exit
        // is raised in that frame's step, and the menu is loaded in the next.
        h.Step(30 - (int)h.Frame);
        Assert.Equal(KivraneSetup.StartScene, h.Game.ActiveSceneName);
        h.Step();
        Assert.Equal(31, h.Frame);
        Assert.Equal(KivraneSetup.MenuScene, h.Game.ActiveSceneName);
        // The same object, not an equal one, must outlive the change of scene, while the start-up
        // scene's own loadingImage goes with it.
        Assert.Same(controller, h.Get("ZunkAdsHandler"));
        Assert.Null(h.Find("loadingImage"));
        Assert.Contains(h.Http.Asked, u => u.EndsWith(ConfigPath + "?urlversion=1&p="
            + AlertHandlerPlugin.GetInstance().GetPackageName() + "&v=" + AlertHandlerPlugin.GetInstance().getApplicationVersionCode() + "&xml=1", StringComparison.Ordinal));
        // Later ends of cycles do not load the menu again.
        h.Game.Find("StartAdsHandler")?.GetComponent<StartAdsHandler>()?.callBackFromGoogleAds();
        // A handler made here shares no instance fields with the scene's, so what holds back a
        // second menu load has to be known across instances.
        new StartAdsHandler().callBackFromGoogleAds();
        h.Step(2);
        Assert.Single(h.TraceOf("scene"), l => l.Contains(KivraneSetup.MenuScene, StringComparison.Ordinal));
    }

    [Fact]
    public void AChosenFirstSceneSkipsTheStartUpSceneButKeepsTheAdvertControllerWithoutAStartAdvert()
    {
        using var h = new GameHarness(scene: KivraneSetup.MenuScene);
        h.Step(40);
        Assert.DoesNotContain(h.TraceOf("scene"), l => l.Contains(KivraneSetup.StartScene, StringComparison.Ordinal));
        var controller = h.Get("ZunkAdsHandler").GetComponent<RequestZunkAdsFull>()!;
        Assert.False(controller.mWaitsForStartAd);
        Assert.False(RequestZunkAdsFull.mIsStopExit);
        Assert.Null(h.Find("loadingImage"));
        Assert.Equal(KivraneSetup.MenuScene, h.Game.ActiveSceneName);
    }

    [Theory]
    [InlineData(false, ZunkAdsId.DefaultGoogleInterstitial)]
    [InlineData(true, ZunkAdsId.GOOGLE_INTERESTITIAL_TEST)]
    public void TestModeFromTheSettingIsInForceBeforeTheFirstAdvertUnitIsAsked(bool testMode, string unit)
    {
        using var h = new GameHarness(scene: null, options: o => o.Set["ads_test_mode"] = testMode ? "true" : "false");
        var ads = new ScriptedAdNetworks();
        // The networks are swapped before the first frame, so the interstitial the controller
        // makes in it is recorded at index 0.
        AdNetworks.Current = ads;
        h.Step();
        // The controller's first interstitial was made for the unit of the mode.
        Assert.Equal(unit, ads.GoogleInterstitials[0].UnitId);
        PreferenceStore.SetString("GOOGLE_AD", "ca-app-pub-5555555555555555/5555555555");
        // A stored identifier replaces the default in GetGoogleId, but not the test unit while
        // test mode is on. The static unit checked below stays that of the mode either way.
        Assert.Equal(testMode ? unit : "ca-app-pub-5555555555555555/5555555555", StartAdsHandler.GetGoogleId());
        Assert.Equal(unit, StartAdsHandler.GOOGLE_INTERESTITIAL);
    }

    /// <summary>
    /// The defaults give a configuration that is applied, with values unlike those the game starts
    /// with, so that a partly applied one shows. A row changes one value to reach its case;
    /// enclosed: false leaves several elements at the top with no root, which is not well-formed
    /// XML.
    /// </summary>
    private static string Config(string isShowFb = "1", string delay = "0", string perc = "50", string onStart = "1",
        string google = "", string banner = "b", bool enclosed = true) =>
        (enclosed ? "<Ads>" : "") + "<IsCheckUpdate>1</IsCheckUpdate><GoogleFullAd>" + google + "</GoogleFullAd><GoogleBannerAd>" + banner
        + "</GoogleBannerAd><FbUnitId>123</FbUnitId><IsShowFB>" + isShowFb + "</IsShowFB><ISDelayFB>" + delay + "</ISDelayFB><ShowPerc>" + perc
        + "</ShowPerc><IsShowFBonStart>" + onStart + "</IsShowFBonStart><BannerPriority>fba</BannerPriority><IsShowAdOnSwitch>0</IsShowAdOnSwitch>"
        + (enclosed ? "</Ads>" : "");

    /// <summary>
    /// A null in the third column marks an answer that must change nothing: the share then stays
    /// 11, although the configuration carries 50. A Google identifier is stored from 11 characters
    /// up, so ca-app-pub is dropped and ca-app-pub- is kept, while the rest of the configuration
    /// applies in both rows.
    /// </summary>
    public static TheoryData<string, string, string?, int, string?> Answers => new()
    {
        // answer, what it is, stored FACEBOOK_SHOW_STATUS, Google share, stored GOOGLE_AD
        { "4", "keep", null, 11, null },
        { " 4\n", "keep, with white space", null, 11, null },
        { "34", "two characters", null, 11, null },
        { "43", "two characters", null, 11, null },
        { Config(enclosed: false), "no enclosing element", null, 11, null },
        { Config(isShowFb: "10"), "IsShowFB 10", "10", 50, null },
        { Config(isShowFb: "2"), "IsShowFB 2", "2", 50, null },
        { Config(google: "ca-app-pub"), "identifier of 10 characters", "1", 50, null },
        { Config(google: "ca-app-pub-"), "identifier of 11 characters", "1", 50, "ca-app-pub-" },
        { Config(delay: "soon"), "a non-numeric integer", null, 11, null },
        { Config(perc: ""), "an empty integer", null, 11, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void TheHostsAnswerIsClassifiedAndAConfigurationAppliedWholeOrNotAtAll(string answer, string what, string? showFb, int share, string? google)
    {
        using var h = new GameHarness(scene: null);
        h.Http.Answers[ConfigPath] = answer;
        h.Step(5);
        Assert.True(h.Http.Asked.Exists(u => u.Contains(ConfigPath, StringComparison.Ordinal)), what);
        Assert.Equal(showFb, PreferenceStore.HasKey("FACEBOOK_SHOW_STATUS") ? PreferenceStore.GetString("FACEBOOK_SHOW_STATUS", "") : null);
        Assert.Equal(share, StartAdsHandler.GetGoogleShowPercentage());
        Assert.Equal(google, PreferenceStore.HasKey("GOOGLE_AD") ? PreferenceStore.GetString("GOOGLE_AD", "") : null);
        // 34 and 43 contain the character 3 but are not the answer 3, so they must not raise the
        // switch.
        Assert.False(StartAdsHandler.mIsFileIsBlocked);
        // Short identifiers never overwrite a stored one.
        Assert.False(PreferenceStore.HasKey("GOOGLE_BANNER_ID"));
        Assert.False(PreferenceStore.HasKey("FACEBOOK_ID"));
        if (showFb == null)
        {
            Assert.True(GoogleAdBanner.mIsShowOnGoogleAdmobBanner);
            Assert.True(StartAdsHandler.mIsShowAdOnSwitch);
            Assert.False(PreferenceStore.HasKey("WAIT_FOR_GOOGLE_AD"));
        }
        else
        {
            // Compared by whether a 1 is in the value: 10 must give one just as 1 does, and 2 must
            // not.
            Assert.Equal(showFb.Contains('1', StringComparison.Ordinal), StartAdsHandler.IsShowFacebook().Contains('1', StringComparison.Ordinal));
            Assert.False(StartAdsHandler.IsWaitForGoogleAd());
            Assert.Equal(1, StartAdsHandler.IsShowFbOnStart());
            // "fba" holds an a: Facebook banners first.
            Assert.False(GoogleAdBanner.mIsShowOnGoogleAdmobBanner);
            Assert.False(StartAdsHandler.mIsShowAdOnSwitch);
        }
    }

    [Fact]
    public void TheAnswerThreeTellsItsListenersBeforeTheSwitchGoesUpAndSendsTheMenuAtOnce()
    {
        using var h = new GameHarness(scene: null);
        bool? seen = null;
        // The listener notes the switch as it finds it. Null would mean it was not called, and
        // Assert.False fails on null as well as on true, so the one check covers both the call and
        // its order.
        StartAdsHandler._EventOfPaidFileHandler.Add(() => seen = StartAdsHandler.mIsFileIsBlocked);
        h.Http.Answers[ConfigPath] = "3";
        h.Step(3);
        Assert.False(seen);
        Assert.True(StartAdsHandler.mIsFileIsBlocked);
        Assert.Equal(11, StartAdsHandler.GetGoogleShowPercentage());
    }

    [Fact]
    public void ThePackageIdAndVersionAreEscapedInTheConfigurationAddressAndValidOnesAreUnchanged()
    {
        using var h = new GameHarness(scene: null);
        h.Step();
        var plain = StartAdsHandler.ConfigurationUrl();
        Assert.Equal(ServerHosts.Ads + ConfigPath + "?urlversion=1&p=" + AlertHandlerPlugin.GetInstance().GetPackageName() + "&v="
            + AlertHandlerPlugin.GetInstance().getApplicationVersionCode() + "&xml=1", plain);
        var platform = new RecordingJavaPlatform();
        platform.On["getPackageName"] = _ => "com.a&v=9#x";
        platform.On["getApplicationVersion"] = _ => "7 8";
        // The platform is swapped after the plain address was built, so the second call has to ask
        // for the package id and version afresh.
        JavaBridge.Platform = platform;
        // Unescaped, the & in the package id would end p early and the # would turn all that
        // follows into a fragment. Escaped, the &, = and # become %26, %3D and %23, and the
        // version 7 8 is sent as 7%208.
        Assert.Equal(ServerHosts.Ads + ConfigPath + "?urlversion=1&p=com.a%26v%3D9%23x&v=7%208&xml=1", StartAdsHandler.ConfigurationUrl());
    }

    [Fact]
    public void AStartAdvertShownAndClosedBringsTheMenuAndAdsLoadedShowsOneAdvertAtMost()
    {
        using var h = new GameHarness(scene: null);
        var ads = new ScriptedAdNetworks();
        AdNetworks.Current = ads;
        h.Step();
        var google = ads.Google;
        google.FireLoaded();
        var handler = h.Get("StartAdsHandler").GetComponent<StartAdsHandler>()!;
        handler.adsLoaded();
        handler.adsLoaded();
        h.Step(40);
        // Summed over the interstitials made, so a second advert shown through another one would
        // be counted too.
        Assert.Equal(1, ads.GoogleInterstitials.Sum(g => g.Shows));
        // The advert is on screen: the start-up scene waits for it to close, past the timer's first tick.
        Assert.Equal(KivraneSetup.StartScene, h.Game.ActiveSceneName);
        google.FireClosed();
        h.Step(3);
        Assert.Equal(KivraneSetup.MenuScene, h.Game.ActiveSceneName);
        Assert.Equal(1, ads.GoogleInterstitials.Sum(g => g.Shows));
    }
}
