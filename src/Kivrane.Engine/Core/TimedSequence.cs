using System.Collections;

namespace Kivrane.Engine;

/// <summary>
/// A routine that runs across frames on a component. It is an iterator: <c>yield return null</c>
/// resumes next frame, a <see cref="IWait"/> resumes when it is done, another
/// <see cref="TimedSequence"/> resumes when that one has finished. A sequence stops for good when
/// its component's object is destroyed or switched off, or when it is stopped; a stopped routine is
/// disposed, so its <c>finally</c> blocks run and what it held (a download, say) is let go.
/// </summary>
public sealed class TimedSequence
{
    private readonly Func<IEnumerator> _factory;
    private readonly IEnumerator? _given;
    private IEnumerator? _routine;
    // The routine whose step is running now: stopping it from inside that step must wait until the
    // step returns, because an iterator cannot be disposed while it runs.
    private IEnumerator? _stepping;
    private object? _waitingOn;
    // When the wait for seconds being waited on is due, in game time.
    private double _dueAt;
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

    /// <summary>A one-off sequence over a routine made by the caller, which it owns from now on.</summary>
    internal TimedSequence(Component owner, string name, IEnumerator routine) : this(owner, name, () => routine)
    {
        _given = routine;
    }

    /// <summary>
    /// Starts the routine anew (stopping a previous run) and runs its first step at once. An owner
    /// that is not on a live, active object refuses the start; the routine is then not made, or,
    /// when it was made beforehand (<see cref="Component.StartSequence"/>), disposed unrun.
    /// </summary>
    public void Start()
    {
        Stop();
        var game = Owner.Game;
        if (game == null || Owner.GameObject.IsDestroyed || !Owner.GameObject.ActiveInHierarchy)
        {
            if (_given != null) Release(_given);
            return;
        }
        _routine = _factory();
        _waitingOn = null;
        if (!Scheduled) { Scheduled = true; game.Sequences.Add(this); }
        Step(game.Time);
    }

    /// <summary>Ends the run: the routine never resumes, and its <c>finally</c> blocks run now.</summary>
    public void Stop()
    {
        var routine = _routine;
        _routine = null;
        _waitingOn = null;
        if (routine != null && routine != _stepping) Release(routine);
    }

    private void Release(IEnumerator routine)
    {
        if (routine is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e)
        {
            Owner.Game?.Log.Error($"Sequence {Name}{OnWhat()} failed while it was being stopped: {e}");
        }
    }

    private string OnWhat() => Owner.IsAttached ? $" on '{Owner.GameObject.Name}'" : "";

    internal bool IsEndOfFrameWait => _waitingOn is WaitForEndOfFrame;
    internal bool WaitsOnEndedSequence => _waitingOn is TimedSequence s && !s.IsRunning;

    /// <summary>True when the sequence waits on something that is due now.</summary>
    internal bool IsDue(double now) => _waitingOn switch
    {
        null => true,
        WaitForSeconds => now + WaitForSeconds.Epsilon >= _dueAt,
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
        var outer = _stepping;
        _stepping = routine;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            Owner.Game?.Log.Error($"Sequence {Name}{OnWhat()} failed: {e}");
            more = false;
        }
        finally
        {
            _stepping = outer;
        }
        if (_routine != routine)
        {
            // Restarted or stopped from inside the step: the step is over, so it can be let go now.
            Release(routine);
            return;
        }
        if (!more)
        {
            _routine = null;
            _waitingOn = null;
            Release(routine);
            return;
        }
        _waitingOn = routine.Current;
        if (_waitingOn is WaitForSeconds s) _dueAt = now + s.Seconds;
        else if (_waitingOn is IWait w) w.Begin(now);
    }
}
