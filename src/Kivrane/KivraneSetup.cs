using Kivrane.Engine;

namespace Kivrane;

/// <summary>What the game adds to the engine: settings, component types, process-wide objects, the first scene.</summary>
public sealed class KivraneSetup : IGameSetup
{
    public string ApplicationName => "Kivrane";

    /// <summary>
    /// Every setting the game reads, one row each, with its default and the values it accepts (the
    /// engine declares its own). The README's table of settings follows this one.
    /// </summary>
    public IReadOnlyList<SettingDefinition> SettingDefinitions { get; } =
    [
        SettingDefinition.Text("app_title", "Kivrane", maxLength: 100),
        // Unset: the server the game starts inside itself (see ServerHosts).
        SettingDefinition.WebAddress("score_server", null),
        SettingDefinition.WebAddress("ads_server", null),
        SettingDefinition.WebAddress("content_server", null),
        SettingDefinition.Number("music_volume", 0.6, 0, 1),
        SettingDefinition.Number("effects_volume", 1.0, 0, 1),
        // A minute of waiting at most before the built-in player's first tap.
        SettingDefinition.Integer("autoplay_start", 30, 0, 3600),
        SettingDefinition.Text("package_name", Desktop.DesktopServices.DefaultPackageName, maxLength: 255,
            accepts: Desktop.DesktopServices.IsPackageName, form: "a package name such as com.example.game"),
        SettingDefinition.Text("app_name", Desktop.DesktopServices.DefaultAppName, maxLength: 100),
        // Each entry is checked where the list is read, so one bad name does not lose the others.
        SettingDefinition.Text("installed_packages", null, maxLength: 10_000),
        SettingDefinition.WebAddress("store_page", Desktop.DesktopServices.DefaultStorePage),
        SettingDefinition.WebAddress("developer_page", AlertHandlerPlugin.DefaultDeveloperPage),
        SettingDefinition.WebAddress("maker_site", AlertHandlerPlugin.DefaultMakerSite),
        SettingDefinition.Text("feedback_email", AlertHandlerPlugin.DefaultFeedbackEmail, maxLength: 254,
            accepts: IsMailAddress, form: "an e-mail address such as name@example.com"),
        // The maker's page on the social network, opened by the menu's social button.
        SettingDefinition.WebAddress("social_page", MainMenuHandler.DefaultSocialPage),
        // Unset: the user's pictures folder.
        SettingDefinition.Folder("picture_folder"),
        // The game a tapped promotion opens while no picture of the promotion list is shown.
        SettingDefinition.Text("promo_fallback_package", TextureLoader.DefaultFallbackPackage, maxLength: 255,
            accepts: Desktop.DesktopServices.IsPackageName, form: "a package name such as com.example.game"),
        // Unset: the developer page. Opened by a tapped promotion while the maker's adverts are switched off.
        SettingDefinition.WebAddress("maker_games_page", null),
        // The maker's advert identifiers, used until the advert host sends others.
        SettingDefinition.Text("google_app_id", ZunkAdsId.DefaultAppId, maxLength: 40,
            accepts: ZunkAdsId.IsGoogleAppId, form: "ca-app-pub-, 16 digits, ~, 10 digits"),
        SettingDefinition.Text("google_interstitial_id", ZunkAdsId.DefaultGoogleInterstitial, maxLength: 40,
            accepts: ZunkAdsId.IsGoogleUnitId, form: "ca-app-pub-, 16 digits, /, 10 digits"),
        SettingDefinition.Text("google_banner_id", ZunkAdsId.DefaultGoogleBanner, maxLength: 40,
            accepts: ZunkAdsId.IsGoogleUnitId, form: "ca-app-pub-, 16 digits, /, 10 digits"),
        SettingDefinition.Text("facebook_interstitial_id", ZunkAdsId.DefaultFacebookId, maxLength: 31,
            accepts: ZunkAdsId.IsFacebookPlacementId, form: "15 digits, _, 15 digits"),
        SettingDefinition.Text("facebook_banner_id", ZunkAdsId.DefaultFacebookBannerId, maxLength: 31,
            accepts: ZunkAdsId.IsFacebookPlacementId, form: "15 digits, _, 15 digits"),
        // A sibling product's package: a game running under it never shows Facebook interstitials.
        SettingDefinition.Text("facebook_excluded_package", null, maxLength: 255,
            accepts: Desktop.DesktopServices.IsPackageName, form: "a package name such as com.example.game"),
        // off: neither advert network fills any load.
        SettingDefinition.Text("ads", "on", maxLength: 3, accepts: v => v is "on" or "off", form: "on or off"),
        // The controller asks the networks' test units, which always fill with test adverts.
        SettingDefinition.Switch("ads_test_mode", false),
    ];

    private static bool IsMailAddress(string s) =>
        System.Net.Mail.MailAddress.TryCreate(s, out var a) && a.Address == s && a.DisplayName.Length == 0;

    /// <summary>The objects made once for the whole process; they outlive every scene.</summary>
    private static readonly string[] ProcessWideObjects = [AdsHandlerPrefab, "prefebs/AudioSourceBackgroundMusic",
        "prefebs/OneShotAudioPlayer_1", "prefebs/OneShotAudioPlayer_2", "prefebs/WishYouAudioPlayer"];

    private const string AdsHandlerPrefab = "prefebs/ZunkAdsHandler";
    private const string SparklePicture = "world/sparkle";

    /// <summary>
    /// Every JSON file under prefebs/ and level_prefebs/ is a prefab. The code makes the world
    /// pieces, the coins, the ice balls and the process-wide objects by name, and shows the
    /// backgrounds, the game-over picture and the overlays' pictures by name.
    /// Made on first use: the start reads it on the content check's thread.
    /// </summary>
    public ContentManifest Content => _content.Value;

    private readonly Lazy<ContentManifest> _content = new(() => new()
    {
        PrefabFolders = ["prefebs", "level_prefebs"],
        // The start-up scene loads the menu by name.
        Scenes = [MenuScene],
        Prefabs = [.. ProcessWideObjects, "prefebs/IceBall", "prefebs/CoinPrefeb", .. GamePlayHandler.AllPiecePaths()],
        Pictures =
        [
            .. Enumerable.Range(1, 4).Select(b => "backgrounds/background-" + b), "dialogs/game_over",
            // Drawn with each background by its name, and the sparkle of a taken coin.
            .. Enumerable.Range(1, 4).SelectMany(b => new[] { $"backgrounds/background-{b}-far", $"backgrounds/background-{b}-front" }),
            SparklePicture,
            Desktop.Overlays.OverlayStyle.Panel, Desktop.Overlays.OverlayStyle.Button, Desktop.Overlays.OverlayStyle.Bar,
            .. LanguageLoader.LanguageNames.Select(n => LanguageSelectionDlg.FlagFolder + n),
            TextureLoader.PaidPicture, EntryExitDialogHandler.PackedPromotion, EntryExitDialogHandler.DefaultPromotion,
            GamePauseHandler.PACKED_PROMOTION,
            MainMenuHandler.VolumeOn, MainMenuHandler.VolumeOff,
            .. LoadingFrames.AllPaths(),
            .. Enumerable.Range(1, 11).Select(n => "Progress/" + n),
            .. Desktop.KeyLegend.Pictures,
        ],
        // The language files are read by name when a language is chosen.
        Texts = [.. LanguageLoader.AllFiles()],
    });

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
        r.Register<LanguageLoader>();
        r.Register<LanguageSelectionDlg>();
        r.Register<ZunkStartExitDlgHandler>();
        r.Register<TextureLoader>();
        r.Register<PaidFileHandler>();
        r.Register<ScoreModuleHandler>();
        r.Register<GameOverHandler>();
        r.Register<GamePauseHandler>();
        r.Register<MainMenuHandler>();
        r.Register<RateUsHandler>();
        r.Register<MenuDrift>();
        r.Register<LoadingProgress>();
        r.Register<LoadingScriptOnAdd>();
        r.Register<LoadingScreen>();
        r.Register<InitializeAddHandler>();
        r.Register<StartAdsHandler>();
        r.Register<Desktop.KeyLegend>();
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
        LanguageLoader.ResetStatics();
        LanguageSelectionDlg.ResetStatics();
        ServerHosts.ResetStatics();
        ZunkStartExitDlgHandler.ResetStatics();
        TextureLoader.ResetStatics();
        PaidFileHandler.ResetStatics();
        ScoreModuleHandler.ResetStatics();
        GameOverHandler.ResetStatics();
        GamePauseHandler.ResetStatics();
        RateUsHandler.ResetStatics();
        LoadingProgress.ResetStatics();
        LoadingScriptOnAdd.ResetStatics();
        LoadingScreen.ResetStatics();
        InitializeAddHandler.ResetStatics();
    }

    public void OnGameCreated(Game game, HostOptions options)
    {
        ResetStatics();
        game.Effects.SparkleSprite = game.Resources.LoadSprite(SparklePicture);
        // Before anything asks a server: the hosts must be known by the first request.
        ServerHosts.Configure(game);
        // Until the overlays exist to draw them, no advert network: every load fails.
        AdNetworks.Current = new NoAdNetworks();
        ZunkAdsId.Configure(game.Settings);
        var s = game.Settings;
        StartAdsHandler.mIsTestStatic = s.GetBool("ads_test_mode", false);
        float music = Math.Clamp(s.GetFloat("music_volume", 0.6f), 0, 1);
        float effects = Math.Clamp(s.GetFloat("effects_volume", 1f), 0, 1);
        game.Services.VolumeOf = g => g == "music" ? music : effects;
        // The player's keys, before the first frame reads any.
        Desktop.StoredControls.Load(game);

        // One of each for the whole process: they outlive every scene.
        // A normal start opens on the start-up scene, which holds the advert controller itself (with
        // the start advert); a chosen first scene gets it here, without one.
        bool startScene = options.Scene == null;
        if (!startScene) StartAdsHandler.UseTestMode(s.GetBool("ads_test_mode", false));
        foreach (var resource in ProcessWideObjects)
        {
            if (startScene && resource == AdsHandlerPrefab) continue;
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
        // Before the first frame, when the advert controller makes its first objects.
        if (AdvertsOn(s)) AdNetworks.Current = new DesktopAdNetworks(game, overlays);

        // Said once, at the start: the player keeps playing on what could be read, but should
        // know before beating a best that it will be gone at the next start.
        if (game.Prefs.Store is SqlitePreferenceStore { IsPersistent: false } store)
            AlertHandlerPlugin.GetInstance().showMsg(store.IsReadOnly ? ProgressReadOnlyMessage : ProgressNotKeptMessage);
    }

    /// <summary>Adverts come from the advert host unless switched off or the game is offline.</summary>
    internal static bool AdvertsOn(Settings s) => s.GetString("ads", "on") != "off" && !s.GetBool("offline", false);

    public const string ProgressReadOnlyMessage = "Progress will not be saved: the save file is read-only.";
    public const string ProgressNotKeptMessage = "Progress will not be saved: the save file cannot be used.";

    public const string MenuScene = "Main_Menu_Scene";
    public const string GamePlayScene = "Game_Play_Scene";

    public const string StartScene = "Start_Scene";

    public string FirstScene(HostOptions options) => StartScene;

    public void OnFocusLost(Game game) => GamePlayHandler.Controller()?.PauseOnFocusLoss();

    // No dialog or advert above the run either: those want the pointer.
    public bool CursorMayHide(Game game) => game.Input.ModalDepth == 0 && GamePlayHandler.Controller() is { IsLiveRun: true };
}
