using Plinth.Core;
using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Marks the scene-wide single components that <see cref="EntitySugar.FindLazy{T}()"/> may find or create.</summary>
public interface ILazy
{
}

/// <summary>Find-or-create access to a scene's single collaborators (state machine, scene loader, hubs).</summary>
public static class EntitySugar
{
    public const string DuplicatesMessage = "There are more than 1 LazyCreating objects! Please, find the duplicates and remove them.";
    public const string RuntimeSuffix = " [created at runtime]";

    /// <summary>
    /// The scene's single T: the first one found on an active entity (with an error line when there are more),
    /// or, when there is none and runtime creation is on, a new entity "T [created at runtime]" carrying one.
    /// </summary>
    /// <returns>Absent only when there is none and <see cref="CoreSettings.lazyRuntimeCreationEnabled"/> is off.</returns>
    public static T? FindLazy<T>() where T : Component, ILazy, new()
    {
        var found = Engine.FindAll<T>();
        if (found.Length > 1) Engine.Console.Error(DuplicatesMessage);
        if (found.Length > 0) return found[0];

        // Without a settings asset creation stays on, matching the flag's default.
        var core = SettingsFacade._coreData;
        if (core is not null && !core.lazyRuntimeCreationEnabled) return null;

        return Engine.CreateEntity(typeof(T).Name + RuntimeSuffix).AddComponent<T>();
    }

    /// <summary>The same as <see cref="FindLazy{T}()"/>, for a component to call on itself; the receiver is not used.</summary>
    public static T? FindLazy<T>(this Component component) where T : Component, ILazy, new() => FindLazy<T>();
}
