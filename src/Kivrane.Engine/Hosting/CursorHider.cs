using System.Numerics;

namespace Kivrane.Engine;

/// <summary>
/// When the mouse cursor should be out of the way: after <see cref="IdleSeconds"/> without
/// movement while the game allows it, and back at the first movement or as soon as it does not.
/// </summary>
public sealed class CursorHider
{
    public const double IdleSeconds = 1.0;

    private Vector2 _last;
    private double _movedAt;
    private bool _started;

    public bool Hidden { get; private set; }

    /// <summary>Takes the time (seconds), the pointer's place and whether hiding is allowed; true when <see cref="Hidden"/> changed.</summary>
    public bool Update(double now, Vector2 pointer, bool mayHide)
    {
        if (!_started || pointer != _last)
        {
            _started = true;
            _last = pointer;
            _movedAt = now;
        }
        // Idle time counts only while hiding is allowed, so the second starts with the run, not before.
        if (!mayHide) _movedAt = now;
        bool hide = mayHide && now - _movedAt >= IdleSeconds;
        if (hide == Hidden) return false;
        Hidden = hide;
        return true;
    }
}
