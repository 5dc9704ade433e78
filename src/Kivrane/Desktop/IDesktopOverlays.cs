namespace Kivrane.Desktop;

/// <summary>
/// The desktop's native-looking overlays: modal panels drawn over the game in its own style
/// that block the scene beneath until answered. Answers come on the main thread, from the frame
/// in which the player (or a script's click) picks a button.
/// </summary>
public interface IDesktopOverlays
{
    /// <summary>A short message that goes away by itself after the duration (milliseconds).</summary>
    void ShowToast(string text, int durationMs);
    /// <summary>A message that keeps coming back until the player dismisses it.</summary>
    void ShowToastLoop(string text);
    /// <summary>The wait message; stays until <see cref="HideWait"/>.</summary>
    void ShowWait(string text);
    void HideWait();
    /// <summary>A dialog with one button (negative null) or two; the answer is true for the positive button. A null answer is not reported.</summary>
    void ShowDialog(string kind, string title, string message, string positive, string? negative, Action<bool>? answer);
    /// <summary>The web view with buttons, showing the text it was given.</summary>
    void ShowWebView(string text, Action<bool>? answer);
    /// <summary>The list of every country and territory; a pick answers with the name.</summary>
    void ShowCountryList(Action<string> picked);
    /// <summary>The pictures of a folder to choose from; the answer is the chosen path.</summary>
    void ShowImagePicker(string folder, Action<string> picked);
    /// <summary>The settings panel (reminders, volumes, fullscreen).</summary>
    void ShowSettings(string provider);
    /// <summary>Whether any modal overlay is open.</summary>
    bool AnyOpen { get; }
}

/// <summary>Overlays that only record and answer nothing, for runs where no overlay can be built.</summary>
public sealed class SilentOverlays(Kivrane.Engine.Game game) : IDesktopOverlays
{
    public void ShowToast(string text, int durationMs) => game.Log.Info($"Message: {text}");
    public void ShowToastLoop(string text) => game.Log.Info($"Message: {text}");
    public void ShowWait(string text) => game.Log.Info($"Waiting: {text}");
    public void HideWait() { }
    public void ShowDialog(string kind, string title, string message, string positive, string? negative, Action<bool>? answer) => game.Log.Info($"Dialog {kind}: {title}: {message}");
    public void ShowWebView(string text, Action<bool>? answer) => game.Log.Info($"Web view: {text}");
    public void ShowCountryList(Action<string> picked) => game.Log.Info("Country list");
    public void ShowImagePicker(string folder, Action<string> picked) => game.Log.Info($"Image picker: {folder}");
    public void ShowSettings(string provider) => game.Log.Info("Settings");
    public bool AnyOpen => false;
}
