using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kivrane;
using Kivrane.Desktop;
using Kivrane.Engine;
using Kivrane.Server;

// Opens one of the desktop overlays over the running game, for screenshots:
//   OverlayShots KIND [game options]   KIND: dialog, dialog-two, webview, toast, wait, countries, settings, picker, language
// The game's own options follow (--frames, --screenshot, --data-dir, ...). This is how the
// overlays are shown and checked in a real window without playing up to them.
//   OverlayShots score-server [game options]   the game with a score server of its own, with a fresh board
//   OverlayShots stalled-server [game options] the game with a score server that never answers
// Those two open nothing: a scripted player (--input) submits a score through the game's own dialog.
//   OverlayShots leaderboard [game options]        the world leaderboard, filled from a score server of its own with a few players
//   OverlayShots game-over-dialog [game options]   the game-over panel over the running game
//   OverlayShots pause-dialog [game options]       the pause panel over the running game
//   OverlayShots start-exit-dialog [game options]  the second start/exit panel (its prefab, once it is in the content)
//   OverlayShots loading-progress|loading-scene|loading-screen [game options]  a loading overlay placed over the running game and armed
//   OverlayShots controls [game options]       the settings' controls page, with a key moved and a slot waiting for its key
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: OverlayShots dialog|dialog-two|webview|toast|wait|countries|settings|picker|language|score-server|stalled-server|leaderboard|game-over-dialog|pause-dialog|start-exit-dialog|loading-progress|loading-scene|loading-screen|controls [game options]");
    return 2;
}
HostRunner.WindowFactory = RaylibWindow.TryCreate;
await using var server = await ShotServer.StartAsync(args[0]);
var gameArgs = server == null ? args[1..] : [.. args[1..], "--set", "score_server=" + server.Address];
return HostRunner.Run(gameArgs, new Shots(args[0]));

/// <summary>The score server a shot of the submission talks to, in this process and on loopback.</summary>
internal sealed class ShotServer : IAsyncDisposable
{
    private readonly EmbeddedScoreServer? _scores;
    private readonly TcpListener? _silent;
    private readonly string? _dir;

    private ShotServer(string address, EmbeddedScoreServer? scores, TcpListener? silent, string? dir)
    {
        Address = address;
        _scores = scores;
        _silent = silent;
        _dir = dir;
    }

    public string Address { get; }

    public static async Task<ShotServer?> StartAsync(string which)
    {
        if (which is "score-server" or "leaderboard")
        {
            var dir = Path.Combine(Path.GetTempPath(), "kivrane-shots-" + Guid.NewGuid().ToString("N"));
            var scores = await EmbeddedScoreServer.StartAsync(dir) ?? throw new InvalidOperationException("the score server did not start");
            // A first request readies the server, so the game's own requests are answered as quickly as later ones.
            using (var client = new HttpClient { BaseAddress = scores.Address })
            {
                await client.GetStringAsync("score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=Kivrane");
                if (which == "leaderboard") await SeedBoard(client);
            }
            return new ShotServer(scores.Address.ToString(), scores, null, dir);
        }
        if (which == "stalled-server")
        {
            // It takes every connection and never says a word, so the wait lasts as long as the shot needs.
            var silent = new TcpListener(IPAddress.Loopback, 0);
            silent.Start();
            _ = HoldConnections(silent);
            return new ShotServer($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}", null, silent, null);
        }
        return null;
    }

    /// <summary>A board of players from around the world, so the leaderboard shows names, scores and flags.</summary>
    private static async Task SeedBoard(HttpClient client)
    {
        (string Name, string Country, int Score)[] players =
        [
            ("mila_novak", "Czechia", 412), ("kenji", "Japan", 388), ("sofia_reyes", "Mexico", 351), ("olaf", "Norway", 327),
            ("amara", "Kenya", 290), ("lucas_b", "Brazil", 264), ("ines", "Portugal", 231), ("tariq", "Egypt", 198),
            ("eva_lind", "Sweden", 176), ("noah", "Canada", 149),
        ];
        foreach (var (name, country, score) in players)
            await client.GetStringAsync($"score/TopTenScore.aspx?mode=1&ecount=10&order=desc&Gamecode=Kivrane&Name={name}&Country={country}&Score={score}&junk=600");
    }

    private static async Task HoldConnections(TcpListener listener)
    {
        var held = new List<TcpClient>();
        try
        {
            while (true) held.Add(await listener.AcceptTcpClientAsync());
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            foreach (var c in held) c.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _silent?.Stop();
        if (_scores != null) await _scores.DisposeAsync();
        if (_dir != null)
        {
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

internal sealed class Shots(string which) : IGameSetup
{
    private readonly KivraneSetup _inner = new();
    private bool _reminder = true;

    public string ApplicationName => _inner.ApplicationName;
    public IReadOnlyList<SettingDefinition> SettingDefinitions =>
    [
        .. _inner.SettingDefinitions,
        SettingDefinition.Integer("overlay_at", 20, 0, 1_000_000),
        SettingDefinition.Text("overlay_filter", "", maxLength: 100),
    ];
    public void RegisterComponents(ComponentRegistry r) => _inner.RegisterComponents(r);
    public string FirstScene(HostOptions o) => _inner.FirstScene(o);
    public ContentManifest Content => _inner.Content;
    public void OnFocusLost(Game g) => _inner.OnFocusLost(g);

    public void OnGameCreated(Game game, HostOptions options)
    {
        _inner.OnGameCreated(game, options);
        var o = new DesktopOverlays(game, () => _reminder, v => _reminder = v, null);
        int at = game.Settings.GetInt("overlay_at", 20);
        string filter = game.Settings.GetString("overlay_filter", "");
        game.FrameEnded += () =>
        {
            if (game.FrameIndex == at) Open(game, o);
            // A panel made from its prefab hides itself when it starts; it is shown a frame later.
            if (game.FrameIndex == at + 2) ShowPanel(game);
            if (game.FrameIndex == at + 5)
            {
                foreach (var c in filter) game.Input.TypedCharacters.Add(c);
            }
        };
    }

    private void Open(Game game, DesktopOverlays o)
    {
        switch (which)
        {
            case "dialog": o.ShowDialog(DialogKind.OneButton, "Note", "You got position in top 10 scorers in the world", "ok", null, null); break;
            case "dialog-two": o.ShowDialog(DialogKind.TwoButton, "Kivrane", "Do you want to exit?", "Yes", "No", null); break;
            case "webview": o.ShowWebView("Kivrane: run along a frosty coast, jump the crabs and the falls, duck under the bats and collect every coin.", null); break;
            case "toast": o.ShowToast("Unable to establish connection. Try again!!!", 3000); break;
            case "wait": o.ShowWait("Submitting score. Please wait..."); break;
            case "countries": o.ShowCountryList(_ => { }); break;
            case "settings": o.ShowSettings(AlertHandlerPlugin.PROVIDER_GOOGLE); break;
            case "picker": o.ShowImagePicker(Path.Combine(game.Resources.Root, "world"), _ => { }); break;
            case "language": game.Instantiate("prefebs/menu/LanguageSelectDialog"); break;
            // The scripted player opens what there is to see.
            case "score-server" or "stalled-server": break;
            case "leaderboard": game.Instantiate("prefebs/menu/LeaderBoardDlg"); break;
            case "game-over-dialog": game.Instantiate("prefebs/dialogs/GameOverDialog"); break;
            case "pause-dialog":
                // The promotion loader the pause panel takes its picture from, as the menu holds it.
                var loader = game.CreateObject(TextureLoader.ObjectName);
                loader.Tag = TextureLoader.ObjectTag;
                loader.AddComponent(new TextureLoader());
                game.Instantiate("prefebs/dialogs/GamePauseDialog");
                break;
            case "start-exit-dialog": game.Instantiate(StartExitPrefab); break;
            case "loading-progress": game.CreateObject("LoadingProgress").AddComponent(new LoadingProgress()); break;
            case "loading-scene":
                game.CreateObject("LoadingScriptOnAdd").AddComponent(new LoadingScriptOnAdd { _TextureBg = game.Resources.LoadSprite("backgrounds/background-3") });
                break;
            case "loading-screen": game.CreateObject("LoadingScreen").AddComponent(new LoadingScreen()); break;
            case "controls":
                o.ShowSettings(AlertHandlerPlugin.PROVIDER_GOOGLE);
                o.ShowControls();
                // A player who ducks with S as well, and is about to give the jump a second key.
                game.Input.Bindings.Bind(InputAction.Duck, InputDevice.Keyboard, 1, new KeyBinding(Key.S));
                o.Controls?.WaitFor(InputAction.Jump, InputDevice.Keyboard, 1);
                break;
            default: game.Log.Error($"No overlay called '{which}'."); break;
        }
        _ = CultureInfo.InvariantCulture;
    }

    private const string StartExitPrefab = "prefebs/menu/ZunkExitEntryDialog";

    /// <summary>The texts a chosen language would have stored; without them the panels show the missing-text mark.</summary>
    private static readonly (string Key, string Text)[] EnglishTexts =
    [
        ("Name", "Name"), ("Best_Score", "Best"), ("CurrentScore", "Score"), ("CountryName", "Country"),
        ("level_completed", "LEVEL COMPLETED"), ("game_over", "GAME OVER"), ("game_pause", "PAUSED"),
    ];

    private void ShowPanel(Game game)
    {
        foreach (var (key, text) in EnglishTexts)
        {
            if (PreferenceStore.GetString(key, "") == "") PreferenceStore.SetString(key, text);
        }
        switch (which)
        {
            case "leaderboard":
                ScoreModuleHandler.mDialogLeaderBoard?.SetActive(true);
                ScoreModuleHandler.GetInstance()?.showScoreScreen("Kivrane");
                break;
            case "game-over-dialog":
                GameOverHandler.GetInstance()?.showGameOverDialog(42, 77, "Mila");
                break;
            case "pause-dialog":
                GamePauseHandler.GetInstance()?.showGamePauseDialog();
                break;
            case "language":
                LanguageSelectionDlg.showCountryListDialog();
                break;
            // The second start/exit panel asks its sound question as it starts; nothing to call.
            case "start-exit-dialog": break;
            case "loading-progress": LoadingProgress._isProgressRuning = true; break;
            // No scene is named, so the overlay stays up over the run's scene instead of going with it.
            case "loading-scene": LoadingScriptOnAdd._isLaodingScene = true; break;
            // Armed, it still draws nothing: the shot is the running game.
            case "loading-screen": LoadingScreen._isLaodingScene = true; break;
        }
    }
}
