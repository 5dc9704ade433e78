using Kivrane.Engine;

namespace Kivrane.Desktop.Overlays;

/// <summary>
/// The settings panel's values, kept in the preference store so they hold across restarts:
/// music and effects volumes in per cent (steps of 10) and fullscreen. Volumes reach the sound
/// sources through the services' volume function, fullscreen through the window's switch.
/// </summary>
internal sealed class StoredSettings
{
    public const string MusicKey = "settings_music_volume";
    public const string EffectsKey = "settings_effects_volume";
    public const string FullscreenKey = "settings_fullscreen";
    public const int Step = 10;

    private readonly Game _game;
    private readonly Action<bool>? _setFullscreen;

    public StoredSettings(Game game, Action<bool>? setFullscreen)
    {
        _game = game;
        _setFullscreen = setFullscreen;
        // Until the player has chosen, the volumes are those of the settings file or the defaults.
        int music = Percent(game.Settings.GetFloat("music_volume", 0.6f));
        int effects = Percent(game.Settings.GetFloat("effects_volume", 1f));
        Music = Math.Clamp(game.Prefs.GetInt(MusicKey, music), 0, 100);
        Effects = Math.Clamp(game.Prefs.GetInt(EffectsKey, effects), 0, 100);
        Fullscreen = game.Prefs.GetInt(FullscreenKey, 0) == 1;
    }

    public int Music { get; private set; }
    public int Effects { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool CanSwitchFullscreen => _setFullscreen != null;

    private static int Percent(float v) => Math.Clamp((int)MathF.Round(v * 100), 0, 100);

    /// <summary>Puts the stored values to work: the volume groups read them, the window goes fullscreen if it was.</summary>
    public void Install()
    {
        var before = _game.Services.VolumeOf;
        _game.Services.VolumeOf = group => group switch
        {
            "music" => Music / 100f,
            "effects" => Effects / 100f,
            _ => before(group),
        };
        if (Fullscreen) _setFullscreen?.Invoke(true);
    }

    public void StepMusic(int direction)
    {
        Music = Math.Clamp(Music + direction * Step, 0, 100);
        _game.Prefs.SetInt(MusicKey, Music);
    }

    public void StepEffects(int direction)
    {
        Effects = Math.Clamp(Effects + direction * Step, 0, 100);
        _game.Prefs.SetInt(EffectsKey, Effects);
    }

    /// <summary>
    /// Takes the window's own state: F11 and Alt+Enter switch fullscreen without the panel, and
    /// the panel must show, and the next start keep, what the player last chose either way.
    /// </summary>
    public void TakeWindowState()
    {
        if (_game.Services.IsFullscreen is not { } isFullscreen) return;
        bool now = isFullscreen();
        if (now == Fullscreen) return;
        Fullscreen = now;
        _game.Prefs.SetInt(FullscreenKey, now ? 1 : 0);
    }

    public void SwitchFullscreen()
    {
        Fullscreen = !Fullscreen;
        _game.Prefs.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
        _setFullscreen?.Invoke(Fullscreen);
    }
}
