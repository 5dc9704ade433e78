namespace Kivrane;

/// <summary>The answer object of <see cref="ZunkDialogHandler"/>'s dialogs.</summary>
public sealed class ZunkDialogHandlerCallback() : JavaProxy("com.zazazuduz.utility.IAlertDialogCallback")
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

    public void positiveButtonClicked() => ZunkDialogHandler.getInstance().SendAnswer(true);

    public void negativeButtonClicked() => ZunkDialogHandler.getInstance().SendAnswer(false);
}
