using System.Collections;

namespace Kivrane.Engine;

/// <summary>
/// A routine that runs across frames on a component. It is an iterator: <c>yield return null</c>
/// resumes next frame, a <see cref="IWait"/> resumes when it is done, another
/// <see cref="TimedSequence"/> resumes when that one has finished. A sequence stops for good when
/// its component's object is destroyed or switched off, or when it is stopped.
/// </summary>
public sealed class TimedSequence
{
    private readonly Func<IEnumerator> _factory;
    private IEnumerator? _routine;
    private object? _waitingOn;
    internal bool Scheduled;
    internal long LastStepFrame = -1;

    public Component Owner { get; }
    public string Name { get; }
    public bool IsRunning => _routine != null;

    internal TimedSequence(Component owner, string name, Func<IEnumerator> factory)
    {
        Owner = owner;
        Name = name;
        _factory = factory;
    }

    /// <summary>Starts the routine anew (stopping a previous run) and runs its first step at once.</summary>
    public void Start()
    {
        Stop();
        var game = Owner.Game;
        if (game == null || !Owner.GameObject.ActiveInHierarchy) return;
        _routine = _factory();
        _waitingOn = null;
        if (!Scheduled) { Scheduled = true; game.Sequences.Add(this); }
        Step(game.Time);
    }

    public void Stop()
    {
        _routine = null;
        _waitingOn = null;
    }

    internal bool IsEndOfFrameWait => _waitingOn is WaitForEndOfFrame;
    internal bool WaitsOnEndedSequence => _waitingOn is TimedSequence s && !s.IsRunning;

    /// <summary>True when the sequence waits on something that is due now.</summary>
    internal bool IsDue(double now) => _waitingOn switch
    {
        null => true,
        IWait w => w.IsDone(now),
        TimedSequence s => !s.IsRunning,
        _ => true,
    };

    internal void Step(double now)
    {
        var routine = _routine;
        if (routine == null) return;
        LastStepFrame = Owner.Game?.FrameIndex ?? -1;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            Owner.Game?.Log.Error($"Sequence {Name} on '{Owner.GameObject.Name}' failed: {e}");
            more = false;
        }
        if (_routine != routine) return; // restarted or stopped from inside the step
        if (!more)
        {
            _routine = null;
            _waitingOn = null;
            return;
        }
        _waitingOn = routine.Current;
        if (_waitingOn is IWait w) w.Begin(now);
    }
}
