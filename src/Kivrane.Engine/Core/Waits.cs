namespace Kivrane.Engine;

/// <summary>Something a timed sequence can yield to wait on.</summary>
public interface IWait
{
    /// <summary>Called when the sequence yields this wait; <paramref name="now"/> is game time.</summary>
    void Begin(double now);
    bool IsDone(double now);
}

/// <summary>
/// Waits a number of seconds of game time. It holds only its length: the sequence that yields it
/// keeps when it is due, so one instance may be yielded again and again, and by any number of
/// sequences at once (a routine can keep its waits in static fields and make nothing per wait).
/// </summary>
public sealed class WaitForSeconds(double seconds)
{
    // Half a microsecond of slack so that, say, 0.3 s after 18 frames of 1/60 s is due on that frame
    // and not one frame late because of rounding.
    internal const double Epsilon = 5e-7;
    public double Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame's updates and removals, before it is drawn.</summary>
public sealed class WaitForEndOfFrame : IWait
{
    public static readonly WaitForEndOfFrame Instance = new();
    private WaitForEndOfFrame() { }
    public void Begin(double now) { }
    public bool IsDone(double now) => true;
}

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public void Begin(double now) { }
    public bool IsDone(double now) => condition();
}
