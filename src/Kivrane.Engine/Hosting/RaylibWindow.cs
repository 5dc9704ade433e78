using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Kivrane.Engine;

/// <summary>
/// The desktop window: a resizable raylib window that shows the game view at 16:9 with black bars
/// around it, whatever the window's shape. The game is drawn straight onto the screen, shifted
/// into the view and clipped to it: a texture in between would cost a full-screen pass every
/// frame, which software GL cannot spare. A screenshot draws the same frame again into a texture
/// of the view's size, so it shows exactly the game view.
/// </summary>
public sealed class RaylibWindow : IHostWindow
{
    private const int AspectW = 16, AspectH = 9;
    // The smallest window in which the popup's smallest text is still about 12 pixels high.
    internal const int MinWidth = 640, MinHeight = 360;
    private const int MaxFramesDue = 4;

    private readonly Log _log;
    private readonly RaylibRenderer _renderer;
    private readonly ScreenKeeper _screen;
    private readonly List<RaylibAudioDevice> _audio = [];
    private readonly Stopwatch _clock = new();
    private readonly (Key Key, KeyboardKey Raylib)[] _keyMap;
    private readonly Key[] _fromRaylib = new Key[512];
    private readonly bool[] _latched = new bool[64];
    private readonly List<char> _pendingChars = [];
    private bool _mouseLatched;
    private readonly FramePacer _pacer = new(Stopwatch.Frequency / Game.FramesPerSecond, MaxFramesDue);
    private long _toggledOnFrame = -1;
    private Game? _shown;
    private bool _disposed;

    private RaylibWindow(Log log)
    {
        _log = log;
        _renderer = new RaylibRenderer(log);
        _screen = new ScreenKeeper(log);
        var keys = new List<(Key, KeyboardKey)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            var rk = ToRaylib(k);
            if (rk == KeyboardKey.Null) continue;
            keys.Add((k, rk));
            if ((int)rk < _fromRaylib.Length) _fromRaylib[(int)rk] = k;
        }
        _keyMap = [.. keys];
    }

    /// <summary>
    /// Opens the window, or says on stderr why it cannot and returns null. raylib's window system
    /// kills the process outright when it finds no X display, so that is checked first.
    /// </summary>
    public static IHostWindow? TryCreate(Settings settings, HostOptions options, Log log)
    {
        // The game names itself; the engine only shows that name in the title and its messages.
        var title = settings.GetString("app_title", "Game");
        if (DisplayProblem(title) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return null;
        }
        int w = Math.Max(MinWidth, settings.GetInt("window_width", 1280));
        int h = Math.Max(MinHeight, settings.GetInt("window_height", 720));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // Smooth edges on turned sprites; software GL pays dearly for it, so it can be switched off.
        if (settings.GetBool("window_msaa", true)) flags |= ConfigFlags.Msaa4xHint;
        if (settings.GetBool("window_hidden", false)) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(w, h, title);
        if (!Raylib.IsWindowReady())
        {
            var message = $"{title} could not open its window (no usable OpenGL display); run with --headless to play without one.";
            Console.Error.WriteLine(message);
            return null;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape is the game's back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Where vsync is not honoured (or runs faster than 60 Hz) this keeps drawing near the logic rate.
        Raylib.SetTargetFPS(Game.FramesPerSecond);
        log.Info($"Window open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}.");
        return new RaylibWindow(log);
    }

    /// <summary>Why no window can be opened here, or null when a display is there.</summary>
    private static string? DisplayProblem(string title)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        return DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), X11.CanOpen, title);
    }

    internal static string NeedDisplayMessage(string title) => $"{title} needs a display to open its window; set DISPLAY, or run with --headless";

    /// <summary>The check for X11 systems, given the environment and a way to try the display.</summary>
    internal static string? DisplayProblem(string? display, string? wayland, Func<string, bool> canOpen, string title = "Game")
    {
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) return NeedDisplayMessage(title);
        // The window system raylib ships with speaks X11 only (XWayland serves it on a Wayland
        // desktop); without DISPLAY it takes the whole process down instead of failing.
        if (string.IsNullOrEmpty(display))
            return $"{title} needs an X11 display to open its window (DISPLAY, which XWayland provides on a Wayland desktop); set DISPLAY, or run with --headless";
        return canOpen(display) ? null : $"{title} cannot reach the display '{display}' to open its window; check DISPLAY, or run with --headless";
    }

    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();
    public bool Focused => !_disposed && Raylib.IsWindowFocused();

    private static (int X, int Y, int W, int H) View() => ViewIn(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The game view inside a window of this size: the largest 16:9 rectangle, centred.</summary>
    internal static (int X, int Y, int W, int H) ViewIn(int screenWidth, int screenHeight)
    {
        int sw = Math.Max(1, screenWidth), sh = Math.Max(1, screenHeight);
        int w, h;
        if ((long)sw * AspectH <= (long)sh * AspectW)
        {
            // Width decides; the other side is then brought back to the nearest whole 16:9 size.
            h = sw * AspectH / AspectW;
            w = Math.Min(sw, (int)Math.Round(h * (double)AspectW / AspectH));
        }
        else
        {
            w = sh * AspectW / AspectH;
            h = Math.Min(sh, (int)Math.Round(w * (double)AspectH / AspectW));
        }
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return ((sw - w) / 2, (sh - h) / 2, w, h);
    }

    public void Poll(InputState input)
    {
        if (_disposed) return;
        DrainQueues();
        var view = View();
        input.ScreenWidth = view.W;
        input.ScreenHeight = view.H;

        bool down;
        Vector2 at;
        if (Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            at = Raylib.GetTouchPosition(0);
        }
        else
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left) || _mouseLatched;
            at = Raylib.GetMousePosition();
        }
        _mouseLatched = false;
        input.SetPointer(down, ToGameView(at, view));

        foreach (var (key, rk) in _keyMap)
        {
            input.SetKey(key, Raylib.IsKeyDown(rk) || _latched[(int)key]);
        }
        bool pad = Raylib.IsGamepadAvailable(0);
        input.SetKey(Key.PadA, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown) || _latched[(int)Key.PadA]);
        input.SetKey(Key.PadB, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight) || _latched[(int)Key.PadB]);
        input.SetKey(Key.PadDown, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown) || _latched[(int)Key.PadDown]);
        input.SetKey(Key.PadUp, pad && Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp) || _latched[(int)Key.PadUp]);
        Array.Clear(_latched);

        for (int i = 0; i < _pendingChars.Count; i++) input.TypedCharacters.Add(_pendingChars[i]);
        _pendingChars.Clear();
    }

    /// <summary>Window pixels (y down from the window's top) to game-view pixels (y up from the view's bottom).</summary>
    internal static Vector2 ToGameView(Vector2 windowPoint, (int X, int Y, int W, int H) view) =>
        new(windowPoint.X - view.X, view.H - (windowPoint.Y - view.Y));

    /// <summary>
    /// raylib forgets presses and typed letters at each event poll (inside EndDrawing). A quick tap,
    /// or one made while a frame was drawn without logic, is kept here until the next Poll sees it.
    /// </summary>
    private void DrainQueues()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (k > 0 && k < _fromRaylib.Length && _fromRaylib[k] != Key.None) _latched[(int)_fromRaylib[k]] = true;
        }
        Span<char> two = stackalloc char[2];
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!System.Text.Rune.TryCreate(c, out var rune)) continue;
            int n = rune.EncodeToUtf16(two);
            for (int i = 0; i < n; i++) _pendingChars.Add(two[i]);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _mouseLatched = true;
        if (Raylib.IsGamepadAvailable(0))
        {
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) _latched[(int)Key.PadA] = true;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) _latched[(int)Key.PadB] = true;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)) _latched[(int)Key.PadDown] = true;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp)) _latched[(int)Key.PadUp] = true;
        }
    }

    public void Draw(Game game)
    {
        if (_disposed) return;
        DrainQueues();
        var input = game.Input;
        // Read from the game's input so scripted keys toggle too; once per logic frame, as a frame
        // can be drawn more than once.
        bool toggle = input.GetKeyDownRaw(Key.F11)
            || ((input.GetKeyRaw(Key.LeftAlt) || input.GetKeyRaw(Key.RightAlt)) && input.GetKeyDownRaw(Key.Enter));
        if (toggle && _toggledOnFrame != game.FrameIndex)
        {
            _toggledOnFrame = game.FrameIndex;
            Raylib.ToggleBorderlessWindowed();
        }

        var view = View();
        Raylib.BeginDrawing();
        // The bars; the view's own background is cleared by the renderer, inside the clip.
        if (view.X > 0 || view.Y > 0 || view.W < Raylib.GetScreenWidth() || view.H < Raylib.GetScreenHeight())
            Raylib.ClearBackground(RColor.Black);
        Raylib.BeginScissorMode(view.X, view.Y, view.W, view.H);
        Raylib.BeginMode2D(new Camera2D(new Vector2(view.X, view.Y), Vector2.Zero, 0, 1));
        _renderer.Draw(game, view.W, view.H);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
        Raylib.EndDrawing();
        _shown = game;
    }

    public int FramesDue()
    {
        if (!_clock.IsRunning) _clock.Start();
        return _pacer.Due(_clock.ElapsedTicks);
    }

    public void SaveScreenshot(string path)
    {
        if (_disposed || _shown == null)
        {
            _log.Warn($"No frame has been drawn yet; no screenshot at {path}.");
            return;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Error($"The screenshot folder for {path} cannot be made: {e.Message}");
            return;
        }
        // The game has not moved since it was last shown, so drawing it again gives that frame.
        var view = View();
        var target = Raylib.LoadRenderTexture(view.W, view.H);
        Raylib.BeginTextureMode(target);
        _renderer.Draw(_shown, view.W, view.H);
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // Render textures are stored bottom-up.
        Raylib.ImageFlipVertical(ref img);
        // The view is opaque on screen; the picture should be too.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) _log.Info($"Screenshot saved to {path}.");
        else _log.Error($"The screenshot could not be written to {path}.");
    }

    public IAudioDevice CreateAudio()
    {
        var a = new RaylibAudioDevice(_log);
        _audio.Add(a);
        return a;
    }

    public void KeepScreenOn(bool on) => _screen.Set(on);

    public bool IsFullscreen => !_disposed && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool on)
    {
        if (!_disposed && on != IsFullscreen) Raylib.ToggleBorderlessWindowed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _screen.Dispose();
        foreach (var a in _audio) a.Dispose();
        _audio.Clear();
        _renderer.Dispose();
        _shown = null;
        Raylib.CloseWindow();
    }

    private static KeyboardKey ToRaylib(Key k) => k switch
    {
        Key.Space => KeyboardKey.Space,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        Key.Escape => KeyboardKey.Escape,
        Key.Enter => KeyboardKey.Enter,
        Key.Backspace => KeyboardKey.Backspace,
        Key.Tab => KeyboardKey.Tab,
        Key.F11 => KeyboardKey.F11,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Delete => KeyboardKey.Delete,
        Key.Home => KeyboardKey.Home,
        Key.End => KeyboardKey.End,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (k - Key.D0),
        _ => KeyboardKey.Null,
    };

    /// <summary>
    /// Holds off the screen saver while asked to. Windows is told directly; on an X desktop
    /// xdg-screensaver is started for our window (never waited for, so no frame stalls on it).
    /// Anything that fails is logged once and then left alone.
    /// </summary>
    private sealed class ScreenKeeper(Log log) : IDisposable
    {
        private const uint EsContinuous = 0x80000000;
        private const uint EsDisplayRequired = 0x00000002;

        private readonly object _gate = new();
        private Task _queue = Task.CompletedTask;
        private bool _on;
        private bool _failed;
        private ulong _windowId;
        private bool _suspended;

        [DllImport("kernel32.dll")]
        private static extern uint SetThreadExecutionState(uint flags);

        public void Set(bool on)
        {
            if (on == _on || _failed) return;
            _on = on;
            if (OperatingSystem.IsWindows())
            {
                // Per thread: this is the game's own thread, which lives as long as the window.
                try { SetThreadExecutionState(on ? EsContinuous | EsDisplayRequired : EsContinuous); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Fail(e.Message); }
                return;
            }
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                lock (_gate) _queue = _queue.ContinueWith(_ => Apply(on), TaskScheduler.Default);
            }
        }

        private void Apply(bool on)
        {
            try
            {
                if (_failed || on == _suspended) return;
                var tool = FindOnPath("xdg-screensaver");
                if (tool == null)
                {
                    Fail("xdg-screensaver is not installed");
                    return;
                }
                if (_windowId == 0) _windowId = X11.WindowOfProcess(Environment.ProcessId);
                if (_windowId == 0)
                {
                    Fail("the window's X11 id could not be found");
                    return;
                }
                var psi = new ProcessStartInfo(tool)
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    CreateNoWindow = true,
                };
                psi.ArgumentList.Add(on ? "suspend" : "resume");
                psi.ArgumentList.Add("0x" + _windowId.ToString("x"));
                var p = Process.Start(psi);
                if (p == null)
                {
                    Fail("xdg-screensaver did not start");
                    return;
                }
                // Its output is of no use to us, but the pipes must be drained so it can finish.
                p.OutputDataReceived += static (_, _) => { };
                p.ErrorDataReceived += static (_, _) => { };
                p.EnableRaisingEvents = true;
                p.Exited += static (s, _) => ((Process)s!).Dispose();
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                _suspended = on;
            }
            catch (Exception e)
            {
                Fail(e.Message);
            }
        }

        private void Fail(string why)
        {
            if (_failed) return;
            _failed = true;
            log.Info($"The screen saver cannot be held off here ({why}); the screen may dim during long runs.");
        }

        private static string? FindOnPath(string name)
        {
            var path = Environment.GetEnvironmentVariable("PATH");
            if (string.IsNullOrEmpty(path)) return null;
            foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                try
                {
                    var f = Path.Combine(dir, name);
                    if (File.Exists(f)) return f;
                }
                catch (ArgumentException)
                {
                    // A malformed PATH entry; try the next one.
                }
            }
            return null;
        }

        public void Dispose()
        {
            if (OperatingSystem.IsWindows())
            {
                if (_on) Set(false);
                return;
            }
            Task last;
            lock (_gate)
            {
                if (_on)
                {
                    _on = false;
                    _queue = _queue.ContinueWith(_ => Apply(false), TaskScheduler.Default);
                }
                last = _queue;
            }
            // The resume is only started, not awaited; a moment is enough for that.
            last.Wait(TimeSpan.FromSeconds(2));
        }
    }

    /// <summary>The few Xlib calls needed before and beside raylib: is the display there, which window is ours.</summary>
    private static unsafe class X11
    {
        private const string Lib = "libX11.so.6";

        [DllImport(Lib)] private static extern nint XOpenDisplay(byte* name);
        [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
        [DllImport(Lib)] private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);
        [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint w, out nuint root, out nuint parent, out nuint* children, out uint count);
        [DllImport(Lib)]
        private static extern int XGetWindowProperty(nint display, nuint w, nuint property, nint offset, nint length, int delete,
            nuint reqType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* prop);
        [DllImport(Lib)] private static extern int XFree(void* data);

        private const nuint XaCardinal = 6;

        /// <summary>Whether an X connection to the display can be made (and Xlib is there at all).</summary>
        public static bool CanOpen(string display)
        {
            try
            {
                var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
                fixed (byte* n = name)
                {
                    var d = XOpenDisplay(n);
                    if (d == 0) return false;
                    XCloseDisplay(d);
                    return true;
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }

        /// <summary>The X window that carries this process's id (set by the window system), or 0.</summary>
        public static ulong WindowOfProcess(int pid)
        {
            nint d;
            try { d = XOpenDisplay(null); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
            if (d == 0) return 0;
            try
            {
                var atomName = "_NET_WM_PID\0"u8;
                nuint atom;
                fixed (byte* a = atomName) atom = XInternAtom(d, a, 1);
                if (atom == 0) return 0;
                // Our window is a child of the root, or a grandchild under a reparenting window manager.
                return Search(d, XDefaultRootWindow(d), atom, (uint)pid, 3);
            }
            finally
            {
                XCloseDisplay(d);
            }
        }

        private static ulong Search(nint d, nuint w, nuint atom, uint pid, int depth)
        {
            if (PidOf(d, w, atom) == pid) return w;
            if (depth == 0) return 0;
            if (XQueryTree(d, w, out _, out _, out var children, out var count) == 0 || children == null) return 0;
            try
            {
                for (uint i = 0; i < count; i++)
                {
                    var found = Search(d, children[i], atom, pid, depth - 1);
                    if (found != 0) return found;
                }
                return 0;
            }
            finally
            {
                XFree(children);
            }
        }

        private static uint? PidOf(nint d, nuint w, nuint atom)
        {
            if (XGetWindowProperty(d, w, atom, 0, 1, 0, XaCardinal, out _, out int format, out var items, out _, out var prop) != 0) return null;
            try
            {
                // 32-bit properties come back as C longs.
                if (prop == null || format != 32 || items == 0) return null;
                return (uint)*(nuint*)prop;
            }
            finally
            {
                if (prop != null) XFree(prop);
            }
        }
    }
}

/// <summary>
/// Turns a running clock into whole logic frames: the time since the last ask, plus what was left
/// over, in frames of a fixed length. After a stall (a dragged window, a slow disk) only a few are
/// caught up and the rest forgotten, so the game never tries to run seconds of frames at once and
/// fall further behind.
/// </summary>
internal sealed class FramePacer(long ticksPerFrame, int maxDue)
{
    private long _carry;
    private long _last;
    private bool _started;

    /// <summary>Frames due at this clock reading; the first reading starts the count with one frame.</summary>
    public int Due(long nowTicks)
    {
        if (!_started)
        {
            _started = true;
            _last = nowTicks;
            return 1;
        }
        // A clock that went backwards counts as no time.
        _carry += Math.Max(0, nowTicks - _last);
        _last = nowTicks;
        long due = _carry / ticksPerFrame;
        _carry -= due * ticksPerFrame;
        if (due > maxDue)
        {
            due = maxDue;
            _carry = 0;
        }
        return (int)due;
    }
}
