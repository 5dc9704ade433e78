using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Kivrane.Engine;

/// <summary>
/// The 2D physics of the game over Aether.Physics2D. Before each step the transforms of moved
/// kinematic colliders and the held axes of dynamic bodies are pushed into the world; after it the
/// free axes of dynamic bodies come back to their transforms, and trigger contacts that began or
/// ended during the step are delivered to the components of both objects, once per pair of objects
/// however many of their colliders touch.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Game _game;
    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider> _pending = [];
    private readonly List<Collider> _colliders = [];
    private readonly Dictionary<SceneObject, Body> _kinematic = [];
    private readonly List<(SceneObject Obj, Body Body)> _kinematicList = [];
    private Dictionary<long, (Collider A, Collider B)> _touching = [];
    private Dictionary<long, (Collider A, Collider B)> _touchingNext = [];
    private readonly List<(Collider A, Collider B, bool Begin)> _events = [];
    private readonly List<Body> _removeQueue = [];

    public PhysicsWorld(Game game)
    {
        _game = game;
        // Nothing here moves fast enough to tunnel through a solid shape in a 0.02 s step, and the
        // continuous pass allocates on every step in which bodies touch.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        _world = new World(new AVec(0, -9.81f));
    }

    public Vector2 Gravity
    {
        get => new(_world.Gravity.X, _world.Gravity.Y);
        set => _world.Gravity = new AVec(value.X, value.Y);
    }

    /// <summary>Number of trigger pairs touching now (diagnostics and tests).</summary>
    public int TouchingPairs => _touching.Count;

    internal void Register(Rigidbody2D rb) => _bodies.Add(rb);
    internal void Register(Collider c) => _pending.Add(c);

    internal void Unregister(Rigidbody2D rb)
    {
        _bodies.Remove(rb);
        if (rb.Body != null) _removeQueue.Add(rb.Body);
        rb.Body = null;
    }

    internal void Unregister(Collider c)
    {
        _pending.Remove(c);
        _colliders.Remove(c);
        foreach (var f in c.Fixtures)
        {
            if (f.Body is { } b && b.World != null && !_removeQueue.Contains(b))
            {
                if (b.Tag is SceneObject o && _kinematic.TryGetValue(o, out var kb) && kb == b)
                {
                    bool others = false;
                    foreach (var other in _colliders)
                    {
                        if (other != c && other.GameObject == o) { others = true; break; }
                    }
                    if (!others)
                    {
                        _kinematic.Remove(o);
                        _kinematicList.RemoveAll(k => k.Body == b);
                        _removeQueue.Add(b);
                        continue;
                    }
                }
                b.Remove(f);
            }
        }
        c.Fixtures.Clear();
    }

    internal void SetBodyEnabled(Rigidbody2D rb, bool enabled)
    {
        // Contacts of a hidden object end through its colliders' filters; the body itself stays.
        foreach (var c in _colliders)
        {
            if (c.AttachedBody == rb) RefreshFilter(c);
        }
    }

    internal void RefreshFilter(Collider c)
    {
        bool on = c.EffectivelyOn;
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = (Category)(1 << (c.Layer & 31));
            f.CollidesWith = on ? (Category)c.CollidesWithLayers : Category.None;
        }
    }

    private void ResolvePending()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!c.IsAttached || c.GameObject.IsDestroyed) continue;
            var rb = c.GameObject.GetComponent<Rigidbody2D>();
            Body body;
            if (rb != null)
            {
                body = rb.Body ??= CreateBody(rb);
                c.AttachedBody = rb;
            }
            else if (!_kinematic.TryGetValue(c.GameObject, out body!))
            {
                var p = c.GameObject.Position;
                body = _world.CreateBody(new AVec(p.X, p.Y), c.GameObject.Rotation * MathF.PI / 180f, BodyType.Kinematic);
                body.Tag = c.GameObject;
                _kinematic[c.GameObject] = body;
                _kinematicList.Add((c.GameObject, body));
            }
            AddFixtures(c, body);
            _colliders.Add(c);
        }
        _pending.Clear();
        foreach (var rb in _bodies)
        {
            if (rb.Body == null && rb.IsAttached && !rb.GameObject.IsDestroyed) rb.Body = CreateBody(rb);
        }
    }

    private Body CreateBody(Rigidbody2D rb)
    {
        var p = rb.GameObject.Position;
        var type = rb.BodyType switch
        {
            BodyKind.Static => BodyType.Static,
            BodyKind.Kinematic => BodyType.Kinematic,
            _ => BodyType.Dynamic,
        };
        var body = _world.CreateBody(new AVec(p.X, p.Y), rb.GameObject.Rotation * MathF.PI / 180f, type);
        body.Tag = rb.GameObject;
        // A resting body would fall asleep and stop reporting contacts with moving zones.
        body.SleepingAllowed = false;
        body.FixedRotation = (rb.Constraints & BodyConstraints.FreezeRotation) != 0;
        body.LinearVelocity = new AVec(rb.Velocity.X, rb.Velocity.Y);
        return body;
    }

    private void AddFixtures(Collider c, Body body)
    {
        var scale = c.GameObject.LossyScale;
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        Fixture f;
        var outline = c.Polygon();
        if (outline == null)
        {
            var r = MathF.Max(c.Radius * MathF.Max(sx, sy), 0.005f);
            f = body.CreateCircle(r, 1f, new AVec(c.Offset.X * sx, c.Offset.Y * sy));
        }
        else
        {
            var verts = new Vertices(outline.Length);
            foreach (var v in outline) verts.Add(new AVec(v.X * sx, v.Y * sy));
            if (verts.Count < 3 || Math.Abs(verts.GetArea()) < 1e-8f)
            {
                _game.Log.Error($"Collider on '{c.GameObject.Name}' has no area and is left out.");
                return;
            }
            if (!verts.IsCounterClockWise()) verts.Reverse();
            f = body.CreatePolygon(verts, 1f);
        }
        f.IsSensor = c.IsTrigger;
        f.Friction = 0f;
        f.Restitution = 0f;
        f.Tag = c;
        c.Fixtures.Add(f);
        var rb = c.AttachedBody;
        if (rb != null && body.BodyType == BodyType.Dynamic)
        {
            // The body's mass is the one asked for, whatever the shapes add up to.
            body.Mass = rb.Mass;
            body.Inertia = MathF.Max(body.Inertia, 1e-4f);
        }
        RefreshFilter(c);
    }

    internal void Step(float dt)
    {
        FlushRemovals();
        ResolvePending();

        for (int i = 0; i < _kinematicList.Count; i++)
        {
            var (o, b) = _kinematicList[i];
            var p = o.Position;
            float rot = o.Rotation * MathF.PI / 180f;
            if (b.Position.X != p.X || b.Position.Y != p.Y || b.Rotation != rot) b.SetTransform(new AVec(p.X, p.Y), rot);
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b == null) continue;
            var o = rb.GameObject;
            var p = o.Position;
            var cons = rb.Constraints;
            bool active = o.ActiveInHierarchy;
            b.Enabled = true;
            if (b.BodyType != BodyType.Dynamic || (cons & BodyConstraints.FreezePosition) == BodyConstraints.FreezePosition || !active)
            {
                b.SetTransform(new AVec(p.X, p.Y), o.Rotation * MathF.PI / 180f);
                b.LinearVelocity = AVec.Zero;
                b.IgnoreGravity = true;
                continue;
            }
            // Gravity is added here so that each body can have its own scale of it.
            b.IgnoreGravity = true;
            var bp = b.Position;
            var v = b.LinearVelocity + _world.Gravity * (rb.GravityScale * dt);
            if ((cons & BodyConstraints.FreezePositionX) != 0) { bp.X = p.X; v.X = 0; }
            if ((cons & BodyConstraints.FreezePositionY) != 0) { bp.Y = p.Y; v.Y = 0; }
            // Code may have moved the object since the last step; the transform wins.
            if (MathF.Abs(bp.Y - p.Y) > 1e-6f) bp.Y = p.Y;
            if (MathF.Abs(bp.X - p.X) > 1e-6f) bp.X = p.X;
            float rot = (cons & BodyConstraints.FreezeRotation) != 0 ? o.Rotation * MathF.PI / 180f : b.Rotation;
            b.SetTransform(bp, rot);
            b.LinearVelocity = v;
        }

        _world.Step(dt);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body;
            if (b == null || b.BodyType != BodyType.Dynamic) continue;
            var o = rb.GameObject;
            var cons = rb.Constraints;
            if ((cons & BodyConstraints.FreezePosition) == BodyConstraints.FreezePosition || !o.ActiveInHierarchy) continue;
            var p = o.Position;
            if ((cons & BodyConstraints.FreezePositionX) == 0) p.X = b.Position.X;
            if ((cons & BodyConstraints.FreezePositionY) == 0) p.Y = b.Position.Y;
            o.Position = p;
            if ((cons & BodyConstraints.FreezeRotation) == 0) o.Rotation = b.Rotation * 180f / MathF.PI;
            if ((cons & BodyConstraints.FreezePositionX) != 0) b.LinearVelocity = new AVec(0, b.LinearVelocity.Y);
        }

        CollectTouching();
        Deliver();
    }

    private static long Key(SceneObject a, SceneObject b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void CollectTouching()
    {
        _touchingNext.Clear();
        var head = _world.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (!fa.IsSensor && !fb.IsSensor) continue;
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb) continue;
            if (!ca.EffectivelyOn || !cb.EffectivelyOn) continue;
            var key = Key(ca.GameObject, cb.GameObject);
            if (!_touchingNext.ContainsKey(key))
                _touchingNext[key] = ca.GameObject.Id < cb.GameObject.Id ? (ca, cb) : (cb, ca);
        }
        foreach (var (key, pair) in _touchingNext)
        {
            if (!_touching.ContainsKey(key)) _events.Add((pair.A, pair.B, true));
        }
        foreach (var (key, pair) in _touching)
        {
            if (!_touchingNext.ContainsKey(key)) _events.Add((pair.A, pair.B, false));
        }
        (_touching, _touchingNext) = (_touchingNext, _touching);
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        for (int i = 0; i < _events.Count; i++)
        {
            var (a, b, begin) = _events[i];
            Send(a, b, begin);
            Send(b, a, begin);
        }
        _events.Clear();
    }

    private void Send(Collider self, Collider other, bool begin)
    {
        if (!self.IsAttached || self.GameObject.IsDestroyed) return;
        var comps = self.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.Enabled) continue;
            try
            {
                if (begin) comp.OnTriggerBegin(other);
                else comp.OnTriggerEnd(other);
            }
            catch (Exception e)
            {
                _game.Log.Error($"Contact callback of {comp.GetType().Name} on '{self.GameObject.Name}' failed: {e}");
            }
        }
    }

    private void FlushRemovals()
    {
        if (_removeQueue.Count == 0) return;
        foreach (var b in _removeQueue)
        {
            if (b.World != null) _world.Remove(b);
        }
        _removeQueue.Clear();
    }

    /// <summary>Pairs of objects whose colliders touch now (tests).</summary>
    public bool AreTouching(SceneObject a, SceneObject b) => _touching.ContainsKey(Key(a, b));

    public void Dispose() { }
}
