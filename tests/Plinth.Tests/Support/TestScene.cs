using System.Reflection;
using Plinth.Core;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Tests.Support;

/// <summary>
/// A headless engine for one test: an in-memory save store, a <see cref="TestSettings"/> source and, optionally,
/// scenes built in code. Entities made through it before <see cref="Start"/> or after it are plain scene entities.
/// </summary>
/// <remarks>
/// The framework keeps a few process-wide caches (settings instances, the pausables list, the seed counter);
/// they are cleared when a test scene is made and when it is disposed, so tests do not see each other's.
/// </remarks>
public sealed class TestScene : IDisposable
{
    public TestScene(TestSettings? settings = null, ISceneSource? scenes = null, ISaveStore? saves = null, float frameDelta = 1f / 60f, int seed = 0)
    {
        ResetFrameworkCaches();
        Settings = settings ?? TestSettings.Defaults();
        Saves = saves ?? new MemorySaveStore();
        Host = new HeadlessHost(frameDelta, scenes, Settings, Saves, seed);
    }

    public HeadlessHost Host { get; }
    public TestSettings Settings { get; }
    public ISaveStore Saves { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public ScriptedInput Input => Host.Input;
    public RecordingConsole Console => Host.Console;
    public List<string> Errors => Host.Console.Errors.ToList();
    public List<string> Infos => Host.Console.Infos.ToList();

    /// <summary>Loads the given scene (or the build's first, or none) and runs the start-up operations.</summary>
    public TestScene Start(string? scene = null)
    {
        Host.Start(scene);
        return this;
    }

    public void Step(int frames = 1) => Host.Run(frames);

    public Entity Entity(string name, params Type[] components) => Runtime.CreateEntity(name, components);

    /// <summary>A new entity named <paramref name="name"/> (default: the type's name) carrying a new T.</summary>
    public T Add<T>(string? name = null, Transform? parent = null) where T : Component, new()
    {
        var e = Runtime.CreateEntity(name ?? typeof(T).Name);
        if (parent is not null) e.Transform.SetParent(parent, false);
        return e.AddComponent<T>();
    }

    /// <summary>Sets a field as scene data would (private configured fields included), before the hooks read it.</summary>
    public static T Configure<T>(T target, string field, object? value) where T : class
    {
        var info = FindField(target.GetType(), field)
            ?? throw new ArgumentException($"{target.GetType().Name} has no field '{field}'.", nameof(field));
        info.SetValue(target, value);
        return target;
    }

    /// <summary>Reads a field (private ones included).</summary>
    public static object? Read(object target, string field)
        => (FindField(target.GetType(), field) ?? throw new ArgumentException($"{target.GetType().Name} has no field '{field}'.", nameof(field))).GetValue(target);

    private static FieldInfo? FindField(Type? type, string name)
    {
        for (; type is not null; type = type.BaseType)
        {
            var info = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info is not null) return info;
        }
        return null;
    }

    /// <summary>Clears the framework's process-wide caches; add new ones here.</summary>
    public static void ResetFrameworkCaches()
    {
        SettingsInstances.ResetAllForTests();
        PausablesHub.ResetForTests();
        PMath.ResetForTests();
        PInput.isInputOn = true;
        PSwipes.ResetForTests();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetFrameworkCaches();
    }
}
