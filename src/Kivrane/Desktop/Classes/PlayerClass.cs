namespace Kivrane.Desktop;

/// <summary>
/// The engine's player class: its static field holds the one activity of the process, the object
/// the game hands to almost every plugin call and asks for its package and package manager.
/// </summary>
public sealed class PlayerClass : DesktopJavaClass
{
    public const string ActivityClass = "android.app.Activity";

    private readonly JavaObject _activity;

    public PlayerClass(DesktopServices services) : base(JavaBridge.PlayerClass) =>
        _activity = new JavaObject(ActivityClass, new Activity(services));

    public override object? GetStatic(string field) =>
        field == JavaBridge.CurrentActivityField ? _activity : base.GetStatic(field);

    public sealed class Activity(DesktopServices services) : DesktopJavaObject(ActivityClass)
    {
        private readonly JavaObject _packageManager = new(PackageManagerClass.JavaName, new PackageManagerClass.Manager(services));

        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "getPackageName":
                    JavaArgs.Arity(args, ClassName, method, 0);
                    return services.PackageName;
                case "getPackageManager":
                    JavaArgs.Arity(args, ClassName, method, 0);
                    return _packageManager;
                case "startActivity":
                    JavaArgs.Arity(args, ClassName, method, 1);
                    StartActivity(JavaArgs.Handle<IntentClass.Intent>(args, 0)
                        ?? throw new JavaException($"NullPointerException: {ClassName}.{method} needs an intent"));
                    return null;
                default:
                    return base.Call(method, args);
            }
        }

        /// <summary>
        /// The share sheet: a desktop has no app to share to, so the text goes to the clipboard and
        /// a short message says so. An intent nothing here handles is logged and dropped, since
        /// the game's share step would be left half done by a failure.
        /// </summary>
        private void StartActivity(IntentClass.Intent intent)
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
