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
