namespace Kivrane.Desktop;

/// <summary>
/// The engine's player class: its static field holds the one activity of the process, the object
/// the game hands to almost every plugin call and asks for its package and package manager.
/// </summary>
[JavaClass(PluginClasses.Player)]
public sealed class PlayerClass(DesktopServices services)
{
    public const string ActivityClass = PluginClasses.Activity;

    [JavaStatic(JavaBridge.CurrentActivityField)]
    public JavaObject CurrentActivity { get; } = new(ActivityClass, new Activity(services));

    [JavaClass(ActivityClass)]
    public sealed class Activity(DesktopServices services)
    {
        private readonly JavaObject _packageManager = new(PackageManagerClass.JavaName, new PackageManagerClass.Manager(services));

        [JavaMember]
        public string getPackageName() => services.PackageName;

        [JavaMember]
        public JavaObject getPackageManager() => _packageManager;

        /// <summary>
        /// The share sheet: a desktop has no app to share to, so the text goes to the clipboard and
        /// a short message says so. An intent nothing here handles is logged and dropped, since
        /// the game's share step would be left half done by a failure.
        /// </summary>
        [JavaMember]
        public void startActivity(IntentClass.Intent intent)
        {
            var game = services.Game;
            if (intent.Action == IntentClass.ACTION_SEND && intent.Extras.TryGetValue(IntentClass.EXTRA_TEXT, out var text) && text is not null)
            {
                var body = JavaArgs.Str([text], 0);
                services.Clipboard.Set(body);
                game.Trace.Event(game.FrameIndex, "share", ("text", body));
                services.Overlays.ShowToast("Link copied to the clipboard", UtilityHandlerClass.DefaultToastMs);
                return;
            }
            game.Log.Warn($"No activity on the desktop handles the intent '{intent.Action ?? "(no action)"}' ({intent.Type ?? "no type"}); nothing started.");
        }
    }
}
