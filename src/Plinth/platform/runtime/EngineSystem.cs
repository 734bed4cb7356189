namespace Plinth.Platform;

/// <summary>
/// An engine subsystem stepped by the frame loop (physics, tweens, virtual cameras, the renderer).
/// </summary>
/// <remarks>
/// Frame order: input poll; first-frame hooks; zero or more fixed steps (fixed-step hooks, then
/// <see cref="FixedStep"/> of every system, then routines waiting for a step); first-frame hooks of components
/// created meanwhile; per-frame hooks; routines; <see cref="Frame"/>; delayed invocations; after-frame hooks;
/// <see cref="AfterFrame"/>; <see cref="Draw"/>; end of frame (destruction, then a requested scene load).
/// Systems run in ascending <see cref="Order"/>.
/// </remarks>
public abstract class EngineSystem
{
    public virtual int Order => 0;

    /// <summary>
    /// Where <see cref="FrameTimings"/> counts this system's <see cref="Frame"/> and <see cref="AfterFrame"/>;
    /// its fixed steps always count as physics and its draws as rendering.
    /// </summary>
    public virtual FramePhase TimingPhase => FramePhase.Other;

    protected internal EngineRuntime Runtime { get; internal set; } = null!;

    protected internal virtual void FixedStep(float step) { }
    protected internal virtual void Frame() { }
    protected internal virtual void AfterFrame() { }
    protected internal virtual void Draw() { }
    /// <summary>Before the current scene's entities are destroyed by a load.</summary>
    protected internal virtual void SceneUnloading() { }
    /// <summary>After a new scene's entities exist and their creation hooks ran.</summary>
    protected internal virtual void SceneLoaded(string sceneName) { }
    protected internal virtual void Shutdown() { }
}


/// <summary>The per-frame steps of a system that the frame loop calls only on systems that override them.</summary>
internal enum SystemPhase { FixedStep, Frame, AfterFrame, Draw }

/// <summary>A system in a phase's list, with its timing phase read once.</summary>
internal readonly record struct PhaseSystem(EngineSystem System, FramePhase Timing);

internal static class SystemPhases
{
    public static bool Overrides(Type type, SystemPhase phase)
    {
        var (name, parameters) = phase switch
        {
            SystemPhase.FixedStep => (nameof(EngineSystem.FixedStep), new[] { typeof(float) }),
            SystemPhase.Frame => (nameof(EngineSystem.Frame), Type.EmptyTypes),
            SystemPhase.AfterFrame => (nameof(EngineSystem.AfterFrame), Type.EmptyTypes),
            _ => (nameof(EngineSystem.Draw), Type.EmptyTypes),
        };
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, parameters);
        return m is not null && m.DeclaringType != typeof(EngineSystem);
    }
}
