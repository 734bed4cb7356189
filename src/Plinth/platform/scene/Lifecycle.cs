using System.Diagnostics;

namespace Plinth.Platform;

/// <summary>
/// The one place that runs component lifecycle hooks and keeps the tick lists.
/// </summary>
/// <remarks>
/// Components added inside a batch (scene load, instantiation) only queue; closing the batch runs, in the batch's
/// order, each component's creation hook and then its enabled hook. Outside a batch they run inside the add call.
/// </remarks>
internal sealed class Lifecycle
{
    private readonly struct FrameHook : IHookCall { public void Call(Component c) => c.OnFrame(); }
    private readonly struct FixedHook : IHookCall { public void Call(Component c) => c.OnFixedStep(); }
    private readonly struct AfterFrameHook : IHookCall { public void Call(Component c) => c.OnAfterFrame(); }

    private readonly EngineRuntime _runtime;
    private int _batchDepth;
    private readonly List<Component> _batch = new();
    private List<Component> _pendingFirst = new();
    private List<Component> _pendingSwap = new();
    private readonly Stack<List<Component>> _scratch = new();
    private readonly Stack<List<Entity>> _entityScratch = new();

    public readonly HookList Frame = new(static c => c.FrameSlot, static (c, i) => c.FrameSlot = i);
    public readonly HookList Fixed = new(static c => c.FixedSlot, static (c, i) => c.FixedSlot = i);
    public readonly HookList AfterFrame = new(static c => c.AfterFrameSlot, static (c, i) => c.AfterFrameSlot = i);

    public Lifecycle(EngineRuntime runtime) => _runtime = runtime;

    public bool InBatch => _batchDepth > 0;

    public Component Add(Entity entity, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type (adding to '{entity.Name}').", nameof(type));
        Component c;
        try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { throw new ArgumentException($"Component type '{type.FullName}' needs a parameterless constructor (adding to '{entity.Name}')."); }
        c.Attach(entity);
        entity.ComponentList.Add(c);
        if (_batchDepth > 0) { c.Queued = true; _batch.Add(c); }
        else Refresh(c);
        return c;
    }

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        var list = RentScratch();
        list.AddRange(_batch);
        _batch.Clear();
        foreach (var c in list) c.Queued = false;
        foreach (var c in list) Refresh(c);
        ReturnScratch(list);
    }

    /// <summary>Brings one component's hooks in line with its enabled flag and its entity's activity.</summary>
    public void Refresh(Component c)
    {
        if (c.IsDestroyed || c.Queued) return;
        var entity = c.EntityUnchecked;
        if (entity.IsDestroyed) return;
        bool active = entity.ActiveInScene;

        if (!c.Created && active)
        {
            c.Created = true;
            Call(c, static x => x.OnCreate());
            if (c.IsDestroyed) return;
            active = entity.ActiveInScene;
        }

        bool shouldLive = c.Created && active && c.EnabledFlag;
        if (shouldLive && !c.Live)
        {
            c.Live = true;
            if (c.Hooks.Frame) Frame.Add(c);
            if (c.Hooks.FixedStep) Fixed.Add(c);
            if (c.Hooks.AfterFrame) AfterFrame.Add(c);
            if (!c.Started)
            {
                if (!c.Hooks.FirstFrame) c.Started = true;
                else if (!c.PendingFirstFrame) { c.PendingFirstFrame = true; _pendingFirst.Add(c); }
            }
            Call(c, static x => x.OnEnabled());
        }
        else if (!shouldLive && c.Live)
        {
            GoDark(c);
            Call(c, static x => x.OnDisabled());
        }

        if (!active && c.RoutineCount > 0) _runtime.Routines.StopAll(c);
        CheckFlags(c);
    }

    /// <summary>
    /// The lifecycle flags agree: only a created, undestroyed component is live; a live one sits in exactly the
    /// tick lists of the hooks it overrides and a dark one in none; a first frame is pending only before it ran.
    /// </summary>
    [Conditional("DEBUG")]
    internal static void CheckFlags(Component c)
    {
        if (c.Live && (!c.Created || c.IsDestroyed)) InvariantBrokenException.Throw($"{c} is live but not created, or destroyed.");
        if (c.Started && !c.Created) InvariantBrokenException.Throw($"{c} ran its first frame without being created.");
        if (c.PendingFirstFrame && c.Started) InvariantBrokenException.Throw($"{c} waits for a first frame it already had.");
        bool live = c.Live;
        if ((c.FrameSlot >= 0) != (live && c.Hooks.Frame)) InvariantBrokenException.Throw($"{c}: frame tick slot {c.FrameSlot} while live={live}.");
        if ((c.FixedSlot >= 0) != (live && c.Hooks.FixedStep)) InvariantBrokenException.Throw($"{c}: fixed tick slot {c.FixedSlot} while live={live}.");
        if ((c.AfterFrameSlot >= 0) != (live && c.Hooks.AfterFrame)) InvariantBrokenException.Throw($"{c}: after-frame tick slot {c.AfterFrameSlot} while live={live}.");
    }

    private void GoDark(Component c)
    {
        c.Live = false;
        Frame.Remove(c);
        Fixed.Remove(c);
        AfterFrame.Remove(c);
    }

    /// <summary>Refreshes every component of an entity's subtree after its activity changed.</summary>
    public void RefreshSubtree(Entity root)
    {
        var list = RentScratch();
        Collect(root, list);
        foreach (var c in list) Refresh(c);
        ReturnScratch(list);
    }

    private static void Collect(Entity e, List<Component> into)
    {
        into.AddRange(e.ComponentList);
        var children = e.TransformUnchecked.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Entity, into);
    }

    /// <summary>Runs pending first-frame hooks, including those of components created by them.</summary>
    public void RunFirstFrames()
    {
        while (_pendingFirst.Count > 0)
        {
            (_pendingFirst, _pendingSwap) = (_pendingSwap, _pendingFirst);
            var list = _pendingSwap;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                c.PendingFirstFrame = false;
                if (c.IsDestroyed || !c.Live || c.Started) continue;
                c.Started = true;
                Call(c, static x => x.OnFirstFrame());
            }
            list.Clear();
        }
    }

    public void WalkFrame() => Frame.Walk(_runtime, default(FrameHook));
    public void WalkFixed() => Fixed.Walk(_runtime, default(FixedHook));
    public void WalkAfterFrame() => AfterFrame.Walk(_runtime, default(AfterFrameHook));

    /// <summary>Destroys an entity's subtree or a single component now, running disabled and destroyed hooks.</summary>
    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is Component component)
        {
            var one = RentScratch();
            one.Add(component);
            DestroyComponents(one);
            ReturnScratch(one);
            component.EntityUnchecked.ComponentList.Remove(component);
            return;
        }
        var entity = (Entity)obj;
        // Rented, as a destroyed component's hooks may destroy more: a picked coin's removal allocates nothing.
        var entities = _entityScratch.Count > 0 ? _entityScratch.Pop() : new List<Entity>();
        CollectEntities(entity, entities);
        var components = RentScratch();
        foreach (var e in entities) components.AddRange(e.ComponentList);
        DestroyComponents(components);
        ReturnScratch(components);

        var t = entity.TransformUnchecked;
        if (t.ParentUnchecked is null) _runtime.RemoveRoot(entity);
        else t.DetachForDestroy();
        foreach (var e in entities) e.IsDestroyed = true;
        entities.Clear();
        _entityScratch.Push(entities);
    }

    // A list, not an interface: walking an interface boxes its enumerator.
    private void DestroyComponents(List<Component> components)
    {
        foreach (var c in components)
        {
            if (c.IsDestroyed || !c.Live) continue;
            GoDark(c);
            Call(c, static x => x.OnDisabled());
        }
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            if (c.Created) Call(c, static x => x.OnDestroyed());
            if (c.Live) GoDark(c);
            if (c.RoutineCount > 0) _runtime.Routines.StopAll(c);
            _runtime.Invocations.Cancel(c, null);
            c.IsDestroyed = true;
            CheckFlags(c);
        }
    }

    private static void CollectEntities(Entity e, List<Entity> into)
    {
        into.Add(e);
        var children = e.TransformUnchecked.Children;
        for (int i = 0; i < children.Count; i++) CollectEntities(children[i].Entity, into);
    }

    /// <summary>Calls the quit hook on every live-or-created component of the given roots.</summary>
    public void Quit(IReadOnlyList<Entity> roots)
    {
        var list = RentScratch();
        foreach (var r in roots) Collect(r, list);
        foreach (var c in list)
            if (!c.IsDestroyed && c.Created) Call(c, static x => x.OnQuit());
        ReturnScratch(list);
    }

    private void Call(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { _runtime.ReportHookError(c, e); }
    }

    private List<Component> RentScratch() => _scratch.Count > 0 ? _scratch.Pop() : new List<Component>();

    private void ReturnScratch(List<Component> list)
    {
        list.Clear();
        _scratch.Push(list);
    }
}
