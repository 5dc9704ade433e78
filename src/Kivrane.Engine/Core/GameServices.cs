namespace Kivrane.Engine;

/// <summary>What a host hands the game: the services that differ between a window, a headless run and a test.</summary>
public sealed class GameServices : IDisposable
{
    public required Log Log { get; init; }
    public required Trace Trace { get; init; }
    public required Settings Settings { get; init; }
    public required IPreferenceStore Preferences { get; init; }
    public required ResourceStore Resources { get; init; }
    public IAudioDevice Audio { get; init; } = new NullAudioDevice();
    public required HttpService Http { get; init; }
    public int Seed { get; init; }
    /// <summary>Volume of a named group of sources, 0 to 1 (settings panel).</summary>
    public Func<string, float> VolumeOf { get; set; } = _ => 1f;
    /// <summary>Keeps the screen on while set; the window host fills this in.</summary>
    public Action<bool> KeepScreenOn { get; set; } = _ => { };
    /// <summary>Borderless fullscreen on or off; null where there is no window.</summary>
    public Action<bool>? SetFullscreen { get; set; }
    /// <summary>Whether the window is fullscreen now (F11 changes it too); null where there is no window.</summary>
    public Func<bool>? IsFullscreen { get; set; }
    /// <summary>Moves and sizes the window (x, y, width, height in screen units); null where there is no window.</summary>
    public Action<int, int, int, int>? PlaceWindow { get; set; }
    /// <summary>Where pasted text comes from; the window host puts the desktop's clipboard here.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public void Dispose()
    {
        Preferences.Dispose();
        Audio.Dispose();
        Http.Dispose();
        Log.Dispose();
        Trace.Dispose();
    }
}
