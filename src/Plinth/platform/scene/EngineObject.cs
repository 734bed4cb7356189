namespace Plinth.Platform;

/// <summary>
/// Base of every handle the engine hands out (entities and components).
/// </summary>
/// <remarks>
/// A destroyed object stays safe to hold and to call its own members, but it tests absent through
/// <see cref="Presence.IsPresent"/>, and engine operations through it throw <see cref="DestroyedObjectException"/>.
/// Equality is reference equality; it is never overloaded, so a destroyed handle is not "== null".
/// </remarks>
public abstract class EngineObject
{
    /// <summary>True once the engine has destroyed this object.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The name shown in messages: the entity's name for both entities and components.</summary>
    public abstract string DisplayName { get; }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new DestroyedObjectException(this);
    }
}

/// <summary>Raised by engine operations through a handle whose object has been destroyed.</summary>
public sealed class DestroyedObjectException : InvalidOperationException
{
    public DestroyedObjectException(EngineObject obj)
        : base($"The {obj.GetType().Name} of '{obj.DisplayName}' has been destroyed but you are still trying to use it.")
    {
    }
}

/// <summary>The one presence test used everywhere: a null handle and a destroyed object are both absent.</summary>
public static class Presence
{
    public static bool IsPresent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;

    public static bool IsAbsent([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] this EngineObject? obj)
        => obj is null || obj.IsDestroyed;

    /// <summary>A transform is present while its entity is.</summary>
    public static bool IsPresent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Transform? transform)
        => transform is not null && !transform.Entity.IsDestroyed;

    public static bool IsAbsent([System.Diagnostics.CodeAnalysis.NotNullWhen(false)] this Transform? transform)
        => transform is null || transform.Entity.IsDestroyed;

    /// <summary>The handle when present, otherwise null: lets callers use ?. and ?? safely.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject
        => obj is not null && !obj.IsDestroyed ? obj : null;
}
