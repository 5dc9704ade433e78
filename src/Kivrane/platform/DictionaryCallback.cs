namespace Kivrane;

/// <summary>The answer object of <see cref="AlertDialogHandler.ShowWebViewWithButtons"/>: its listeners hear one answer only.</summary>
public sealed class DictionaryCallback : AlertDialogAnswer
{
    public override void positiveButtonClicked() => Send(AlertDialogHandler.YES);

    public override void negativeButtonClicked() => Send(AlertDialogHandler.NO);

    // Taken out before the calls, so a listener that opens the next web view and adds itself
    // again is kept for that answer.
    private static void Send(int aButtonId)
    {
        foreach (var l in AlertDialogHandler._DictionaryCallback.TakeAll()) l(aButtonId);
    }
}
