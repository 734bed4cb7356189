/*
 * Gives runtime tests a behaviour that journals its lifecycle hooks and a scene source backed by
 * delegates. A test registers builders by name, and the runtime loads a blueprint whose
 * Instantiate runs the builder.
 */
using Plinth.Platform;

namespace Plinth.Tests.Runtime;

/// <summary>Writes every hook it receives into a shared journal, tagged with its entity's name.</summary>
public sealed class HookRecorder : Behaviour
{
    /// <summary>
    /// Static, so entries from different entities form one sequence in call order, such as
    /// "A.create" before "B.create". They outlive a host until someone clears the list.
    /// </summary>
    public static readonly List<string> Journal = new();

    private void Log(string hook) => Journal.Add($"{Name}.{hook}");

    protected internal override void OnCreate() => Log("create");
    protected internal override void OnEnabled() => Log("enabled");
    protected internal override void OnFirstFrame() => Log("first");
    protected internal override void OnFrame() => Log("frame");
    protected internal override void OnFixedStep() => Log("fixed");
    protected internal override void OnAfterFrame() => Log("after");
    protected internal override void OnDisabled() => Log("disabled");
    protected internal override void OnDestroyed() => Log("destroyed");
    protected internal override void OnQuit() => Log("quit");
}

/// <summary>A scene built in code, handed to the runtime like a loaded file.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<EngineRuntime>> _scenes = new();
    private readonly List<string> _order = new();

    /// <summary>
    /// Returns itself so that scenes can be chained; the order of the calls becomes the order of
    /// BuildScenes.
    /// </summary>
    public CodeSceneSource Add(string name, Action<EngineRuntime> build)
    {
        _scenes[name] = build;
        _order.Add(name);
        return this;
    }

    public IReadOnlyList<string> BuildScenes => _order;

    /// <summary>
    /// Only looks the builder up, throwing KeyNotFoundException for an unknown name. No entity is
    /// built until Instantiate, and each call to that builds again.
    /// </summary>
    public ISceneBlueprint Load(string sceneName) => new Blueprint(_scenes[sceneName]);

    private sealed class Blueprint(Action<EngineRuntime> build) : ISceneBlueprint
    {
        public void Instantiate(EngineRuntime runtime) => build(runtime);
    }
}
