namespace Kivrane.Desktop;

/// <summary>The phone's intent: an action, a type and extras the game fills before starting an activity.</summary>
public sealed class IntentClass() : DesktopJavaClass(JavaName)
{
    public const string JavaName = "android.content.Intent";
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string EXTRA_TITLE = "android.intent.extra.TITLE";
    public const string EXTRA_SUBJECT = "android.intent.extra.SUBJECT";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";

    public override IDesktopJavaObject Construct(object?[] args)
    {
        JavaArgs.Arity(args, Name, "<init>", 0);
        return new Intent();
    }

    public override object? GetStatic(string field) => field switch
    {
        nameof(ACTION_SEND) => ACTION_SEND,
        nameof(EXTRA_TITLE) => EXTRA_TITLE,
        nameof(EXTRA_SUBJECT) => EXTRA_SUBJECT,
        nameof(EXTRA_TEXT) => EXTRA_TEXT,
        _ => base.GetStatic(field),
    };

    public sealed class Intent() : DesktopJavaObject(JavaName)
    {
        public string? Action { get; private set; }
        public string? Type { get; private set; }
        public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);

        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "setAction":
                    JavaArgs.Arity(args, ClassName, method, 1);
                    Action = args[0] as string;
                    return null;
                case "setType":
                    JavaArgs.Arity(args, ClassName, method, 1);
                    Type = args[0] as string;
                    return null;
                case "putExtra":
                    JavaArgs.Arity(args, ClassName, method, 2);
                    Extras[JavaArgs.Str(args, 0)] = args[1];
                    return null;
                default:
                    return base.Call(method, args);
            }
        }
    }
}
