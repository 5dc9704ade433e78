using Kivrane.Engine;

namespace Kivrane;

public delegate void AdClosedDelegate();

/// <summary>
/// The advert controller, on "ZunkAdsHandler", one for the whole process. It tells its listeners
/// through <see cref="_mClosedAd"/> when an advert cycle is over. No advert network is built into
/// this version, so every request finds nothing loaded and the cycle ends on the next frame.
/// </summary>
public sealed class RequestZunkAdsFull : Component
{
    public static readonly ListenerList<AdClosedDelegate> _mClosedAd = new();
    public static bool mIsFirstAd;
    // Without advert networks there is no start advert to wait for, so the start phase is over at once.
    public static bool mIsStopExit;
    public static bool mIsAdsShown;
    public static bool mIsAdShowing;
    public static bool mIsSendCallback;
    // The frame on which the last cycle ended: its listeners hear of it on a later frame, even when
    // the request came before this controller's step in the same frame (a button press).
    private static long _mExitFrame = -1;
    private static SceneObject? _mAdsObject;
    private static RequestZunkAdsFull? _mInstance;

    public string mUsedNumbers = "";
    public int mCounterForRandom = 1;

    internal static void ResetStatics()
    {
        _mClosedAd.Clear();
        mIsFirstAd = false;
        mIsStopExit = false;
        mIsAdsShown = false;
        mIsAdShowing = false;
        mIsSendCallback = false;
        _mExitFrame = -1;
        _mAdsObject = null;
        _mInstance = null;
    }

    public override void Start()
    {
        GameObject.KeepAlive();
        _mAdsObject = GameObject;
        _mInstance = this;
        mIsFirstAd = true;
    }

    public static RequestZunkAdsFull? GetInstance() =>
        SceneLookup.Find("ZunkAdsHandler")?.GetComponentInChildren<RequestZunkAdsFull>();

    /// <summary>Asks for an advert now; with nothing loaded the cycle simply ends.</summary>
    public void ShowInterstitial(int mIsShowFbForStart)
    {
        try
        {
            if (mIsAdsShown)
            {
                RequestExit();
                return;
            }
            _ = GetRandomNumber();
            // No interstitial of either network is loaded: nothing goes on screen.
            _ = mIsShowFbForStart;
            RequestExit();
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

    private static void RequestExit()
    {
        mIsSendCallback = true;
        _mExitFrame = Game.CurrentOrNull?.FrameIndex ?? -1;
    }

    public void SetEventToNull() => _mClosedAd.Clear();

    /// <summary>Shows a banner; no banner network exists in this version.</summary>
    public void ShowBannerAds(bool aIsTop) { _ = aIsTop; }

    public void HideBannerAd() { }

    /// <summary>No gift is on offer from the menu: its button, where a scene has one, goes.</summary>
    public void ShowHideGiftButton() => SceneLookup.Find("GiftButton")?.SetActive(false);

    public override void Update()
    {
        if (!mIsSendCallback || Game!.FrameIndex <= _mExitFrame) return;
        mIsSendCallback = false;
        mIsAdShowing = false;
        if (mIsStopExit) return;
        if (_mClosedAd.HasListeners)
        {
            foreach (var l in _mClosedAd.TakeAll()) l();
        }
    }
}
