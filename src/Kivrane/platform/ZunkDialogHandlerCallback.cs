namespace Kivrane;

/// <summary>The answer object of <see cref="ZunkDialogHandler"/>'s dialogs.</summary>
public sealed class ZunkDialogHandlerCallback : AlertDialogAnswer
{
    public override void positiveButtonClicked() => ZunkDialogHandler.getInstance().SendAnswer(true);

    public override void negativeButtonClicked() => ZunkDialogHandler.getInstance().SendAnswer(false);
}
