using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>
/// A settings class with one lazily loaded, process-wide instance: the settings asset named like the class.
/// </summary>
/// <remarks>
/// A missing asset leaves <see cref="Instance"/> absent, and the next read tries again. Once loaded, the instance
/// stays for the life of the process; changing its values at run time changes them for every reader.
/// </remarks>
/// <typeparam name="T">The deriving settings class itself.</typeparam>
public abstract class SingletonData<T> : SettingsAsset where T : SingletonData<T>
{
    /// <summary>The project folder editor tooling loads settings assets from.</summary>
    public const string PathToResourcesFolder = "Assets/Resources";

    private static T? _instance;
    private static bool _resetRegistered;

    /// <summary>The loaded instance, or absent when no asset of that name exists.</summary>
    public static T? Instance
    {
        get
        {
            if (_instance is null) HashInstance();
            return _instance;
        }
    }

    private static void HashInstance()
    {
        _instance = Engine.LoadSettings(typeof(T), typeof(T).Name) as T;
        if (_instance is not null && !_resetRegistered)
        {
            _resetRegistered = true;
            SettingsInstances.Register(ResetForTests);
        }
    }

    /// <summary>Forgets the loaded instance so the next read loads again.</summary>
    internal static void ResetForTests() => _instance = null;
}

/// <summary>Knows every settings class that has loaded an instance, so tests can start from none.</summary>
internal static class SettingsInstances
{
    private static readonly List<Action> Resets = new();

    internal static void Register(Action reset) => Resets.Add(reset);

    internal static void ResetAllForTests()
    {
        foreach (var reset in Resets) reset();
    }
}

/// <summary>Short names for the two settings read most often.</summary>
public static class SettingsFacade
{
    public static Plinth.Gameplay.GameplaySettings? _gameData => SingletonData<Plinth.Gameplay.GameplaySettings>.Instance;
    public static Plinth.Core.CoreSettings? _coreData => SingletonData<Plinth.Core.CoreSettings>.Instance;
}
