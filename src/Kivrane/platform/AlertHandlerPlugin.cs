using Kivrane.Engine;

namespace Kivrane;

/// <summary>The game's way to the platform. The reminder texts are only recorded until reminders exist.</summary>
public static class AlertHandlerPlugin
{
    public static void ChangeNotificationMessages(string aTitleText, string aSubTitle, string aSummerText)
    {
        Game.Current.Log.Info($"Reminder texts: {aTitleText} | {aSubTitle} | {aSummerText}");
    }
}
