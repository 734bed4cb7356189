using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Child lists of a transform.</summary>
public static class TransformSugar
{
    /// <summary>A new list of the direct children, in child order.</summary>
    public static List<Transform> GetChildTransforms(this Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var children = target.Children;
        var list = new List<Transform>(children.Count);
        for (int i = 0; i < children.Count; i++) list.Add(children[i]);
        return list;
    }

    /// <summary>The last direct child, or null when there is none.</summary>
    public static Transform? GetLastChild(this Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.ChildCount == 0 ? null : target.GetChild(target.ChildCount - 1);
    }

    /// <summary>Destroys every direct child's entity at once (not at the end of the frame), in child order.</summary>
    public static void ClearChildren(this Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A list taken first: destroying a child takes it out of the live list.
        foreach (var child in GetChildTransforms(target)) Engine.Current.DestroyImmediate(child.Entity);
    }
}
