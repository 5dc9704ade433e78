using System.Collections;
using System.Text;
using System.Text.Json;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// Tests that run a game share the process-wide current game and the engine's reflection caches,
/// so they take turns; tests without a game run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameCollection
{
    public const string Name = "game";
}

/// <summary>
/// A game over a temporary content folder: write scenes and prefabs as JSON, load a scene, drive
/// frames, then read what the probes, the log and the trace saw.
/// </summary>
internal sealed class EngineFixture : IDisposable
{
    private Game? _game;

    public EngineFixture(Action<ComponentRegistry>? register = null)
    {
        ContentDir = Directory.CreateTempSubdirectory("kivrane-engine-").FullName;
        Trace = new Trace(null, keepInMemory: true);
        Log = new Log(null, false, Trace, () => _game?.FrameIndex ?? 0, keepInMemory: true);
        Resources = new ResourceStore(ContentDir);
        Resources.AttachLog(Log);
        BuiltinComponents.Register(Resources.Components);
        Resources.Components.Register("Probe", () => new Probe(Events));
        Resources.Components.Register("Clicker", () => new Clicker(Events));
        register?.Invoke(Resources.Components);
        _game = new Game(new GameServices
        {
            Log = Log,
            Trace = Trace,
            Settings = Settings.FromDictionary(new Dictionary<string, string?>()),
            Preferences = new MemoryPreferenceStore(),
            Resources = Resources,
            Http = new HttpService(Transport, Trace, () => _game?.FrameIndex ?? 0),
        });
    }

    public string ContentDir { get; }
    public Trace Trace { get; }
    public Log Log { get; }
    public ResourceStore Resources { get; }
    public FakeTransport Transport { get; } = new();
    public Game Game => _game!;
    public InputState Input => Game.Input;

    /// <summary>What the probes and clickers recorded, as "frame:object.what".</summary>
    public List<string> Events { get; } = [];

    public string Write(string relativePath, string text)
    {
        var path = Path.Combine(ContentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string WriteBytes(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(ContentDir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Writes scenes/NAME.json with the given array of objects.</summary>
    public string Scene(string name, string objectsJson) => Write($"scenes/{name}.json", $$"""{ "objects": {{objectsJson}} }""");

    public string Prefab(string resource, string objectJson) => Write(resource + ".json", objectJson);

    /// <summary>Writes a PNG picture of the given size.</summary>
    public void Picture(string resource, int width, int height)
    {
        var path = Path.Combine(ContentDir, resource + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var s = File.Create(path);
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[width * height * 4], width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s);
    }

    /// <summary>Writes a silent 16-bit mono WAV sound of the given length.</summary>
    public void Sound(string resource, double seconds)
    {
        const int rate = 8000;
        int bytes = (int)(seconds * rate) * 2;
        var path = Path.Combine(ContentDir, resource + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes); w.Write(new byte[bytes]);
    }

    /// <summary>Writes and loads a scene at once.</summary>
    public void Load(string objectsJson, string name = "test")
    {
        Scene(name, objectsJson);
        Assert.True(Game.LoadSceneNow(name), string.Join("\n", Log.Lines));
    }

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.RunFrame();
    }

    /// <summary>Runs frames until the condition holds, at most <paramref name="limit"/> of them.</summary>
    public void RunUntil(Func<bool> done, int limit = 600)
    {
        for (int i = 0; i < limit && !done(); i++) Game.RunFrame();
        Assert.True(done(), $"not reached within {limit} frames");
    }

    /// <summary>Runs frames with a script applied before each, as the host does.</summary>
    public void Run(InputScript script, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            script.Apply(Game, Game.FrameIndex + 1);
            Game.RunFrame();
        }
    }

    public SceneObject Obj(string name) => Game.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");
    public T Get<T>(string name) where T : class => Obj(name).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");
    public Probe Probe(string name) => Get<Probe>(name);

    /// <summary>Events recorded during one frame, without the frame prefix.</summary>
    public List<string> EventsOf(long frame)
    {
        var prefix = frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":";
        var list = new List<string>();
        foreach (var e in Events)
        {
            if (e.StartsWith(prefix, StringComparison.Ordinal)) list.Add(e[prefix.Length..]);
        }
        return list;
    }

    /// <summary>Trace lines of one kind, parsed.</summary>
    public List<JsonElement> TraceOf(string kind)
    {
        var list = new List<JsonElement>();
        foreach (var line in Trace.Lines)
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("event").GetString() == kind) list.Add(doc.RootElement.Clone());
        }
        return list;
    }

    public bool Logged(params string[] fragments)
    {
        foreach (var line in Log.Lines)
        {
            bool all = true;
            foreach (var f in fragments) all &= line.Contains(f, StringComparison.Ordinal);
            if (all) return true;
        }
        return false;
    }

    public string LogText => string.Join("\n", Log.Lines);

    public void Dispose()
    {
        Game.Dispose();
        _game = null;
        try { Directory.Delete(ContentDir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Records every call the loop makes on it; tests hang behaviour on the hooks.</summary>
internal sealed class Probe(List<string> events) : Component
{
    public Action<Probe>? OnStart { get; set; }
    public Action<Probe>? OnUpdate { get; set; }
    public Action<Probe>? OnFixed { get; set; }
    public Action<Probe, Collider>? OnBegin { get; set; }
    public Action<Probe, Collider>? OnEnd { get; set; }
    public int Begins { get; private set; }
    public int Ends { get; private set; }
    public int Updates { get; private set; }
    public int FixedUpdates { get; private set; }
    /// <summary>Whether physics-step calls are recorded too (only tests of the frame order want them).</summary>
    public bool RecordFixed { get; set; }

    public void Record(string what) => events.Add($"{Game!.FrameIndex}:{GameObject.Name}.{what}");

    public override void Awake() => Record("awake");
    public override void Start() { Record("start"); OnStart?.Invoke(this); }
    public override void Update() { Updates++; Record("update"); OnUpdate?.Invoke(this); }
    public override void FixedUpdate() { FixedUpdates++; if (RecordFixed) Record("fixed"); OnFixed?.Invoke(this); }
    public override void OnTriggerBegin(Collider other) { Begins++; Record($"begin {other.GameObject.Name}"); OnBegin?.Invoke(this, other); }
    public override void OnTriggerEnd(Collider other) { Ends++; Record($"end {other.GameObject.Name}"); OnEnd?.Invoke(this, other); }
    public override void OnDestroy() => Record("destroy");

    /// <summary>Named so that animation events can call it.</summary>
    public void ClipOver() => Record("ClipOver");
    public void Mark() => Record("Mark");

    /// <summary>Runs a routine on this probe; a shorthand for the tests.</summary>
    public TimedSequence Run(IEnumerator routine) => StartSequence(routine);
}

/// <summary>The target of buttons: records the argument each click passes.</summary>
internal sealed class Clicker(List<string> events) : Component
{
    public List<int> Clicks { get; } = [];

    public void Pressed(int argument)
    {
        Clicks.Add(argument);
        events.Add($"{Game!.FrameIndex}:{GameObject.Name}.click {argument}");
    }
}

/// <summary>A network whose answers the test gives when it wants, on the test's own thread.</summary>
internal sealed class FakeTransport : IHttpTransport
{
    private readonly Dictionary<string, TaskCompletionSource<HttpResult>> _pending = [];

    /// <summary>The token each request was given, by address: shows whether the game let it go.</summary>
    public Dictionary<string, CancellationToken> Tokens { get; } = [];

    public Task<HttpResult> GetAsync(string url, CancellationToken cancel)
    {
        var t = new TaskCompletionSource<HttpResult>();
        _pending[url] = t;
        Tokens[url] = cancel;
        return t.Task;
    }

    public void Answer(string url, string text) => _pending[url].SetResult(new HttpResult(true, Encoding.UTF8.GetBytes(text), null));
    public void Answer(string url, byte[] body, string? charset) => _pending[url].SetResult(new HttpResult(true, body, null, charset));
    public void Fail(string url, string error) => _pending[url].SetResult(new HttpResult(false, [], error));
    public void Dispose() { }
}
