using Kivrane.Desktop.Overlays;
using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// The desktop's stand-ins for the phone's native dialogs, drawn in the window in the game's own
/// look: the popup panel, the icy buttons and the night-blue bars, over a dimmed scene. Each kind
/// is built from the engine's UI components on first use, kept across scene loads and drawn
/// above every scene layer. While any of the modal ones is open the game's own input is held
/// (<see cref="InputState.ModalDepth"/>) and the full-screen backdrop takes every press, so
/// neither a tap nor the scene's buttons reach the game; messages (toasts) are not modal.
/// Everything is answered on the main thread, in the frame of the click or key.
/// </summary>
public sealed class DesktopOverlays : IDesktopOverlays
{
    // Keys that a player may still hold when an overlay closes; the game gets its input back only
    // once they are up, or the Escape that closed a dialog would also pause the run beneath.
    private static readonly Key[] KeysToLetGo =
        [Key.Escape, Key.PadB, Key.Enter, Key.Space, Key.Up, Key.Down, Key.PadA, Key.PadUp, Key.PadDown, Key.PageUp, Key.PageDown, Key.Backspace];

    private readonly List<Overlay> _open = [];
    private OverlayKit? _kit;
    private TextMeasure? _measure;
    private SceneObject? _driver;
    private bool _holdingInput;
    private bool _pointerDown;
    private int _nextOrder = OverlayStyle.FirstSortOrder;

    private DialogOverlay? _dialog;
    private WebViewOverlay? _webView;
    private WaitOverlay? _wait;
    private CountryListOverlay? _countries;
    private ImagePickerOverlay? _picker;
    private SettingsOverlay? _settingsPanel;
    private ControlsOverlay? _controls;
    private Toasts? _toasts;
    private InterstitialAdOverlay? _interstitial;

    /// <param name="reminderOn">Whether the reminder notifications are on (read when the settings open and after each switch).</param>
    /// <param name="setReminder">Switches the reminder notifications.</param>
    /// <param name="setFullscreen">Switches the window's fullscreen; null where there is no window.</param>
    public DesktopOverlays(Game game, Func<bool> reminderOn, Action<bool> setReminder, Action<bool>? setFullscreen)
    {
        Game = game;
        ReminderOn = reminderOn;
        SetReminder = setReminder;
        Settings = new StoredSettings(game, setFullscreen);
        // The stored volumes and fullscreen apply from the start, not only once the panel opens.
        Settings.Install();
        game.FrameEnded += EndOfFrame;
    }

    internal Game Game { get; }
    internal Func<bool> ReminderOn { get; }
    internal Action<bool> SetReminder { get; }
    internal StoredSettings Settings { get; }
    internal OverlayKit Kit => _kit ??= new OverlayKit(Game);
    internal TextMeasure Measure => _measure ??= new TextMeasure(TextMeasure.ContentFont(Game));

    public bool AnyOpen => _open.Count > 0;

    // ---- the calls ------------------------------------------------------------------------------

    public void ShowToast(string text, int durationMs)
    {
        Toasts().Show(text ?? "", durationMs);
    }

    public void ShowToastLoop(string text)
    {
        Toasts().ShowLoop(text ?? "");
    }

    public void ShowWait(string text)
    {
        Ready();
        (_wait ??= new WaitOverlay(this)).Show(text ?? "");
    }

    public void HideWait() => _wait?.Hide();

    public void ShowDialog(string kind, string title, string message, string positive, string? negative, Action<bool>? answer)
    {
        Ready();
        (_dialog ??= new DialogOverlay(this)).Show(new DialogRequest(kind ?? "", title ?? "", message ?? "", positive ?? "", negative, answer));
    }

    public void ShowWebView(string text, Action<bool>? answer)
    {
        Ready();
        (_webView ??= new WebViewOverlay(this)).Show(text ?? "", answer);
    }

    public void ShowCountryList(Action<string> picked)
    {
        Ready();
        (_countries ??= new CountryListOverlay(this)).Show(picked);
    }

    public void ShowImagePicker(string folder, Action<string> picked)
    {
        Ready();
        (_picker ??= new ImagePickerOverlay(this)).Show(folder ?? "", picked);
    }

    public void ShowSettings(string provider)
    {
        Ready();
        (_settingsPanel ??= new SettingsOverlay(this)).Show(provider ?? "");
    }

    /// <summary>The controls page, over the settings panel that opens it.</summary>
    internal void ShowControls()
    {
        Ready();
        (_controls ??= new ControlsOverlay(this)).Show();
    }

    /// <summary>The controls page, once it has been opened (tests, the screenshot tool).</summary>
    internal ControlsOverlay? Controls => _controls;

    /// <summary>Puts an interstitial advert up; false when one is up already.</summary>
    internal bool ShowInterstitialAd(AdCreative ad, Action closed, Action clicked)
    {
        Ready();
        return (_interstitial ??= new InterstitialAdOverlay(this)).Show(ad, closed, clicked);
    }

    /// <summary>A new banner strip, hidden until shown.</summary>
    internal BannerAdStrip CreateBannerAd(Action clicked) => new(Game, clicked);

    private Toasts Toasts()
    {
        Ready();
        return _toasts ??= new Toasts(this);
    }

    // ---- what the overlays share ----------------------------------------------------------------

    /// <summary>The object whose frame step runs the overlays' keys, timers and animation.</summary>
    private void Ready()
    {
        if (SceneObject.Exists(_driver)) return;
        _driver = Game.CreateObject("DesktopOverlays");
        _driver.AddComponent(new OverlayDriver(this));
        _driver.KeepAlive();
    }

    internal void Opened(Overlay o)
    {
        _open.Remove(o);
        _open.Add(o);
        // The newest is on top, and takes the keys; its order is above every one open before it.
        o.Root!.GetComponent<UIRect>()!.SortOrder = _nextOrder++;
        Game.Ui.Invalidate();
        if (!_holdingInput)
        {
            _holdingInput = true;
            Game.Input.ModalDepth++;
        }
    }

    internal void Closed(Overlay o)
    {
        _open.Remove(o);
        if (_open.Count == 0) _nextOrder = OverlayStyle.FirstSortOrder;
        // The input goes back at the end of the frame (see EndOfFrame), not here: the press that
        // closed the overlay is still this frame's touch, and the game must not read it as a tap.
    }

    internal void TraceOpened(string kind, string title, string message)
    {
        Game.Trace.Event(Game.FrameIndex, "dialog", ("kind", kind), ("title", title), ("message", message));
        Game.Log.Info($"Overlay '{kind}' open: {title}{(title.Length > 0 && message.Length > 0 ? ": " : "")}{message}");
    }

    internal void TraceAnswer(string kind, string answer)
    {
        Game.Trace.Event(Game.FrameIndex, "dialog-answer", ("kind", kind), ("answer", answer));
        Game.Log.Info($"Overlay '{kind}' answered: {answer}");
    }

    internal void TraceToast(string text)
    {
        Game.Trace.Event(Game.FrameIndex, "toast", ("text", text));
        Game.Log.Info($"Message: {text}");
    }

    /// <summary>Runs an answer of the game's; a fault in it is logged and does not stop the frame.</summary>
    internal void Answer<T>(string kind, Action<T>? answer, T value)
    {
        if (answer == null) return;
        try { answer(value); }
        catch (Exception e) { Game.Log.Error($"The answer to the '{kind}' overlay failed: {e}"); }
    }

    /// <summary>The frame step, from the driver's update (after the UI has had this frame's clicks).</summary>
    internal void Tick()
    {
        _toasts?.Tick();
        if (_open.Count == 0) return;
        for (int i = 0; i < _open.Count; i++) _open[i].Animate();
        var top = _open[^1];
        if (top.OpenedFrame < Game.FrameIndex) top.HandleKeys(Game.Input);
    }

    private void EndOfFrame()
    {
        // F11 and Alt+Enter switch fullscreen outside the panel; the next start must open as the
        // window was left, and the window keeps its own state too, so the stored choice follows it.
        Settings.TakeWindowState();
        var input = Game.Input;
        if (input.PointerPressed) _pointerDown = true;
        if (input.PointerReleased) _pointerDown = false;
        if (!_holdingInput || _open.Count > 0 || _pointerDown) return;
        foreach (var k in KeysToLetGo)
        {
            if (input.GetKeyRaw(k)) return;
        }
        // And the moves, on whatever keys the player has put them.
        foreach (var a in InputBindings.Actions)
        {
            if (input.ActionHeldRaw(a)) return;
        }
        _holdingInput = false;
        input.ModalDepth = Math.Max(0, input.ModalDepth - 1);
    }
}
