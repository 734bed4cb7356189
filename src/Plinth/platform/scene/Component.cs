using System.Collections;
using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// Base of everything attached to an entity. A component belongs to one entity for its whole life.
/// </summary>
/// <remarks>
/// Hooks, and when the engine calls them (only while the component is enabled and its entity is active in the scene,
/// except <see cref="OnDestroyed"/> and <see cref="OnQuit"/>):
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component comes into existence on an active entity, or when its entity first becomes active.</item>
/// <item><see cref="OnEnabled"/>: right after creation, and each time the component is enabled or its entity activated again.</item>
/// <item><see cref="OnFirstFrame"/>: once, before the first <see cref="OnFrame"/>.</item>
/// <item><see cref="OnFixedStep"/>: every physics step; <see cref="OnFrame"/>: every frame; <see cref="OnAfterFrame"/>: every frame after all <see cref="OnFrame"/> calls.</item>
/// <item><see cref="OnDisabled"/>: each time it is disabled or its entity deactivated, and before destruction.</item>
/// <item><see cref="OnDestroyed"/>: once, when destroyed (also by a scene load), if <see cref="OnCreate"/> ran.</item>
/// <item><see cref="OnQuit"/>: once, on components alive when the application quits.</item>
/// </list>
/// Guarantees: in a newly loaded scene every creation and enabled hook runs before any first-frame hook;
/// a component added or instantiated at run time gets its creation and enabled hooks inside the call that made it.
/// The order among components of one phase is not defined. An empty hook costs nothing: the engine only
/// ticks the types that override a tick hook. Exceptions from a hook are written to the console as one error line
/// and end that hook only.
/// <para>
/// Safe inside any hook, contact hooks included: creating entities, adding components and instantiating templates
/// (their creation and enabled hooks run inside that call; tick hooks of what was added start with the next walk,
/// never the running one); enabling, disabling and reparenting; <c>Engine.Destroy</c> (done at the end of the frame,
/// or later with a delay) and <see cref="EngineRuntime.DestroyImmediate"/> (hooks run inside the call; the running
/// walk skips what it removed); starting and stopping routines, invocations and tweens; physics queries;
/// <see cref="SceneManager.Load"/> (the scene is replaced at the end of the frame, after this frame's hooks).
/// Not for hooks: <see cref="SceneManager.LoadNow"/> and <see cref="EngineRuntime.Tick"/>, which belong to hosts
/// between frames.
/// </para>
/// </remarks>
public abstract class Component : EngineObject
{
    private Entity? _entity;

    // Engine bookkeeping, owned by the runtime.
    internal HookInfo Hooks = null!;
    internal bool Created;
    internal bool Live;
    internal bool Started;
    internal bool PendingFirstFrame;
    internal int FrameSlot = -1, FixedSlot = -1, AfterFrameSlot = -1;
    internal int RoutineCount;
    internal bool Queued;

    /// <summary>The entity carrying this component. Throws if the component has been destroyed.</summary>
    public Entity Entity
    {
        get { ThrowIfDestroyed(); return _entity!; }
    }

    /// <summary>The entity even when destroyed, for the engine's own bookkeeping.</summary>
    internal Entity EntityUnchecked => _entity!;

    public Transform Transform => Entity.Transform;

    public override string DisplayName => _entity?.Name ?? GetType().Name;

    /// <summary>The entity's name (readable after destruction).</summary>
    public string Name => DisplayName;

    /// <summary>Whether hooks can run: enabled (for behaviours) and active in the scene.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && Live;

    internal virtual bool EnabledFlag => true;

    internal void Attach(Entity entity)
    {
        _entity = entity;
        Hooks = HookInfo.For(GetType());
    }

    // ---- Hooks ----
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnQuit() { }

    /// <summary>Another collider entered this entity's trigger (or this trigger entered another collider).</summary>
    /// <remarks>
    /// Contact hooks run in the fixed step after the physics world has finished stepping, never inside the solver:
    /// moving, adding, removing and destroying colliders and bodies here is safe and takes effect from the next step.
    /// </remarks>
    protected internal virtual void OnTriggerEntered(TriggerReport trigger) { }
    /// <summary>Another collider left this entity's trigger. A collider disabled or destroyed inside it leaves silently.</summary>
    protected internal virtual void OnTriggerLeft(TriggerReport trigger) { }
    /// <summary>A solid collision began; the report names the other party.</summary>
    protected internal virtual void OnCollisionEntered(ContactReport contact) { }
    /// <summary>The renderer of this entity entered a camera's view for the first time.</summary>
    protected internal virtual void OnBecameVisible() { }

    // ---- Lookups on the own entity and its hierarchy ----
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class => Entity.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => Entity.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Entity.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInParent<T>(includeInactive);

    // ---- Routines and delayed invocation ----

    /// <summary>Starts a routine owned by this component; its first step runs inside this call.</summary>
    /// <remarks>It ends when it finishes, is stopped, or this component is destroyed or its entity deactivated.</remarks>
    public Routine StartRoutine(IEnumerator<Wait> body) => StartRoutine(body, reuse: null);

    /// <summary>
    /// Like <see cref="StartRoutine(IEnumerator{Wait})"/>, but runs in <paramref name="reuse"/> when that is this
    /// component's own routine and has ended (and left the scheduler), so a routine started again and again (an
    /// animation's loop, on every play) allocates no new handle. Otherwise a new routine is made.
    /// </summary>
    /// <remarks>Only for a handle the component keeps to itself: whoever else held it, or waited for it, would see the new run.</remarks>
    internal Routine StartRoutine(IEnumerator<Wait> body, Routine? reuse)
    {
        ThrowIfDestroyed();
        if (!EntityUnchecked.ActiveInScene)
            throw new InvalidOperationException($"Routine couldn't be started because the entity '{Name}' is inactive.");
        return EntityUnchecked.Runtime.Routines.Start(this, body, reuse);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_entity is not null) _entity.Runtime.Routines.StopAll(this);
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => InvokeRepeating(methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds (rate ≤ 0: once).</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        ThrowIfDestroyed();
        EntityUnchecked.Runtime.Invocations.Schedule(this, methodName, delay, rate);
    }

    public void CancelInvoke() { if (_entity is not null) _entity.Runtime.Invocations.Cancel(this, null); }
    public void CancelInvoke(string methodName) { if (_entity is not null) _entity.Runtime.Invocations.Cancel(this, methodName); }
    public bool IsInvoking(string methodName) => _entity is not null && _entity.Runtime.Invocations.IsPending(this, methodName);
    public bool IsInvoking() => _entity is not null && _entity.Runtime.Invocations.IsPending(this, null);

    public override string ToString() => $"{DisplayName} ({GetType().Name})";
}

/// <summary>A component with an enabled flag of its own.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && EntityUnchecked is { } e) e.Runtime.Lifecycle.Refresh(this);
        }
    }

    internal override bool EnabledFlag => _enabled;
}

/// <summary>What a trigger hands to <see cref="Component.OnTriggerEntered"/> and <see cref="Component.OnTriggerLeft"/>.</summary>
/// <remarks>
/// Each party gets its own report; "this" is the receiving side. A hook that keeps the report may find the other
/// side destroyed later: <see cref="OtherEntity"/> still names its entity then, so test it with <c>IsPresent()</c>
/// before using it. A value type, so delivering a trigger allocates nothing.
/// </remarks>
public readonly struct TriggerReport
{
    internal TriggerReport(Collider other, Collider self)
    {
        Other = other;
        ThisCollider = self;
    }

    /// <summary>The other party's collider.</summary>
    public Collider Other { get; }

    /// <summary>The other collider's entity, readable even after its destruction.</summary>
    public Entity OtherEntity => Other.EntityUnchecked;

    /// <summary>The body the other collider belongs to, or null for a static collider.</summary>
    public Rigidbody? OtherRigidbody => Other.Owner;

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; }
}

/// <summary>What a solid collision hands to <see cref="Component.OnCollisionEntered"/>.</summary>
/// <remarks>Each party gets its own report; "this" is the receiving side, "other" the one it collided with.</remarks>
public sealed class ContactReport
{
    /// <summary>The other party's collider component.</summary>
    public Component Other { get; internal set; } = null!;
    /// <summary>The other collider's entity, readable even after its destruction.</summary>
    public Entity OtherEntity => Other.EntityUnchecked;
    /// <summary>The other party's collider, typed.</summary>
    public Collider OtherCollider => (Collider)Other;
    /// <summary>The body the other collider belongs to, or null for a static collider.</summary>
    public Rigidbody? OtherRigidbody { get; internal set; }
    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>A world point where the two touch.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Unit normal at <see cref="Point"/>, pointing from the other party towards this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>This side's velocity minus the other side's, at the moment contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}
