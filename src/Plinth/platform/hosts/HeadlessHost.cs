namespace Plinth.Platform;

/// <summary>
/// Runs the engine's frame loop without a window: a fixed frame delta, scripted input and a recording console.
/// Tests, replays and benchmarks use it; a run with the same seed, deltas and input is deterministic.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameDelta = 1f / 60f, ISceneSource? scenes = null, ISettingsSource? settings = null, ISaveStore? saves = null, int seed = 0, bool echoToTerminal = false)
    {
        FrameDelta = frameDelta;
        Input = new ScriptedInput();
        Console = new RecordingConsole();
        var sinks = new List<IConsoleSink> { Console };
        if (echoToTerminal) sinks.Add(new TerminalConsole(colours: false));
        Runtime = new EngineRuntime(new EngineOptions
        {
            Input = Input,
            Scenes = scenes,
            Settings = settings,
            Saves = saves ?? new MemorySaveStore(),
            ConsoleSinks = sinks,
            RandomSeed = seed,
        });
    }

    public EngineRuntime Runtime { get; }
    public ScriptedInput Input { get; }
    public RecordingConsole Console { get; }
    public float FrameDelta { get; set; }

    /// <summary>The game's developer shortcuts, as the desktop host's <c>--dev</c> turns them on; off by default.</summary>
    public bool DeveloperShortcuts
    {
        get => Runtime.DeveloperShortcuts;
        set => Runtime.DeveloperShortcuts = value;
    }

    /// <summary>Loads the first scene (or the given one) and runs the start-up operations.</summary>
    public bool Start(string? scene = null) => Runtime.Start(scene, FrameDelta);

    public void Step() => Runtime.Tick(FrameDelta);

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(FrameDelta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true if it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Tick(FrameDelta);
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
