namespace Kivrane.Engine;

/// <summary>
/// Runs the game for a command line: makes the services, builds the game, loads the first scene and
/// drives frames, in a window or headless. Returns the process exit code.
/// </summary>
public static class HostRunner
{
    /// <summary>Makes the window when one is wanted; the game project supplies it so the engine needs no display to load.</summary>
    public static Func<Settings, HostOptions, Log, IHostWindow?>? WindowFactory { get; set; }

    /// <summary>
    /// Whether a window opens beside the game's build (the faster start). The game built beside it
    /// plays through raylib's own audio device, so a window that brings its own devices (a test's)
    /// turns this off and is built one step after the other.
    /// </summary>
    public static bool OpenWindowBesideBuild { get; set; } = true;

    /// <summary>
    /// Starts loading the window's libraries and asking the display as the process starts, before
    /// the command line is read: their loading is the first part of opening the window, the
    /// longest path of a start. A command line that asks for no window leaves them alone;
    /// <see cref="Run"/> starts them itself when this was not called.
    /// </summary>
    public static void LoadGraphicsAhead(string[] args)
    {
        if (WindowFactory == null || !OpenWindowBesideBuild || _graphicsAhead != null) return;
        foreach (var a in args)
        {
            if (a is "--headless" or "--help" or "-h") return;
        }
        _graphicsAhead = GraphicsAhead.Begin();
    }

    public static int Run(string[] args, IGameSetup setup)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return HostExitCodes.BadCommandLine;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        // Loaded while the rest of the command line, the settings and the data folder are looked at.
        _graphicsAhead = !options.Headless && WindowFactory != null && OpenWindowBesideBuild ? _graphicsAhead ?? GraphicsAhead.Begin() : null;
        // Reading the content is the longest step of the build, and it leaves the data folder alone:
        // it starts before the settings are read, in the folder they name unless they name one.
        var resources = NamesContentFolder(setup, options) ? null : new ResourceStore(DefaultContentRoot);
        var contentCheck = resources == null ? null : StartupContentCheck.Begin(setup, options, resources);
        if (options.Screenshot != null && (options.Headless || options.Frames == null))
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: --screenshot needs --frames and a window (not --headless).");
            return HostExitCodes.BadCommandLine;
        }
        if (options.Screenshot != null && FileProblem(options.Screenshot) is { } shot)
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: cannot write the screenshot (--screenshot {options.Screenshot}): {shot}");
            return HostExitCodes.BadCommandLine;
        }
        InputScript? script = null;
        if (options.InputFile != null)
        {
            try { script = InputScript.Load(options.InputFile); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"{setup.ApplicationName}: cannot use the input script (--input): {e.Message}");
                return HostExitCodes.BadCommandLine;
            }
            foreach (var (path, where) in script.Screenshots)
            {
                if (FileProblem(path) is not { } why) continue;
                Console.Error.WriteLine($"{setup.ApplicationName}: cannot use the input script (--input): {where}: cannot write the screenshot {path}: {why}");
                return HostExitCodes.BadCommandLine;
            }
        }
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default(setup.ApplicationName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: cannot use the data folder: {e.Message}");
            return HostExitCodes.BadCommandLine;
        }
        // Every setting is checked before anything is made, so a refused option leaves no trace.
        var settings = LoadSettings(setup, options, dataDir);
        if (settings.Refusals.Count > 0)
        {
            foreach (var line in settings.Warnings.Concat(settings.Refusals)) Console.Error.WriteLine($"{setup.ApplicationName}: {line}");
            return HostExitCodes.BadCommandLine;
        }
        // Where the settings name another folder (the data folder's settings.json, say), that one
        // is read, and what was read of the usual one is left.
        if (resources == null || !string.Equals(ContentRoot(settings), DefaultContentRoot, StringComparison.Ordinal))
        {
            resources = new ResourceStore(ContentRoot(settings));
            contentCheck = StartupContentCheck.Begin(setup, options, resources);
        }
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: cannot use the data folder: {Explain(e, dataDir)}");
            return HostExitCodes.BadCommandLine;
        }

        // Before the log, the trace or the store are touched: a second game on the folder must
        // change nothing of the first's.
        var claim = DataFolderLock.TryTake(dataDir, setup.ApplicationName, out var folderLock, out var lockProblem);
        if (claim == DataFolderLock.Outcome.HeldElsewhere)
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: the game is already running with the data folder {dataDir}; close it first, or pick another folder with --data-dir.");
            return HostExitCodes.AlreadyRunning;
        }
        if (claim == DataFolderLock.Outcome.Unavailable)
            Console.Error.WriteLine($"{setup.ApplicationName}: the data folder {dataDir} cannot be locked ({lockProblem}); another copy of the game could use it at the same time.");
        using var heldFolder = folderLock;

        Session session;
        try
        {
            session = Session.Build(setup, options, dataDir, options.Headless ? null : WindowFactory, null, null, false, settings, resources, contentCheck);
        }
        catch (HostException e)
        {
            // The log could not take them, so the settings' warnings are said here.
            foreach (var w in e.UnloggedWarnings) Console.Error.WriteLine($"{setup.ApplicationName}: {w}");
            Console.Error.WriteLine($"{setup.ApplicationName}: {e.Message}");
            return e.ExitCode;
        }
        using (session)
        {
            // A file that opens but takes no writes (a device) shows itself with the first events.
            if (session.Game.Trace.Fault is { } why)
            {
                Console.Error.WriteLine($"{setup.ApplicationName}: cannot write the trace (--trace {options.TraceFile}): {why}");
                return HostExitCodes.BadCommandLine;
            }
            return session.Loop(script);
        }
    }

    /// <summary>
    /// Why <paramref name="folder"/> cannot be made or written in: a plain file where it or a folder
    /// on the way should be is said as such, rather than as the system's "file already exists".
    /// </summary>
    private static string Explain(Exception e, string? folder) =>
        FileInTheWay(folder) is { } file ? $"{file} is a file, where a folder is needed" : e.Message;

    /// <summary>Why a file could never be written at <paramref name="path"/>, found without making anything; null if it may be.</summary>
    private static string? FileProblem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"{full} is a folder";
            return FileInTheWay(Path.GetDirectoryName(full)) is { } file ? $"{file} is a file, where a folder is needed" : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }
    }

    /// <summary>The first of <paramref name="folder"/> and the folders above it that exists, when it is a plain file.</summary>
    private static string? FileInTheWay(string? folder)
    {
        try
        {
            for (var dir = folder == null ? null : Path.GetFullPath(folder); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            {
                if (File.Exists(dir)) return dir;
                if (Directory.Exists(dir)) return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
        return null;
    }

    private static Task? _graphicsAhead;

    private static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    private static string ContentRoot(Settings settings) => settings.Get("content_dir") ?? DefaultContentRoot;

    /// <summary>Whether the command line or the environment name the content folder (a test's, a tool's).</summary>
    private static bool NamesContentFolder(IGameSetup setup, HostOptions options)
    {
        if (options.Set.ContainsKey("content_dir")) return true;
        var name = setup.ApplicationName.ToUpperInvariant() + "_content_dir";
        foreach (var key in Environment.GetEnvironmentVariables().Keys)
            if (key is string k && string.Equals(k, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static Settings LoadSettings(IGameSetup setup, HostOptions options, string dataDir) =>
        Settings.Load([.. EngineSettings.Definitions, .. setup.SettingDefinitions], Path.Combine(dataDir, "settings.json"),
            setup.ApplicationName.ToUpperInvariant() + "_", options.Set);

    /// <summary>
    /// Builds a game for a test or a benchmark: headless, in-memory trace and log when asked. The
    /// content is not checked first, so a test can build the game over content it has damaged.
    /// </summary>
    public static Game CreateHeadless(IGameSetup setup, HostOptions options, string dataDir, IPreferenceStore? prefs = null,
        IHttpTransport? http = null, bool keepTraceInMemory = false)
    {
        var s = Session.Build(setup, options, dataDir, null, prefs, http, keepTraceInMemory, null, null, null);
        return s.Game;
    }

    private sealed class Session : IDisposable
    {
        public required Game Game { get; init; }
        public IHostWindow? Window { get; init; }
        public required HostOptions Options { get; init; }
        public required IGameSetup Setup { get; init; }

        public static Session Build(IGameSetup setup, HostOptions options, string dataDir,
            Func<Settings, HostOptions, Log, IHostWindow?>? windowFactory, IPreferenceStore? prefs, IHttpTransport? http, bool keepInMemory,
            Settings? checkedSettings, ResourceStore? checkedResources, ContentCheck? contentCheck)
        {
            var settings = checkedSettings ?? LoadSettings(setup, options, dataDir);
            // The content, when it is checked, is read on other threads while the trace, the log and the window are set up.
            var resources = checkedResources ?? new ResourceStore(ContentRoot(settings));
            Trace trace;
            try
            {
                trace = options.TraceFile == null ? keepInMemory ? new Trace(null, keepInMemory: true) : Trace.None
                    : Directory.Exists(options.TraceFile) ? throw new IOException($"{options.TraceFile} is a folder")
                    : new Trace(options.TraceFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new HostException($"cannot write the trace (--trace {options.TraceFile}): {Explain(e, Path.GetDirectoryName(Path.GetFullPath(options.TraceFile!)))}", HostExitCodes.BadCommandLine, settings.Warnings);
            }
            Game? game = null;
            var logFile = Path.Combine(dataDir, "logs", setup.ApplicationName.ToLowerInvariant() + ".log");
            Log log;
            try
            {
                log = new Log(logFile, console: !keepInMemory, trace, () => game?.FrameIndex ?? 0, keepInMemory: keepInMemory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                trace.Dispose();
                throw new HostException($"cannot write the log {logFile}: {Explain(e, Path.GetDirectoryName(logFile))}", HostExitCodes.BadCommandLine, settings.Warnings);
            }
            trace.Faulted = why => log.Error($"The trace {options.TraceFile} cannot be written ({why}); no more events go to it.");
            foreach (var w in settings.Warnings) log.Warn(w);
            // Only a caller that skipped the check (a test or a tool) gets this far with refusals.
            foreach (var r in settings.Refusals) log.Error(r + " It is ignored.");
            settings.AttachLog(log);
            resources.AttachLog(log);
            IHostWindow? window = null;
            // The display was asked beside the settings' reading; its answer is kept.
            _graphicsAhead?.Wait();
            // Opening the window is the longest step of a start. Where a display answers, it opens
            // (hidden) on this thread while the content check ends and the game is built on
            // another; it is shown once both are done, so damaged content still stops the game
            // before any window appears.
            var late = windowFactory != null && OpenWindowBesideBuild && RaylibWindow.DisplayProblem(settings.GetString("app_title", "Game")) == null ? new LateWindow() : null;
            Task<Game>? building = null;
            try
            {
                if (late != null)
                {
                    building = Task.Run(() =>
                    {
                        RegisterComponents(setup, resources);
                        // While the content is still being read, so its binding finds them looked up.
                        if (contentCheck != null) resources.Components.Prepare();
                        // Beside the check's end, and without touching the data folder: damaged content must leave it as it was.
                        var storeReady = prefs == null ? Task.Run(SqlitePreferenceStore.WarmUp) : Task.CompletedTask;
                        if (contentCheck != null) StartupContentCheck.Finish(contentCheck, options, resources, log);
                        storeReady.Wait();
                        return BuildGame(setup, options, dataDir, settings, resources, log, trace, prefs, http, late, g => game = g);
                    });
                    window = windowFactory!(settings, options, log);
                    // While the game may still be in the making: what the first frame can have ready now.
                    window?.PrepareFirstFrame();
                    try
                    {
                        game = building.GetAwaiter().GetResult();
                    }
                    catch
                    {
                        window?.Dispose();
                        throw;
                    }
                    if (window == null)
                    {
                        game.Dispose();
                        throw new HostException("no window could be opened");
                    }
                    // The kept place first, so the window appears where it was left; then what the
                    // game asked of it while it was being built.
                    window.UseDataFolder(dataDir);
                    window.AdoptAudio(game.Audio);
                    late.Attach(window);
                    window.Show();
                    return new Session { Game = game, Window = window, Options = options, Setup = setup };
                }
                RegisterComponents(setup, resources);
                // Before the window: damaged content stops the game with its faults named, and
                // no window flashes up only to close again.
                if (contentCheck != null) StartupContentCheck.Finish(contentCheck, options, resources, log);
                if (windowFactory != null)
                {
                    window = windowFactory(settings, options, log) ?? throw new HostException("no window could be opened");
                    window.UseDataFolder(dataDir);
                    window.Show();
                }
            }
            catch (HostException)
            {
                log.Dispose();
                trace.Dispose();
                throw;
            }
            game = BuildGame(setup, options, dataDir, settings, resources, log, trace, prefs, http, window, g => game = g);
            return new Session { Game = game, Window = window, Options = options, Setup = setup };
        }

        private static void RegisterComponents(IGameSetup setup, ResourceStore resources)
        {
            setup.RegisterComponents(resources.Components);
            BuiltinComponents.Register(resources.Components);
        }

        /// <summary>The services, the game and its first scene; <paramref name="made"/> hears of the game as soon as it exists (the log's frame count reads it).</summary>
        private static Game BuildGame(IGameSetup setup, HostOptions options, string dataDir, Settings settings, ResourceStore resources,
            Log log, Trace trace, IPreferenceStore? prefs, IHttpTransport? http, object? window, Action<Game> made)
        {
            Game? game = null;
            var httpTransport = http ?? (settings.GetBool("offline", false) ? new OfflineHttpTransport() : new NetworkHttpTransport());
            var services = new GameServices
            {
                Log = log,
                Trace = trace,
                Settings = settings,
                Preferences = prefs ?? new SqlitePreferenceStore(Path.Combine(dataDir, "preferences.db"), log),
                Resources = resources,
                Audio = window switch
                {
                    IHostWindow w => w.CreateAudio(),
                    LateWindow => new RaylibAudioDevice(log),
                    _ => new NullAudioDevice(),
                },
                Http = new HttpService(httpTransport, trace, () => game?.FrameIndex ?? 0, TimeSpan.FromSeconds(settings.GetFloat("download_time_limit", (float)HttpService.DefaultTimeLimit.TotalSeconds))),
                Seed = options.Seed ?? settings.GetInt("seed", Environment.TickCount),
            };
            if (window is IHostWindow open)
            {
                services.KeepScreenOn = open.KeepScreenOn;
                services.SetFullscreen = open.SetFullscreen;
                services.IsFullscreen = () => open.IsFullscreen;
                services.PlaceWindow = open.Place;
                services.Clipboard = new RaylibClipboard(log);
            }
            else if (window is LateWindow late)
            {
                services.KeepScreenOn = late.KeepScreenOn;
                services.SetFullscreen = late.SetFullscreen;
                services.IsFullscreen = () => late.IsFullscreen;
                services.PlaceWindow = late.Place;
                services.Clipboard = new RaylibClipboard(log);
            }
            game = new Game(services) { DataDir = dataDir };
            made(game);
            game.Input.ScreenWidth = settings.GetInt("screen_width", 1280);
            game.Input.ScreenHeight = settings.GetInt("screen_height", 720);
            setup.OnGameCreated(game, options);
            var first = options.Scene ?? setup.FirstScene(options);
            if (!game.LoadSceneNow(first))
            {
                log.Error($"The first scene '{first}' could not be loaded.");
            }
            // Built beside the window's opening: the pictures the first scene shows are decoded
            // now, on other threads, so the first frame only puts them on the GPU.
            if (window is LateWindow) PicturesAhead.Begin(PicturesAhead.Shown(game));
            return game;
        }

        /// <summary>
        /// The window's part of the services while the game is built beside the window's opening:
        /// what the game asks of the window before it is open (the stored fullscreen, the screen
        /// kept on) is done to it when it is.
        /// </summary>
        private sealed class LateWindow
        {
            private IHostWindow? _window;
            private bool? _fullscreen, _screenOn;

            public bool IsFullscreen => _window?.IsFullscreen ?? _fullscreen ?? false;

            public void SetFullscreen(bool on)
            {
                if (_window != null) _window.SetFullscreen(on);
                else _fullscreen = on;
            }

            public void KeepScreenOn(bool on)
            {
                if (_window != null) _window.KeepScreenOn(on);
                else _screenOn = on;
            }

            /// <summary>Only scripts place the window, and they run once it is attached.</summary>
            public void Place(int x, int y, int width, int height) => _window?.Place(x, y, width, height);

            /// <summary>Called on the frame's thread once the game is built: from here on everything goes to the window.</summary>
            public void Attach(IHostWindow window)
            {
                _window = window;
                if (_fullscreen is { } f) window.SetFullscreen(f);
                if (_screenOn is { } k) window.KeepScreenOn(k);
            }
        }

        public int Loop(InputScript? script)
        {
            var g = Game;
            long limit = Options.Frames ?? long.MaxValue;
            // Only a focus that was seen and then lost counts: a window that never had it (no
            // window manager) must not pause the game at once.
            bool wasFocused = false;
            var mute = new UnfocusedMute(g.Audio, g.Log, Window != null && g.Settings.GetBool("mute_when_unfocused", false));
            long frames = 0;
            long fastForward = g.Settings.GetInt("fast_forward", 0);
            bool shown = false;
            string? shownScene = null;
            var scenesShown = new HashSet<string>(StringComparer.Ordinal);
            string? screenshot = null;
            try
            {
                while (frames < limit && !g.QuitRequested)
                {
                    int due = 1;
                    bool skipping = frames < fastForward;
                    if (Window != null)
                    {
                        if (Window.CloseRequested) break;
                        // Fast-forward runs logic frames back to back and draws a frame now and
                        // then, so a window can reach a late moment of play (screenshots).
                        due = skipping ? (int)Math.Min(600, fastForward - frames) : Window.FramesDue();
                    }
                    for (int i = 0; i < due && frames < limit && !g.QuitRequested; i++)
                    {
                        if (Window != null)
                        {
                            Window.Poll(g.Input);
                            bool focused = Window.Focused;
                            if (wasFocused && !focused) Setup.OnFocusLost(g);
                            wasFocused = focused;
                            mute.Update(focused);
                        }
                        script?.Apply(g, g.FrameIndex + 1);
                        g.RunFrame();
                        Window?.FrameRun(g);
                        frames++;
                        if (script?.TakeScreenshot() is { } path)
                        {
                            if (Window == null) g.Log.Info($"Scripted screenshot {path} left out: the headless host draws nothing.");
                            else
                            {
                                // Drawn before the next frame runs, so the picture is of the frame that asked.
                                screenshot = path;
                                break;
                            }
                        }
                    }
                    if (Window != null)
                    {
                        Window.SetCursorMayHide(Setup.CursorMayHide(g));
                        Window.Draw(g);
                        if (screenshot != null)
                        {
                            Window.SaveScreenshot(Path.GetFullPath(screenshot));
                            screenshot = null;
                        }
                        g.Audio.Update();
                        if (!shown)
                        {
                            shown = true;
                            LogFirstFrame(g.Log);
                            _ = Task.Run(NativeHeap.ReturnLargeBlocks);
                        }
                        // Once per scene name: how long a player waited for each screen of the
                        // start (the menu behind a start-up scene, say) is then in the log.
                        if (!ReferenceEquals(g.ActiveSceneName, shownScene))
                        {
                            shownScene = g.ActiveSceneName;
                            if (shownScene.Length > 0 && scenesShown.Add(shownScene)) LogSceneShown(g.Log, shownScene);
                        }
                    }
                }
                if (Window != null && Options.Screenshot != null)
                {
                    Window.Draw(g);
                    Window.SaveScreenshot(Path.GetFullPath(Options.Screenshot));
                }
            }
            catch (Exception e)
            {
                g.Log.Error($"The game stopped on an unexpected fault: {e}");
                return 1;
            }
            return g.QuitRequested ? g.ExitCode : 0;
        }

        /// <summary>How long the player looked at nothing: from the start of the process to the first frame on screen.</summary>
        private static void LogFirstFrame(Log log) =>
            log.Info($"First frame shown {SinceProcessStart().TotalMilliseconds:0} ms after the process started.");

        private static void LogSceneShown(Log log, string scene) =>
            log.Info($"Scene '{scene}' first shown {SinceProcessStart().TotalMilliseconds:0} ms after the process started.");

        private static TimeSpan SinceProcessStart()
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return DateTime.Now - self.StartTime;
        }

        public void Dispose()
        {
            // The screenshots still being written say so in the log, which goes with the game.
            Window?.WaitForScreenshots();
            Game.Dispose();
            Window?.Dispose();
        }
    }
}
