using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// The system clipboard where the game has a window; the share sheet's stand-in puts its text
/// here. Without a window (headless runs, tests) the text is only recorded.
/// </summary>
public sealed class DesktopClipboard(Game game, HostOptions options)
{
    /// <summary>A clipboard is for a link and a line of text, not for whatever size a caller sends.</summary>
    public const int MaxLength = 10_000;

    /// <summary>The latest text put on the clipboard, or null before any.</summary>
    public string? Text { get; private set; }

    public void Set(string text)
    {
        if (text.Length > MaxLength) text = text[..MaxLength];
        Text = text;
        game.Trace.Event(game.FrameIndex, "clipboard", ("text", text));
        bool system = !options.Headless && WindowReady() && TrySetSystem(text);
        game.Log.Info(system ? $"Copied to the clipboard: {text}" : $"Clipboard (recorded only, no window): {text}");
    }

    private bool WindowReady()
    {
        try { return Raylib_cs.Raylib.IsWindowReady(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            game.Log.Debug($"No window library for the clipboard: {e.Message}");
            return false;
        }
    }

    private bool TrySetSystem(string text)
    {
        try
        {
            Raylib_cs.Raylib.SetClipboardText(text);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            game.Log.Warn($"Could not reach the system clipboard: {e.Message}");
            return false;
        }
    }
}
