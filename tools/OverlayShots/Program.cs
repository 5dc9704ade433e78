using System.Globalization;
using Kivrane;
using Kivrane.Desktop;
using Kivrane.Engine;

// Opens one of the desktop overlays over the running game, for screenshots:
//   OverlayShots KIND [game options]   KIND: dialog, dialog-two, webview, toast, wait, countries, settings, picker
// The game's own options follow (--frames, --screenshot, --data-dir, ...). Nothing in the game
// opens these by itself yet, so this is how they are shown and checked in a real window.
if (args.Length == 0)
{
    Console.Error.WriteLine("usage: OverlayShots dialog|dialog-two|webview|toast|wait|countries|settings|picker [game options]");
    return 2;
}
HostRunner.WindowFactory = RaylibWindow.TryCreate;
return HostRunner.Run(args[1..], new Shots(args[0]));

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
            default: game.Log.Error($"No overlay called '{which}'."); break;
        }
        _ = CultureInfo.InvariantCulture;
    }
}
