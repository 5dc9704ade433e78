using System.Collections;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// What the phone itself knows about the game (its package and display name, other installed
/// packages) and the share sheet for the game's store link. Queries never fail outward: they answer
/// with a fallback and leave the reason in the debug log.
/// </summary>
public static class ZunkUtilityAndroid
{
    internal const string NotSet = "Not Set";
    internal const string NotFound = "Not found";
    internal const string DefaultStorePage = "https://play.example.com/store/apps/details?id=";


    private static JavaObject? mCurrentActivity;
    /// <summary>True while a share runs, so a second tap on share does not stack a second sheet.</summary>
    public static volatile bool mIsProcessing;

    internal static void ResetStatics()
    {
        mCurrentActivity = null;
        mIsProcessing = false;
    }

    // The activity lives as long as the process, so it is fetched once; a failed fetch is not kept,
    // so the next query tries again.
    private static JavaObject? CurrentActivity()
    {
        if (mCurrentActivity != null) return mCurrentActivity;
        try
        {
            mCurrentActivity = JavaBridge.CurrentActivity();
        }
        catch (JavaException e)
        {
            LogJavaFailure(e);
            mCurrentActivity = null;
        }
        return mCurrentActivity;
    }

    public static string GetPackageName()
    {
        var activity = CurrentActivity();
        if (activity == null) return NotSet;
        try
        {
            return PackageNameOf(activity);
        }
        catch (JavaException e)
        {
            LogJavaFailure(e);
            return NotSet;
        }
    }

    public static string GetGameName()
    {
        try
        {
            var activity = JavaBridge.CurrentActivity();
            if (activity == null) return NotFound;
            return GameNameOf(activity, GetPackageName);
        }
        catch (JavaException e)
        {
            LogJavaFailure(e);
            return "";
        }
    }

    public static bool IsPackageInstalled(string aPackageName)
    {
        JavaObject? activity;
        try
        {
            activity = CurrentActivity();
        }
        catch (Exception e)
        {
            LogJavaFailure(e);
            return false;
        }
        return activity != null && IsInstalledFor(activity, aPackageName);
    }

    public static void ShareApUrl(Component aObject)
    {
        if (mIsProcessing) return;
        aObject.StartSequence(ShareAppUrlHandler(), nameof(ShareAppUrlHandler));
    }

    public static IEnumerator ShareAppUrlHandler()
    {
        const string subject = "Game for You";
        // The store's web address opens wherever the text is pasted; a market: link only opens on a
        // phone that has the store app, and not at all with an http scheme in front of it.
        string body = "Hi! sharing you awesome game " + GetGameName() + ". " + StorePage() + GetPackageName();
        mIsProcessing = true;
        try
        {
            yield return WaitForEndOfFrame.Instance;
            ShareThroughIntent("Share Via", subject, body);
        }
        finally
        {
            // Also after a failed share: the button must work again.
            mIsProcessing = false;
        }
    }

    // ---- shared with the facade -----------------------------------------------------------------

    internal static string StorePage() => Setting("store_page", DefaultStorePage);

    internal static string Setting(string key, string fallback) => Game.CurrentOrNull?.Settings.GetString(key, fallback) ?? fallback;

    internal static void LogJavaFailure(Exception e) => Game.CurrentOrNull?.Log.Debug(e.Message);

    /// <summary>A platform object the next call needs; a missing one fails as the platform would.</summary>
    internal static JavaObject Required(object? value, string what) =>
        value as JavaObject ?? throw new JavaException($"NullPointerException: no {what}");

    internal static string PackageNameOf(JavaObject activity) =>
        JavaBridge.Call(activity, "getPackageName") as string ?? throw new JavaException("NullPointerException: no package name");

    internal static string GameNameOf(JavaObject activity, Func<string> packageName)
    {
        var packageManager = Required(JavaBridge.Call(activity, "getPackageManager"), "package manager");
        var packageInfo = Required(JavaBridge.Call(packageManager, "getPackageInfo", packageName(), 0), "package info");
        var applicationInfo = JavaBridge.GetField(packageInfo, "applicationInfo");
        var label = JavaBridge.Call(packageManager, "getApplicationLabel", applicationInfo);
        return label switch
        {
            JavaObject o => JavaBridge.Call(o, "toString") as string ?? "",
            string s => s,
            _ => throw new JavaException("NullPointerException: no application label"),
        };
    }

    /// <summary>Whether the package manager knows the package; any failure at all counts as not installed.</summary>
    internal static bool IsInstalledFor(JavaObject activity, string aPackageName)
    {
        try
        {
            var packageManager = Required(JavaBridge.Call(activity, "getPackageManager"), "package manager");
            var flags = JavaBridge.GetStatic(PluginClasses.PackageManager, "GET_ACTIVITIES");
            JavaBridge.Call(packageManager, "getPackageInfo", aPackageName, flags);
            return true;
        }
        catch (Exception e)
        {
            Game.CurrentOrNull?.Log.Debug($"Package {aPackageName} is not installed: {e.Message}");
            return false;
        }
    }

    /// <summary>Hands a text to the system's share sheet; the activity is fetched afresh for it.</summary>
    internal static void ShareThroughIntent(string title, string subject, string text)
    {
        var intent = JavaBridge.New(PluginClasses.Intent);
        JavaBridge.Call(intent, "setAction", JavaBridge.GetStatic(PluginClasses.Intent, "ACTION_SEND"));
        JavaBridge.Call(intent, "setType", "text/plain");
        JavaBridge.Call(intent, "putExtra", JavaBridge.GetStatic(PluginClasses.Intent, "EXTRA_TITLE"), title);
        JavaBridge.Call(intent, "putExtra", JavaBridge.GetStatic(PluginClasses.Intent, "EXTRA_SUBJECT"), subject);
        JavaBridge.Call(intent, "putExtra", JavaBridge.GetStatic(PluginClasses.Intent, "EXTRA_TEXT"), text);
        var activity = Required(JavaBridge.CurrentActivity(), "activity");
        JavaBridge.Call(activity, "startActivity", intent);
    }
}
