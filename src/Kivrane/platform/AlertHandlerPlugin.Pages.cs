namespace Kivrane;

/// <summary>Web and store pages, sharing and e-mail.</summary>
public sealed partial class AlertHandlerPlugin
{
    // ---- pages ------------------------------------------------------------------------------------

    /// <summary>
    /// Opens a web address, or the store page of a package name. Addresses stored in the promotion
    /// files cannot hold a bare ampersand, so they write "zunkand" in its place. A store other than
    /// the main one has no page per package, so a package name then goes to the maker's rate page.
    /// </summary>
    public void OpenUrl(string aUrl)
    {
        mClickUrl = aUrl.Replace("zunkand", "&", StringComparison.Ordinal);
        if (mClickUrl.StartsWith("com.", StringComparison.Ordinal) && !IsGoogleMode)
        {
            mClickUrl = MakerPage("/admin/rate_apps.php", GetPackageName());
        }
        JavaBridge.Call(Utility(), "OpenUrl", jo, mClickUrl);
    }

    public void OpenMoreAppsPage()
    {
        if (IsGoogleMode) OpenUrl(ZunkUtilityAndroid.Setting("developer_page", DefaultDeveloperPage));
        else OpenUrl(MakerPage("/admin/more_apps.php", GetPackageName()));
    }

    private static string MakerPage(string page, string package) =>
        ZunkUtilityAndroid.Setting("maker_site", DefaultMakerSite).TrimEnd('/') + page + "?store=" + mProvider + "&p=" + package;

    // ---- sharing and e-mail ---------------------------------------------------------------------

    public void shareApp() => ShareAppUrlHandler();

    public void ShareAppUrlHandler()
    {
        string name = ZunkUtilityAndroid.GetGameName();
        string package = ZunkUtilityAndroid.GetPackageName();
        string link = IsGoogleMode ? ZunkUtilityAndroid.StorePage() + package : MakerPage("/admin/rate_apps.php", package);
        ZunkUtilityAndroid.ShareThroughIntent("Share Via", "Game for You", "Hi! sharing you awesome game " + name + ". " + link);
    }

    public void ShareVideo(string aUrl) =>
        ZunkUtilityAndroid.ShareThroughIntent("Share Via", "Video for You", "Hi! sharing you awesome video " + aUrl);

    /// <summary>The picture always goes out with the game's store link; the caller's texts are not used.</summary>
    public void ShareFile(string aPath, string aSubject, string aMainText, bool aMakeTransparent)
    {
        string text = "Created By : " + ZunkUtilityAndroid.StorePage() + ZunkUtilityAndroid.GetPackageName();
        JavaBridge.CallStatic(PluginClasses.ShareHandler, "onShareOnePhoto", jo, aPath, text, "Message for you");
    }

    /// <summary>Only the maker's own packages send to the feedback address; other builds let the player choose.</summary>
    public void sendEmail()
    {
        if (GetPackageName().Contains("redividivuv", StringComparison.Ordinal))
            JavaBridge.CallStatic(PluginClasses.UtilityHandler, "sendEmail", jo, ZunkUtilityAndroid.Setting("feedback_email", DefaultFeedbackEmail));
        else
            JavaBridge.CallStatic(PluginClasses.UtilityHandler, "sendEmail", jo);
    }
}
