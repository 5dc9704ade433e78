namespace Kivrane;

/// <summary>
/// The paths the game asks the maker's hosts for. Each is appended to its host's base address
/// (<see cref="ServerHosts"/>), which is a setting, so no host is written here.
/// </summary>
public static class ZunkUrl
{
    public const string ZUNK_BASE_ADS_IMAGE_URL = "/morvane_app_content_v4/promotion/appsdialog/LargeAdsPromo/";
    public const string ZUNK_PROMO_XML_URL = ZUNK_BASE_ADS_IMAGE_URL + "getPromoDetails.xml";
    public const string ZUNK_TOP_TEN_SCORER = "/score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=";
    public const string ZUNK_SUBMIT_SCORE_LINK = ZUNK_TOP_TEN_SCORER;
    public const string ZUNK_URL_FLAG = "/CountryFlag/Getflag.aspx?country=";
    public const string ZUNK_URL_CHECK_STATUS_OF_APP = "/adsserver/get_ads_visibility_status.php?urlversion=1&p=";
}
