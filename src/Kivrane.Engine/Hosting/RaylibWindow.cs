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
    private readonly RaylibInput _input;
    private readonly FramePacer _pacer = new(Stopwatch.Frequency / Game.FramesPerSecond, MaxFramesDue);
    private readonly CursorHider _cursor = new();
    private bool _cursorMayHide;
    private readonly bool _stayHidden;
    private long _toggledOnFrame = -1;
    private Game? _shown;
    private bool _disposed;
    private Task<(List<Sprite> Pictures, List<string> Warnings)>? _icons;

    // The place kept between starts; see UseDataFolder.
    private const int PlacementCheckEvery = 15;
    private static readonly long PlacementSettleTicks = Stopwatch.Frequency / 2;
    private readonly (int W, int H)? _givenSize;
    private WindowPlacementStore? _placementStore;
    private WindowPlacement? _windowed;
    private WindowPlacement? _placementSeen;
    private long _placementChangedAt;
    private bool _placementUnsaved;
    private int _framesToPlacementCheck;

    private RaylibWindow(Log log, bool stayHidden, RaylibRenderer renderer, (int W, int H)? givenSize)
    {
        _log = log;
        _stayHidden = stayHidden;
        _renderer = renderer;
        _givenSize = givenSize;
        _screen = new ScreenKeeper(log);
        _input = new RaylibInput(log);
    }

    /// <summary>
    /// Opens the window hidden (see <see cref="Show"/>), or says on stderr why it cannot and returns
    /// null. raylib's window system kills the process outright when it finds no X display, so that
    /// is checked first.
    /// </summary>
    public static IHostWindow? TryCreate(Settings settings, HostOptions options, Log log) => TryCreate(settings, options, log, null);

    /// <summary>
    /// As <see cref="TryCreate(Settings, HostOptions, Log)"/>; the icon files (PNG, one per size)
    /// become the window's icon, and the desktop picks the size it needs.
    /// </summary>
    public static IHostWindow? TryCreate(Settings settings, HostOptions options, Log log, IReadOnlyList<string>? iconFiles)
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
        // High-DPI screens get a framebuffer of their own pixels; the view is laid out in those.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;
        // Smoother edges on turned sprites, only when asked for: software GL pays dearly for it.
        if (settings.GetBool("window_msaa", false)) flags |= ConfigFlags.Msaa4xHint;
        // Shown when the game has its first frame to draw.
        flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // Made, and its font rasterised, while the window opens: the renderer touches the GPU only
        // when it draws, and its making (some 5 ms of the frame's thread) is off the way to the window.
        var contentRoot = Path.GetFullPath(settings.Get("content_dir") ?? Path.Combine(AppContext.BaseDirectory, "Content"));
        var making = Task.Run(() => new RaylibRenderer(log, contentRoot));
        // Decoded beside the window's opening. Handing them to the window system costs the frame's
        // thread some 12 ms (all sizes up to 512 pixels square), so that waits for the first frame.
        var icons = iconFiles is { Count: > 0 } ? Task.Run(() => ReadIcons(iconFiles)) : null;
        Raylib.InitWindow(w, h, title);
        var renderer = making.GetAwaiter().GetResult();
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
        // A size asked for in the settings wins over the one the window was left at.
        bool sizeGiven = settings.IsGiven("window_width") || settings.IsGiven("window_height");
        return new RaylibWindow(log, settings.GetBool("window_hidden", false), renderer, sizeGiven ? (w, h) : null) { _icons = icons };
    }

    /// <summary>
    /// Reads and decodes the icon at every size that can be read, off the window's thread while the
    /// window opens; a missing or broken file costs only its own size (named in the log, once the
    /// window is open).
    /// </summary>
    private static (List<Sprite> Pictures, List<string> Warnings) ReadIcons(IReadOnlyList<string> files)
    {
        var pictures = new List<Sprite>();
        var warnings = new List<string>();
        foreach (var file in files)
        {
            byte[]? data = null;
            string? why;
            try
            {
                if (File.Exists(file)) data = File.ReadAllBytes(file);
                why = data == null ? "there is no such file" : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
            }
            // The same checks as any picture from outside: size bounds first, a decoder failure is an answer.
            if (data != null && ImageDecoder.Decode(file, data, out why) is { Block: not null } picture) pictures.Add(picture);
            else warnings.Add($"Window icon {file} is left out: {why}.");
        }
        return (pictures, warnings);
    }

    /// <summary>Gives the window its icon at every size that was read; the window opens either way.</summary>
    private static unsafe void SetIcons(List<Sprite> pictures, List<string> warnings, Log log)
    {
        foreach (var w in warnings) log.Warn(w);
        if (pictures.Count == 0) return;
        try
        {
            var images = new Image[pictures.Count];
            for (int i = 0; i < images.Length; i++)
            {
                images[i] = new Image
                {
                    Data = pictures[i].Block!.Pointer,
                    Width = pictures[i].Width,
                    Height = pictures[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels before this returns.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var p in pictures) p.LetGoOfBlock();
        }
        log.Info($"Window icon set at {string.Join(", ", pictures.Select(p => p.Width + "x" + p.Height))}.");
    }

    public void PrepareFirstFrame()
    {
        if (!_disposed) _renderer.UploadAhead();
    }

    public void Show()
    {
        if (_disposed) return;
        if (!_stayHidden) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _log.Info($"Window open at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}" +
            (Raylib.GetRenderWidth() != Raylib.GetScreenWidth() ? $" ({Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()} pixels)." : "."));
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

    /// <summary>The view in framebuffer pixels, which on a high-DPI screen are more than the window's logical size.</summary>
    private static (int X, int Y, int W, int H) View() => ViewIn(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Framebuffer pixels per logical window unit: 1 except where the system scales windows (high DPI).</summary>
    private static float PixelScale()
    {
        int sw = Raylib.GetScreenWidth(), rw = Raylib.GetRenderWidth();
        return sw > 0 && rw > sw ? rw / (float)sw : 1f;
    }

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
        // The cursor comes in the window system's units: pixels on X11 and Windows, points on macOS.
        _input.Sample(input, View(), OperatingSystem.IsMacOS() ? PixelScale() : 1f);
    }

    /// <summary>Window pixels (y down from the window's top) to game-view pixels (y up from the view's bottom).</summary>
    internal static Vector2 ToGameView(Vector2 windowPoint, (int X, int Y, int W, int H) view) =>
        new(windowPoint.X - view.X, view.H - (windowPoint.Y - view.Y));

    public void Draw(Game game)
    {
        if (_disposed) return;
        // The first frame is on screen: now the icon, before the second is drawn.
        if (_shown != null && _icons != null)
        {
            var (pictures, warnings) = _icons.Result;
            _icons = null;
            SetIcons(pictures, warnings, _log);
        }
        // Drawing ends in raylib's event poll; what was pressed since the last look is kept first.
        _input.Latch();
        UpdateCursor();
        TrackPlacement();

        var view = View();
        float scale = PixelScale();
        _renderer.Prepare();
        Raylib.BeginDrawing();
        // The bars; the view's own background is cleared by the renderer, inside the clip.
        if (view.X > 0 || view.Y > 0 || view.W < Raylib.GetRenderWidth() || view.H < Raylib.GetRenderHeight())
            Raylib.ClearBackground(RColor.Black);
        // raylib scales what is drawn from logical units up to the framebuffer on a high-DPI screen;
        // the renderer works in framebuffer pixels for a sharp picture, so the camera undoes that.
        Raylib.BeginScissorMode((int)(view.X / scale), (int)(view.Y / scale), (int)MathF.Ceiling(view.W / scale), (int)MathF.Ceiling(view.H / scale));
        Raylib.BeginMode2D(new Camera2D(new Vector2(view.X / scale, view.Y / scale), Vector2.Zero, 0, 1 / scale));
        _renderer.Draw(game, view.W, view.H);
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
        Raylib.EndDrawing();
        _shown = game;
    }

    public void SetCursorMayHide(bool mayHide) => _cursorMayHide = mayHide;

    private void UpdateCursor()
    {
        double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (!_cursor.Update(now, Raylib.GetMousePosition(), _cursorMayHide)) return;
        if (_cursor.Hidden) Raylib.HideCursor();
        else Raylib.ShowCursor();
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
        // Only the read-back needs the GL thread. Flipping, converting, encoding and writing the
        // picture is CPU work and a file (about 90 ms a frame here): it goes beside the frames, so
        // a script's screenshots do not hold up the ones after them. The window waits for it at the end.
        _saving.RemoveAll(t => t.IsCompleted);
        _saving.Add(Task.Run(() => Write(img, path)));
    }

    /// <summary>Screenshots still being written.</summary>
    private readonly List<Task> _saving = [];

    private void Write(Image img, string path)
    {
        try
        {
            // Render textures are stored bottom-up.
            Raylib.ImageFlipVertical(ref img);
            // The view is opaque on screen; the picture should be too.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(img, path);
            if (ok) _log.Info($"Screenshot saved to {path}.");
            else _log.Error($"The screenshot could not be written to {path}.");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>The bound on waiting for the screenshots still being written when the window closes.</summary>
    private static readonly TimeSpan SavingLimit = TimeSpan.FromSeconds(30);

    public void AdoptAudio(IAudioDevice audio)
    {
        if (audio is RaylibAudioDevice a && !_audio.Contains(a)) _audio.Add(a);
    }

    public IAudioDevice CreateAudio()
    {
        var a = new RaylibAudioDevice(_log);
        _audio.Add(a);
        return a;
    }

    public void KeepScreenOn(bool on) => _screen.Set(on);

    public void FrameRun(Game game)
    {
        // Read from the game's input so scripted keys toggle too. Once per logic frame, and for
        // every one of them: when the loop catches up, several run before the next is drawn.
        if (_disposed || !game.Input.ActionPressedRaw(InputAction.Fullscreen) || _toggledOnFrame == game.FrameIndex) return;
        _toggledOnFrame = game.FrameIndex;
        ToggleFullscreen();
    }

    public bool IsFullscreen => !_disposed && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void SetFullscreen(bool on)
    {
        if (!_disposed && on != IsFullscreen) ToggleFullscreen();
    }

    private void ToggleFullscreen()
    {
        // The place it leaves is the one to come back to, and the one to keep while fullscreen.
        if (!IsFullscreen) _windowed = WindowedNow();
        Raylib.ToggleBorderlessWindowed();
        _framesToPlacementCheck = 0;
    }

    // ---- the place kept between starts -------------------------------------------------------

    public void Place(int x, int y, int width, int height)
    {
        if (_disposed) return;
        if (IsFullscreen) ToggleFullscreen();
        Raylib.SetWindowSize(Math.Max(MinWidth, width), Math.Max(MinHeight, height));
        Raylib.SetWindowPosition(x, y);
        _framesToPlacementCheck = 0;
    }

    private static List<ScreenArea> Monitors()
    {
        var list = new List<ScreenArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private static WindowPlacement WindowedNow()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false, Raylib.GetCurrentMonitor());
    }

    /// <summary>
    /// Puts the window where it was left (size, place, monitor, fullscreen) as the data folder
    /// keeps it, and from now on keeps it there when it changes and at exit.
    /// </summary>
    public void UseDataFolder(string dataDir)
    {
        if (_disposed) return;
        _placementStore = new WindowPlacementStore(dataDir, _log);
        var p = _placementStore.Load(Monitors(), MinWidth, MinHeight, _givenSize);
        if (p != null)
        {
            Raylib.SetWindowSize(p.Width, p.Height);
            Raylib.SetWindowPosition(p.X, p.Y);
            // Where the window system moved it elsewhere, at least the monitor is the one it was on.
            if (Raylib.GetMonitorCount() > p.Monitor && Raylib.GetCurrentMonitor() != p.Monitor) Raylib.SetWindowMonitor(p.Monitor);
            _windowed = p with { Fullscreen = false };
            if (p.Fullscreen && !IsFullscreen) Raylib.ToggleBorderlessWindowed();
            _log.Info($"Window placed as it was left: {p.Width}x{p.Height} at {p.X},{p.Y} on monitor {p.Monitor}{(p.Fullscreen ? ", fullscreen" : "")}.");
        }
        _placementSeen = Placement();
        _framesToPlacementCheck = PlacementCheckEvery;
    }

    private WindowPlacement Placement()
    {
        bool fullscreen = IsFullscreen;
        if (!fullscreen || _windowed == null) _windowed = WindowedNow() with { Fullscreen = false };
        return _windowed with { Fullscreen = fullscreen, Monitor = Raylib.GetCurrentMonitor() };
    }

    /// <summary>
    /// Looks at the window's place now and then (each look asks the window system), and stores a
    /// change once it has held for half a second, so a drag is written once, not at every step.
    /// </summary>
    private void TrackPlacement()
    {
        if (_placementStore == null || --_framesToPlacementCheck > 0) return;
        _framesToPlacementCheck = PlacementCheckEvery;
        // A minimised window's place is the window system's parking spot (far off screen on Windows).
        if (Raylib.IsWindowMinimized()) return;
        var now = Placement();
        long t = Stopwatch.GetTimestamp();
        if (now != _placementSeen)
        {
            _placementSeen = now;
            _placementChangedAt = t;
            _placementUnsaved = true;
        }
        else if (_placementUnsaved && t - _placementChangedAt >= PlacementSettleTicks)
        {
            _placementUnsaved = false;
            _placementStore.SaveSoon(now);
        }
    }

    public void WaitForScreenshots()
    {
        if (_saving.Count > 0 && !Task.WaitAll([.. _saving], SavingLimit))
            _log.Error($"Screenshots were still being written after {SavingLimit.TotalSeconds:0} s; they may be incomplete.");
        _saving.RemoveAll(t => t.IsCompleted);
    }

    public void Dispose()
    {
        if (_disposed) return;
        WaitForScreenshots();
        if (_placementStore != null) _placementStore.SaveNow(Raylib.IsWindowMinimized() && _placementSeen != null ? _placementSeen : Placement());
        _disposed = true;
        _screen.Dispose();
        foreach (var a in _audio) a.Dispose();
        _audio.Clear();
        _renderer.Dispose();
        _shown = null;
        Raylib.CloseWindow();
    }
}
