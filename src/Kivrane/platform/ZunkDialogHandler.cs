using Kivrane.Engine;

namespace Kivrane;

public delegate void dialogHandler(bool aPositiveOrNegative);

/// <summary>
/// The plugin's native one- and two-button dialogs, answered as a boolean: true for the positive
/// button. Callers add their listener before showing; listeners stay for the whole process.
/// </summary>
public sealed class ZunkDialogHandler
{

    public static ZunkDialogHandler? mInstance;
    /// <summary>The player class, fetched again at every show.</summary>
    public static JavaClass? jc;

    public readonly ListenerList<dialogHandler> _mDialogEvent = new();

    internal static void ResetStatics()
    {
        mInstance = null;
        jc = null;
    }

    // The answer can come on the plugin's thread, so the instance is made without a race.
    public static ZunkDialogHandler getInstance() =>
        Volatile.Read(ref mInstance) ?? Interlocked.CompareExchange(ref mInstance, new ZunkDialogHandler(), null) ?? mInstance!;

    public void showAlertDialogOneButton(string aButtonTitle, string aTitle, string aMsg)
    {
        var activity = Activity();
        JavaBridge.Call(JavaBridge.New(PluginClasses.AlertDialogHandler), "showAlertDialogOneButton", activity, new ZunkDialogHandlerCallback(),
            aButtonTitle, aTitle, aMsg);
    }

    public void showAlertDialogTwoButton(string aPositiveTitle, string aNegativeTitle, string aMsgTitle, string aMsg)
    {
        var activity = Activity();
        JavaBridge.Call(JavaBridge.New(PluginClasses.AlertDialogHandler), "showAlertDialogTwoButton", activity, new ZunkDialogHandlerCallback(),
            aPositiveTitle, aNegativeTitle, aMsgTitle, aMsg);
    }

    private static JavaObject? Activity()
    {
        jc = JavaBridge.FindClass(JavaBridge.PlayerClass);
        return JavaBridge.CurrentActivity(jc);
    }

    internal void SendAnswer(bool aPositiveOrNegative)
    {
        foreach (var l in _mDialogEvent.Snapshot()) l(aPositiveOrNegative);
    }
}
