using System.Diagnostics;
using System.Numerics;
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
    private readonly RaylibInput _input = new();
    private readonly FramePacer _pacer = new(Stopwatch.Frequency / Game.FramesPerSecond, MaxFramesDue);
    private readonly bool _stayHidden;
    private long _toggledOnFrame = -1;
    private Game? _shown;
    private bool _disposed;

    private RaylibWindow(Log log, bool stayHidden, RaylibRenderer renderer)
    {
        _log = log;
        _stayHidden = stayHidden;
        _renderer = renderer;
        _screen = new ScreenKeeper(log);
    }

    /// <summary>
    /// Opens the window hidden (see <see cref="Show"/>), or says on stderr why it cannot and returns
    /// null. raylib's window system kills the process outright when it finds no X display, so that
    /// is checked first.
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
        // Smoother edges on turned sprites, only when asked for: software GL pays dearly for it.
        if (settings.GetBool("window_msaa", false)) flags |= ConfigFlags.Msaa4xHint;
        // Shown when the game has its first frame to draw.
        flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // Its font is made while the window opens; the renderer touches the GPU only when it draws.
        var renderer = new RaylibRenderer(log, Path.GetFullPath(settings.Get("content_dir") ?? Path.Combine(AppContext.BaseDirectory, "Content")));
        Raylib.InitWindow(w, h, title);
        if (!Raylib.IsWindowReady())
        {
            renderer.Dispose();
            var message = $"{title} could not open its window (no usable OpenGL display); run with --headless to play without one.";
            Console.Error.WriteLine(message);
            return null;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape is the game's back key, never a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Where vsync is not honoured (or runs faster than 60 Hz) this keeps drawing near the logic rate.
        Raylib.SetTargetFPS(Game.FramesPerSecond);
        return new RaylibWindow(log, settings.GetBool("window_hidden", false), renderer);
    }

    public void Show()
    {
        if (_disposed) return;
        if (!_stayHidden) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _log.Info($"Window open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}.");
    }

    /// <summary>Why no window can be opened here, or null when a display is there.</summary>
    internal static string? DisplayProblem(string title)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || _displayAnswered) return null;
        var problem = DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), X11.CanOpen, title);
        // Once is enough: the host asks before it decides how to start, the window again as it opens.
        _displayAnswered = problem == null;
        return problem;
    }

    private static bool _displayAnswered;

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
        _input.Sample(input, View());
    }

    /// <summary>Window pixels (y down from the window's top) to game-view pixels (y up from the view's bottom).</summary>
    internal static Vector2 ToGameView(Vector2 windowPoint, (int X, int Y, int W, int H) view) =>
        new(windowPoint.X - view.X, view.H - (windowPoint.Y - view.Y));

    public void Draw(Game game)
    {
        if (_disposed) return;
        // Drawing ends in raylib's event poll; what was pressed since the last look is kept first.
        _input.Latch();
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
}
