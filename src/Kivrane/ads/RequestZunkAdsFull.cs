using System.Collections;
using System.Collections.Concurrent;
using Kivrane.Engine;

namespace Kivrane;

public delegate void AdClosedDelegate();

/// <summary>
/// The advert controller, on "ZunkAdsHandler", one for the whole process. It keeps one Google and
/// one Facebook interstitial loaded, picks one for every request by the Google share and a
/// no-repeat draw, and tells its listeners through <see cref="_mClosedAd"/> when an advert cycle
/// is over. The networks' events may come on any thread: their handlers only set flags and queue
/// the rest (loads, traces, log lines) for the next frame, so every other change happens here, on
/// the main thread.
/// </summary>
public sealed partial class RequestZunkAdsFull : Component
{
    public static readonly ListenerList<AdClosedDelegate> _mClosedAd = new();
    public static volatile IGoogleInterstitial? interstitial;
    public static volatile bool mIsFirstAd;
    public static volatile bool mIsStopExit = true;
    public static volatile bool mIsAdsShown;
    public static volatile bool mIsAdShowing;
    public static volatile bool mIsSendCallback;
    public static volatile bool mISFbFailed, mIsFbFailedForStart;
    public static volatile bool mIsAdmobFailed, mIsGoogleFailedForStart;
    public static GoogleAdBanner? _GoogleBannerTopAd;
    // The frame on which the last cycle ended: its listeners hear of it on a later frame, even when
    // the request came before this controller's step in the same frame (a button press).
    private static long _mExitFrame = -1;
    private static SceneObject? _mAdsObject;
    private static RequestZunkAdsFull? _mInstance;
    // What the networks' handlers leave for the main thread.
    private static readonly ConcurrentQueue<Action> _mNetworkNews = new();

    public const string GOOGLE = "google", FACEBOOK = "facebook", INTERSTITIAL = "interstitial", BANNER = "banner";

    public volatile IFacebookInterstitial? interstitialAd;
    public volatile bool isFacebookAdLoaded;
    public volatile int WAIT_TIME = 9;
    public int mCounter = 1;
    public string mUsedNumbers = "";
    public int mCounterForRandom = 1;
    /// <summary>
    /// Whether the process opens with a start advert (the start timer and the waiting animation).
    /// The game opens on the menu, so by default it does not: the start phase is over at once.
    /// </summary>
    public bool mWaitsForStartAd;

    private TimedSequence? _mGuard;
    private TimedSequence? _mBannerRefresh;

    internal static void ResetStatics()
    {
        _mClosedAd.Clear();
        interstitial = null;
        mIsFirstAd = false;
        mIsStopExit = true;
        mIsAdsShown = false;
        mIsAdShowing = false;
        mIsSendCallback = false;
        mISFbFailed = mIsFbFailedForStart = false;
        mIsAdmobFailed = mIsGoogleFailedForStart = false;
        _GoogleBannerTopAd = null;
        Volatile.Write(ref _mExitFrame, -1);
        _mAdsObject = null;
        _mInstance = null;
        _mNetworkNews.Clear();
        GoogleAdBanner.ResetStatics();
        ZunkAdsId.ResetStatics();
        StartAdsHandler.ResetStatics();
    }

    internal static SceneObject? AdsObject => _mAdsObject;
    internal static RequestZunkAdsFull? Instance => _mInstance;

    /// <summary>Runs <paramref name="work"/> on the main thread at the start of the next frame's step.</summary>
    internal static void OnMainThread(Action work) => _mNetworkNews.Enqueue(work);

    /// <summary>Traces one advert event, on the main thread.</summary>
    internal static void Ad(string network, string format, string action)
    {
        var g = Game.CurrentOrNull;
        g?.Trace.Event(g.FrameIndex, "ad", ("network", network), ("format", format), ("action", action));
    }

    internal static void Log(string line) => Game.CurrentOrNull?.Log.Info(line);

    private static bool FacebookEnabled() => StartAdsHandler.IsShowFacebook().Contains('1', StringComparison.Ordinal);

    private static bool GoogleLoaded()
    {
        var g = interstitial;
        return g != null && g.IsLoaded();
    }

    public override void Start()
    {
        GameObject.KeepAlive();
        _mAdsObject = GameObject;
        _mInstance = this;
        if (mWaitsForStartAd) StartSequence(WaitingAnimation(), "waiting animation");
        else
        {
            mIsFirstAd = true;
            mIsStopExit = false;
        }
        try { AdNetworks.Current.InitialiseGoogle(ZunkAdsId.APP_ID); }
        catch (Exception e) { Game!.Log.Error($"The Google advert network did not start: {e.Message}"); }
        LoadGoogle();
        if (mWaitsForStartAd) StartSequence(StartTimer(), "start advert timer");
        StartAdsHandler._EventOfPaidFileHandler.Add(BlockedFileHandler);
        if (FacebookEnabled()) LoadFacebookAds();
    }

    public override void OnDestroy()
    {
        StartAdsHandler._EventOfPaidFileHandler.Remove(BlockedFileHandler);
        _GoogleBannerTopAd?.Release();
    }

    public static RequestZunkAdsFull? GetInstance() =>
        SceneLookup.Find("ZunkAdsHandler")?.GetComponentInChildren<RequestZunkAdsFull>();

    private IEnumerator WaitingAnimation()
    {
        while (!mIsFirstAd)
        {
            yield return new WaitForSeconds(0.2);
            AlertHandlerPlugin.ChangeIconStatic("loadingImage", "Progress/" + mCounter.ToString(System.Globalization.CultureInfo.InvariantCulture));
            mCounter += 1;
            if (mCounter > 11) mCounter = 1;
        }
    }

    private IEnumerator StartTimer()
    {
        int c = 1;
        while (!mIsFirstAd && c < 2 * WAIT_TIME && !StartAdsHandler.mIsFileIsBlocked && !(mISFbFailed && mIsAdmobFailed))
        {
            int fbOnStart = StartAdsHandler.IsShowFbOnStart();
            bool ready = GoogleLoaded()
                || (isFacebookAdLoaded && fbOnStart == 1 && FacebookEnabled() && (!StartAdsHandler.IsWaitForGoogleAd() || c > 12));
            if (ready)
            {
                mIsFirstAd = true;
                ShowInterstitial(fbOnStart);
                // Nothing went up: the start phase ends with the exit the request asked for.
                if (!mIsAdShowing) mIsStopExit = false;
            }
            yield return new WaitForSeconds(0.5);
            if (mIsFbFailedForStart && mIsGoogleFailedForStart) break;
            c += 1;
        }
        if (!mIsFirstAd)
        {
            mIsStopExit = false;
            RequestExit();
            mIsFirstAd = true;
        }
    }

    /// <summary>Asks for an advert now. 1 lets the Facebook interstitial be shown; anything else only Google's.</summary>
    public void ShowInterstitial(int mIsShowFbForStart)
    {
        try
        {
            int p = StartAdsHandler.GetGoogleShowPercentage();
            if (mIsAdsShown)
            {
                RequestExit();
                return;
            }
            if (StartAdsHandler.mIsFileIsBlocked)
            {
                foreach (var l in _mClosedAd.TakeAll()) l();
                return;
            }
            int r = GetRandomNumber();
            bool fb = isFacebookAdLoaded;
            bool fbAllowed = FacebookEnabled() && mIsShowFbForStart == 1;
            if ((!fb || r <= p + 1) && GoogleLoaded())
            {
                HandleFrequentAdsShown();
                mIsAdShowing = true;
                Ad(GOOGLE, INTERSTITIAL, "show");
                interstitial!.Show();
                if (!isFacebookAdLoaded && FacebookEnabled()) LoadFacebookAds();
                return;
            }
            if (!GoogleLoaded()) LoadGoogle();
            if (isFacebookAdLoaded)
            {
                HandleFrequentAdsShown();
                if (fbAllowed)
                {
                    mIsAdShowing = true;
                    if (!ShowFacebookAds()) RequestExit();
                }
                else RequestExit();
            }
            else
            {
                if (fbAllowed) LoadFacebookAds();
                RequestExit();
            }
        }
        catch (Exception e)
        {
            Game?.Log.Error($"Advert request failed: {e.Message}");
            RequestExit();
        }
    }

    /// <summary>Draws 1 to 10 so that each cycle of ten draws gives each number once.</summary>
    public int GetRandomNumber()
    {
        try
        {
            var rnd = Game!.Random;
            while (true)
            {
                int d = rnd.Next(0, 10);
                var digit = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!mUsedNumbers.Contains(digit, StringComparison.Ordinal) || mCounterForRandom > 40)
                {
                    mCounterForRandom = 1;
                    mUsedNumbers += digit;
                    return d + 1;
                }
                mCounterForRandom += 1;
                if (mUsedNumbers.Length >= 10) mUsedNumbers = "";
            }
        }
        catch (Exception)
        {
            return 11;
        }
    }

    /// <summary>No second advert within 4 seconds of one put up; a new advert starts the 4 seconds anew.</summary>
    private void HandleFrequentAdsShown()
    {
        _mGuard ??= CreateSequence("advert guard", Guard);
        _mGuard.Start();
    }

    private static IEnumerator Guard()
    {
        mIsAdsShown = true;
        try { yield return new WaitForSeconds(4); }
        finally { mIsAdsShown = false; }
    }

    public void LoadGoogle()
    {
        if (StartAdsHandler.mIsFileIsBlocked) return;
        var current = interstitial;
        if (current != null && current.IsLoaded()) return;
        current?.Destroy();
        var g = AdNetworks.Current.CreateGoogleInterstitial(StartAdsHandler.GetGoogleId());
        interstitial = g;
        g.Loaded += () =>
        {
            if (interstitial == g) OnMainThread(() => Ad(GOOGLE, INTERSTITIAL, "loaded"));
        };
        g.FailedToLoad += error =>
        {
            if (interstitial != g) return;
            mIsGoogleFailedForStart = true;
            mIsAdmobFailed = true;
            OnMainThread(() =>
            {
                Log("Google interstitial failed to load: " + error);
                Ad(GOOGLE, INTERSTITIAL, "failed");
            });
        };
        g.Closed += () =>
        {
            if (interstitial != g) return;
            mIsStopExit = false;
            RequestExit();
            OnMainThread(() =>
            {
                Ad(GOOGLE, INTERSTITIAL, "closed");
                _mInstance?.LoadGoogle();
            });
        };
        g.LeftApplication += () => OnMainThread(() => Ad(GOOGLE, INTERSTITIAL, "clicked"));
        Ad(GOOGLE, INTERSTITIAL, "load");
        g.Load(GoogleAdRequest.Simulator);
    }

    public void LoadFacebookAds()
    {
        if (StartAdsHandler.mIsFileIsBlocked) return;
        var old = interstitialAd;
        if (old != null && !old.IsDisposed) old.Dispose();
        isFacebookAdLoaded = false;
        var f = AdNetworks.Current.CreateFacebookInterstitial(StartAdsHandler.GetFacebookId());
        interstitialAd = f;
        f.Register(_mAdsObject ?? GameObject);
        f.DidLoad += () =>
        {
            if (interstitialAd != f) return;
            isFacebookAdLoaded = true;
            OnMainThread(() => Ad(FACEBOOK, INTERSTITIAL, "loaded"));
        };
        f.DidFailWithError += error =>
        {
            if (interstitialAd != f) return;
            isFacebookAdLoaded = false;
            mISFbFailed = true;
            mIsFbFailedForStart = true;
            OnMainThread(() =>
            {
                Log("Facebook load  failure with error " + error);
                Ad(FACEBOOK, INTERSTITIAL, "failed");
            });
        };
        f.DidClose += () =>
        {
            if (interstitialAd != f) return;
            mIsStopExit = false;
            isFacebookAdLoaded = false;
            RequestExit();
            OnMainThread(() =>
            {
                Ad(FACEBOOK, INTERSTITIAL, "closed");
                if (interstitialAd == f) LoadFacebookAds();
            });
        };
        f.WillLogImpression += () => OnMainThread(() => Log("Facebook interstitial logged impression."));
        f.DidClick += () => OnMainThread(() =>
        {
            Log("Facebook interstitial clicked.");
            Ad(FACEBOOK, INTERSTITIAL, "clicked");
        });
        Ad(FACEBOOK, INTERSTITIAL, "load");
        f.Load();
    }

    /// <summary>Shows the Facebook interstitial when one has loaded; false when nothing went up.</summary>
    public bool ShowFacebookAds()
    {
        var f = interstitialAd;
        if (!isFacebookAdLoaded || f == null) return false;
        Ad(FACEBOOK, INTERSTITIAL, "show");
        return f.Show();
    }

    /// <summary>The advert host has switched adverts off: the start timer ends at its next tick.</summary>
    public void BlockedFileHandler() => WAIT_TIME = 1;

    private static void RequestExit()
    {
        Volatile.Write(ref _mExitFrame, Game.CurrentOrNull?.FrameIndex ?? -1);
        mIsSendCallback = true;
    }

    public void SetEventToNull() => _mClosedAd.Clear();

    /// <summary>No gift is on offer from the menu: its button, where a scene has one, goes.</summary>
    public void ShowHideGiftButton() => SceneLookup.Find("GiftButton")?.SetActive(false);

    public override void Update()
    {
        while (_mNetworkNews.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Game!.Log.Error($"Advert event failed: {e.Message}"); }
        }
        // While the Facebook banner is on screen, a Google banner that has loaded (and so shown itself) goes.
        if (GoogleAdBanner.mIsFacebookShowing && GoogleAdBanner.mIsAdmobLoaded) _GoogleBannerTopAd?.HideGoogleBannerFromUpdate();

        if (!mIsSendCallback || Game!.FrameIndex <= Volatile.Read(ref _mExitFrame)) return;
        mIsSendCallback = false;
        mIsAdShowing = false;
        if (mIsStopExit) return;
        foreach (var l in _mClosedAd.TakeAll()) l();
    }
}
