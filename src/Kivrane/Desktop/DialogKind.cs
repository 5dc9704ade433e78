namespace Kivrane.Desktop;

/// <summary>The kinds of native dialog, as the trace and the log name them; checks read these names.</summary>
public static class DialogKind
{
    public const string OneButton = "one-button";
    public const string TwoButton = "two-button";
    /// <summary>The plugin's plain message with one button and no answer.</summary>
    public const string Alert = "alert";
}
