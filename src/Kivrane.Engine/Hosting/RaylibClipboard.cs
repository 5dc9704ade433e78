using Raylib_cs;

namespace Kivrane.Engine;

/// <summary>The desktop's clipboard through the window; read only when the player pastes.</summary>
internal sealed class RaylibClipboard(Log log) : IClipboard
{
    private readonly Log _log = log;

    public string? GetText()
    {
        try { return Raylib.GetClipboardText_(); }
        catch (Exception e)
        {
            // Another program may own the clipboard with something that is not text.
            _log.Warn($"The clipboard could not be read: {e.Message}");
            return null;
        }
    }

    public void SetText(string text)
    {
        try { Raylib.SetClipboardText(text); }
        catch (Exception e) { _log.Warn($"The clipboard could not be written: {e.Message}"); }
    }
}
