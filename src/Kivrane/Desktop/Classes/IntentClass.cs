/*
 * Keeps an intent as plain in-memory state: New gives an empty Intent, and its marked setters,
 * reached by name through the binder's table, fill it before C# code reads the properties.
 */
namespace Kivrane.Desktop;

/// <summary>The phone's intent: an action, a type and extras the game fills before starting an activity.</summary>
[JavaClass(JavaName)]
public sealed class IntentClass
{
    public const string JavaName = PluginClasses.Intent;
    [JavaStatic] public const string ACTION_SEND = "android.intent.action.SEND";
    [JavaStatic] public const string EXTRA_TITLE = "android.intent.extra.TITLE";
    [JavaStatic] public const string EXTRA_SUBJECT = "android.intent.extra.SUBJECT";
    [JavaStatic] public const string EXTRA_TEXT = "android.intent.extra.TEXT";

    [JavaNew]
    public Intent New() => new();

    [JavaClass(JavaName)]
    public sealed class Intent
    {
        /// <summary>
        /// Not marked [JavaMember], so the binder skips these three and a field lookup by name
        /// fails with NoSuchFieldError.
        /// </summary>
        public string? Action { get; private set; }
        public string? Type { get; private set; }
        public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);

        [JavaMember]
        public void setAction(string? action) => Action = action;

        [JavaMember]
        public void setType(string? type) => Type = type;

        /// <summary>
        /// Setting a name again replaces its value; a null value is stored, but a null name throws.
        /// </summary>
        [JavaMember]
        public void putExtra(string name, object? value) => Extras[name] = value;
    }
}
