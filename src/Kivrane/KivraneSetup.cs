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

    /// <summary>The objects made once for the whole process; they outlive every scene.</summary>
    private static readonly string[] ProcessWideObjects = ["prefebs/ZunkAdsHandler", "prefebs/AudioSourceBackgroundMusic",
        "prefebs/OneShotAudioPlayer_1", "prefebs/OneShotAudioPlayer_2", "prefebs/WishYouAudioPlayer"];

    /// <summary>
    /// Every JSON file under prefebs/ and level_prefebs/ is a prefab. The code makes the world
    /// pieces, the coins, the ice balls and the process-wide objects by name, and shows the
    /// backgrounds, the game-over picture and the overlays' pictures by name.
    /// </summary>
    public ContentManifest Content { get; } = new()
    {
        PrefabFolders = ["prefebs", "level_prefebs"],
        Prefabs = [.. ProcessWideObjects, "prefebs/IceBall", "prefebs/CoinPrefeb", .. GamePlayHandler.AllPiecePaths()],
        Pictures =
        [
            .. Enumerable.Range(1, 4).Select(b => "backgrounds/background-" + b), "dialogs/game_over",
            Desktop.Overlays.OverlayStyle.Panel, Desktop.Overlays.OverlayStyle.Button, Desktop.Overlays.OverlayStyle.Bar,
        ],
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
        foreach (var resource in ProcessWideObjects)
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
    }

    public string FirstScene(HostOptions options) => "Game_Play_Scene";

    public void OnFocusLost(Game game) => GamePlayHandler.Controller()?.PauseOnFocusLoss();
}
