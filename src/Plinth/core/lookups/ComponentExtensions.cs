using Plinth.Platform;

/// <summary>
/// A process-wide cache of "the TComponent on this entity", one map per component type.
/// </summary>
/// <remarks>
/// Entries are never pruned: the maps keep every entity they have seen (and its component) reachable for the
/// life of the process, across scenes. A cached component that has since been destroyed is still returned by
/// <c>GetComponentCached</c> (it tests absent); <c>TryGetComponentCached</c> reports it as absent. An entity on
/// which none was found is not stored, so a component added later is found by the next call.
/// </remarks>
public static class ComponentExtensions
{
    public static class ComponentsCache<TComponent> where TComponent : class
    {
        public static readonly Dictionary<Entity, TComponent> components = new();
    }

    public static TComponent? GetComponentCached<TComponent>(this Entity entity) where TComponent : class
    {
        ArgumentNullException.ThrowIfNull(entity);
        var map = ComponentsCache<TComponent>.components;
        if (map.TryGetValue(entity, out var stored)) return stored;
        if (!entity.TryGetComponent<TComponent>(out var found)) return null;
        map.Add(entity, found);
        return found;
    }

    public static TComponent? GetComponentCached<TComponent>(this Component component) where TComponent : class
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.Entity.GetComponentCached<TComponent>();
    }

    public static bool TryGetComponentCached<TComponent>(this Entity entity, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TComponent? component) where TComponent : class
    {
        component = entity.GetComponentCached<TComponent>();
        return IsPresent(component);
    }

    public static bool TryGetComponentCached<TComponent>(this Component component, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TComponent? result) where TComponent : class
    {
        result = component.GetComponentCached<TComponent>();
        return IsPresent(result);
    }

    private static bool IsPresent(object? value) => value is EngineObject obj ? obj.IsPresent() : value is not null;
}
