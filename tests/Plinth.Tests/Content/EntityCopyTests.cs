/*
 * Loads a small scene, copies one of its entities with Instantiate, and compares the copy with its
 * source. References to something inside the copied subtree must lead to the copy's counterpart,
 * references to the rest of the scene must stay, and lists, arrays, records and events must be new
 * objects. Load writes and starts the scene and keeps the host in a field that Dispose releases.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Runtime;

namespace Plinth.Tests.Content;

/// <summary>Copying a live entity: the copy is complete, owns its data, and points into itself.</summary>
public sealed class EntityCopyTests : IDisposable
{
    private readonly ContentFixture _content = new("Main");
    /// <summary>
    /// Stays null until Load runs, and Dispose uses it unconditionally, so each test in this class
    /// has to call Load.
    /// </summary>
    private HeadlessHost _host = null!;

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    private EngineRuntime Load(string yaml)
    {
        _content.Scene("Main", yaml);
        _host = _content.Start("Main", out _);
        return _host.Runtime;
    }

    [Fact]
    public void References_into_the_copied_subtree_point_into_the_copy_and_others_stay()
    {
        var rt = Load("""
            entities:
              - name: Player
                layer: 3
                components:
                  - type: Mover
                    other: Player/Body
                    anchor: Player
                    probe: Player/Body
                    probes: [Player/Body, World]
                    waypoint: { marker: Player/Body/Bone, tags: [x] }
                    route: [{ marker: World }]
                    steps: [1, 2]
                    weights: [0.5]
                    span: { min: 1, max: 2 }
                    arrived:
                      - { target: Player/Body, component: Probe, method: Say, argument: inner }
                      - { target: World, component: Probe, method: Ping }
                children:
                  - name: Body
                    position: [0, 1, 0]
                    components: [{ type: Probe, enabled: false }]
                    children: [{ name: Bone, active: false }]
              - name: World
                components: [{ type: Probe }]
            """);
        var original = rt.At("Player");
        var om = original.GetComponent<Mover>()!;
        // The file leaves speed at its default of 1, so finding 4 in the copy shows that values
        // come from the live component and not from the scene data.
        om.speed = 4f; // a run-time change is copied too

        var copy = rt.Instantiate(original, new Vector3(10, 0, 0));
        var cm = copy.GetComponent<Mover>()!;
        var body = copy.Transform.Find("Body")!.Entity;
        var world = rt.At("World");

        Assert.NotSame(original, copy);
        Assert.Equal("Player", copy.Name);
        Assert.Equal(3, copy.Layer);
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        Assert.Equal(new Vector3(0, 1, 0), body.Transform.LocalPosition);
        Assert.False(body.GetComponent<Probe>()!.Enabled);
        Assert.False(copy.Transform.Find("Body/Bone")!.Entity.ActiveSelf);
        Assert.Equal(4f, cm.speed);

        Assert.Same(body, cm.other);
        Assert.Same(copy.Transform, cm.anchor);
        Assert.Same(body.GetComponent<Probe>(), cm.probe);
        // One list holds both kinds of reference: its first element moves to the copy's Body,
        // while the second still points to World, which was not copied.
        Assert.Equal(new[] { body.GetComponent<Probe>(), world.GetComponent<Probe>() }, cm.probes);
        Assert.Same(copy.Transform.Find("Body/Bone")!.Entity, cm.waypoint.marker);
        Assert.Same(world, cm.route[0].marker);

        // Owned data is copied, not shared.
        Assert.NotSame(om.steps, cm.steps);
        Assert.NotSame(om.weights, cm.weights);
        Assert.NotSame(om.waypoint, cm.waypoint);
        Assert.NotSame(om.waypoint.tags, cm.waypoint.tags);
        Assert.NotSame(om.route[0], cm.route[0]);
        Assert.Equal(new[] { 1, 2 }, cm.steps);
        Assert.Equal(2f, cm.span.max);
        // Growing the copy's list to three elements must leave the source's list at two.
        cm.steps.Add(3);
        Assert.Equal(2, om.steps.Count);

        Assert.NotSame(om.arrived, cm.arrived);
        // Invoking the copy's event reaches the copied Body and the shared World once each, and
        // leaves the source's Body untouched. The copied Probe is disabled, as its source is, and
        // is called all the same.
        cm.arrived.Invoke();
        Assert.Equal(new[] { "Say:inner" }, body.GetComponent<Probe>()!.Calls);
        Assert.Empty(original.Transform.Find("Body")!.Entity.GetComponent<Probe>()!.Calls);
        Assert.Equal(new[] { "Ping" }, world.GetComponent<Probe>()!.Calls);
    }

    [Fact]
    public void Code_listeners_and_unconfigured_state_are_not_copied()
    {
        var rt = Load("entities: [{ name: A, components: [{ type: Mover }] }]\n");
        var m = rt.At("A").GetComponent<Mover>()!;
        m.arrived.AddListener(() => { });
        m.runtimeOnly = 99f;

        var copy = rt.Instantiate(rt.At("A")).GetComponent<Mover>()!;

        Assert.Equal(0, copy.arrived.ListenerCount);
        // The source was set to 99, but the field is marked NotConfigured, so the copy has the 7
        // of its initializer.
        Assert.Equal(7f, copy.runtimeOnly);
    }

    [Fact]
    public void A_copy_gets_its_hooks_inside_the_call_after_it_is_complete()
    {
        var rt = Load("""
            entities:
              - name: Source
                components: [{ type: HookRecorder }]
                children: [{ name: Kid, components: [{ type: HookRecorder }] }]
            """);
        // The journal is static and already holds the hooks from loading the scene, so it is
        // emptied to leave just those that the copy causes.
        HookRecorder.Journal.Clear();
        // The new parent lies inside the entity being copied. The journal must still show one
        // Source and one Kid, so the copy doesn't take itself in. No frame is stepped before the
        // check, which proves that the hooks ran within the call.
        rt.Instantiate(rt.At("Source"), parent: rt.At("Source/Kid").Transform);
        Assert.Equal(new[] { "Source.create", "Source.enabled", "Kid.create", "Kid.enabled" }, HookRecorder.Journal);
    }
}
