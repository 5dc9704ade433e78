using System.Collections;
using System.Globalization;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// Keeper of the advert configuration: the unit ids, the network switches and the Google share,
/// read by the advert controller and the banner. Stored values of an earlier answer stay in force
/// until a new one replaces them; the share and the advert switch live in memory only.
/// </summary>
public sealed class StartAdsHandler : Component
{
    public static string FACEBOOK_ID = ZunkAdsId.FACEBOOK_ID;
    public static string GOOGLE_INTERESTITIAL = ZunkAdsId.GOOGLE_INTERESTITIAL;
    public static string GOOGLE_BANNER = ZunkAdsId.GOOGLE_BANNER;
    /// <summary>The advert switch: once set no network advert is loaded or shown for the rest of the process.</summary>
    public static volatile bool mIsFileIsBlocked;
    public static int mGoogleShowPercentage = 11;
    public static bool mIsTestStatic;
    /// <summary>A sibling product's package that never shows Facebook interstitials; none by default.</summary>
    public static string? mFacebookExcludedPackage;
    public static readonly ListenerList<BlockerCallBack> _EventOfPaidFileHandler = new();
    /// <summary>The scene the end of the start advert cycle loads; null once loaded, so the menu comes once per process.</summary>
    public static string? mSceneName = KivraneSetup.MenuScene;
    public static bool mStopStartAds;
    /// <summary>The app-open advert flag of the last answer; nothing acts on it yet.</summary>
    public static bool mIsShowAdOnSwitch = true;

    /// <summary>The Google network's published test units instead of the maker's (setting ads_test_mode).</summary>
    public bool mIsTestEnable;
    public TimedSequence? mAdsStatusEnumerator;

    public const string ConfigurationPath = "/admin/status_files/get_ads_visibility_status.php";

    internal static void ResetStatics()
    {
        FACEBOOK_ID = ZunkAdsId.FACEBOOK_ID;
        GOOGLE_INTERESTITIAL = ZunkAdsId.GOOGLE_INTERESTITIAL;
        GOOGLE_BANNER = ZunkAdsId.GOOGLE_BANNER;
        mIsFileIsBlocked = false;
        mGoogleShowPercentage = 11;
        mIsTestStatic = false;
        mFacebookExcludedPackage = null;
        _EventOfPaidFileHandler.Clear();
        mSceneName = KivraneSetup.MenuScene;
        mStopStartAds = false;
        mIsShowAdOnSwitch = true;
    }

    /// <summary>Test mode for the process: the test units replace the defaults and win over stored ones.</summary>
    internal static void UseTestMode(bool on)
    {
        if (on)
        {
            GOOGLE_INTERESTITIAL = ZunkAdsId.GOOGLE_INTERESTITIAL_TEST;
            GOOGLE_BANNER = ZunkAdsId.GOOGLE_BANNER_TEST;
        }
        mIsTestStatic = on;
    }

    public override void Start()
    {
        mIsTestEnable |= Game!.Settings.GetBool("ads_test_mode", false);
        if (mIsTestEnable)
        {
            GOOGLE_INTERESTITIAL = ZunkAdsId.GOOGLE_INTERESTITIAL_TEST;
            GOOGLE_BANNER = ZunkAdsId.GOOGLE_BANNER_TEST;
        }
        AlertHandlerPlugin.RegisterNotification("Kivrane score: " + GamePlayHandler.GetBestCoins().ToString(CultureInfo.InvariantCulture),
            "Let's play to become global leader.", "Let's play to become global leader.", "1");
        mIsTestStatic = mIsTestEnable;
        ZunkAdsId.registerNotification();
        if (mIsFileIsBlocked)
        {
            mAdsStatusEnumerator = StartSequence(CheckAdsStatus(), "advert configuration");
            callBackFromGoogleAds();
            return;
        }
        RequestZunkAdsFull._mClosedAd.Add(callBackFromGoogleAds);
        mAdsStatusEnumerator = StartSequence(CheckAdsStatus(), "advert configuration");
    }

    public override void OnDestroy() => RequestZunkAdsFull._mClosedAd.Remove(callBackFromGoogleAds);

    public void callBackFromGoogleAds()
    {
        var scene = mSceneName;
        if (scene == null) return;
        mSceneName = null;
        Game.Current.LoadScene(scene);
    }

    public void adsLoaded()
    {
        if (mStopStartAds) return;
        mStopStartAds = true;
        RequestZunkAdsFull.GetInstance()?.ShowInterstitial(1);
    }

    /// <summary>
    /// The package id and the version are escaped: a value holding "&amp;" or "#" would otherwise
    /// change the query the host reads. Valid package names and version codes are unchanged by it.
    /// </summary>
    internal static string ConfigurationUrl()
    {
        var plugin = AlertHandlerPlugin.GetInstance();
        return ServerHosts.Ads + ConfigurationPath + "?urlversion=1&p=" + Uri.EscapeDataString(plugin.GetPackageName())
            + "&v=" + Uri.EscapeDataString(plugin.getApplicationVersionCode()) + "&xml=1";
    }

    private IEnumerator CheckAdsStatus()
    {
        using var download = Game!.Http.Get(ConfigurationUrl());
        yield return download;
        if (download.Error != null)
        {
            Game?.Log.Debug($"Advert configuration not read: {download.Error}");
            yield break;
        }
        var text = download.Text ?? "";
        Game?.Log.Debug(text);
        ApplyAnswer(text);
    }

    /// <summary>Classifies one answer of the advert host and applies it; first match wins.</summary>
    internal static void ApplyAnswer(string body)
    {
        var text = body.Trim();
        if (text.Contains('4', StringComparison.Ordinal) && text.Length < 2) return;
        if (text.Contains('3', StringComparison.Ordinal) && text.Length < 2)
        {
            // Listeners hear it before the switch goes up.
            if (_EventOfPaidFileHandler.HasListeners)
            {
                foreach (var l in _EventOfPaidFileHandler.Snapshot()) l();
            }
            mIsFileIsBlocked = true;
            return;
        }
        if (text.Contains("ShowPerc", StringComparison.Ordinal)) ApplyConfiguration(text);
    }

    private static string Field(string tag, string text) => AlertHandlerPlugin.LoadParsedXmlAndGetValue(tag, text, false) ?? "";

    private static bool TryInt(string v, out int n) => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n);

    private static void ApplyConfiguration(string text)
    {
        if (!TryInt(Field("IsCheckUpdate", text), out int check) || check != 1) return;
        string googleFull = Field("GoogleFullAd", text);
        string googleBanner = Field("GoogleBannerAd", text);
        string fbUnit = Field("FbUnitId", text);
        (string Tag, int Value)[] ints = [("IsShowFB", 0), ("ISDelayFB", 0), ("ShowPerc", 0), ("IsShowFBonStart", 0)];
        for (int i = 0; i < ints.Length; i++)
        {
            var raw = Field(ints[i].Tag, text);
            if (!TryInt(raw, out ints[i].Value))
            {
                Game.CurrentOrNull?.Log.Debug($"Exception is {ints[i].Tag} is not a whole number: '{raw}'");
                return;
            }
        }
        GoogleAdBanner.mIsShowOnGoogleAdmobBanner = !Field("BannerPriority", text).Contains('a', StringComparison.Ordinal);
        mIsShowAdOnSwitch = !TryInt(Field("IsShowAdOnSwitch", text), out int onSwitch) || onSwitch == 1;
        if (googleFull.Length > 10) SetGoogleId(googleFull);
        if (googleBanner.Length > 10) SetGoogleBannerId(googleBanner);
        if (fbUnit.Length > 10) SetFacebookId(fbUnit);
        SetWaitForGoolgeAd(ints[1].Value.ToString(CultureInfo.InvariantCulture));
        SetShowFacebook(ints[0].Value.ToString(CultureInfo.InvariantCulture));
        mGoogleShowPercentage = ints[2].Value;
        SetShowFbStatusOnStart(ints[3].Value);
    }

    /// <summary>The built-in identifiers as the settings give them, and the package that never shows Facebook interstitials.</summary>
    internal static void UseBuiltInIds(string? facebookExcludedPackage)
    {
        FACEBOOK_ID = ZunkAdsId.FACEBOOK_ID;
        GOOGLE_INTERESTITIAL = ZunkAdsId.GOOGLE_INTERESTITIAL;
        GOOGLE_BANNER = ZunkAdsId.GOOGLE_BANNER;
        mFacebookExcludedPackage = string.IsNullOrEmpty(facebookExcludedPackage) ? null : facebookExcludedPackage;
    }

    public static string GetGoogleId() =>
        mIsTestStatic ? ZunkAdsId.GOOGLE_INTERESTITIAL_TEST : PreferenceStore.GetString("GOOGLE_AD", GOOGLE_INTERESTITIAL);

    public static string GetGoogleBannerId() =>
        mIsTestStatic ? ZunkAdsId.GOOGLE_BANNER_TEST : PreferenceStore.GetString("GOOGLE_BANNER_ID", GOOGLE_BANNER);

    public static string GetFacebookId() => PreferenceStore.GetString("FACEBOOK_ID", FACEBOOK_ID);

    public static string IsShowFacebook()
    {
        var excluded = mFacebookExcludedPackage;
        if (!string.IsNullOrEmpty(excluded) && AlertHandlerPlugin.GetInstance().GetPackageName() == excluded) return "0";
        return PreferenceStore.GetString("FACEBOOK_SHOW_STATUS", "1");
    }

    public static bool IsWaitForGoogleAd() => PreferenceStore.GetString("WAIT_FOR_GOOGLE_AD", "1").Contains('1', StringComparison.Ordinal);

    public static int IsShowFbOnStart() => PreferenceStore.GetInt("FBSTART_STATUS", 1);

    public static int GetGoogleShowPercentage() => mGoogleShowPercentage;

    public static void SetGoogleId(string v) => PreferenceStore.SetString("GOOGLE_AD", v);
    public static void SetGoogleBannerId(string v) => PreferenceStore.SetString("GOOGLE_BANNER_ID", v);
    public static void SetFacebookId(string v) => PreferenceStore.SetString("FACEBOOK_ID", v);
    public static void SetShowFacebook(string v) => PreferenceStore.SetString("FACEBOOK_SHOW_STATUS", v);
    public static void SetWaitForGoolgeAd(string v) => PreferenceStore.SetString("WAIT_FOR_GOOGLE_AD", v);
    public static void SetShowFbStatusOnStart(int v) => PreferenceStore.SetInt("FBSTART_STATUS", v);
}
