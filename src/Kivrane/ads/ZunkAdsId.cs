namespace Kivrane;

/// <summary>The built-in advert identifiers: used until the advert host sends others.</summary>
public static class ZunkAdsId
{
    public static string FACEBOOK_ID = "100000000000000_200000000000000";
    public static string FACEBOOK_BANNER_ID = "100000000000000_300000000000000";
    public static string APP_ID = "ca-app-pub-1000000000000000~1000000000";
    public static string GOOGLE_INTERESTITIAL = "ca-app-pub-1000000000000000/2000000000";
    public static string GOOGLE_BANNER = "ca-app-pub-1000000000000000/3000000000";
    public const string GOOGLE_BANNER_TEST = "ca-app-pub-3940256099942544/6300978111";
    public const string GOOGLE_INTERESTITIAL_TEST = "ca-app-pub-3940256099942544/1033173712";
}
