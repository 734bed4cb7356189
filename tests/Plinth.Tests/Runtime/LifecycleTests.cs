/*
 * Pins the order and timing of component hooks through scene loading, activation, destruction and
 * quitting. The host knows two scenes built in code: A holds entity a with child b, and B holds c,
 * each with a HookRecorder that adds entries such as "a.create" to a static Journal. A test starts
 * scene A, usually clears the Journal to drop the loading entries, acts, and compares what was
 * added. The Journal outlives a test instance, so the constructor empties it before building the
 * host.
 */
using Plinth.Platform;

namespace Plinth.Tests.Runtime;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host;

    public LifecycleTests()
    {
        HookRecorder.Journal.Clear();
        var scenes = new CodeSceneSource()
            .Add("A", rt =>
            {
                var a = rt.CreateEntity("a", typeof(HookRecorder));
                var b = rt.CreateEntity("b", typeof(HookRecorder));
                b.Transform.SetParent(a.Transform);
            })
            .Add("B", rt => rt.CreateEntity("c", typeof(HookRecorder)));
        // Each Step advances 0.02 s of game time; the delayed destroy test counts its frames on
        // that.
        _host = new HeadlessHost(1f / 50f, scenes);
    }

    public void Dispose() => _host.Dispose();

    private static List<string> Journal => HookRecorder.Journal;

    [Fact]
    public void Loaded_scene_runs_every_creation_and_enabled_hook_before_any_first_frame()
    {
        _host.Start("A");
        // Entity a is both created and enabled before b is created, so a creation hook cannot
        // count on entities later in the scene being ready.
        Assert.Equal(new[] { "a.create", "a.enabled", "b.create", "b.enabled" }, Journal);
        _host.Step();
        int lastEnable = Journal.FindLastIndex(s => s.EndsWith(".enabled"));
        int firstStart = Journal.FindIndex(s => s.EndsWith(".first"));
        // With four loading entries, lastEnable is 3 and firstStart is 4. Had no first-frame hook
        // run, FindIndex would give -1 and this would fail.
        Assert.True(lastEnable < firstStart);
        // One 0.02 s frame with a 0.02 s step: first frame, one fixed step, frame, after frame for each.
        Assert.Equal(new[] { "a.first", "b.first", "a.fixed", "b.fixed", "a.frame", "b.frame", "a.after", "b.after" }, Journal.Skip(4));
    }

    [Fact]
    public void Component_added_at_run_time_gets_creation_and_enabled_hooks_inside_the_call()
    {
        _host.Start("A");
        Journal.Clear();
        var e = Engine.CreateEntity("late");
        e.AddComponent<HookRecorder>();
        Assert.Equal(new[] { "late.create", "late.enabled" }, Journal);
    }

    [Fact]
    public void Inactive_entity_defers_creation_until_first_activation_and_toggling_runs_enable_and_disable()
    {
        _host.Start("A");
        var e = Engine.CreateEntity("x");
        // Has to come before AddComponent, since adding to an active entity runs the creation and
        // enabled hooks inside that call.
        e.SetActive(false);
        Journal.Clear();
        var r = e.AddComponent<HookRecorder>();
        Assert.Empty(Journal);
        e.SetActive(true);
        Assert.Equal(new[] { "x.create", "x.enabled" }, Journal);
        Journal.Clear();
        r.Enabled = false;
        r.Enabled = true;
        e.SetActive(false);
        // Switching the component and switching its entity lead to the same pair of hooks, and the
        // creation hook does not run a second time.
        Assert.Equal(new[] { "x.disabled", "x.enabled", "x.disabled" }, Journal);
        Journal.Clear();
        _host.Step();
        Assert.DoesNotContain(Journal, l => l.StartsWith("x.")); // inactive: no ticks, and the first frame waits
        e.SetActive(true);
        _host.Step();
        Assert.Contains("x.first", Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_disabled_components_are_not_ticked()
    {
        _host.Start("A");
        _host.Step();
        Journal.Clear();
        var a = Engine.FindEntity("a")!;
        a.SetActive(false);
        Assert.Equal(new[] { "a.disabled", "b.disabled" }, Journal);
        // Lookup by name passes over b although only its parent was switched off.
        Assert.Null(Engine.FindEntity("b"));
        Journal.Clear();
        _host.Step();
        Assert.Empty(Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_leaves_a_safe_absent_handle()
    {
        _host.Start("A");
        var a = Engine.FindEntity("a")!;
        var b = Engine.FindEntity("b")!;
        var rec = b.GetComponent<HookRecorder>()!;
        Engine.Destroy(a);
        // Destroy only marks the entity; the handle turns absent once Step has finished the frame.
        Assert.True(a.IsPresent());
        Journal.Clear();
        _host.Step();
        Assert.False(a.IsPresent());
        // Only a was passed to Destroy; its child b and b's component go with it.
        Assert.False(b.IsPresent());
        Assert.False(rec.IsPresent());
        Assert.Contains("b.destroyed", Journal);
        Assert.Equal("b", rec.Name); // own data stays readable
        Assert.Throws<DestroyedObjectException>(() => { _ = rec.Transform; });
        Assert.Throws<DestroyedObjectException>(() => { _ = a.Transform; });
        Assert.Null(Engine.FindFirst<HookRecorder>());
        Engine.Destroy(a); // destroying again is harmless
        _host.Step();
    }

    [Fact]
    public void Delayed_destroy_waits_its_game_seconds()
    {
        _host.Start("A");
        var a = Engine.FindEntity("a")!;
        Engine.Destroy(a, 0.1f);
        _host.Run(4); // 0.08 s
        // Four frames make 0.08 s, short of the 0.1 s delay.
        Assert.True(a.IsPresent());
        _host.Run(2);
        // Six frames make 0.12 s, a whole frame past the delay, so rounding at exactly 0.1 s
        // cannot decide the result.
        Assert.False(a.IsPresent());
    }

    [Fact]
    public void Scene_load_replaces_everything_but_persistent_entities()
    {
        _host.Start("A");
        var keep = Engine.CreateEntity("keep", typeof(HookRecorder));
        // Without this call the load of B would take keep away together with a and b.
        Engine.KeepAcrossLoads(keep);
        var a = Engine.FindEntity("a")!;
        Journal.Clear();
        Engine.Scenes.Load("B");
        Assert.True(a.IsPresent()); // at the end of the frame
        _host.Step();
        Assert.False(a.IsPresent());
        Assert.True(keep.IsPresent());
        Assert.Equal("B", Engine.Scenes.ActiveSceneName);
        Assert.NotNull(Engine.FindEntity("c"));
        Assert.Contains("a.destroyed", Journal);
        Assert.DoesNotContain("keep.destroyed", Journal);
    }

    [Fact]
    public void Loading_a_scene_missing_from_the_build_is_refused_with_an_error_line()
    {
        _host.Start("A");
        Engine.Scenes.Load("Nowhere");
        _host.Step();
        // The refused load leaves scene A active even after a full frame, the point at which an
        // accepted load takes effect.
        Assert.Equal("A", Engine.Scenes.ActiveSceneName);
        Assert.Contains(_host.Console.Errors, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void A_failing_hook_writes_one_error_line_and_the_others_still_run()
    {
        _host.Start("A");
        var e = Engine.CreateEntity("bad");
        e.AddComponent<Throwing>();
        Journal.Clear();
        _host.Step();
        Assert.Contains("a.frame", Journal);
        Assert.Contains("b.frame", Journal);
        // One Step means one failure, so there must be exactly one line, and it has to carry both
        // the exception's message and the component's type name.
        Assert.Single(_host.Console.Errors, l => l.Contains("boom") && l.Contains("Throwing"));
    }

    [Fact]
    public void Quit_reaches_every_created_component()
    {
        _host.Start("A");
        Journal.Clear();
        _host.Runtime.Quit();
        // An exact match: parent before child, and no disabled or destroyed entries by the time
        // Quit returns.
        Assert.Equal(new[] { "a.quit", "b.quit" }, Journal);
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
