namespace Kivrane;

/// <summary>
/// An answer object for the platform's dialogs: the platform calls positiveButtonClicked or
/// negativeButtonClicked by name, and each kind of answer passes the button on its own way.
/// </summary>
public abstract class AlertDialogAnswer() : JavaProxy(PluginInterfaces.IAlertDialogCallback)
{
    public override object? Invoke(string methodName, object?[] args)
    {
        switch (methodName)
        {
            case "positiveButtonClicked": positiveButtonClicked(); break;
            case "negativeButtonClicked": negativeButtonClicked(); break;
        }
        return null;
    }

    public abstract void positiveButtonClicked();

    public abstract void negativeButtonClicked();
}
