namespace Kivrane;

/// <summary>
/// The full names of the platform classes the game reaches through <see cref="JavaBridge"/>, each
/// written once (the answer interfaces it implements are in <see cref="PluginInterfaces"/>). The wrappers call by these names and the desktop
/// stand-ins are bound under them, so a class renamed on one side cannot drift from the other.
/// </summary>
public static class PluginClasses
{
    // The maker's plugin.
    public const string UtilityHandler = "com.zazazuduz.alerthandler.UtilityHandler";
    public const string AlertDialogHandler = "com.zazazuduz.utility.AlertDialogHandler";
    /// <summary>The maker's spelling, kept: the plugin is found by it.</summary>
    public const string CoutnryListHandler = "com.zazazuduz.utility.CoutnryListHandler";
    public const string ZunkNotificationHandler = "com.redividivuv.alarmservices.ZunkNotificationHandler";
    public const string NotificationListHandler = "com.redividivuv.alarmservices.NotificationListHandler";
    public const string ShareHandler = "com.sharelibrary.sharelibrary.ShareHandler";

    // The phone's own classes.
    public const string Player = JavaBridge.PlayerClass;
    public const string Activity = "android.app.Activity";
    public const string PackageManager = "android.content.pm.PackageManager";
    public const string PackageInfo = "android.content.pm.PackageInfo";
    public const string ApplicationInfo = "android.content.pm.ApplicationInfo";
    public const string CharSequence = "java.lang.CharSequence";
    public const string Intent = "android.content.Intent";
}
