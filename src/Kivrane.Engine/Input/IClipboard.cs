namespace Kivrane.Engine;

/// <summary>The system clipboard as the UI sees it; the window host reads the real one.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, or null when it holds none (or cannot be read).</summary>
    string? GetText();

    void SetText(string text);
}
