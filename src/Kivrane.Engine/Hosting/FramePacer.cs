namespace Kivrane.Engine;

/// <summary>
/// Turns a running clock into whole logic frames: the time since the last ask, plus what was left
/// over, in frames of a fixed length. After a stall (a dragged window, a slow disk) only a few are
/// caught up and the rest forgotten, so the game never tries to run seconds of frames at once and
/// fall further behind.
/// </summary>
internal sealed class FramePacer(long ticksPerFrame, int maxDue)
{
    private long _carry;
    private long _last;
    private bool _started;

    /// <summary>Frames due at this clock reading; the first reading starts the count with one frame.</summary>
    public int Due(long nowTicks)
    {
        if (!_started)
        {
            _started = true;
            _last = nowTicks;
            return 1;
        }
        // A clock that went backwards counts as no time.
        _carry += Math.Max(0, nowTicks - _last);
        _last = nowTicks;
        long due = _carry / ticksPerFrame;
        _carry -= due * ticksPerFrame;
        if (due > maxDue)
        {
            due = maxDue;
            _carry = 0;
        }
        return (int)due;
    }
}
