using System.Numerics;

namespace Kivrane.Engine;

/// <summary>
/// The running game: objects, scenes, the fixed-rate frame loop and the services components use.
/// One frame, in order:
/// <list type="number">
/// <item>input is sampled (the host or a script fills <see cref="Input"/>), then UI pointer events are dispatched;</item>
/// <item>physics steps of 0.02 s as game time requires, each calling FixedUpdate, stepping, delivering trigger begin/end;</item>
/// <item>components that became active get Start (once), all of them before any of their updates;</item>
/// <item>every active, enabled component's Update, in the order the components were made;</item>
/// <item>timed sequences resume;</item>
/// <item>the screen effects (<see cref="Effects"/>) advance; removed objects are destroyed; a requested scene load happens;</item>
/// <item>end-of-frame waits resume; the immediate-mode pass collects what it draws (<see cref="Gui"/>); the host then draws.</item>
/// </list>
/// Game time advances by exactly 1/60 s per frame, whatever the wall clock does.
/// </summary>
public sealed class Game : IDisposable
{
    public const int FramesPerSecond = 60;
    public const float FrameTime = 1f / FramesPerSecond;
    // Time is counted in 1/3000 s so that frames (50) and physics steps (60) add up exactly.
    private const int TicksPerFrame = 50;
    private const int TicksPerPhysicsStep = 60;
    public const float PhysicsStep = 0.02f;

    private static Game? _current;
    /// <summary>The game that runs on this process; static-minded game code reaches services through it.</summary>
    public static Game Current => _current ?? throw new InvalidOperationException("no game is running");
    public static Game? CurrentOrNull => _current;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    // The components whose type has an Update or a FixedUpdate of its own, in the order of
    // _components: a pass walks only these, so the order of calls is that of the full list.
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _pendingStart = [];
    // Components waiting for their start sit here while their object is inactive; the list is
    // walked again only once something could have changed that (a component added, any change of
    // an active flag, a parent or a removal), not every frame.
    private bool _pendingStartAdded;
    private int _startsCheckedAt = -1;
    // Set when an object is destroyed: the lists are compacted only then.
    private bool _removedSinceCompact;
    private readonly List<SceneObject> _created = [];
    private readonly List<SceneObject> _destroyQueue = [];
    internal readonly List<TimedSequence> Sequences = [];
    private readonly List<TimedSequence> _endOfFrame = [];
    private int _nextObjectId = 1;
    private int _physicsTicks;
    private long _physicsSteps;
    private int _sceneCounter;
    private string? _requestedScene;
    // Counted through the frame for LastFrame.
    private int _frameFirstId;
    private int _instantiated;
    private int _destroyed;
    private int _starts;
    private int _physicsStepsInFrame;
    private int _scenesLoaded;
    private long _diskLoadsBefore;
    private long _logLinesBefore;
    internal int CollidersAdded;

    public Game(GameServices services)
    {
        Services = services;
        Log = services.Log;
        Trace = services.Trace;
        Settings = services.Settings;
        Prefs = new TracedPreferences(services.Preferences, this);
        Resources = services.Resources;
        Input = new InputState();
        Random = new Random(services.Seed);
        Physics = new PhysicsWorld(this);
        Audio = services.Audio;
        Http = services.Http;
        Ui = new UiSystem(this);
        Gui = new ImmediateGui(this);
        Effects = new ScreenEffects(Settings.Get("effects") != "off", services.Seed);
        _current = this;
    }

    public GameServices Services { get; }
    public Log Log { get; }
    public Trace Trace { get; }
    public Settings Settings { get; }
    public TracedPreferences Prefs { get; }
    public ResourceStore Resources { get; }
    public InputState Input { get; }
    public Random Random { get; set; }
    public PhysicsWorld Physics { get; }
    public IAudioDevice Audio { get; }
    public HttpService Http { get; }
    public UiSystem Ui { get; }
    /// <summary>The immediate-mode drawing pass, run at the end of each frame and drawn over the UI.</summary>
    public ImmediateGui Gui { get; }
    /// <summary>Sparkles, shake and fades: drawing only, with a random generator of their own.</summary>
    public ScreenEffects Effects { get; }

    /// <summary>Index of the frame being run, from 0.</summary>
    public long FrameIndex { get; private set; } = -1;
    /// <summary>Game time in seconds at the start of the current frame.</summary>
    public double Time { get; private set; }
    /// <summary>Game time of the latest physics step.</summary>
    public double FixedTime { get; private set; }
    public float DeltaTime => FrameTime;

    public string ActiveSceneName { get; private set; } = "";
    /// <summary>Where the game keeps what it stores.</summary>
    public string DataDir { get; init; } = "";
    public int ActiveSceneHandle { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>What the latest frame did (objects made and destroyed, starts, physics steps...).</summary>
    public FrameActivity LastFrame { get; private set; }

    /// <summary>Called by game code at the end of each frame, after sequences (autoplay, benchmarks).</summary>
    public event Action? FrameEnded;

    internal int NextObjectId() => _nextObjectId++;

    /// <summary>Moves on whenever an object's active flag, parent or removal changes anywhere.</summary>
    internal int HierarchyVersion { get; private set; }
    internal void HierarchyChanged() => HierarchyVersion = unchecked(HierarchyVersion + 1) & int.MaxValue;
    public IReadOnlyList<SceneObject> Objects => _objects;

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    // ---- objects ------------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { SceneHandle = parent?.SceneHandle ?? ActiveSceneHandle };
        _objects.Add(o);
        if (parent != null) o.SetParent(parent);
        return o;
    }

    internal void OnComponentAdded(Component c)
    {
        _components.Add(c);
        var phases = ComponentPhases.Of(c.GetType());
        if ((phases & ComponentPhase.Update) != 0) _updaters.Add(c);
        if ((phases & ComponentPhase.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        _pendingStart.Add(c);
        _pendingStartAdded = true;
        Gui.OnComponentAdded(c);
        if (!c.Awoken)
        {
            c.Awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Log.Error($"Awake of {c.GetType().Name} on '{c.GameObject.Name}' failed: {e.Message}"); }
        }
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        NotifyActive(o, active);
    }

    private void NotifyActive(SceneObject o, bool active)
    {
        // By index: through the read-only interfaces a foreach would box an enumerator per object.
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.OnEnableChanged(active);
            if (!active) StopSequencesOf(c);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf) NotifyActive(child, active);
        }
    }

    private void StopSequencesOf(Component c)
    {
        // By index: a stopped routine's finally blocks may start sequences of their own.
        for (int i = 0; i < Sequences.Count; i++)
        {
            if (Sequences[i].Owner == c) Sequences[i].Stop();
        }
    }

    /// <summary>Finds an active object by exact name.</summary>
    public SceneObject? Find(string name) => Walk(ObjectKey.Name, name, activeOnly: true, into: null);

    /// <summary>Finds an object by name whether it is active or not (scene tooling, tests).</summary>
    public SceneObject? FindIncludingInactive(string name) => Walk(ObjectKey.Name, name, activeOnly: false, into: null);

    public SceneObject? FindWithTag(string tag) => Walk(ObjectKey.Tag, tag, activeOnly: true, into: null);

    public void FindAllWithTag(string tag, List<SceneObject> into) => Walk(ObjectKey.Tag, tag, activeOnly: true, into);

    private enum ObjectKey { Name, Tag }

    /// <summary>
    /// The one walk behind the finds: the first live object whose name or tag matches, or, given a
    /// list, every one of them added to it (and null returned). An object removed this frame, or
    /// under one that was, is no longer live here even though it stays until the frame ends.
    /// </summary>
    private SceneObject? Walk(ObjectKey by, string value, bool activeOnly, List<SceneObject>? into)
    {
        foreach (var o in _objects)
        {
            if ((by == ObjectKey.Name ? o.Name : o.Tag) != value || o.IsRemoved) continue;
            if (activeOnly && !o.ActiveInHierarchy) continue;
            if (into == null) return o;
            into.Add(o);
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAttached && !c.GameObject.IsRemoved && c.GameObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    /// <summary>Creates an object tree from a prefab resource; null (and a log line) when it cannot.</summary>
    public SceneObject? Instantiate(string resourcePath, Vector3? position = null, SceneObject? parent = null)
    {
        var prefab = Resources.LoadPrefab(resourcePath);
        if (prefab == null) return null;
        var o = SceneBuilder.Build(this, prefab, parent, ActiveSceneHandle, Resources.PathOf(resourcePath, ".json"));
        if (o == null) return null;
        if (position is { } p) o.Position = p;
        o.Resource = resourcePath;
        _created.Add(o);
        _instantiated++;
        return o;
    }

    /// <summary>Removes the object and its children at the end of the frame; no find hands them out from now on.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.PendingDestroy) return;
        o.PendingDestroy = true;
        _destroyQueue.Add(o);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        for (int i = o.Children.Count - 1; i >= 0; i--) DestroyNow(o.Children[i]);
        foreach (var c in o.Components)
        {
            StopSequencesOf(c);
            try { c.OnDestroy(); }
            catch (Exception e) { Log.Error($"OnDestroy of {c.GetType().Name} on '{o.Name}' failed: {e.Message}"); }
        }
        o.IsDestroyed = true;
        _removedSinceCompact = true;
        _destroyed++;
        if (o.Parent != null && !o.Parent.IsDestroyed) o.DetachFromParentForDestroy();
        Trace.Destroy(FrameIndex, o.Name);
    }

    // ---- scenes -------------------------------------------------------------------------------

    /// <summary>Asks for a scene load at the end of this frame.</summary>
    public void LoadScene(string name) => _requestedScene = name;

    /// <summary>Loads a scene at once (used by hosts for the first scene).</summary>
    public bool LoadSceneNow(string name)
    {
        var data = Resources.LoadScene(name);
        if (data == null)
        {
            Log.Error($"Scene '{name}' cannot be loaded; staying in '{ActiveSceneName}'.");
            return false;
        }
        // By index: an OnDestroy may make objects while the scene goes, and they go with it.
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && o.Parent == null && !o.KeepAcrossSceneLoads) DestroyNow(o);
        }
        Compact();
        ActiveSceneHandle = ++_sceneCounter;
        ActiveSceneName = name;
        var file = Resources.PathOf("scenes/" + name, ".json");
        for (int i = 0; i < data.Objects.Count; i++)
        {
            // An object that outlives scene loads is the one of its name for the whole process:
            // a scene that holds it again (on its second visit) does not get a second one.
            if (IsKeptAlive(data.Objects[i].Name)) continue;
            var o = SceneBuilder.Build(this, data.Objects[i], null, ActiveSceneHandle, file, $"$.objects[{i}]");
            if (o != null) _created.Add(o);
        }
        Trace.Scene(FrameIndex, name);
        _scenesLoaded++;
        Effects.FadeIn();
        return true;
    }

    private bool IsKeptAlive(string name)
    {
        foreach (var o in _objects)
        {
            if (o.KeepAcrossSceneLoads && o.Parent == null && !o.IsRemoved && o.Name == name) return true;
        }
        return false;
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame of logic. The host samples input before and draws after.</summary>
    public void RunFrame()
    {
        _current = this;
        FrameIndex++;
        _frameFirstId = _nextObjectId;
        _instantiated = _destroyed = _starts = _physicsStepsInFrame = _scenesLoaded = CollidersAdded = 0;
        _diskLoadsBefore = Resources.DiskLoads;
        _logLinesBefore = Log.Written;
        // From the frame count, not summed, and not through the float frame time: an hour of play
        // would otherwise be off by a fifth of a millisecond.
        Time = FrameIndex / (double)FramesPerSecond;
        Input.BeginFrame(FrameIndex);
        Ui.DispatchPointer();
        Ui.DispatchKeys();

        _physicsTicks += TicksPerFrame;
        while (_physicsTicks >= TicksPerPhysicsStep)
        {
            _physicsTicks -= TicksPerPhysicsStep;
            FixedTime = ++_physicsSteps * TicksPerPhysicsStep / (double)(TicksPerFrame * FramesPerSecond);
            UpdateComponents(fixedStep: true);
            Physics.Step(PhysicsStep);
            _physicsStepsInFrame++;
        }

        RunStarts();

        UpdateComponents(fixedStep: false);

        RunSequences();

        // Before a scene load, so the new scene's first frame is the fade's darkest.
        Effects.Advance(FrameTime);

        if (_destroyQueue.Count > 0)
        {
            // Items can be queued while destroying (OnDestroy handlers); take them all.
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        if (_requestedScene != null)
        {
            var name = _requestedScene;
            _requestedScene = null;
            LoadSceneNow(name);
        }
        Compact();

        RunEndOfFrame();
        FlushCreated();
        Gui.Run();
        Input.EndFrame();
        LastFrame = new FrameActivity(_nextObjectId - _frameFirstId, _instantiated, _destroyed, _starts, CollidersAdded, _physicsStepsInFrame, _scenesLoaded,
            (int)(Resources.DiskLoads - _diskLoadsBefore), (int)(Log.Written - _logLinesBefore));
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// FixedUpdate (once per physics step) or Update (once per frame) of every started, enabled,
    /// active component. Components made during the walk wait for their Start, so the count is
    /// taken first.
    /// </summary>
    private void UpdateComponents(bool fixedStep)
    {
        var list = fixedStep ? _fixedUpdaters : _updaters;
        int count = list.Count;
        // A scene loaded at once from an update compacts the list under the walk.
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.Enabled || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            try
            {
                if (fixedStep) c.FixedUpdate();
                else c.Update();
            }
            catch (Exception e)
            {
                Log.Error($"{(fixedStep ? "FixedUpdate" : "Update")} of {c.GetType().Name} on '{c.GameObject.Name}' failed: {e}");
            }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Nothing added and nothing switched on since the last walk: whatever waits still waits.
        if (!_pendingStartAdded && _startsCheckedAt == HierarchyVersion) return;
        // Taken before the walk: a Start that switches on an object met earlier in the list, or
        // adds a component, has the list walked again on the next frame.
        _pendingStartAdded = false;
        _startsCheckedAt = HierarchyVersion;
        // All components that exist now start before any of them updates; a Start that creates
        // more objects has those started on the next frame, as in any other part of the frame.
        int count = _pendingStart.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || !c.IsAttached || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            c.Started = true;
            _starts++;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"Start of {c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
        }
        int w = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (!c.Started && c.IsAttached && !c.GameObject.IsDestroyed) _pendingStart[w++] = c;
        }
        _pendingStart.RemoveRange(w, _pendingStart.Count - w);
    }

    private void RunSequences()
    {
        int count = Sequences.Count;
        bool ended = false;
        for (int i = 0; i < count; i++)
        {
            var s = Sequences[i];
            if (!s.IsRunning || s.IsEndOfFrameWait || s.LastStepFrame == FrameIndex) continue;
            if (!StillOwned(s)) continue;
            if (s.IsDue(Time))
            {
                s.Step(Time);
                ended |= !s.IsRunning;
            }
        }
        // A sequence waiting on another resumes on the frame that one ends, whichever was started first.
        while (ended)
        {
            ended = false;
            for (int i = 0; i < Sequences.Count; i++)
            {
                var s = Sequences[i];
                if (!s.IsRunning || !s.WaitsOnEndedSequence || s.LastStepFrame == FrameIndex || !StillOwned(s)) continue;
                s.Step(Time);
                ended |= !s.IsRunning;
            }
        }
    }

    private static bool StillOwned(TimedSequence s)
    {
        if (s.Owner.IsAttached && !s.Owner.GameObject.IsDestroyed && s.Owner.GameObject.ActiveInHierarchy) return true;
        s.Stop();
        return false;
    }

    private void RunEndOfFrame()
    {
        int count = Sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var s = Sequences[i];
            if (s.IsRunning && s.IsEndOfFrameWait) _endOfFrame.Add(s);
        }
        foreach (var s in _endOfFrame)
        {
            if (s.Owner.IsAttached && !s.Owner.GameObject.IsDestroyed) s.Step(Time);
            else s.Stop();
        }
        _endOfFrame.Clear();
        int w = 0;
        for (int i = 0; i < Sequences.Count; i++)
        {
            var s = Sequences[i];
            if (s.IsRunning) Sequences[w++] = s;
            else s.Scheduled = false;
        }
        Sequences.RemoveRange(w, Sequences.Count - w);
    }

    private void FlushCreated()
    {
        if (_created.Count == 0) return;
        foreach (var o in _created)
        {
            if (o.IsDestroyed || o.Resource == null) continue;
            var p = o.Position;
            Trace.Instantiate(FrameIndex, o.Name, o.Resource, p.X, p.Y);
        }
        _created.Clear();
    }

    private void Compact()
    {
        if (!_removedSinceCompact) return;
        _removedSinceCompact = false;
        int w = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed) _objects[w++] = o;
        }
        if (w == _objects.Count) return;
        _objects.RemoveRange(w, _objects.Count - w);
        int cw = 0;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsAttached && !c.GameObject.IsDestroyed) _components[cw++] = c;
        }
        _components.RemoveRange(cw, _components.Count - cw);
        RemoveDestroyed(_updaters);
        RemoveDestroyed(_fixedUpdaters);
        RemoveDestroyed(_pendingStart);
    }

    private static void RemoveDestroyed(List<Component> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsAttached && !c.GameObject.IsDestroyed) list[w++] = c;
        }
        list.RemoveRange(w, list.Count - w);
    }

    public IEnumerable<T> AllComponents<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.GameObject.IsDestroyed) yield return t;
        }
    }

    /// <summary>Visits live components of a type without allocating (drawing, physics sync).</summary>
    public void ForEachComponent<T>(Action<T> visit) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].GameObject.IsDestroyed) visit(t);
        }
    }

    internal List<Component> ComponentList => _components;

    private readonly List<Action> _shutdownSteps = [];

    /// <summary>
    /// Work for the end of the game, such as stopping what runs beside it; it runs before the
    /// log, the network and the store close, in the order added, so it may still log.
    /// </summary>
    public void AddShutdownStep(Action step) => _shutdownSteps.Add(step);

    public void Dispose()
    {
        foreach (var step in _shutdownSteps)
        {
            try { step(); }
            catch (Exception e) { Log.Error($"A shutdown step failed: {e.Message}"); }
        }
        _shutdownSteps.Clear();
        Physics.Dispose();
        Services.Dispose();
        if (_current == this) _current = null;
    }
}
