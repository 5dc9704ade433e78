using Kivrane.Engine;

namespace Kivrane;

public delegate void AlertDialogButtonsDelegate(int aButtonId);

/// <summary>
/// The plugin's two-button dialog and its web view with buttons, answered as a button number.
/// The lists are static, so any scene's copy of this component reaches the same listeners.
/// </summary>
public sealed class AlertDialogHandler : Component
{

    public const int YES = 1;
    public const int NO = 2;

    /// <summary>Answers of <see cref="showAlertDialog"/>; listeners stay after an answer.</summary>
    public static readonly ListenerList<AlertDialogButtonsDelegate> _AlertDialogEvent = new();
    /// <summary>The answer of one web view: emptied after each answer, so every web view brings its own listener.</summary>
    public static readonly ListenerList<AlertDialogButtonsDelegate> _DictionaryCallback = new();

    internal static void ResetStatics()
    {
        _AlertDialogEvent.Clear();
        _DictionaryCallback.Clear();
    }

    /// <summary>The plugin takes the title before the message.</summary>
    public void showAlertDialog(string aPositiveButtonTitle, string aNegativeButtonTitle, string aAlertMsg, string aAlertTitle)
    {
        var activity = JavaBridge.CurrentActivity();
        JavaBridge.Call(JavaBridge.New(PluginClasses.AlertDialogHandler), "showAlertDialogTwoButton", activity, new AlertDialogCallback(),
            aPositiveButtonTitle, aNegativeButtonTitle, aAlertTitle, aAlertMsg);
    }

    public void ShowWebViewWithButtons(string aSearchItem)
    {
        var activity = JavaBridge.CurrentActivity();
        JavaBridge.Call(JavaBridge.New(PluginClasses.AlertDialogHandler), "ShowWebViewWithButtons", activity, aSearchItem, new DictionaryCallback());
    }
}
