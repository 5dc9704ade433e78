using Kivrane.Engine;

namespace Kivrane;

public delegate void PickSelected(string aUrl);
public delegate void RateUsDialogDelegate(bool aStatus);

/// <summary>
/// The one place through which the game reaches the maker's plugin and the phone's services, in
/// parts by concern: messages and dialogs (.Messages), pages, sharing and e-mail (.Pages),
/// reminders (.Reminders), package queries and the plugin's arrays (.Packages), and, under the
/// names callers use, tagged text and screen scaling (.Text), whose work is done by helpers that
/// need no platform. This part holds the shared state, the dialog-shown flag and the scene-object
/// swaps. Callers use the instance operations through <see cref="GetInstance"/>, which registers
/// the current activity with the plugin each time.
/// </summary>
public sealed partial class AlertHandlerPlugin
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

    // ---- the dialog-shown flag ------------------------------------------------------------------

    public static void SetDialogStatus(bool aStatus) => mIsAppShowingDialog = aStatus;

    public static bool IsAppShowingDialog() => mIsAppShowingDialog;

    public void generateEvent(bool aStatus)
    {
        foreach (var l in _mRateUsDialogEvent.Snapshot()) l(aStatus);
    }

    // ---- scene objects --------------------------------------------------------------------------

    public void ChangeIcon(string aObjectName, string aPath) => ChangeIconStatic(aObjectName, aPath);

    public static void ChangeIconStatic(string aObjectName, string aPath) => SceneObjectEdits.SetPicture(aObjectName, aPath);

    public static void ChangeText(string aObjectName, string aText) => SceneObjectEdits.SetText(aObjectName, aText);

    public void SetTimer(Animator aAnimator) => aAnimator.PlaybackTime = 0;
}
