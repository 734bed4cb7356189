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
        // Called from hooks and clicks: the search fills a kept list instead of making an array each time.
        var found = Found<T>.List;
        Engine.Current.FindAll(found);
        int count = found.Count;
        var first = count > 0 ? found[0] : null;
        found.Clear();
        if (count > 1) Engine.Console.Error(DuplicatesMessage);
        if (first is not null) return first;

        // Without a settings asset creation stays on, matching the flag's default.
        var core = SettingsFacade._coreData;
        if (core is not null && !core.lazyRuntimeCreationEnabled) return null;

        return Engine.CreateEntity(typeof(T).Name + RuntimeSuffix).AddComponent<T>();
    }

    /// <summary>The same as <see cref="FindLazy{T}()"/>, for a component to call on itself; the receiver is not used.</summary>
    public static T? FindLazy<T>(this Component component) where T : Component, ILazy, new() => FindLazy<T>();

    private static class Found<T>
    {
        [ThreadStatic] private static List<T>? _list;

        public static List<T> List => _list ??= new List<T>(4);
    }
}
