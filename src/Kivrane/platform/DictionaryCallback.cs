namespace Kivrane;

/// <summary>The answer object of <see cref="AlertDialogHandler.ShowWebViewWithButtons"/>: its listeners hear one answer only.</summary>
public sealed class DictionaryCallback() : JavaProxy("com.zazazuduz.utility.IAlertDialogCallback")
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

    // Taken out before the calls, so a listener that opens the next web view and adds itself
    // again is kept for that answer.
    private static void Send(int aButtonId)
    {
        foreach (var l in AlertDialogHandler._DictionaryCallback.TakeAll()) l(aButtonId);
    }
}
