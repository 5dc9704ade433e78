namespace Kivrane;

/// <summary>The answer object of <see cref="AlertDialogHandler.showAlertDialog"/>.</summary>
public sealed class AlertDialogCallback() : JavaProxy("com.zazazuduz.utility.IAlertDialogCallback")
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

    public void positiveButtonClicked() => Send(AlertDialogHandler.YES);

    public void negativeButtonClicked() => Send(AlertDialogHandler.NO);

    private static void Send(int aButtonId)
    {
        foreach (var l in AlertDialogHandler._AlertDialogEvent.Snapshot()) l(aButtonId);
    }
}
