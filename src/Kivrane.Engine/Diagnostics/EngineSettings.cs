namespace Kivrane.Engine;

/// <summary>The settings the engine itself reads. A game's table may restate a key to give it another default or range.</summary>
public static class EngineSettings
{
    public static IReadOnlyList<SettingDefinition> Definitions { get; } =
    [
        SettingDefinition.Text("app_title", "Game", maxLength: 100),
        // Unset: the content folder beside the program.
        SettingDefinition.Folder("content_dir"),
        SettingDefinition.Switch("offline", false),
        // Unset: a new seed every run.
        SettingDefinition.Integer("seed", null, int.MinValue, int.MaxValue),
        // The headless screen. Swipes are measured against its height, so a size of the wrong sign or
        // near zero turns every touch into a swipe.
        SettingDefinition.Integer("screen_width", 1280, 240, 7680),
        SettingDefinition.Integer("screen_height", 720, 240, 7680),
        SettingDefinition.Integer("window_width", 1280, RaylibWindow.MinWidth, 7680),
        SettingDefinition.Integer("window_height", 720, RaylibWindow.MinHeight, 4320),
        // Off: pictures come antialiased and are filtered when turned or scaled; 4x MSAA costs a
        // start-up of some 90 ms and 33 MB on software GL for the few edges drawn at run time.
        SettingDefinition.Switch("window_msaa", false),
        SettingDefinition.Switch("window_hidden", false),
        // Off by default: a player who switches away in the middle of a tune may want to keep hearing it.
        SettingDefinition.Switch("mute_when_unfocused", false),
        // Ten hours of play at most.
        SettingDefinition.Integer("fast_forward", 0, 0, 10 * 3600 * Game.FramesPerSecond),
        // Seconds a whole download may take; an hour at most, so a typo cannot mean "never".
        SettingDefinition.Number("download_time_limit", HttpService.DefaultTimeLimit.TotalSeconds, 0.1, 3600),
        // off: no sparkles, shakes, fades or drifting sky, for players who want a still picture.
        SettingDefinition.Text("effects", "on", maxLength: 3, accepts: v => v is "on" or "off", form: "on or off"),
    ];
}
