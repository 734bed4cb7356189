using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// Position, rotation and scale of an entity, local to its parent, with cached world values.
/// </summary>
/// <remarks>
/// Axes: right = +x, up = +y, forward = +z. A positive rotation about +y turns forward towards right.
/// World values are recomputed lazily: setting a local value marks this transform and its subtree dirty.
/// Scale is composed per axis (no skew), which is exact for the uniform and axis-aligned scales the game uses.
/// </remarks>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _dirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldScale = Vector3.One;

    /// <summary>Bumped on every change of this transform or an ancestor; lets systems skip unchanged transforms.</summary>
    public int Version { get; private set; }

    /// <summary>Physics components on this entity; while above 0, a change queues this transform for the physics world.</summary>
    internal int PhysicsRefs;

    /// <summary>Queued in the runtime's <see cref="EngineRuntime.PhysicsMoved"/> since the physics world last looked.</summary>
    internal bool PhysicsQueued;

    /// <summary>Tells the physics world this transform (or its entity's layer) changed; it handles only what changed.</summary>
    internal void QueueForPhysics()
    {
        if (PhysicsQueued) return;
        PhysicsQueued = true;
        Entity.Runtime.PhysicsMoved.Add(this);
    }

    /// <summary>The UI element on this entity, told of every change so its canvas lays out again.</summary>
    internal RectTransform? Rect;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }

    public Transform? Parent
    {
        get { Entity.ThrowIfDestroyed(); return _parent; }
    }

    /// <summary>The parent without the liveness check, for the engine's own walks.</summary>
    internal Transform? ParentUnchecked => _parent;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct children in order. Do not modify the list.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public int SiblingIndex => _parent is null ? Entity.Runtime.RootIndexOf(Entity) : _parent._children.IndexOf(this);

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { Entity.ThrowIfDestroyed(); _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { Entity.ThrowIfDestroyed(); _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { Entity.ThrowIfDestroyed(); _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            Entity.ThrowIfDestroyed();
            if (_parent is null) { _localPosition = value; }
            else
            {
                _parent.Refresh();
                var inv = Quaternion.Conjugate(_parent._worldRotation);
                _localPosition = SafeDivide(Vector3.Transform(value - _parent._worldPosition, inv), _parent._worldScale);
            }
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            Entity.ThrowIfDestroyed();
            var q = Quaternion.Normalize(value);
            if (_parent is null) _localRotation = q;
            else
            {
                _parent.Refresh();
                _localRotation = Quaternion.Normalize(Quaternion.Conjugate(_parent._worldRotation) * q);
            }
            MarkDirty();
        }
    }

    /// <summary>The world scale (per-axis product of the scales up the chain).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _worldScale; }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Euler.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_worldScale) * Matrix4x4.CreateFromQuaternion(_worldRotation) * Matrix4x4.CreateTranslation(_worldPosition);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return _worldPosition + Vector3.Transform(local * _worldScale, _worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        return SafeDivide(Vector3.Transform(world - _worldPosition, Quaternion.Conjugate(_worldRotation)), _worldScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Euler.ToQuaternion(eulerDegrees);

    /// <summary>Rotates by Euler angles in degrees about the world axes.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => Rotation = Euler.ToQuaternion(eulerDegrees) * Rotation;

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(dir, worldUp);
    }

    /// <summary>Moves this transform under a new parent (null for the scene's root).</summary>
    /// <param name="worldPositionStays">Keep the world position, rotation and scale instead of the local ones.</param>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        Entity.ThrowIfDestroyed();
        if (parent is not null)
        {
            parent.Entity.ThrowIfDestroyed();
            for (var t = parent; t is not null; t = t._parent)
                if (ReferenceEquals(t, this)) throw new InvalidOperationException($"Cannot parent '{Entity.Name}' under its own descendant '{parent.Entity.Name}'.");
        }
        if (ReferenceEquals(parent, _parent)) return;

        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasActive = Entity.ActiveInScene;

        if (_parent is not null) _parent._children.Remove(this);
        else Entity.Runtime.RemoveRoot(Entity);

        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Entity.Runtime.AddRoot(Entity);

        if (worldPositionStays)
        {
            if (parent is null) { _localPosition = pos; _localRotation = rot; _localScale = scale; }
            else
            {
                parent.Refresh();
                _localRotation = Quaternion.Normalize(Quaternion.Conjugate(parent._worldRotation) * rot);
                _localPosition = SafeDivide(Vector3.Transform(pos - parent._worldPosition, Quaternion.Conjugate(parent._worldRotation)), parent._worldScale);
                _localScale = SafeDivide(scale, parent._worldScale);
            }
        }
        MarkDirty();
        if (wasActive != Entity.ActiveInScene) Entity.OnHierarchyActivityChanged();
    }

    /// <summary>Moves this transform to another place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>A descendant by a '/'-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
                if (c.Entity.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Places a new transform (no components yet, so no activity to refresh) as the last child of <paramref name="parent"/>.</summary>
    internal void AttachNew(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        Version++;
        if (PhysicsRefs > 0) QueueForPhysics();
        Rect?.TransformChanged();
        if (_dirty) { MarkChildrenDirty(); return; }
        _dirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.Version++;
            if (c.PhysicsRefs > 0) c.QueueForPhysics();
            c.Rect?.TransformChanged();
            if (!c._dirty) { c._dirty = true; }
            c.MarkChildrenDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _worldScale = _parent._worldScale * _localScale;
            _worldPosition = _parent._worldPosition + Vector3.Transform(_localPosition * _parent._worldScale, _parent._worldRotation);
        }
        _dirty = false;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}
