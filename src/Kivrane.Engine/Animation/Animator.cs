using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Kivrane.Engine;

/// <summary>An event on a clip: at <see cref="Time"/> seconds the named operation of the object's components runs.</summary>
public sealed class AnimationEventData
{
    public float Time { get; set; }
    public string Call { get; set; } = "";
}

/// <summary>
/// A clip and the parameter that selects it. Frames are pictures shown in turn; optional per-frame
/// offsets, scales and alphas move, size and fade the object while the clip plays.
/// </summary>
public sealed class AnimationStateData
{
    public string Name { get; set; } = "";
    /// <summary>The boolean parameter that selects this state while it is true; empty for the default state.</summary>
    public string When { get; set; } = "";
    public string[] Frames { get; set; } = [];
    public float Fps { get; set; } = 10f;
    /// <summary>Length of the clip in seconds; 0 means frames / fps.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; } = true;
    public Vector2[] Offsets { get; set; } = [];
    public float[] Scales { get; set; } = [];
    public float[] Alphas { get; set; } = [];
    public float[] Rotations { get; set; } = [];
    public AnimationEventData[] Events { get; set; } = [];
    /// <summary>Where the picture sits from the object while this state shows (a low duck frame, say).</summary>
    public Vector2 SpriteOffset { get; set; }
}

/// <summary>
/// An animation controller: named boolean parameters pick the state (the first state whose
/// parameter is true, else the default), the state's clip plays on the object's picture, and
/// clip events call operations by name on the object's components.
/// </summary>
public sealed class Animator : Component
{
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = [];
    private readonly Dictionary<string, bool> _params = new(StringComparer.Ordinal);
    private Sprite?[]? _frameSprites;
    // The pictures of each state, looked up once: switching states happens on every move.
    private readonly Dictionary<AnimationStateData, Sprite?[]> _spritesOfState = new(ReferenceEqualityComparer.Instance);
    // Clip times are kept in double with a little slack, like waits: summed float frame times
    // would bring a 1 s clip's end one frame late, and a 1.1 s one too.
    private const double Epsilon = 5e-7;
    private const double FrameSeconds = 1.0 / Game.FramesPerSecond;
    private AnimationStateData? _state;
    private double _time;
    // No update has played the current clip yet, so an event at its very start is still due.
    private bool _fresh;
    private Vector3 _basePosition;
    private Vector3 _baseScale;
    private float _baseRotation;
    private bool _baseTaken;
    private int _shownFrame = -1;
    private Vector2? _baseSpriteOffset;

    public string[] Parameters { get; set; } = [];
    public AnimationStateData[] States { get; set; } = [];
    public string Default { get; set; } = "";

    public string CurrentState => _state?.Name ?? "";

    /// <summary>Seconds into the current clip; setting it jumps there without firing events on the way.</summary>
    public float PlaybackTime
    {
        get => (float)_time;
        set
        {
            _time = Math.Max(0, value);
            ApplyFrame();
        }
    }

    public float CurrentLength => _state == null ? 0 : LengthOf(_state);

    public override void Awake()
    {
        foreach (var p in Parameters) _params.TryAdd(p, false);
    }

    public override void Start()
    {
        TakeBase();
        SelectState(force: true);
        ApplyFrame();
    }

    public bool GetBool(string name) => _params.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        _params.TryGetValue(name, out var old);
        _params[name] = value;
        if (old != value && IsAttached)
        {
            Game!.Trace.Anim(Game.FrameIndex, GameObject.Name, name, value);
        }
    }

    /// <summary>Restarts the current clip from its start (used when an object is shown again).</summary>
    public void Rewind()
    {
        _time = 0;
        SelectState(force: true);
        ApplyFrame();
    }

    public override void OnEnableChanged(bool enabled)
    {
        // A shown object plays its clip from the beginning, as a fresh animation would.
        if (enabled && Started) Rewind();
    }

    public override void Update()
    {
        SelectState(force: false);
        if (_state == null) return;
        var state = _state;
        var events = state.Events;
        double length = LengthOf(state);
        double before = _time;
        double after = before + FrameSeconds;
        bool fresh = _fresh;
        _fresh = false;
        bool wraps = state.Loop && length > 0 && after + Epsilon >= length;
        if (!state.Loop && after + Epsilon >= length) after = length;
        _time = wraps ? Math.Max(0, after - length) % length : after;
        for (int i = 0; i < events.Length; i++)
        {
            double t = events[i].Time;
            bool crossed = wraps
                ? Between(t, before, length, fresh) || t <= after - length + Epsilon
                : Between(t, before, after, fresh);
            if (crossed) Fire(events[i].Call);
            if (_state != state) return; // an event changed the state
        }
        ApplyFrame();
    }

    /// <summary>Whether a moment lies in the span a frame played: after its start (or at it, for a clip's first frame), up to its end.</summary>
    private static bool Between(double t, double from, double to, bool includeFrom) =>
        (includeFrom ? t >= from - Epsilon : t > from + Epsilon) && t <= to + Epsilon;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The methods that animation events and buttons name are on the game's and the engine's own components; a trimmed publish keeps both assemblies whole (TrimmerRootAssembly in Kivrane.csproj).")]
    private void Fire(string call)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var key = (c.GetType(), call);
            if (!MethodCache.TryGetValue(key, out var m))
            {
                m = c.GetType().GetMethod(call, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
                MethodCache[key] = m;
            }
            if (m == null) continue;
            try { m.Invoke(c, null); }
            catch (TargetInvocationException e)
            {
                Game!.Log.Error($"Animation event {call} on '{GameObject.Name}' failed: {e.InnerException}");
            }
        }
    }

    private void SelectState(bool force)
    {
        AnimationStateData? pick = null;
        foreach (var s in States)
        {
            if (s.When.Length > 0 && GetBool(s.When)) { pick = s; break; }
        }
        if (pick == null)
        {
            foreach (var s in States)
            {
                if (s.Name == Default) { pick = s; break; }
            }
            // With no parameter true and no default, the animation stays where it is.
            pick ??= _state ?? (States.Length > 0 ? States[0] : null);
        }
        if (pick == _state && !force) return;
        _state = pick;
        _time = 0;
        _fresh = true;
        _shownFrame = -1;
        _frameSprites = null;
        if (pick != null && IsAttached && GameObject.GetComponent<SpriteRenderer>() is { } renderer)
        {
            _baseSpriteOffset ??= renderer.Offset;
            renderer.Offset = _baseSpriteOffset.Value + pick.SpriteOffset;
        }
    }

    private static float LengthOf(AnimationStateData s) =>
        s.Length > 0 ? s.Length : Math.Max(1, s.Frames.Length) / Math.Max(0.001f, s.Fps);

    private void TakeBase()
    {
        if (_baseTaken) return;
        _basePosition = GameObject.LocalPosition;
        _baseScale = GameObject.LocalScale;
        _baseRotation = GameObject.LocalRotation;
        _baseTaken = true;
    }

    private void ApplyFrame()
    {
        if (_state == null || !IsAttached) return;
        var s = _state;
        float length = LengthOf(s);
        int count = Math.Max(1, Math.Max(s.Frames.Length, Math.Max(s.Offsets.Length, Math.Max(s.Scales.Length, Math.Max(s.Alphas.Length, s.Rotations.Length)))));
        int frame = length <= 0 ? 0 : Math.Min(count - 1, (int)((_time + Epsilon) / length * count));
        if (frame == _shownFrame) return;
        _shownFrame = frame;
        if (s.Frames.Length > 0)
        {
            if (_frameSprites == null && !_spritesOfState.TryGetValue(s, out _frameSprites))
            {
                _frameSprites = new Sprite?[s.Frames.Length];
                _spritesOfState[s] = _frameSprites;
            }
            int fi = Math.Min(frame, s.Frames.Length - 1);
            var sprite = _frameSprites[fi] ??= Game!.Resources.LoadSprite(s.Frames[fi]);
            var sr = GameObject.GetComponent<SpriteRenderer>();
            if (sr != null) sr.Sprite = sprite;
            else if (GameObject.GetComponent<UIImage>() is { } img) img.Sprite = sprite;
        }
        if (s.Offsets.Length > 0)
        {
            var o = s.Offsets[Math.Min(frame, s.Offsets.Length - 1)];
            GameObject.LocalPosition = _basePosition + new Vector3(o.X, o.Y, 0);
        }
        if (s.Scales.Length > 0) GameObject.LocalScale = _baseScale * s.Scales[Math.Min(frame, s.Scales.Length - 1)];
        if (s.Rotations.Length > 0) GameObject.LocalRotation = _baseRotation + s.Rotations[Math.Min(frame, s.Rotations.Length - 1)];
        if (s.Alphas.Length > 0)
        {
            byte a = (byte)Math.Clamp(s.Alphas[Math.Min(frame, s.Alphas.Length - 1)] * 255f, 0, 255);
            if (GameObject.GetComponent<SpriteRenderer>() is { } sr) sr.Color = sr.Color with { A = a };
            if (GameObject.GetComponent<UIImage>() is { } img) img.Color = img.Color with { A = a };
            if (GameObject.GetComponent<UIText>() is { } txt) txt.Color = txt.Color with { A = a };
        }
    }
}
