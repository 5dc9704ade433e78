namespace Kivrane;

/// <summary>
/// The impulses the character is pushed up with. The world pieces' zones are spaced from these
/// arcs, so a change here is a change to every piece's fairness.
/// </summary>
public static class JumpStrength
{
    /// <summary>A tap with nothing prepared, and a "LongJump" zone.</summary>
    public const float PLAIN = 4.5f;
    public const float LONG = 4.5f;
    public const float SHORT = 3.25f;
    public const float FLYING = 3.0f;
    /// <summary>A duck pushes with nothing.</summary>
    public const float DUCK = 0f;
    /// <summary>The push a fatal contact gives before the character drops through the ground.</summary>
    public const float FALL = 5f;
}
