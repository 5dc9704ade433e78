using System.Numerics;
using Kivrane.Engine;

[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Kivrane.Tests;

/// <summary>A network that answers from a table, at once, so runs stay the same every time.</summary>
public sealed class FakeHttp : IHttpTransport
{
    public Dictionary<string, string> Answers { get; } = [];
    public List<string> Asked { get; } = [];
    public Func<string, HttpResult>? Handler { get; set; }
    /// <summary>Addresses containing one of these never answer, as a stalled server; they end only when cancelled.</summary>
    public List<string> Stalls { get; } = [];
    /// <summary>Stalled addresses whose request the game cancelled.</summary>
    public List<string> Cancelled { get; } = [];

    public Task<HttpResult> GetAsync(string url, CancellationToken cancel)
    {
        lock (Asked) Asked.Add(url);
        if (Stalls.Exists(f => url.Contains(f, StringComparison.Ordinal)))
        {
            var stalled = new TaskCompletionSource<HttpResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            cancel.Register(() =>
            {
                lock (Asked) Cancelled.Add(url);
                stalled.TrySetCanceled(cancel);
            });
            return stalled.Task;
        }
        if (Handler != null) return Task.FromResult(Handler(url));
        foreach (var (fragment, body) in Answers)
        {
            if (url.Contains(fragment, StringComparison.Ordinal)) return Task.FromResult(new HttpResult(true, System.Text.Encoding.UTF8.GetBytes(body), null));
        }
        return Task.FromResult(new HttpResult(false, [], "no answer"));
    }

    public void Dispose() { }
}

/// <summary>
/// The game on the headless host, driven frame by frame: a test acts (taps, swipes, keys), steps
/// frames and then looks at objects, stored values, the trace and the log.
/// </summary>
public sealed class GameHarness : IDisposable
{
    private readonly string _dir;

    /// <param name="network">A real transport (to a server on loopback) instead of <paramref name="http"/>'s table.</param>
    /// <param name="realNetwork">requests go out for real (and <see cref="Http"/> is not asked), as in a played game</param>
    /// <param name="dataDir">a data folder the test has prepared (the harness deletes it at the end); otherwise a fresh one</param>
    /// <param name="scene">the first scene; the run's by default, null for the game's own first scene</param>
    /// <param name="keepTrace">keep the event trace in memory for <see cref="Trace"/>; without it the game traces nothing, as a played game without --trace</param>
    public GameHarness(bool sound = false, IPreferenceStore? prefs = null, FakeHttp? http = null, string? scene = KivraneSetup.GamePlayScene,
        Action<HostOptions>? options = null, int screenHeight = 720, IHttpTransport? network = null,
        bool realNetwork = false, string? dataDir = null, bool keepTrace = true)
    {
        _dir = dataDir ?? NewDataDir();
        Directory.CreateDirectory(_dir);
        Prefs = prefs ?? new MemoryPreferenceStore();
        Http = http ?? new FakeHttp();
        var o = new HostOptions { Headless = true, Seed = 7, Scene = scene };
        o.Set["screen_height"] = screenHeight.ToString(System.Globalization.CultureInfo.InvariantCulture);
        o.Set["screen_width"] = (screenHeight * 16 / 9).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The tests that are not about adverts keep the network that fills nothing; those that are set "ads" on.
        o.Set["ads"] = "off";
        options?.Invoke(o);
        Game = HostRunner.CreateHeadless(new KivraneSetup(), o, _dir, Prefs, network ?? (realNetwork ? null : Http), keepTraceInMemory: keepTrace);
        EntryExitDialogHandler.mIsSoundEnable = sound;
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "kivrane-tests", Guid.NewGuid().ToString("N"));

    public Game Game { get; }
    public string DataDir => _dir;
    public IPreferenceStore Prefs { get; }
    public FakeHttp Http { get; }
    public InputState Input => Game.Input;
    public long Frame => Game.FrameIndex;

    public GamePlayHandler Controller => GamePlayHandler.Controller() ?? throw new InvalidOperationException("no run controller");
    public SceneObject? Find(string name) => Game.Find(name);
    public SceneObject Get(string name) => Game.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");
    public bool Visible(string name) => Game.Find(name) != null;
    public string Text(string name) => Game.FindIncludingInactive(name)?.GetComponentInChildren<UIText>(includeInactive: true)?.Text ?? throw new InvalidOperationException($"no text '{name}'");
    public Animator PlayerAnimator => Get("Player").GetComponent<Animator>()!;
    public string PlayerMove
    {
        get
        {
            foreach (var p in new[] { "Stay", "ShortDown", "LongDown", "Run", "Flying", "LongJump", "ShortJump", "FlyingJump" })
            {
                if (PlayerAnimator.GetBool(p)) return p;
            }
            return "";
        }
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.RunFrame();
    }

    /// <summary>Steps until the condition holds, at most <paramref name="limit"/> frames; false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int limit = 6000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Game.RunFrame();
        }
        return condition();
    }

    /// <summary>How long a real server may take to answer one download.</summary>
    public static readonly TimeSpan NetworkPatience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// As <see cref="StepUntil"/>, for a real network: before each frame the downloads in flight
    /// are waited for (each wait bounded by <see cref="NetworkPatience"/>), so an answer always
    /// lands between two frames and the frames a test counts are the game's, not the network's.
    /// </summary>
    public bool StepUntilAnswered(Func<bool> condition, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            if (Game.Http.Pending > 0 && !SpinWait.SpinUntil(() => Game.Http.Pending == 0, NetworkPatience)) return false;
            Game.RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds or <paramref name="bound"/> of real time has passed; false if it never did.
    /// For what happens outside the game's time: a server starting, an answer on the way.
    /// </summary>
    public bool StepUntilInRealTime(Func<bool> condition, TimeSpan bound) =>
        SpinWait.SpinUntil(() =>
        {
            if (condition()) return true;
            Game.RunFrame();
            return false;
        }, bound);

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds * Game.FramesPerSecond));

    /// <summary>A tap at the centre: begins on the next frame, ends on the one after; both frames run.</summary>
    public void Tap()
    {
        Input.QueueTap(Frame + 1);
        Step(2);
    }

    public void Swipe(Vector2 direction)
    {
        Input.QueueSwipe(Frame + 1, direction);
        Step(2);
    }

    /// <summary>A touch from one point to another, pixels with y upward.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Input.OverrideTouch(TouchPhase.Began, from);
        Step();
        Input.OverrideTouch(TouchPhase.Ended, to);
        Step();
    }

    /// <summary>Presses and releases the pointer on the centre of a UI control, through the normal input path.</summary>
    public void Click(string name)
    {
        var at = Game.Ui.CentreOf(name) ?? throw new InvalidOperationException($"no active control '{name}'");
        Input.SetPointer(true, at);
        Step();
        Input.SetPointer(false, at);
        Step();
    }

    public void PressBack(int frames = 1)
    {
        Input.SetKey(Key.Escape, true);
        Step(frames);
        Input.SetKey(Key.Escape, false);
        Step();
    }

    /// <summary>Starts the run with a tap and waits until the world moves.</summary>
    public void StartRun()
    {
        Step(2);
        Tap();
    }

    public IReadOnlyList<string> Trace => Game.Trace.Lines;
    public IEnumerable<string> TraceOf(string ev) => Game.Trace.Lines.Where(l => l.Contains($"\"event\":\"{ev}\"", StringComparison.Ordinal));

    public void Dispose()
    {
        Game.Dispose();
        KivraneSetup.ResetStatics();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
