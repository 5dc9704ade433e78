using System.Numerics;
using Kivrane.Engine;

namespace Kivrane;

/// <summary>
/// A snowflake of the menu's sky: it falls at its own speed, sways a little and comes back in at
/// the top once it has left at the bottom. Reference pixels, y up.
/// </summary>
public sealed class MenuDrift : Component
{
    /// <summary>Reference pixels per second.</summary>
    public Vector2 mVelocity = new(0, -40);
    /// <summary>How far it sways to either side, and how many sways a second.</summary>
    public float mSway = 12;
    public float mSwayRate = 0.25f;
    public float mPhase;

    private const float Bottom = -40;
    private const float Span = UiSystem.ReferenceHeight + 80;
    private Vector3 _base;

    public override void Start() => _base = GameObject.LocalPosition;

    public override void Update()
    {
        var g = Game!;
        _base.X += mVelocity.X * Game.FrameTime;
        _base.Y += mVelocity.Y * Game.FrameTime;
        if (_base.Y < Bottom) _base.Y += Span;
        if (_base.X < -40) _base.X += UiSystem.ReferenceWidth + 80;
        else if (_base.X > UiSystem.ReferenceWidth + 40) _base.X -= UiSystem.ReferenceWidth + 80;
        float sway = mSway * MathF.Sin((float)(g.Time * mSwayRate * 2 * Math.PI) + mPhase);
        GameObject.LocalPosition = new Vector3(_base.X + sway, _base.Y, _base.Z);
    }
}
