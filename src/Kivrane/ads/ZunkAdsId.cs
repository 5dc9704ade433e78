/*
 * Keeps the advert identifiers in use in mutable static fields, which start from the constants.
 * Configure overwrites all five from the settings, and ResetStatics puts the constants back, so a
 * value set once stays for the whole process until one of them runs. The pattern checks stand
 * apart: Configure stores what it reads without calling them, so checking has to come first.
 */
using System.Text.RegularExpressions;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// The built-in advert identifiers, used until the advert host sends others. The maker's own come
/// from settings; the test units are the Google network's published ones.
/// </summary>
public static partial class ZunkAdsId
{
    public const string DefaultFacebookId = "100000000000000_200000000000000";
    public const string DefaultFacebookBannerId = "100000000000000_300000000000000";
    public const string DefaultAppId = "ca-app-pub-1000000000000000~1000000000";
    public const string DefaultGoogleInterstitial = "ca-app-pub-1000000000000000/2000000000";
    public const string DefaultGoogleBanner = "ca-app-pub-1000000000000000/3000000000";

    public static string FACEBOOK_ID = DefaultFacebookId;
    public static string FACEBOOK_BANNER_ID = DefaultFacebookBannerId;
    public static string APP_ID = DefaultAppId;
    public static string GOOGLE_INTERESTITIAL = DefaultGoogleInterstitial;
    public static string GOOGLE_BANNER = DefaultGoogleBanner;
    public const string GOOGLE_BANNER_TEST = "ca-app-pub-3940256099942544/6300978111";
    public const string GOOGLE_INTERESTITIAL_TEST = "ca-app-pub-3940256099942544/1033173712";

    /// <summary>
    /// The class [0-9] takes ASCII digits only, where \d would also accept digits of other scripts.
    /// </summary>
    [GeneratedRegex(@"^[0-9]{15}_[0-9]{15}$")]
    private static partial Regex FacebookPlacement();
    /// <summary>
    /// The character before the last ten digits tells the two Google forms apart: "~" marks an app
    /// and "/" a unit, so neither kind of identifier passes the other's check.
    /// </summary>
    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}~[0-9]{10}$")]
    private static partial Regex GoogleApp();
    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}/[0-9]{10}$")]
    private static partial Regex GoogleUnit();

    /// <summary>
    /// Null makes IsMatch throw an ArgumentNullException; an empty text is merely no match. The
    /// same holds for the two checks below.
    /// </summary>
    public static bool IsFacebookPlacementId(string s) => FacebookPlacement().IsMatch(s);
    public static bool IsGoogleAppId(string s) => GoogleApp().IsMatch(s);
    public static bool IsGoogleUnitId(string s) => GoogleUnit().IsMatch(s);

    /// <summary>The sibling product's reminder.</summary>
    public static void registerNotification() =>
        AlertHandlerPlugin.RegisterNotification("Time to play Dravel", "Lets play and unlock new level.", "Lets play and unlock new level.", "1");

    internal static void ResetStatics()
    {
        FACEBOOK_ID = DefaultFacebookId;
        FACEBOOK_BANNER_ID = DefaultFacebookBannerId;
        APP_ID = DefaultAppId;
        GOOGLE_INTERESTITIAL = DefaultGoogleInterstitial;
        GOOGLE_BANNER = DefaultGoogleBanner;
    }

    /// <summary>Takes the maker's identifiers from the settings (each already checked against its form).</summary>
    internal static void Configure(Settings s)
    {
        // The fallback is the constant and not the field's present value, so nothing from an
        // earlier Configure is carried over.
        FACEBOOK_ID = s.GetString("facebook_interstitial_id", DefaultFacebookId);
        FACEBOOK_BANNER_ID = s.GetString("facebook_banner_id", DefaultFacebookBannerId);
        APP_ID = s.GetString("google_app_id", DefaultAppId);
        GOOGLE_INTERESTITIAL = s.GetString("google_interstitial_id", DefaultGoogleInterstitial);
        GOOGLE_BANNER = s.GetString("google_banner_id", DefaultGoogleBanner);
        // Comes after the five assignments, so code reached from this call already sees the new
        // identifiers.
        StartAdsHandler.UseBuiltInIds(s.Get("facebook_excluded_package"));
    }
}
