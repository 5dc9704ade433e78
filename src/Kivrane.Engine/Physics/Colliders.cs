using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace Kivrane.Engine;

/// <summary>
/// A 2D collider on its object. A trigger reports contacts and blocks nothing. Colliders without a
/// <see cref="Rigidbody2D"/> on their own object are bodies of their own that follow their transform
/// (a child collider does not join its parent's body). Switching a
/// collider off ends its contacts at the next step and changes nothing else.
/// </summary>
public abstract class Collider : Component
{
    private bool _on = true;
    internal readonly List<Fixture> Fixtures = [];
    internal Rigidbody2D? AttachedBody;
    // The shape in the object's space (scale applied) and, for the step in progress, in the world:
    // trigger overlaps are worked out from these, without the physics library.
    internal Vector2[]? LocalVerts;
    internal Vector2[]? WorldVerts;
    internal Vector2 LocalCenter, WorldCenter;
    internal float ShapeRadius;
    internal float MinX, MinY, MaxX, MaxY;
    internal bool HasShape;
    // The world position and rotation the world shape was last worked out for: a collider that
    // has not moved since keeps its shape without a fresh sine, cosine and vertex pass.
    internal bool Placed;
    internal float PlacedX, PlacedY, PlacedRotation;
    internal bool IsDynamicBody => AttachedBody is { BodyType: BodyKind.Dynamic };

    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }
    /// <summary>Layer 0 to 31; decides, with <see cref="CollidesWithLayers"/>, which colliders meet.</summary>
    public int Layer { get; set; }
    /// <summary>Bit mask of the layers this collider meets; all by default.</summary>
    public int CollidesWithLayers { get; set; } = -1;
    internal int Id = NextId();
    private static int _ids;
    private static int NextId() => Interlocked.Increment(ref _ids);

    /// <summary>On or off; an off collider touches nothing.</summary>
    public bool ColliderEnabled
    {
        get => _on;
        set
        {
            if (_on == value) return;
            _on = value;
            Game?.Physics.RefreshFilter(this);
        }
    }

    internal bool EffectivelyOn => _on && IsAttached && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    public override void Awake() => Game!.Physics.Register(this);
    public override void OnDestroy() => Game?.Physics.Unregister(this);
    public override void OnEnableChanged(bool enabled) => Game?.Physics.RefreshFilter(this);

    /// <summary>The collider's outline in the object's local space (before scale).</summary>
    internal abstract Vector2[]? Polygon();
    internal virtual float Radius => 0;
}

public sealed class BoxCollider2D : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Vector2[] Polygon()
    {
        var h = Size / 2;
        return [Offset + new Vector2(-h.X, -h.Y), Offset + new Vector2(h.X, -h.Y), Offset + new Vector2(h.X, h.Y), Offset + new Vector2(-h.X, h.Y)];
    }
}

public sealed class PolygonCollider2D : Collider
{
    /// <summary>Points of a convex outline, counter-clockwise or clockwise.</summary>
    public Vector2[] Points { get; set; } = [];

    internal override Vector2[] Polygon()
    {
        var pts = new Vector2[Points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = Points[i] + Offset;
        return pts;
    }
}

public sealed class CircleCollider2D : Collider
{
    public float CircleRadius { get; set; } = 0.5f;
    internal override Vector2[]? Polygon() => null;
    internal override float Radius => CircleRadius;
}
