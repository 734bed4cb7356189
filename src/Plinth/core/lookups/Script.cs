using Plinth.Platform;

namespace Plinth;

/// <summary>
/// Base of most gameplay components: typed lookups on the own entity, its descendants, its ancestors and the
/// whole scene, each with a per-component result cache.
/// </summary>
/// <remarks>
/// <para>Each kind of lookup keeps its own map from the requested type to the result, created on the first cached
/// lookup of that kind and never refreshed: a result found once (even an absent one, when absence was tolerated)
/// is returned again without searching, even if it has been destroyed since, and components added later are not
/// seen. Call <see cref="NoAlloc"/> right before a lookup to search afresh without touching the cache.</para>
/// <para>An absent result fails with "Component was not found!" unless the call passes <c>canBeNull</c> or
/// <see cref="CanBeNull"/> was called first. Both switches apply to the next lookup only; a lookup that fails
/// leaves them set, so they then also apply to the one after it.</para>
/// </remarks>
public abstract class Script : Behaviour
{
    public const string NotFoundMessage = "Component was not found!";

    private Dictionary<Type, object?>? _getCache;
    private Dictionary<Type, Array>? _getsCache;
    private Dictionary<Type, object?>? _parentGetCache;
    private Dictionary<Type, Array>? _parentGetsCache;
    private Dictionary<Type, object?>? _childrenGetCache;
    private Dictionary<Type, Array>? _childrenGetsCache;
    private Dictionary<Type, object?>? _findCache;
    private Dictionary<Type, Array>? _findsCache;
    private bool _canBeNull;
    private bool _isAlloc = true;

    /// <summary>The next lookup tolerates an absent result.</summary>
    public Script CanBeNull()
    {
        _canBeNull = true;
        return this;
    }

    /// <summary>The next lookup searches without using or creating its cache.</summary>
    public Script NoAlloc()
    {
        _isAlloc = false;
        return this;
    }

    /// <summary>First T on the own entity.</summary>
    public T? Get<T>(bool canBeNull = false) where T : class
        => Single(ref _getCache, static s => s.Entity.GetComponent<T>(), canBeNull);

    /// <summary>All T on the own entity.</summary>
    public T[] Gets<T>(bool canBeNull = false) where T : class
        => Many(ref _getsCache, static s => s.Entity.GetComponents<T>(), canBeNull);

    /// <summary>First T on the own entity or its active descendants, depth-first.</summary>
    public T? ChildrenGet<T>(bool canBeNull = false) where T : class
        => Single(ref _childrenGetCache, static s => s.Entity.GetComponentInChildren<T>(), canBeNull);

    /// <summary>All T on the own entity and its active descendants, depth-first.</summary>
    public T[] ChildrenGets<T>(bool canBeNull = false) where T : class
        => Many(ref _childrenGetsCache, static s => s.Entity.GetComponentsInChildren<T>(), canBeNull);

    /// <summary>First T on the own entity or its ancestors.</summary>
    public T? ParentGet<T>(bool canBeNull = false) where T : class
        => Single(ref _parentGetCache, static s => s.Entity.GetComponentInParent<T>(), canBeNull);

    /// <summary>All T on the own entity and its ancestors.</summary>
    public T[] ParentGets<T>(bool canBeNull = false) where T : class
        => Many(ref _parentGetsCache, static s => s.Entity.GetComponentsInParent<T>(), canBeNull);

    /// <summary>A T on any active entity of the loaded scenes.</summary>
    public T? Find<T>(bool canBeNull = false) where T : class
        => Single(ref _findCache, static _ => Engine.FindFirst<T>(), canBeNull);

    /// <summary>Every T on active entities of the loaded scenes.</summary>
    public T[] Finds<T>(bool canBeNull = false) where T : class
        => Many(ref _findsCache, static _ => Engine.FindAll<T>(), canBeNull);

    private void ResetParameters()
    {
        _canBeNull = false;
        _isAlloc = true;
    }

    private T? Single<T>(ref Dictionary<Type, object?>? storage, Func<Script, T?> search, bool canBeNull) where T : class
    {
        if (_isAlloc)
        {
            storage ??= new Dictionary<Type, object?>();
            if (storage.TryGetValue(typeof(T), out var cached))
            {
                ResetParameters();
                return (T?)cached;
            }
        }

        var result = search(this);
        if (!IsFound(result) && !canBeNull && !_canBeNull) throw new InvalidOperationException(NotFoundMessage);
        if (_isAlloc) storage![typeof(T)] = result;
        ResetParameters();
        return result;
    }

    // The engine's array searches never return null, so an array lookup never fails; canBeNull is accepted
    // for symmetry with the single lookups.
    private T[] Many<T>(ref Dictionary<Type, Array>? storage, Func<Script, T[]> search, bool canBeNull) where T : class
    {
        if (_isAlloc)
        {
            storage ??= new Dictionary<Type, Array>();
            if (storage.TryGetValue(typeof(T), out var cached))
            {
                ResetParameters();
                return (T[])cached;
            }
        }

        var result = search(this) ?? Array.Empty<T>();
        if (_isAlloc) storage![typeof(T)] = result;
        ResetParameters();
        return result;
    }

    private static bool IsFound(object? result) => result is EngineObject obj ? obj.IsPresent() : result is not null;
}
