namespace Kivrane.Desktop;

/// <summary>The maker's dialog class: one- and two-button dialogs and the web view with buttons, drawn as overlays.</summary>
public sealed class AlertDialogHandlerClass(DesktopServices services) : DesktopJavaClass(JavaName)
{
    public const string JavaName = "com.zazazuduz.utility.AlertDialogHandler";

    public override IDesktopJavaObject Construct(object?[] args)
    {
        JavaArgs.Arity(args, Name, "<init>", 0);
        return new Instance(services);
    }

    public sealed class Instance(DesktopServices services) : DesktopJavaObject(JavaName)
    {
        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "showAlertDialogOneButton":
                {
                    JavaArgs.Arity(args, ClassName, method, 5);
                    var r = JavaArgs.Proxy(args, 1);
                    services.Overlays.ShowDialog(DialogKind.OneButton, JavaArgs.Str(args, 3), JavaArgs.Str(args, 4), JavaArgs.Str(args, 2), null, AnswerTo(r));
                    return null;
                }
                case "showAlertDialogTwoButton":
                {
                    JavaArgs.Arity(args, ClassName, method, 6);
                    var r = JavaArgs.Proxy(args, 1);
                    services.Overlays.ShowDialog(DialogKind.TwoButton, JavaArgs.Str(args, 4), JavaArgs.Str(args, 5), JavaArgs.Str(args, 2), JavaArgs.Str(args, 3), AnswerTo(r));
                    return null;
                }
                case "ShowWebViewWithButtons":
                {
                    JavaArgs.Arity(args, ClassName, method, 2, 3);
                    services.Overlays.ShowWebView(JavaArgs.Str(args, 1), AnswerTo(JavaArgs.Proxy(args, 2)));
                    return null;
                }
                default:
                    return base.Call(method, args);
            }
        }

        private Action<bool>? AnswerTo(JavaProxy? r) =>
            r == null ? null : positive => services.Answer(r, positive ? "positiveButtonClicked" : "negativeButtonClicked");
    }
}
