/*
 * Answers questions about the app and installed packages by running ZunkUtilityAndroid's helpers
 * on an activity fetched for the call, and returns the plugin's arrays as string lists. The name
 * queries log a JavaException and return a fallback text, and the installed check turns any
 * exception into false. The version and array calls catch nothing, so an exception there reaches
 * the caller.
 */
namespace Kivrane;

/// <summary>What the phone knows of the game and of other packages, and the arrays the plugin hands out.</summary>
public sealed partial class AlertHandlerPlugin
{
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

    /// <summary>
    /// Failure has two forms here: a missing activity gives "Not found", a JavaException gives the
    /// empty string.
    /// </summary>
    public string GetGameName()
    {
        try
        {
            var activity = JavaBridge.CurrentActivity();
            // GetPackageName is handed over as a method and run inside the lookup; if it falls
            // back, "Not Set" becomes the package looked up.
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
        // IsInstalledFor catches its own failures, so this call can stand outside the try.
        return activity != null && ZunkUtilityAndroid.IsInstalledFor(activity, aPackageName);
    }

    public string getApplicationVersionCode() =>
        JavaBridge.CallStatic(PluginClasses.UtilityHandler, "getApplicationVersion", jo)?.ToString() ?? "";

    // ---- arrays from the plugin -----------------------------------------------------------------

    public List<string> GetShuffledArray(int aTotalElements) => JavaBridge.ToList(JavaBridge.Call(Utility(), "GetshuffledArray", aTotalElements));

    public List<string> GetArray() => JavaBridge.ToList(JavaBridge.Call(Utility(), "GetData1"));

    public List<string> GetArrayList1() => JavaBridge.ToList(JavaBridge.Call(Utility(), "GetArrayList"));
}
