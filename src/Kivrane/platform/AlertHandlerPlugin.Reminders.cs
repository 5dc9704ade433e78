using Kivrane.Engine;

namespace Kivrane;

/// <summary>Reminder notifications and their settings screen.</summary>
public sealed partial class AlertHandlerPlugin
{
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
        // Set again after every run; only a change of text is worth a line.
        Game.CurrentOrNull?.Log.DebugWhenChanged("reminder-texts", $"Reminder texts: {aTitleText} | {aSubTitle} | {aSummerText}");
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
}
