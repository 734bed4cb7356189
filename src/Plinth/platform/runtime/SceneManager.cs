namespace Plinth.Platform;

/// <summary>The build's scene list, the active scene and loading by name.</summary>
/// <remarks>
/// A load asked for during a frame happens at the end of that frame. The new scene is read and checked first;
/// a broken one is refused with an error line and the running scene stays as it was.
/// </remarks>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private string? _pending;

    internal SceneManager(EngineRuntime runtime) => _runtime = runtime;

    public ISceneSource? Source { get; set; }

    public IReadOnlyList<string> BuildScenes => Source?.BuildScenes ?? Array.Empty<string>();

    public int SceneCount => BuildScenes.Count;

    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Loads of a scene so far (0 before the first), for systems that reset per scene.</summary>
    public int LoadCount { get; private set; }

    public bool IsLoadPending => _pending is not null;

    /// <summary>Raised after a scene has loaded and its creation hooks ran.</summary>
    public event Action<string>? Loaded;

    /// <summary>Raised when a requested scene could not be loaded; the running scene stays.</summary>
    public event Action<string, Exception>? LoadFailed;

    public bool Contains(string name) => Source is not null && Source.HasScene(name);

    /// <summary>Asks for a scene by name; it replaces the current one at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!Contains(name))
        {
            _runtime.Console.Error($"Scene '{name}' couldn't be loaded because it is not in the build's scene list.");
            return;
        }
        _pending = name;
    }

    /// <summary>Loads a scene at once (used at start-up and between frames by hosts).</summary>
    public bool LoadNow(string name)
    {
        _pending = null;
        if (Source is null) throw new InvalidOperationException("No scene source is set.");
        ISceneBlueprint blueprint;
        try
        {
            if (!Contains(name)) throw new ArgumentException($"Scene '{name}' couldn't be loaded because it is not in the build's scene list.");
            blueprint = Source.Load(name);
        }
        catch (Exception e)
        {
            _runtime.Console.Error(e.Message);
            LoadFailed?.Invoke(name, e);
            return false;
        }
        _runtime.ReplaceScene(name, blueprint);
        ActiveSceneName = name;
        LoadCount++;
        _runtime.NotifySceneLoaded(name);
        Loaded?.Invoke(name);
        return true;
    }

    /// <summary>Names an empty scene as active without a source (tests that build scenes by hand).</summary>
    public void SetActiveSceneName(string name) => ActiveSceneName = name;

    /// <summary>
    /// Loads the scene asked for with <see cref="Load"/> at once instead of at the end of a frame (a host between
    /// frames, such as one starting on a level of its command line).
    /// </summary>
    /// <returns>True when a load was pending and the scene loaded.</returns>
    public bool LoadPendingNow()
    {
        if (_pending is null) return false;
        return LoadNow(_pending);
    }

    internal void ProcessPending()
    {
        if (_pending is null) return;
        var name = _pending;
        LoadNow(name);
    }
}
