namespace Plinth.Platform;

/// <summary>
/// A scene object: a name, an own active flag, a layer (0 to 31), a transform and components.
/// </summary>
/// <remarks>
/// An entity is active in the scene when its own flag and those of all its ancestors are set.
/// Create entities through <see cref="EngineRuntime.CreateEntity(string, Type[])"/> (or <c>Engine.CreateEntity</c>).
/// </remarks>
public sealed class Entity : EngineObject
{
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    internal readonly List<Component> ComponentList = new();

    internal Entity(EngineRuntime runtime, string name)
    {
        Runtime = runtime;
        _name = name;
        Transform = new Transform(this);
    }

    /// <summary>The engine this entity was made in (readable after destruction).</summary>
    public EngineRuntime Runtime { get; }

    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public override string DisplayName => _name;

    /// <summary>The transform. Throws if the entity has been destroyed.</summary>
    public Transform Transform
    {
        get { ThrowIfDestroyed(); return _transform; }
        private init => _transform = value;
    }

    private readonly Transform _transform = null!;

    internal Transform TransformUnchecked => _transform;

    public int Layer
    {
        get => _layer;
        set
        {
            ThrowIfDestroyed();
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, $"A layer is 0 to 31 (entity '{_name}').");
            if (_layer == value) return;
            _layer = value;
            // Physics keeps a copy of the layer for its queries.
            if (_transform.PhysicsRefs > 0) _transform.QueueForPhysics();
        }
    }

    /// <summary>Kept across scene loads.</summary>
    public bool IsPersistent { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active here and in every ancestor.</summary>
    public bool ActiveInScene
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = _transform; t is not null; t = t.ParentUnchecked)
                if (!t.Entity._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value) return;
        bool parentActive = _transform.ParentUnchecked is null || _transform.ParentUnchecked.Entity.ActiveInScene;
        _activeSelf = value;
        if (parentActive) OnHierarchyActivityChanged();
    }

    internal void OnHierarchyActivityChanged() => Runtime.Lifecycle.RefreshSubtree(this);

    public IReadOnlyList<Component> Components => ComponentList;

    // ---- Adding ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        return Runtime.Lifecycle.Add(this, type);
    }

    // ---- Lookups ----

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        ThrowIfDestroyed();
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var buffer = new List<T>();
        GetComponents(buffer);
        return buffer.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ThrowIfDestroyed();
        results.Clear();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First T on this entity or its descendants, depth-first, this entity first; inactive entities are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        if (!includeInactive && !ActiveInScene) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(Entity e, bool includeInactive) where T : class
    {
        foreach (var c in e.ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        var children = e._transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            if (child.IsDestroyed || (!includeInactive && !child._activeSelf)) continue;
            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        results.Clear();
        if (!includeInactive && !ActiveInScene) return;
        CollectInChildren(this, results, includeInactive);
    }

    /// <summary>Appends the Ts of this active subtree to <paramref name="results"/> without clearing it.</summary>
    internal void AppendComponentsInChildren<T>(List<T> results) where T : class
    {
        if (!IsDestroyed && ActiveInScene) CollectInChildren(this, results, includeInactive: false);
    }

    private static void CollectInChildren<T>(Entity e, List<T> results, bool includeInactive) where T : class
    {
        foreach (var c in e.ComponentList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        var children = e._transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Entity;
            if (child.IsDestroyed || (!includeInactive && !child._activeSelf)) continue;
            CollectInChildren(child, results, includeInactive);
        }
    }

    /// <summary>First T on this entity or its ancestors, this entity first; only active entities count unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        if (!includeInactive && !ActiveInScene) return null;
        for (var t = _transform; t is not null; t = t.ParentUnchecked)
            foreach (var c in t.Entity.ComponentList)
                if (c is T found && !c.IsDestroyed) return found;
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        ThrowIfDestroyed();
        var list = new List<T>();
        if (!includeInactive && !ActiveInScene) return list.ToArray();
        for (var t = _transform; t is not null; t = t.ParentUnchecked)
            foreach (var c in t.Entity.ComponentList)
                if (c is T found && !c.IsDestroyed) list.Add(found);
        return list.ToArray();
    }

    public override string ToString() => _name;
}
