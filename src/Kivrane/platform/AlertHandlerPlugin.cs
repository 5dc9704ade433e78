using Kivrane.Engine;

namespace Kivrane;

public delegate void PickSelected(string aUrl);
public delegate void RateUsDialogDelegate(bool aStatus);

/// <summary>
/// The one place through which the game reaches the maker's plugin and the phone's services:
/// messages, the wait message, dialogs, store and web pages, sharing, e-mail, reminders, package
/// queries and arrays from the plugin. Beside them sit helpers that need no platform: reading tagged
/// text, screen scaling, the dialog-shown flag and swapping a scene object's picture or text.
/// Callers use the instance operations through <see cref="GetInstance"/>, which registers the
/// current activity with the plugin each time.
/// </summary>
public sealed class AlertHandlerPlugin
{

    internal const string DefaultDeveloperPage = "https://play.example.com/store/apps/dev?id=0000000000000000000";
    internal const string DefaultMakerSite = "https://www.example.com";
    internal const string DefaultFeedbackEmail = "feedback@example.com";

    public const string PROVIDER_GOOGLE = "Google";
    public const string PROVIDER_MI = "Mi";

    /// <summary>The store this build is published in; the store pages and share texts follow it.</summary>
    public static string mProvider = PROVIDER_GOOGLE;

    public static JavaClass? jc;
    public static JavaObject? jo;
    public static AlertHandlerPlugin? mSingltonInstance;
    public static bool mIsAppShowingDialog;
    public static readonly ListenerList<RateUsDialogDelegate> _mRateUsDialogEvent = new();
    public static PickSelected? _PicEvent;

    /// <summary>What <see cref="OpenUrl"/> handed to the plugin last.</summary>
    public string mClickUrl = "";

    internal static void ResetStatics()
    {
        mProvider = PROVIDER_GOOGLE;
        jc = null;
        jo = null;
        mSingltonInstance = null;
        mIsAppShowingDialog = false;
        _mRateUsDialogEvent.Clear();
        _PicEvent = null;
    }

    private static bool IsGoogleMode => mProvider.Contains(PROVIDER_GOOGLE, StringComparison.Ordinal);

    /// <summary>
    /// A fresh facade on every call: the activity can change under the game (it is rebuilt after
    /// the app comes back), so each access reads it again and registers it with the plugin.
    /// </summary>
    public static AlertHandlerPlugin GetInstance()
    {
        mSingltonInstance = new AlertHandlerPlugin();
        jc = JavaBridge.FindClass(JavaBridge.PlayerClass);
        jo = JavaBridge.CurrentActivity(jc);
        JavaBridge.CallStatic(PluginClasses.UtilityHandler, "SetInstance", jo);
        return mSingltonInstance;
    }

    // ---- messages and dialogs -------------------------------------------------------------------

    private static JavaObject Utility() => JavaBridge.New(PluginClasses.UtilityHandler);

    public void showMsg(string aMsg) => JavaBridge.Call(Utility(), "ShowMsg", jo, aMsg);

    public void showMsg(string aMsg, int aTimeInSec) => JavaBridge.Call(Utility(), "ShowMsg", jo, aMsg, aTimeInSec);

    public void showMsgInLoop(string aMsg) => JavaBridge.Call(Utility(), "ShowMsgInLoop", jo, aMsg);

    public void showProgressBarDialog(string aMsg) => JavaBridge.Call(Utility(), "showProgressBarDialog", jo, aMsg);

    public void cancelProgressBar() => JavaBridge.Call(Utility(), "cancelProgressBar", jo);

    public void showAlertDialog(string aButtonTitle, string aTitle, string aMsg) =>
        JavaBridge.Call(Utility(), "showAlertDialog", jo, aButtonTitle, aTitle, aMsg);

    /// <summary>The plugin lays out its own buttons, so the button texts stay here.</summary>
    public void ShowWebViewWithButtons(string aSearchItem, string aButtonText1, string aButtonText2, string aButtonText3,
        string aButtonText4, string aButtonText5, string aButtonText6) =>
        JavaBridge.Call(JavaBridge.New(PluginClasses.AlertDialogHandler), "ShowWebViewWithButtons", jo, aSearchItem);

    public void ExitAppp() => JavaBridge.Call(Utility(), "ExitAppAndFinish", jo);

    public bool IsConnected() => JavaBridge.Call(Utility(), "IsConnected", jo) is true;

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

    // ---- app and package queries ----------------------------------------------------------------

    public string GetPackageName()
    {
        try
        {
            var activity = JavaBridge.CurrentActivity();
            return activity == null ? ZunkUtilityAndroid.NotSet : ZunkUtilityAndroid.PackageNameOf(activity);
        }
        catch (JavaException e)
        {
            ZunkUtilityAndroid.LogJavaFailure(e);
            return ZunkUtilityAndroid.NotSet;
        }
    }

    public string GetGameName()
    {
        try
        {
            var activity = JavaBridge.CurrentActivity();
            return activity == null ? ZunkUtilityAndroid.NotFound : ZunkUtilityAndroid.GameNameOf(activity, GetPackageName);
        }
        catch (JavaException e)
        {
            ZunkUtilityAndroid.LogJavaFailure(e);
            return "";
        }
    }

    public bool IsPackageInstalled(string aPackageName)
    {
        JavaObject? activity;
        try
        {
            jc = JavaBridge.FindClass(JavaBridge.PlayerClass);
            activity = JavaBridge.CurrentActivity(jc);
        }
        catch (Exception e)
        {
            ZunkUtilityAndroid.LogJavaFailure(e);
            return false;
        }
        return activity != null && ZunkUtilityAndroid.IsInstalledFor(activity, aPackageName);
    }

    public string getApplicationVersionCode() =>
        JavaBridge.CallStatic(PluginClasses.UtilityHandler, "getApplicationVersion", jo)?.ToString() ?? "";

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

    // ---- reminder notifications -----------------------------------------------------------------

    private static JavaObject? Activity() => JavaBridge.CurrentActivity();

    /// <summary>
    /// Start-up and the end of a run set the reminders on their way to something else (the menu,
    /// the popup); a reminder that cannot be set must not stop them, so its failure is only logged.
    /// </summary>
    public static void RegisterNotification(string aTitleText, string aSubTitle, string aSummerText, string aStatus)
    {
        Game.CurrentOrNull?.Log.Debug($"Reminder registered: {aTitleText} | {aSubTitle} | {aSummerText} | {aStatus}");
        try
        {
            var activity = Activity();
            JavaBridge.Call(JavaBridge.New(PluginClasses.ZunkNotificationHandler), "RegisterEvent", activity, aTitleText, aSubTitle, aSummerText, aStatus);
        }
        catch (JavaException e)
        {
            Game.CurrentOrNull?.Log.Warn("The reminder could not be registered: " + e.Message);
        }
    }

    /// <summary>See <see cref="RegisterNotification"/> for why a failure is only logged.</summary>
    public static void ChangeNotificationMessages(string aTitleText, string aSubTitle, string aSummerText)
    {
        Game.CurrentOrNull?.Log.Debug($"Reminder texts: {aTitleText} | {aSubTitle} | {aSummerText}");
        try
        {
            var activity = Activity();
            JavaBridge.Call(JavaBridge.New(PluginClasses.ZunkNotificationHandler), "ChangeNotificationMessages", activity, aTitleText, aSubTitle, aSummerText);
        }
        catch (JavaException e)
        {
            Game.CurrentOrNull?.Log.Warn("The reminder texts could not be changed: " + e.Message);
        }
    }

    public void CancelNotification()
    {
        var activity = Activity();
        JavaBridge.Call(JavaBridge.New(PluginClasses.ZunkNotificationHandler), "CancelNotifications", activity);
    }

    public void SetNotificationStatus(bool aStatus)
    {
        var activity = Activity();
        JavaBridge.Call(JavaBridge.New(PluginClasses.ZunkNotificationHandler), "SetNotificationStatus", activity, aStatus ? "1" : "0");
    }

    /// <summary>The plugin answers with a status text that may carry more than the flag, so any "1" counts as on.</summary>
    public bool GetNotificationStatus()
    {
        var activity = Activity();
        var status = JavaBridge.Call(JavaBridge.New(PluginClasses.ZunkNotificationHandler), "GetNotificationStatus", activity);
        return status?.ToString()?.Contains('1', StringComparison.Ordinal) == true;
    }

    public static void ShowSettingsMenu()
    {
        var activity = Activity();
        JavaBridge.Call(JavaBridge.New(PluginClasses.NotificationListHandler), "ShowSettings", activity, mProvider);
    }

    // ---- arrays from the plugin -----------------------------------------------------------------

    public List<string> GetShuffledArray(int aTotalElements) => JavaBridge.ToList(JavaBridge.Call(Utility(), "GetshuffledArray", aTotalElements));

    public List<string> GetArray() => JavaBridge.ToList(JavaBridge.Call(Utility(), "GetData1"));

    public List<string> GetArrayList1() => JavaBridge.ToList(JavaBridge.Call(Utility(), "GetArrayList"));

    // ---- image picker and probes ----------------------------------------------------------------

    public void LaunchGalleryOrCameraView(bool aIsFromGallery)
    {
        jo = JavaBridge.CurrentActivity(jc);
        JavaBridge.Call(Utility(), "ChooseImage", jo, aIsFromGallery, new GalleryUrlCallback());
    }

    /// <summary>Checks that the plugin can call back into the game; the answers are not used.</summary>
    public void showInterface() => JavaBridge.CallStatic(PluginClasses.UtilityHandler, "testInterface", jo, new HttpTextReaderCallback());

    public void showInterface1() => JavaBridge.Call(Utility(), "testInterface1", jo, new Callback3());

    private sealed class GalleryUrlCallback() : JavaProxy(PluginInterfaces.IGalleryUrlCallback)
    {
        public override object? Invoke(string methodName, object?[] args)
        {
            if (methodName == "UrlCallback")
            {
                string path = args.Length > 0 ? args[0]?.ToString() ?? "" : "";
                _PicEvent?.Invoke(path);
            }
            return null;
        }
    }

    private sealed class HttpTextReaderCallback() : JavaProxy(PluginInterfaces.IHttpTextReaderCallback)
    {
        public override object? Invoke(string methodName, object?[] args) => null;
    }

    private sealed class Callback3() : JavaProxy(PluginInterfaces.callback3)
    {
        public override object? Invoke(string methodName, object?[] args) => null;
    }

    // ---- the dialog-shown flag ------------------------------------------------------------------

    public static void SetDialogStatus(bool aStatus) => mIsAppShowingDialog = aStatus;

    public static bool IsAppShowingDialog() => mIsAppShowingDialog;

    public void generateEvent(bool aStatus)
    {
        foreach (var l in _mRateUsDialogEvent.Snapshot()) l(aStatus);
    }

    // ---- scene objects --------------------------------------------------------------------------

    public void ChangeIcon(string aObjectName, string aPath) => ChangeIconStatic(aObjectName, aPath);

    public static void ChangeIconStatic(string aObjectName, string aPath)
    {
        var game = Game.Current;
        var target = game.Find(aObjectName);
        if (target == null) return;
        // A path that names no picture is already reported by the resource store; the old picture stays.
        var sprite = game.Resources.LoadSprite(aPath);
        if (sprite == null) return;
        target.GetComponentInChildren<UIImage>()?.SetSprite(sprite);
    }

    public static void ChangeText(string aObjectName, string aText)
    {
        var text = Game.Current.Find(aObjectName)?.GetComponentInChildren<UIText>();
        if (text != null) text.Text = aText;
    }

    public void SetTimer(Animator aAnimator) => aAnimator.PlaybackTime = 0;

    // ---- screen scaling -------------------------------------------------------------------------

    /// <summary>Layout numbers were written for a 480 by 800 screen.</summary>
    public static float ScaleX(float x) => x * 100 / 480 * Game.Current.Input.ScreenWidth / 100;

    public static float ScaleY(float y) => y * 100 / 800 * Game.Current.Input.ScreenHeight / 100;

    // ---- tagged text ----------------------------------------------------------------------------

    private const string Mark = "zunkmessage";

    private static string[]? PiecesBetweenTags(string? aTag, string? aMsg)
    {
        if (aMsg == null) return null;
        string open = "<" + aTag + ">";
        string close = "</" + aTag + ">";
        return aMsg.Replace(open, Mark, StringComparison.Ordinal).Replace(close, Mark, StringComparison.Ordinal).Split(Mark);
    }

    private static bool IsMarkup(string piece) => piece.Contains('<', StringComparison.Ordinal) && piece.Contains('>', StringComparison.Ordinal);

    /// <summary>The texts of every element of the tag, in order; elements holding only blanks are left out.</summary>
    public static List<string> LoadParsedXml(string? aTag, string? aMsg)
    {
        var result = new List<string>();
        var pieces = PiecesBetweenTags(aTag, aMsg);
        if (pieces == null) return result;
        foreach (var piece in pieces)
        {
            if (IsMarkup(piece)) continue;
            if (piece.Replace(" ", "", StringComparison.Ordinal).Trim().Length == 0) continue;
            result.Add(piece);
        }
        return result;
    }

    /// <summary>
    /// The first piece of text outside markup. Text before the first element counts too, even when
    /// it is empty, so a text that starts with the element gives the empty text.
    /// </summary>
    public static string LoadParsedXmlAndGetValue(string? aTag, string? aMsg, bool aWithSpace)
    {
        var pieces = PiecesBetweenTags(aTag, aMsg);
        if (pieces == null) return "";
        foreach (var piece in pieces)
        {
            if (IsMarkup(piece)) continue;
            return aWithSpace ? piece : piece.Replace(" ", "", StringComparison.Ordinal);
        }
        return "";
    }
}
