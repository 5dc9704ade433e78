namespace Kivrane.Engine;

/// <summary>
/// Silences the sound output while the window is in the background and brings it back with the
/// focus, through the device's master volume, so neither the sources' volumes nor the player's
/// sound choice are touched. As with the pause on focus loss, only a focus that was seen and then
/// lost counts: a window that never had it (no window manager) keeps its sound.
/// </summary>
public sealed class UnfocusedMute(IAudioDevice audio, Log log, bool on)
{
    private bool _seenFocus;

    /// <summary>Whether the output is silenced now.</summary>
    public bool Muted { get; private set; }

    /// <summary>Called once a frame with the window's focus.</summary>
    public void Update(bool focused)
    {
        if (!on) return;
        if (focused) _seenFocus = true;
        bool mute = _seenFocus && !focused;
        if (mute == Muted) return;
        Muted = mute;
        audio.SetMasterVolume(mute ? 0f : 1f);
        log.Info(mute ? "Sound muted while the window is in the background." : "Sound back with the window's focus.");
    }
}
