namespace Kivrane.Engine;

/// <summary>
/// Runs the game for a command line: makes the services, builds the game, loads the first scene and
/// drives frames, in a window or headless. Returns the process exit code.
/// </summary>
public static class HostRunner
{
    /// <summary>The exit code of a game started on a data folder that a running game holds.</summary>
    public const int ExitAlreadyRunning = 4;

    /// <summary>Makes the window when one is wanted; the game project supplies it so the engine needs no display to load.</summary>
    public static Func<Settings, HostOptions, Log, IHostWindow?>? WindowFactory { get; set; }

    public static int Run(string[] args, IGameSetup setup)
    {
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: {error}");
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.Screenshot != null && (options.Headless || options.Frames == null))
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: --screenshot needs --frames and a window (not --headless).");
            return 2;
        }
        InputScript? script = null;
        if (options.InputFile != null)
        {
            try { script = InputScript.Parse(File.ReadAllText(options.InputFile), options.InputFile); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{setup.ApplicationName}: cannot use the input script: {e.Message}");
                return 2;
            }
        }
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? DataFolder.Default(setup.ApplicationName));
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: cannot use the data folder: {e.Message}");
            return 2;
        }

        // Before the log, the settings, the trace or the store are touched: a second game on the
        // folder must change nothing of the first's.
        var claim = DataFolderLock.TryTake(dataDir, setup.ApplicationName, out var folderLock, out var lockProblem);
        if (claim == DataFolderLock.Outcome.HeldElsewhere)
        {
            Console.Error.WriteLine($"{setup.ApplicationName}: the game is already running with the data folder {dataDir}; close it first, or pick another folder with --data-dir.");
            return ExitAlreadyRunning;
        }
        if (claim == DataFolderLock.Outcome.Unavailable)
            Console.Error.WriteLine($"{setup.ApplicationName}: the data folder {dataDir} cannot be locked ({lockProblem}); another copy of the game could use it at the same time.");
        using var heldFolder = folderLock;

        using var session = Session.Create(setup, options, dataDir, options.Headless ? null : WindowFactory);
        if (session == null) return 3;
        return session.Loop(script);
    }

    /// <summary>Builds a game for a test or a benchmark: headless, in-memory trace and log when asked.</summary>
    public static Game CreateHeadless(IGameSetup setup, HostOptions options, string dataDir, IPreferenceStore? prefs = null,
        IHttpTransport? http = null, bool keepTraceInMemory = false)
    {
        var s = Session.Build(setup, options, dataDir, null, prefs, http, keepTraceInMemory);
        return s.Game;
    }

    private sealed class Session : IDisposable
    {
        public required Game Game { get; init; }
        public IHostWindow? Window { get; init; }
        public required HostOptions Options { get; init; }
        public required IGameSetup Setup { get; init; }

        public static Session? Create(IGameSetup setup, HostOptions options, string dataDir, Func<Settings, HostOptions, Log, IHostWindow?>? windowFactory)
        {
            try
            {
                return Build(setup, options, dataDir, windowFactory, null, null, false);
            }
            catch (HostException e)
            {
                Console.Error.WriteLine($"{setup.ApplicationName}: {e.Message}");
                return null;
            }
        }

        public static Session Build(IGameSetup setup, HostOptions options, string dataDir,
            Func<Settings, HostOptions, Log, IHostWindow?>? windowFactory, IPreferenceStore? prefs, IHttpTransport? http, bool keepInMemory)
        {
            var trace = options.TraceFile != null ? new Trace(options.TraceFile) : keepInMemory ? new Trace(null, keepInMemory: true) : Trace.None;
            Game? game = null;
            var log = new Log(Path.Combine(dataDir, "logs", setup.ApplicationName.ToLowerInvariant() + ".log"),
                console: !keepInMemory, trace, () => game?.FrameIndex ?? 0, keepInMemory: keepInMemory);
            var settings = new Settings(setup.DefaultSettings, Path.Combine(dataDir, "settings.json"), setup.ApplicationName.ToUpperInvariant() + "_", options.Set);
            IHostWindow? window = null;
            if (windowFactory != null)
            {
                window = windowFactory(settings, options, log) ?? throw new HostException("no window could be opened");
            }
            var contentRoot = settings.Get("content_dir") ?? Path.Combine(AppContext.BaseDirectory, "Content");
            var resources = new ResourceStore(contentRoot);
            resources.AttachLog(log);
            setup.RegisterComponents(resources.Components);
            BuiltinComponents.Register(resources.Components);
            var httpTransport = http ?? (settings.GetBool("offline", false) ? new OfflineHttpTransport() : new NetworkHttpTransport());
            var services = new GameServices
            {
                Log = log,
                Trace = trace,
                Settings = settings,
                Preferences = prefs ?? new SqlitePreferenceStore(Path.Combine(dataDir, "preferences.db"), log),
                Resources = resources,
                Audio = window?.CreateAudio() ?? new NullAudioDevice(),
                Http = new HttpService(httpTransport, trace, () => game?.FrameIndex ?? 0),
                Seed = options.Seed ?? settings.GetInt("seed", Environment.TickCount),
            };
            if (window != null)
            {
                services.KeepScreenOn = window.KeepScreenOn;
                services.SetFullscreen = window.SetFullscreen;
                services.IsFullscreen = () => window.IsFullscreen;
            }
            game = new Game(services) { DataDir = dataDir };
            game.Input.ScreenWidth = settings.GetInt("screen_width", 1280);
            game.Input.ScreenHeight = settings.GetInt("screen_height", 720);
            setup.OnGameCreated(game, options);
            var first = options.Scene ?? setup.FirstScene(options);
            if (!game.LoadSceneNow(first))
            {
                log.Error($"The first scene '{first}' could not be loaded.");
            }
            return new Session { Game = game, Window = window, Options = options, Setup = setup };
        }

        public int Loop(InputScript? script)
        {
            var g = Game;
            long limit = Options.Frames ?? long.MaxValue;
            // Only a focus that was seen and then lost counts: a window that never had it (no
            // window manager) must not pause the game at once.
            bool wasFocused = false;
            long frames = 0;
            long fastForward = g.Settings.GetInt("fast_forward", 0);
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
                        }
                        script?.Apply(g, g.FrameIndex + 1);
                        g.RunFrame();
                        frames++;
                    }
                    if (Window != null)
                    {
                        Window.Draw(g);
                        g.Audio.Update();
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

        public void Dispose()
        {
            Game.Dispose();
            Window?.Dispose();
        }
    }
}

public sealed class HostException(string message) : Exception(message);

public static class DataFolder
{
    /// <summary>The per-user application data folder of this platform.</summary>
    public static string Default(string appName)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", appName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, appName.ToLowerInvariant());
    }
}
