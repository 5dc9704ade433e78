using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Kivrane.Engine;

public enum BodyKind { Dynamic, Kinematic, Static }

[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A physics body for its object. Dynamic bodies fall and take impulses; the object's transform
/// follows the body after each step, except on held axes, where the transform leads (so a held x
/// can still be placed by code while the body falls and jumps in y).
/// </summary>
public sealed class Rigidbody2D : Component
{
    internal Body? Body;
    private BodyConstraints _constraints;

    public BodyKind BodyType { get; set; } = BodyKind.Dynamic;
    public float Mass { get; set; } = 1f;
    public float GravityScale { get; set; } = 1f;
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body != null) Body.FixedRotation = (value & BodyConstraints.FreezeRotation) != 0;
            // Held axes stop; the free ones keep the speed the body has now, not the last one set.
            var v = Velocity;
            if ((value & BodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((value & BodyConstraints.FreezePositionY) != 0) v.Y = 0;
            Velocity = v;
        }
    }

    private Vector2 _velocity;

    public Vector2 Velocity
    {
        get => Body != null ? new Vector2(Body.LinearVelocity.X, Body.LinearVelocity.Y) : _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>The object's up direction in the world (its rotation applied to +y).</summary>
    public Vector2 Up
    {
        get
        {
            float r = Angles.ToRadians(GameObject.Rotation);
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// <summary>Adds an impulse: the velocity changes at once by impulse / mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (BodyType != BodyKind.Dynamic) return;
        var dv = impulse / MathF.Max(Mass, 1e-6f);
        if ((_constraints & BodyConstraints.FreezePositionX) != 0) dv.X = 0;
        if ((_constraints & BodyConstraints.FreezePositionY) != 0) dv.Y = 0;
        Velocity += dv;
    }

    public override void Awake() => Game!.Physics.Register(this);
    public override void OnDestroy() => Game?.Physics.Unregister(this);
    public override void OnEnableChanged(bool enabled) => Game?.Physics.SetBodyEnabled(this, enabled);
}
