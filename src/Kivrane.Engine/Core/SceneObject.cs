using System.Numerics;

namespace Kivrane.Engine;

/// <summary>
/// An object of a scene: name, tag, active flag, a place in the hierarchy, a 2D transform kept as
/// three-component vectors (z orders drawing), and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;

    internal SceneObject(Game game, string name)
    {
        Game = game;
        _name = name;
        Id = game.NextObjectId();
    }

    public Game Game { get; }
    public int Id { get; }
    public string Tag { get; set; } = "Untagged";
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene this object belongs to; -1 for objects kept across scene loads.</summary>
    public int SceneHandle { get; internal set; }
    public bool KeepAcrossSceneLoads { get; private set; }

    public bool IsDestroyed
    {
        get => _destroyed;
        internal set
        {
            if (_destroyed == value) return;
            _destroyed = value;
            Game.HierarchyChanged();
        }
    }
    private bool _destroyed;
    internal bool PendingDestroy;

    /// <summary>
    /// True once the object or one of its parents has been removed, even while it still waits for
    /// the end of the frame: from that moment no find may hand it out, or a replacement made in
    /// the same frame under the same name would be passed over for it.
    /// </summary>
    internal bool IsRemoved
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (o.IsDestroyed || o.PendingDestroy) return true;
            }
            return false;
        }
    }

    /// <summary>The resource the object was made from, if any.</summary>
    public string? Resource { get; internal set; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool ActiveSelf => _activeSelf;

    // The loop asks this of every component in every pass; the answer is kept until any object's
    // flag, parent or removal changes anywhere (the game's hierarchy version moves on), which is
    // rare next to the asking.
    private bool _activeCached;
    private int _activeVersion = -1;

    public bool ActiveInHierarchy
    {
        get
        {
            int version = Game.HierarchyVersion;
            if (_activeVersion == version) return _activeCached;
            bool active = _activeSelf && !_destroyed && (Parent == null || Parent.ActiveInHierarchy);
            _activeCached = active;
            _activeVersion = version;
            return active;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        Game.HierarchyChanged();
        Game.Trace.Active(Game.FrameIndex, _name, value);
        bool after = ActiveInHierarchy;
        if (before != after) Game.OnActiveChanged(this, after);
    }

    /// <summary>Sets the flag while an object is being built, before anything can notice.</summary>
    internal void SetActiveSilently(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Game.HierarchyChanged();
    }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    /// <summary>Position in the world, through every parent's translation, rotation and scale.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return _localPosition;
            if (!InheritRotation) return Parent.Position + _localPosition * Parent.LossyScale;
            return Parent.TransformPoint(_localPosition);
        }
        set
        {
            if (Parent == null) _localPosition = value;
            else if (!InheritRotation)
            {
                var s = Parent.LossyScale;
                var d = value - Parent.Position;
                _localPosition = new Vector3(Div(d.X, s.X), Div(d.Y, s.Y), Div(d.Z, s.Z));
            }
            else _localPosition = Parent.InverseTransformPoint(value);
        }
    }

    /// <summary>
    /// Whether the object turns with its parent. Off for things that travel with a rolling object
    /// (a zone ahead of a ball) but must stay upright and at the same offset.
    /// </summary>
    public bool InheritRotation { get; set; } = true;

    public float Rotation
    {
        get => Parent == null || !InheritRotation ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent == null || !InheritRotation ? value : value - Parent.Rotation;
    }

    /// <summary>The product of the scales down the hierarchy (rotation is ignored for scale).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = this;
        var v = local;
        while (p != null)
        {
            v = p.ApplyLocal(v);
            p = p.Parent;
        }
        return v;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var v = Parent == null ? world : Parent.InverseTransformPoint(world);
        v -= _localPosition;
        if (_localRotation != 0)
        {
            float r = Angles.ToRadians(-_localRotation);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        return new Vector3(Div(v.X, _localScale.X), Div(v.Y, _localScale.Y), Div(v.Z, _localScale.Z));
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    private Vector3 ApplyLocal(Vector3 v)
    {
        v *= _localScale;
        if (_localRotation != 0)
        {
            float r = Angles.ToRadians(_localRotation);
            float c = MathF.Cos(r), s = MathF.Sin(r);
            v = new Vector3(v.X * c - v.Y * s, v.X * s + v.Y * c, v.Z);
        }
        return v + _localPosition;
    }

    // ---- hierarchy --------------------------------------------------------------------------

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == this || Parent == parent) return;
        var world = Position;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Game.HierarchyChanged();
        if (keepWorldPosition) Position = world;
        if (parent != null) SceneHandle = parent.SceneHandle;
    }

    /// <summary>Finds a direct or deeper child by name, active or not, depth first.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed || c.PendingDestroy) continue;
            if (c._name == name) return c;
            var deeper = c.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Marks the object (its root) to survive scene loads.</summary>
    public void KeepAlive()
    {
        var root = this;
        while (root.Parent != null) root = root.Parent;
        root.KeepAcrossSceneLoads = true;
        root.SetSceneHandleRecursive(-1);
    }

    private void SetSceneHandleRecursive(int handle)
    {
        SceneHandle = handle;
        foreach (var c in _children) c.SetSceneHandleRecursive(handle);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Game.OnComponentAdded(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeSelf)) return;
        foreach (var c in _components)
        {
            if (c is T t) into.Add(t);
        }
        foreach (var c in _children) c.GetComponentsInChildren(into, includeInactive);
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Game.HierarchyChanged();
    }

    public override string ToString() => _name;

    /// <summary>True for an object that exists; a destroyed object, or none, counts as none.</summary>
    public static bool Exists(SceneObject? o) => o != null && !o.IsDestroyed;
}
