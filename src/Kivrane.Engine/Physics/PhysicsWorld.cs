using System.Numerics;
using System.Runtime.CompilerServices;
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
/// however many of their colliders touch. Solid shapes are the library's; triggers are matched by
/// our own overlap test after the step, so scenery full of zones and pickups costs no library
/// contacts (which allocate on every step a trigger touches) and no kinematic bodies.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Game _game;
    private readonly World _world;
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider> _pending = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _triggers = [];
    private readonly List<Collider> _movers = [];
    private readonly Dictionary<SceneObject, Body> _kinematic = [];
    private readonly List<(SceneObject Obj, Body Body)> _kinematicList = [];
    // Made with room for the contacts of a busy moment, so that the first ones of a game do not
    // grow them on an otherwise ordinary frame.
    private const int ContactRoom = 32;
    private Dictionary<long, (Collider A, Collider B)> _touching = new(ContactRoom);
    private Dictionary<long, (Collider A, Collider B)> _touchingNext = new(ContactRoom);
    private readonly List<(Collider A, Collider B, bool Begin)> _events = new(ContactRoom);
    private readonly List<Body> _removeQueue = [];

    public PhysicsWorld(Game game)
    {
        _game = game;
        // Nothing here moves fast enough to tunnel through a solid shape in a 0.02 s step, and the
        // continuous pass allocates on every step in which bodies touch.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        _world = new World(new AVec(0, -9.81f));
        FillContactPool(_world, ContactPoolRoom, game.Log);
    }

    // The library keeps the contacts of pairs that parted for the next pairs that meet and makes a
    // new one only when it has none kept, which in a fresh world is the first few meetings of
    // solid shapes: on ordinary frames of play. A run has at most a handful of solid contacts at
    // once (the runner and an ice ball on the ground), so this many made ahead leave it plenty.
    internal const int ContactPoolRoom = 32;

    /// <summary>
    /// Puts contacts made now where the library keeps the ones it takes back. A kept contact is
    /// set afresh for each pair, and a contact made ahead was never used, so the world steps
    /// exactly as without them: only the making moves out of the frames of play. The library
    /// offers no way in, so its own members are reached by name; should a later version lack them,
    /// contacts are simply made as pairs meet, as before.
    /// </summary>
    private static void FillContactPool(World world, int count, Log log)
    {
        try
        {
            var pool = ContactPool(world.ContactManager);
            for (int i = 0; i < count; i++)
            {
                var contact = NewContact(null, 0, null, 0);
                SetNext(contact, pool.Next);
                SetNext(pool, contact);
            }
        }
        catch (Exception e) when (e is MissingMemberException or MemberAccessException)
        {
            log.Warn($"Physics contacts are made as they are needed: {e.Message}");
        }
    }

    /// <summary>Contacts the world keeps for pairs that meet next (tests).</summary>
    internal int PooledContacts
    {
        get
        {
            var pool = ContactPool(_world.ContactManager);
            int n = 0;
            for (var c = pool.Next; c != pool; c = c.Next) n++;
            return n;
        }
    }

    /// <summary>Solid contacts the world holds now (tests).</summary>
    internal int SolidContacts => _world.ContactCount;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    private static extern ref ContactListHead ContactPool(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern Contact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetNext(Contact contact, Contact? next);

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
        _triggers.Remove(c);
        foreach (var f in c.Fixtures)
        {
            // A body already on its way out takes its fixtures with it.
            if (f.Body is not { } b || b.World == null || _removeQueue.Contains(b)) continue;
            if (!TryReleaseSharedBody(c, b)) b.Remove(f);
        }
        c.Fixtures.Clear();
    }

    /// <summary>
    /// Objects without a rigidbody get one kinematic body for all their solid colliders. When this
    /// collider is the last of them the whole body goes, at the start of the next step, and true is
    /// returned; otherwise the body stays and the caller takes off the one fixture.
    /// </summary>
    private bool TryReleaseSharedBody(Collider c, Body b)
    {
        if (b.Tag is not SceneObject o || !_kinematic.TryGetValue(o, out var shared) || shared != b) return false;
        foreach (var other in _colliders)
        {
            if (other != c && other.GameObject == o) return false;
        }
        _kinematic.Remove(o);
        _kinematicList.RemoveAll(k => k.Body == b);
        _removeQueue.Add(b);
        return true;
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
            _game.CollidersAdded++;
            var rb = c.GameObject.GetComponent<Rigidbody2D>();
            BuildShape(c);
            if (c.IsTrigger)
            {
                // Triggers stay out of the physics library: their overlaps are found after each
                // step (see CollectTouching). A trigger on a body moves with that body.
                c.AttachedBody = rb;
                if (rb != null) rb.Body ??= CreateBody(rb);
                if (c.HasShape) _triggers.Add(c);
                _colliders.Add(c);
                continue;
            }
            Body body;
            if (rb != null)
            {
                body = rb.Body ??= CreateBody(rb);
                c.AttachedBody = rb;
            }
            else if (!_kinematic.TryGetValue(c.GameObject, out body!))
            {
                var p = c.GameObject.Position;
                body = _world.CreateBody(new AVec(p.X, p.Y), Angles.ToRadians(c.GameObject.Rotation), BodyType.Kinematic);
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
        var body = _world.CreateBody(new AVec(p.X, p.Y), Angles.ToRadians(rb.GameObject.Rotation), type);
        body.Tag = rb.GameObject;
        // A resting body would fall asleep and stop reporting contacts with moving zones.
        body.SleepingAllowed = false;
        body.FixedRotation = (rb.Constraints & BodyConstraints.FreezeRotation) != 0;
        body.LinearVelocity = new AVec(rb.Velocity.X, rb.Velocity.Y);
        if (type == BodyType.Dynamic) body.Mass = rb.Mass;
        return body;
    }

    private void BuildShape(Collider c)
    {
        c.Placed = false;
        var scale = c.GameObject.LossyScale;
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        var outline = c.Polygon();
        if (outline == null)
        {
            c.LocalVerts = null;
            c.WorldVerts = null;
            c.LocalCenter = new Vector2(c.Offset.X * sx, c.Offset.Y * sy);
            c.ShapeRadius = MathF.Max(c.Radius * MathF.Max(sx, sy), 0.005f);
            c.HasShape = true;
            return;
        }
        var local = new Vector2[outline.Length];
        float area = 0;
        for (int i = 0; i < outline.Length; i++) local[i] = new Vector2(outline[i].X * sx, outline[i].Y * sy);
        for (int i = 0; i < local.Length; i++)
        {
            var a = local[i];
            var b = local[(i + 1) % local.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        c.HasShape = local.Length >= 3 && MathF.Abs(area) > 1e-8f;
        if (!c.HasShape && c.IsTrigger) _game.Log.Error($"Trigger on '{c.GameObject.Name}' has no area and is left out.");
        c.LocalVerts = local;
        c.WorldVerts = new Vector2[local.Length];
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

    /// <summary>
    /// One physics step: bodies made or removed since the last one join or leave the world, the
    /// transforms game code set are pushed in, the library steps, the free axes come back out, and
    /// trigger contacts that began or ended are delivered.
    /// </summary>
    internal void Step(float dt)
    {
        FlushRemovals();
        ResolvePending();
        PushSharedBodies();
        PushRigidbodies(dt);
        _world.Step(dt);
        PullRigidbodies();
        CollectTouching();
        Deliver();
    }

    /// <summary>Moves the shared kinematic bodies to where their objects now are.</summary>
    private void PushSharedBodies()
    {
        for (int i = 0; i < _kinematicList.Count; i++)
        {
            var (o, b) = _kinematicList[i];
            var p = o.Position;
            float rot = Angles.ToRadians(o.Rotation);
            if (b.Position.X != p.X || b.Position.Y != p.Y || b.Rotation != rot) b.SetTransform(new AVec(p.X, p.Y), rot);
        }
    }

    /// <summary>
    /// Puts each rigidbody where its object is: held ones (not dynamic, frozen in place, or hidden)
    /// entirely, dynamic ones on their held axes and wherever code moved them, with this step's
    /// gravity added to their velocity.
    /// </summary>
    private void PushRigidbodies(float dt)
    {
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
                b.SetTransform(new AVec(p.X, p.Y), Angles.ToRadians(o.Rotation));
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
            float rot = (cons & BodyConstraints.FreezeRotation) != 0 ? Angles.ToRadians(o.Rotation) : b.Rotation;
            b.SetTransform(bp, rot);
            b.LinearVelocity = v;
        }
    }

    /// <summary>Brings the free axes of moving dynamic bodies back to their objects.</summary>
    private void PullRigidbodies()
    {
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
            if ((cons & BodyConstraints.FreezeRotation) == 0) o.Rotation = Angles.ToDegrees(b.Rotation);
            if ((cons & BodyConstraints.FreezePositionX) != 0) b.LinearVelocity = new AVec(0, b.LinearVelocity.Y);
        }
    }

    private static long Key(SceneObject a, SceneObject b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void CollectTouching()
    {
        _touchingNext.Clear();
        // Triggers meet colliders of other objects when at least one of the two moves as a
        // dynamic body, as in the physics library; most triggers are still scenery, so they are
        // only tried against the few colliders on dynamic bodies.
        _movers.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.HasShape || !c.EffectivelyOn) continue;
            TriggerOverlap.Place(c);
            if (c.IsDynamicBody) _movers.Add(c);
        }
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (!t.EffectivelyOn) continue;
            var candidates = t.IsDynamicBody ? _colliders : _movers;
            for (int j = 0; j < candidates.Count; j++)
            {
                var o = candidates[j];
                if (o == t || !o.HasShape || !o.EffectivelyOn || o.GameObject == t.GameObject) continue;
                // A pair of triggers is tried once, from the one with the smaller id.
                if (o.IsTrigger && o.Id < t.Id) continue;
                if ((((1 << (t.Layer & 31)) & o.CollidesWithLayers) == 0) || (((1 << (o.Layer & 31)) & t.CollidesWithLayers) == 0)) continue;
                if (!TriggerOverlap.Overlaps(t, o)) continue;
                var key = Key(t.GameObject, o.GameObject);
                if (!_touchingNext.ContainsKey(key))
                    _touchingNext[key] = t.GameObject.Id < o.GameObject.Id ? (t, o) : (o, t);
            }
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
