/*
 * Turns the game's dialog calls into desktop overlays. StandInBinder binds New as the constructor
 * and the marked methods of the Instance it returns; each passes its texts and a callback from
 * AnswerTo to the overlays, leaving the activity argument unused.
 */
namespace Kivrane.Desktop;

/// <summary>The maker's dialog class: one- and two-button dialogs and the web view with buttons, drawn as overlays.</summary>
[JavaClass(JavaName)]
public sealed class AlertDialogHandlerClass(DesktopServices services)
{
    public const string JavaName = PluginClasses.AlertDialogHandler;

    [JavaNew]
    public Instance New() => new(services);

    [JavaClass(JavaName)]
    public sealed class Instance(DesktopServices services)
    {
        [JavaMember]
        public void showAlertDialogOneButton(JavaObject? activity, JavaProxy? answer, string button, string title, string message) =>
            services.Overlays.ShowDialog(DialogKind.OneButton, title, message, button, null, AnswerTo(answer));

        [JavaMember]
        public void showAlertDialogTwoButton(JavaObject? activity, JavaProxy? answer, string yes, string no, string title, string message) =>
            services.Overlays.ShowDialog(DialogKind.TwoButton, title, message, yes, no, AnswerTo(answer));

        /// <summary>
        /// The optional answer makes the binder add this under both two and three arguments.
        /// </summary>
        [JavaMember]
        public void ShowWebViewWithButtons(JavaObject? activity, string searchItem, JavaProxy? answer = null) =>
            services.Overlays.ShowWebView(searchItem, AnswerTo(answer));

        /// <summary>
        /// A null proxy gives a null callback; otherwise true is answered as positiveButtonClicked
        /// and false as negativeButtonClicked.
        /// </summary>
        private Action<bool>? AnswerTo(JavaProxy? r) =>
            r == null ? null : positive => services.Answer(r, positive ? "positiveButtonClicked" : "negativeButtonClicked");
    }
}
