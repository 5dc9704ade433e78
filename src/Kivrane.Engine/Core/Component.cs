using System.Collections;

namespace Kivrane.Engine;

/// <summary>
/// Behaviour attached to a scene object. Life cycle, in the order the loop calls it:
/// <list type="number">
/// <item><see cref="Awake"/> right after the object (and everything created with it) exists,</item>
/// <item><see cref="Start"/> once, at the first frame on which the object is active, before any update,</item>
/// <item><see cref="FixedUpdate"/> before each physics step, then trigger callbacks after the step,</item>
/// <item><see cref="Update"/> each frame while the object is active and the component enabled,</item>
/// <item><see cref="OnDestroy"/> when the object is removed.</item>
/// </list>
/// Objects created during a frame get their Start at the next start point of the loop, all of them
/// before any of their updates, so objects created together can find each other.
/// </summary>
public abstract class Component
{
    private SceneObject? _gameObject;
    internal bool Started;
    internal bool Awoken;

    public SceneObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Game? Game => _gameObject?.Game;
    public bool Enabled { get; set; } = true;
    public bool IsAttached => _gameObject != null;

    /// <summary>Shorthand for the object's transform values.</summary>
    public SceneObject Transform => GameObject;

    internal void Attach(SceneObject owner) => _gameObject = owner;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void OnTriggerBegin(Collider other) { }
    public virtual void OnTriggerEnd(Collider other) { }
    public virtual void OnDestroy() { }

    /// <summary>Called by the engine when the component is switched on or off with its object.</summary>
    public virtual void OnEnableChanged(bool enabled) { }

    /// <summary>Creates a sequence that can be started, stopped and started again.</summary>
    public TimedSequence CreateSequence(string name, Func<IEnumerator> routine) => new(this, name, routine);

    /// <summary>
    /// Starts a one-off sequence; its first step runs at once. When this component's object is not
    /// active the routine is disposed without a step. An iterator that has not begun runs none of
    /// its <c>finally</c> blocks on dispose, so a routine should take what it must let go of (a
    /// download, a file) in its own first step, not before it is handed over.
    /// </summary>
    public TimedSequence StartSequence(IEnumerator routine, string name = "")
    {
        var s = new TimedSequence(this, name, routine);
        s.Start();
        return s;
    }

    public T? GetComponent<T>() where T : class => _gameObject?.GetComponent<T>();
}
