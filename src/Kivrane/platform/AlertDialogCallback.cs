/*
 * Turns the platform's button call into YES (1) or NO (2) and passes that number to a snapshot of
 * AlertDialogHandler's static listener list.
 */
namespace Kivrane;

/// <summary>The answer object of <see cref="AlertDialogHandler.showAlertDialog"/>.</summary>
public sealed class AlertDialogCallback : AlertDialogAnswer
{
    public override void positiveButtonClicked() => Send(AlertDialogHandler.YES);

    public override void negativeButtonClicked() => Send(AlertDialogHandler.NO);

    private static void Send(int aButtonId)
    {
        foreach (var l in AlertDialogHandler._AlertDialogEvent.Snapshot()) l(aButtonId);
    }
}
