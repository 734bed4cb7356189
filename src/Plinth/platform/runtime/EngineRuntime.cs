using System.Diagnostics;
using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

/// <summary>What a host hands the engine when it starts one.</summary>
public sealed class EngineOptions
{
    public ISaveStore? Saves { get; init; }
    public IInputSource? Input { get; init; }
    public ISceneSource? Scenes { get; init; }
    public ISettingsSource? Settings { get; init; }
    public IEnumerable<IConsoleSink>? ConsoleSinks { get; init; }
    /// <summary>Throw hook errors instead of writing them as error lines (tests that want the stack).</summary>
    public bool RethrowHookErrors { get; init; }
    public int RandomSeed { get; init; }
    public IHapticsDevice? Haptics { get; init; }
    /// <summary>Turns on the game's developer shortcuts (see <see cref="EngineRuntime.DeveloperShortcuts"/>).</summary>
    public bool DeveloperShortcuts { get; init; }
}

/// <summary>
/// One running engine: entities, the frame loop, time, input, console, saves, scenes and the systems.
/// </summary>
/// <remarks>
/// Game code reaches the running engine through the static <see cref="Engine"/> facade. One runtime is current
/// per process at a time; hosts create it, tick it and dispose it.
/// </remarks>
public sealed class EngineRuntime : IDisposable
{
    private readonly List<Entity> _roots = new();
    private readonly List<EngineSystem> _systems = new();
    // Per frame phase, the systems that override its step, in order: a frame calls nothing that does nothing.
    private PhaseSystem[] _fixedSystems = [];
    private PhaseSystem[] _frameSystems = [];
    private PhaseSystem[] _afterFrameSystems = [];
    private PhaseSystem[] _drawSystems = [];
    private readonly List<(EngineObject Target, float DueAt)> _destroyQueue = new();
    private bool _started;
    private bool _quit;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new Clock();
        Input = new InputState();
        Console = new EngineConsole();
        foreach (var sink in options.ConsoleSinks ?? Array.Empty<IConsoleSink>()) Console.AddSink(sink);
        Random = new RandomSource(options.RandomSeed);
        Saves = options.Saves ?? new MemorySaveStore();
        Haptics = new HapticsService { Device = options.Haptics };
        InputSource = options.Input ?? NoInput.Instance;
        Settings = options.Settings;
        RethrowHookErrors = options.RethrowHookErrors;
        DeveloperShortcuts = options.DeveloperShortcuts;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invocations = new InvocationScheduler(this);
        Scenes = new SceneManager(this) { Source = options.Scenes };
        Rendering = new RenderWorld();
        RenderingSystems.Install(this);
        AddSystem(new Tweening.TweenSystem());
        // Installed up front: a system added while the loop walks the systems would break the walk.
        AddSystem(new PhysicsWorld());
        Audio = AddSystem(new AudioSystem());
        Engine.Attach(this);
    }

    public Clock Time { get; }
    public InputState Input { get; }
    public EngineConsole Console { get; }
    public RandomSource Random { get; }
    public ISaveStore Saves { get; set; }
    public HapticsService Haptics { get; }
    /// <summary>Sound: sources' voices, the music and effects buses, the device.</summary>
    public AudioSystem Audio { get; }
    public SceneManager Scenes { get; }
    public ISettingsSource? Settings { get; set; }
    public IInputSource InputSource { get; set; }
    public bool RethrowHookErrors { get; set; }

    /// <summary>
    /// Whether shortcuts meant for developers (Space wins the level at once) work: off in a player's game, on with
    /// the desktop host's <c>--dev</c> option or a test's host that asks for them.
    /// </summary>
    public bool DeveloperShortcuts { get; set; }
    public bool IsQuitting => _quit;

    /// <summary>Where the time of the frames went, phase by phase; hosts add what they do outside <see cref="Tick"/>.</summary>
    public FrameTimings Timings { get; } = new();

    /// <summary>The live renderers, cameras and virtual cameras that hosts draw.</summary>
    public RenderWorld Rendering { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>Transforms carrying physics components that changed since the physics world last looked.</summary>
    internal readonly List<Transform> PhysicsMoved = new();
    internal RoutineScheduler Routines { get; }
    internal InvocationScheduler Invocations { get; }

    /// <summary>Root entities of the loaded scene and the persistent ones. Do not modify.</summary>
    public IReadOnlyList<Entity> Roots => _roots;

    // ---- Systems ----

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        int i = 0;
        while (i < _systems.Count && _systems[i].Order <= system.Order) i++;
        _systems.Insert(i, system);
        // New arrays, not changed ones: a system added while the loop walks a phase leaves that walk as it was.
        _fixedSystems = SystemsOverriding(SystemPhase.FixedStep);
        _frameSystems = SystemsOverriding(SystemPhase.Frame);
        _afterFrameSystems = SystemsOverriding(SystemPhase.AfterFrame);
        _drawSystems = SystemsOverriding(SystemPhase.Draw);
        return system;
    }

    private PhaseSystem[] SystemsOverriding(SystemPhase phase)
    {
        var list = new List<PhaseSystem>();
        foreach (var s in _systems)
            if (SystemPhases.Overrides(s.GetType(), phase)) list.Add(new PhaseSystem(s, s.TimingPhase));
        return list.ToArray();
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    // ---- Entities ----

    public Entity CreateEntity(string name, params Type[] components)
    {
        var e = new Entity(this, name ?? "Entity");
        _roots.Add(e);
        if (components.Length > 0)
        {
            Lifecycle.BeginBatch();
            try { foreach (var t in components) e.AddComponent(t); }
            finally { Lifecycle.EndBatch(); }
        }
        return e;
    }

    /// <summary>Creates an entity straight under <paramref name="parent"/>, without passing through the root list (content builders).</summary>
    internal Entity CreateChildEntity(string name, Transform parent)
    {
        var e = new Entity(this, name ?? "Entity");
        e.TransformUnchecked.AttachNew(parent);
        return e;
    }

    /// <summary>Destroys an entity (with its subtree) or a component at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target.IsAbsent()) return;
        _destroyQueue.Add((target, Time.Time + MathF.Max(0f, float.IsFinite(delay) ? delay : 0f)));
    }

    /// <summary>Destroys at once, running the disabled and destroyed hooks inside the call.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        if (target.IsAbsent()) return;
        Lifecycle.DestroyNow(target);
    }

    /// <summary>Keeps an entity (moved to the root if needed) across scene loads.</summary>
    public void KeepAcrossLoads(Entity entity)
    {
        entity.ThrowIfDestroyed();
        if (entity.TransformUnchecked.ParentUnchecked is not null) entity.Transform.SetParent(null);
        entity.IsPersistent = true;
    }

    /// <summary>Instantiates a template; hooks of the whole copy run inside this call, after it is complete.</summary>
    public Entity Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        parent?.Entity.ThrowIfDestroyed();
        Lifecycle.BeginBatch();
        try
        {
            var root = template.Build(this, parent);
            var t = root.TransformUnchecked;
            if (parent is not null && !ReferenceEquals(t.ParentUnchecked, parent)) t.SetParent(parent, false);
            if (rotation is { } r) t.Rotation = r;
            if (position is { } p) t.Position = p;
            return root;
        }
        finally { Lifecycle.EndBatch(); }
    }

    /// <summary>Copies an existing entity with its subtree; references inside the copy point into the copy.</summary>
    public Entity Instantiate(Entity original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        original.ThrowIfDestroyed();
        return Instantiate(EntitySnapshot.Of(original), position ?? original.Transform.Position, rotation ?? original.Transform.Rotation, parent);
    }

    internal void AddRoot(Entity e) { if (!_roots.Contains(e)) _roots.Add(e); }
    internal void RemoveRoot(Entity e) => _roots.Remove(e);
    internal int RootIndexOf(Entity e) => _roots.IndexOf(e);

    // ---- Scene-wide lookups (active entities only) ----

    public T? FindFirst<T>() where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || !root.ActiveSelf) continue;
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every T on active entities.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || !root.ActiveSelf) continue;
            root.AppendComponentsInChildren(results);
        }
    }

    /// <summary>An active entity with that name, or null.</summary>
    public Entity? FindEntity(string name)
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || !root.ActiveSelf) continue;
            var found = FindEntityIn(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static Entity? FindEntityIn(Entity e, string name)
    {
        if (e.Name == name) return e;
        foreach (var child in e.TransformUnchecked.Children)
        {
            var ce = child.Entity;
            if (ce.IsDestroyed || !ce.ActiveSelf) continue;
            var found = FindEntityIn(ce, name);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- Frame loop ----

    /// <summary>
    /// Loads the first scene (the given one or the build's first), then runs the start-up operations once.
    /// </summary>
    /// <param name="firstFrameTime">The length of the start-up frame in seconds, read as the frame time by start-up operations.</param>
    public bool Start(string? firstScene = null, float firstFrameTime = 0f)
    {
        if (_started) throw new InvalidOperationException("The engine has already started.");
        _started = true;
        Time.SetStartupFrame(firstFrameTime);
        bool loaded = true;
        var name = firstScene ?? (Scenes.SceneCount > 0 ? Scenes.BuildScenes[0] : null);
        if (name is not null && Scenes.Source is not null) loaded = Scenes.LoadNow(name);
        RunStartupOperations();
        return loaded;
    }

    private void RunStartupOperations() => StartupOperations.RunAll(StartupOperations.All, message => Console.Error(message));

    /// <summary>Runs one whole frame of <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Tick(float unscaledDelta)
    {
        Engine.Attach(this);
        var timings = Timings;
        bool timed = timings.Enabled;
        if (timed) timings.BeginFrame();
        long mark = Stopwatch.GetTimestamp();
        Time.BeginFrame(unscaledDelta);
        Input.BeginFrame();
        InputSource.Poll(Input);
        Input.EndPoll(Time.UnscaledDeltaTime);
        mark = Lap(timed, FramePhase.Input, mark);

        Lifecycle.RunFirstFrames();
        while (Time.TakeFixedStep())
        {
            Time.InFixedStep = true;
            try
            {
                Lifecycle.WalkFixed();
                mark = Lap(timed, FramePhase.Hooks, mark);
                float step = Time.FixedDeltaTime;
                foreach (var s in _fixedSystems) RunSystem(s.System, SystemPhase.FixedStep, step);
                mark = Lap(timed, FramePhase.Physics, mark);
                Routines.Step(fixedStep: true);
            }
            finally { Time.InFixedStep = false; }
        }
        Lifecycle.RunFirstFrames();

        Lifecycle.WalkFrame();
        Routines.Step(fixedStep: false);
        mark = Lap(timed, FramePhase.Hooks, mark);
        mark = RunTimed(_frameSystems, SystemPhase.Frame, timed, mark);
        Invocations.Step();
        Lifecycle.WalkAfterFrame();
        mark = Lap(timed, FramePhase.Hooks, mark);
        mark = RunTimed(_afterFrameSystems, SystemPhase.AfterFrame, timed, mark);
        Saves.EndFrame(); // the frame's saves in one flush, before anything of this frame is shown
        mark = Lap(timed, FramePhase.Other, mark);
        foreach (var s in _drawSystems) RunSystem(s.System, SystemPhase.Draw, 0f);
        mark = Lap(timed, FramePhase.Render, mark);

        EndOfFrame();
        Lap(timed, FramePhase.Other, mark);
    }

    /// <summary>Counts the time since <paramref name="mark"/> to a phase and returns the new mark.</summary>
    private long Lap(bool timed, FramePhase phase, long mark)
    {
        if (!timed) return mark;
        long now = Stopwatch.GetTimestamp();
        Timings.Add(phase, now - mark);
        return now;
    }

    /// <summary>Runs one step of each system, counting each run of systems of one timing phase to that phase.</summary>
    private long RunTimed(PhaseSystem[] systems, SystemPhase phase, bool timed, long mark)
    {
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            RunSystem(s.System, phase, 0f);
            if (i == systems.Length - 1 || systems[i + 1].Timing != s.Timing) mark = Lap(timed, s.Timing, mark);
        }
        return mark;
    }

    private void RunSystem(EngineSystem s, SystemPhase phase, float arg)
    {
        try
        {
            switch (phase)
            {
                case SystemPhase.FixedStep: s.FixedStep(arg); break;
                case SystemPhase.Frame: s.Frame(); break;
                case SystemPhase.AfterFrame: s.AfterFrame(); break;
                default: s.Draw(); break;
            }
        }
        catch (Exception e) when (!RethrowHookErrors)
        {
            Console.Error($"{s.GetType().Name}: {e.Message}");
        }
    }

    private void RunSystem(EngineSystem s, Action<EngineSystem, float> call, float arg)
    {
        try { call(s, arg); }
        catch (Exception e) when (!RethrowHookErrors)
        {
            Console.Error($"{s.GetType().Name}: {e.Message}");
        }
    }

    private void EndOfFrame()
    {
        if (_destroyQueue.Count > 0)
        {
            float now = Time.Time;
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var (target, due) = _destroyQueue[i];
                if (due > now) continue;
                _destroyQueue.RemoveAt(i--);
                if (!target.IsDestroyed) Lifecycle.DestroyNow(target);
            }
        }
        Scenes.ProcessPending();
    }

    internal void ReplaceScene(string name, ISceneBlueprint blueprint)
    {
        foreach (var s in _systems) RunSystem(s, static (sys, _) => sys.SceneUnloading(), 0f);
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var root = _roots[i];
            if (!root.IsPersistent) Lifecycle.DestroyNow(root);
        }
        _destroyQueue.RemoveAll(d => d.Target.IsDestroyed || d.Target is Entity { IsPersistent: false } || d.Target is Component c && !c.EntityUnchecked.Transform.Root.Entity.IsPersistent);
        Lifecycle.BeginBatch();
        try { blueprint.Instantiate(this); }
        finally { Lifecycle.EndBatch(); }
    }

    internal void NotifySceneLoaded(string name)
    {
        foreach (var s in _systems) s.SceneLoaded(name);
    }

    /// <summary>Runs the quit hooks on every live component, then shuts the systems down.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        Lifecycle.Quit(_roots.ToArray());
        foreach (var s in _systems) RunSystem(s, static (sys, _) => sys.Shutdown(), 0f);
    }

    /// <summary>
    /// Reports an exception from code run on behalf of <paramref name="c"/> as the engine reports a failing hook:
    /// one error line naming the exception, the component's type and its entity (or, under
    /// <see cref="RethrowHookErrors"/>, the exception rethrown to the caller). For framework code that runs user
    /// code outside a hook (an animation played in place of a routine, a custom dispatcher) and must not let one
    /// failure end the frame.
    /// </summary>
    public void ReportHookError(Component c, Exception e)
    {
        ArgumentNullException.ThrowIfNull(c);
        ArgumentNullException.ThrowIfNull(e);
        if (RethrowHookErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        Console.Error($"{e.GetType().Name} in {c.GetType().Name} on '{c.DisplayName}': {e.Message}");
    }

    public void Dispose()
    {
        Quit();
        Saves.Dispose();
        Engine.Detach(this);
    }
}
