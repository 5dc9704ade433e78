using Kivrane.Engine;

namespace Kivrane;

/// <summary>What the game adds to the engine: settings, component types, process-wide objects, the first scene.</summary>
public sealed class KivraneSetup : IGameSetup
{
    public const string DefaultScoreServer = "http://127.0.0.1:8085";

    public string ApplicationName => "Kivrane";

    public IReadOnlyDictionary<string, string?> DefaultSettings { get; } = new Dictionary<string, string?>
    {
        ["app_title"] = "Kivrane",
        ["score_server"] = DefaultScoreServer,
        ["window_width"] = "1280",
        ["window_height"] = "720",
        ["screen_width"] = "1280",
        ["screen_height"] = "720",
        ["autoplay_start"] = "30",
        ["music_volume"] = "0.6",
        ["effects_volume"] = "1.0",
    };

    public void RegisterComponents(ComponentRegistry r)
    {
        r.Register<GamePlayHandler>();
        r.Register<TriggerHandler>();
        r.Register<AnimationEventHandler>();
        r.Register<SceneMoveHandler>();
        r.Register<IceBallRotateHandler>();
        r.Register<BackgroundResizer>();
        r.Register<MoveCoinImage>();
        r.Register<BackgroundMusicHandler>();
        r.Register<OneShotAudioPlayer>();
        r.Register<EntryExitDialogHandler>();
        r.Register<TopScorerFetcher>();
        r.Register<SubmitScoreHandler>();
        r.Register<RequestZunkAdsFull>();
        r.Register<AlertDialogHandler>();
        r.Register<AutoPlayer>();
    }

    /// <summary>Puts every static of the game back to its value at process start.</summary>
    public static void ResetStatics()
    {
        GamePlayHandler.ResetStatics();
        TriggerHandler.ResetStatics();
        AnimationEventHandler.ResetStatics();
        EntryExitDialogHandler.ResetStatics();
        TopScorerFetcher.ResetStatics();
        SubmitScoreHandler.ResetStatics();
        RequestZunkAdsFull.ResetStatics();
        AlertHandlerPlugin.ResetStatics();
        ZunkDialogHandler.ResetStatics();
        AlertDialogHandler.ResetStatics();
        ZunkUtilityAndroid.ResetStatics();
        XmlParser.ResetStatics();
        CountryListHandler.ResetStatics();
    }

    public void OnGameCreated(Game game, HostOptions options)
    {
        ResetStatics();
        var s = game.Settings;
        float music = Math.Clamp(s.GetFloat("music_volume", 0.6f), 0, 1);
        float effects = Math.Clamp(s.GetFloat("effects_volume", 1f), 0, 1);
        game.Services.VolumeOf = g => g == "music" ? music : effects;

        // One of each for the whole process: they outlive every scene.
        foreach (var resource in new[] { "prefebs/ZunkAdsHandler", "prefebs/AudioSourceBackgroundMusic",
                     "prefebs/OneShotAudioPlayer_1", "prefebs/OneShotAudioPlayer_2", "prefebs/WishYouAudioPlayer" })
        {
            var o = game.Instantiate(resource);
            if (o != null) o.KeepAlive();
            else game.Log.Error($"The process-wide object '{resource}' is missing; the game goes on without it.");
        }
        if (options.Autoplay)
        {
            var bot = game.CreateObject("AutoPlayer");
            bot.AddComponent(new AutoPlayer
            {
                StartFrame = s.GetInt("autoplay_start", 30),
                Delay = options.AutoplayDelay,
            });
            bot.KeepAlive();
        }
        // The platform behind the bridge: desktop stand-ins whose dialogs are drawn in the window.
        var overlays = new Desktop.DesktopOverlays(game, Desktop.ReminderStore.SwitchState, Desktop.ReminderStore.SetSwitch, game.Services.SetFullscreen);
        JavaBridge.Platform = Desktop.DesktopPlatformSetup.Create(game, options, overlays);

        // Said once, at the start: the player keeps playing on what could be read, but should
        // know before beating a best that it will be gone at the next start.
        if (game.Prefs.Store is SqlitePreferenceStore { IsPersistent: false } store)
            AlertHandlerPlugin.GetInstance().showMsg(store.IsReadOnly ? ProgressReadOnlyMessage : ProgressNotKeptMessage);
    }

    public const string ProgressReadOnlyMessage = "Progress will not be saved: the save file is read-only.";
    public const string ProgressNotKeptMessage = "Progress will not be saved: the save file cannot be used.";

    public string FirstScene(HostOptions options) => "Game_Play_Scene";

    public void OnFocusLost(Game game) => GamePlayHandler.Controller()?.PauseOnFocusLoss();
}
