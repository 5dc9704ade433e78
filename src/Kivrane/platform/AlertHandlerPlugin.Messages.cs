/*
 * Passes requests to the plugin, mostly through an object made for that one call, with the shared
 * static jo as the activity. GetInstance fills jo, so callers go through it first; the image
 * picker reads the activity again and stores it back in jo for later calls. Answers come back
 * through private proxy classes whose Invoke is given the method name: the picker's path goes on
 * to the static _PicEvent, while the probes' answers are dropped.
 */
namespace Kivrane;

/// <summary>Short messages, the wait message, dialogs, the image picker and the plugin probes.</summary>
public sealed partial class AlertHandlerPlugin
{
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

    /// <summary>
    /// Only a boxed true counts as connected; null or a value of another type reads as false.
    /// </summary>
    public bool IsConnected() => JavaBridge.Call(Utility(), "IsConnected", jo) is true;

    // ---- image picker and probes ----------------------------------------------------------------

    public void LaunchGalleryOrCameraView(bool aIsFromGallery)
    {
        // The activity may have been rebuilt since GetInstance filled jo, so it is read again
        // before the picker is opened on it.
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
                // A call with no argument, or with a null one, gives an empty path, so handlers
                // get "" and not null.
                string path = args.Length > 0 ? args[0]?.ToString() ?? "" : "";
                // This is a plain delegate, not a listener list: with no handler set the path is
                // dropped, and a handler that throws keeps the later ones from running.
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
}
