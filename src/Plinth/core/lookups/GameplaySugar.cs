using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>
/// Uncached lookups from any component, entity or contact report, helpers that act only when a component is
/// present, and layer helpers.
/// </summary>
/// <remarks>
/// A component's searches start at its entity; a contact report's at the entity of the other party.
/// The scene-wide <c>Find</c> forms ignore their receiver; it only lets them read like the others.
/// </remarks>
public static class GameplaySugar
{
    public static bool Is<T>(this Component other) where T : class => other.Entity.TryGetComponent<T>(out _);
    public static bool Is<T>(this Entity other) where T : class => other.TryGetComponent<T>(out _);
    public static bool Is<T>(this ContactReport other) where T : class => other.OtherEntity.TryGetComponent<T>(out _);

    public static T? Get<T>(this Component other) where T : class => other.Entity.GetComponent<T>();
    public static T? Get<T>(this Entity other) where T : class => other.GetComponent<T>();

    public static T? Get<T>(this ContactReport other) where T : class
        => other.OtherEntity.TryGetComponent<T>(out var found) ? found : null;

    public static T[] Gets<T>(this Component other) where T : class => other.Entity.GetComponents<T>();
    public static T[] Gets<T>(this Entity other) where T : class => other.GetComponents<T>();

    public static T? ChildrenGet<T>(this Component other) where T : class => other.Entity.GetComponentInChildren<T>();
    public static T? ChildrenGet<T>(this Entity other) where T : class => other.GetComponentInChildren<T>();
    public static T[] ChildrenGets<T>(this Component other) where T : class => other.Entity.GetComponentsInChildren<T>();
    public static T[] ChildrenGets<T>(this Entity other) where T : class => other.GetComponentsInChildren<T>();

    public static T? ParentGet<T>(this Component other) where T : class => other.Entity.GetComponentInParent<T>();
    public static T? ParentGet<T>(this Entity other) where T : class => other.GetComponentInParent<T>();
    public static T[] ParentGets<T>(this Component other) where T : class => other.Entity.GetComponentsInParent<T>();
    public static T[] ParentGets<T>(this Entity other) where T : class => other.GetComponentsInParent<T>();

    public static T? Find<T>(this Component other) where T : class => Engine.FindFirst<T>();
    public static T? Find<T>(this Entity other) where T : class => Engine.FindFirst<T>();
    public static T[] Finds<T>(this Component other) where T : class => Engine.FindAll<T>();
    public static T[] Finds<T>(this Entity other) where T : class => Engine.FindAll<T>();

    /// <summary>Calls <paramref name="action"/> with the T on <paramref name="other"/>'s entity, if there is one.</summary>
    public static void IfCanGet<T>(this Component other, Action<T>? action) where T : class
    {
        var found = other.Entity.GetComponent<T>();
        if (found is not null) action?.Invoke(found);
    }

    /// <summary>Calls <paramref name="action"/> with the T on the other party of the contact, if there is one.</summary>
    public static void IfCanGet<T>(this ContactReport other, Action<T>? action) where T : class
    {
        var found = other.Get<T>();
        if (found is not null) action?.Invoke(found);
    }

    /// <summary>Calls <paramref name="action"/> with a T found in the scene, if there is one.</summary>
    public static void IfCanFind<T>(this Component other, Action<T>? action) where T : class
    {
        var found = Engine.FindFirst<T>();
        if (found is not null) action?.Invoke(found);
    }

    /// <summary>
    /// Index of the highest layer a mask selects: 1 gives 0, 256 gives 8, 6 gives 2; an empty mask, or one with
    /// bit 31 set, gives -1.
    /// </summary>
    public static int ToLayer(int layerMask)
    {
        int result = -1;
        while (layerMask > 0)
        {
            result++;
            layerMask >>= 1;
        }
        return result;
    }

    /// <summary>Sets the layer of the entity and of its whole subtree, inactive entities included.</summary>
    public static void SetLayerRecursively(this Entity? entity, int newLayer)
    {
        if (entity.IsAbsent()) return;
        entity.Layer = newLayer;
        var transform = entity.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).Entity;
            if (child.IsPresent()) SetLayerRecursively(child, newLayer);
        }
    }
}
