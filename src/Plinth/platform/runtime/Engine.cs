using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// The static door to the running engine, for game code: time, input, console, saves, scenes, lookups.
/// </summary>
/// <remarks>Everything runs on the main thread; there is one current runtime per process.</remarks>
public static class Engine
{
    private static EngineRuntime? _current;

    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine is running: create an EngineRuntime (or a host) first.");

    public static bool IsRunning => _current is not null;

    internal static void Attach(EngineRuntime runtime) => _current = runtime;

    internal static void Detach(EngineRuntime runtime)
    {
        if (ReferenceEquals(_current, runtime)) _current = null;
    }

    public static Clock Time => Current.Time;
    public static InputState Input => Current.Input;
    public static EngineConsole Console => Current.Console;
    public static RandomSource Random => Current.Random;
    public static ISaveStore Saves => Current.Saves;
    public static HapticsService Haptics => Current.Haptics;
    public static SceneManager Scenes => Current.Scenes;
    public static UiSystem Ui => Current.Rendering.Ui;
    public static bool DeveloperShortcuts => Current.DeveloperShortcuts;

    public static Entity CreateEntity(string name, params Type[] components) => Current.CreateEntity(name, components);
    public static void Destroy(EngineObject? target, float delay = 0f) => Current.Destroy(target, delay);
    public static void KeepAcrossLoads(Entity entity) => Current.KeepAcrossLoads(entity);
    public static Entity Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Current.Instantiate(template, position, rotation, parent);
    public static Entity Instantiate(Entity original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) => Current.Instantiate(original, position, rotation, parent);
    public static T? FindFirst<T>() where T : class => Current.FindFirst<T>();
    public static T[] FindAll<T>() where T : class => Current.FindAll<T>();
    public static Entity? FindEntity(string name) => Current.FindEntity(name);

    /// <summary>Loads a settings asset by name through the running engine's settings source.</summary>
    /// <remarks>Null when no engine runs, there is no source or no such asset. A broken asset is one error line on the console (file, line, column) and null.</remarks>
    public static SettingsAsset? LoadSettings(Type type, string name)
    {
        var runtime = _current;
        if (runtime?.Settings is not { } source) return null;
        try { return source.Load(type, name); }
        catch (ContentException e)
        {
            runtime.Console.Error(e.Message);
            return null;
        }
    }
}
