/*
 * Follows content from YAML to a running scene: the entity tree, field values, references, events,
 * templates, aliases and the order of hooks. A test writes its files through the fixture, calls
 * Start to load a scene into a headless host, then finds entities by path with At and inspects
 * their components. The fixture, the host and the static HookRecorder journal are the shared
 * state, so files must be written before Start and the journal cleared before the load it is to
 * record. The last tests cover a large generated scene and the shipped content.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Runtime;

namespace Plinth.Tests.Content;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly ContentFixture _content = new("Main", "Other");
    /// <summary>
    /// Null in the tests that build their own host or just use a library, which is why Dispose
    /// allows for it.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Reads the files as they are at this moment and throws with the console's errors if loading
    /// fails, so a test that gets a runtime back has a loaded scene. Call it once per test, because
    /// a second call would replace the host that Dispose is to release.
    /// </summary>
    private EngineRuntime Start(string scene = "Main")
    {
        _host = _content.Start(scene, out _);
        return _host.Runtime;
    }

    [Fact]
    public void Scene_builds_the_entity_tree_with_transforms_flags_and_layers()
    {
        _content.Scene("Main", """
            entities:
              - name: Root
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: 2
                layer: 5
                children:
                  - name: Child
                    position: [0, 0, 1]
                    scale: [1, 2, 3]
                    active: false
                    children:
                      - name: Grandchild
              - name: Second
            """);
        var rt = Start();

        Assert.Equal(new[] { "Root", "Second" }, rt.Roots.Select(r => r.Name));
        var root = rt.At("Root");
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // A single number for scale stands for all three axes, unlike the child's scale, which
        // lists them.
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(5, root.Layer);
        var child = rt.At("Root/Child");
        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.False(child.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalScale);
        // Rotated a quarter turn about y and scaled by 2: local +z becomes world +x, twice as far.
        Assert.Equal(3f, child.Transform.Position.X, 3);
        // Grandchild has no active flag of its own in the file; it is inactive in the scene
        // because its parent Child is.
        Assert.False(rt.At("Root/Child/Grandchild").ActiveInScene);
    }

    [Fact]
    public void Components_get_public_and_private_configured_fields_of_every_kind()
    {
        // The scene names this template and the settings below in the fields spawn and tuning, so
        // both files have to exist before it loads.
        _content.Template("Chunk", "entity: { name: Chunk }\n");
        _content.Settings("Tuning", "gravity: 3\n");
        _content.Scene("Main", """
            entities:
              - name: Thing
                components:
                  - type: Mover
                    enabled: false
                    speed: 2.5
                    precise: -1e-3
                    count: -7
                    small: 0xFF
                    big: 9000000000
                    flag: true
                    letter: q
                    label: "quoted: text"
                    mood: Happy
                    sides: Left, Top
                    v2: [1, 2]
                    target: [1, 2, 3]
                    v4: [1, 2, 3, 4]
                    turn: [0, 180, 0]
                    tint: "#ff000080"
                    maybe: 4
                    steps: [3, 1, 2]
                    weights: [0.5, -1e30]
                    waypoint: { point: [1, 1, 1], tags: [a, b] }
                    route:
                      - { wait: 3 }
                      - point: [2, 0, 0]
                    span: { min: -1, max: 1 }
                    spawn: Chunk
                    tuning: Tuning
                    _secret: 9
                  - type: Plinth.Tests.Content.Marker
                    _tag: hello
                  - type: Mover
                    mood: 2
                    tint: [0, 1, 0]
            """);
        var rt = Start();
        var thing = rt.At("Thing");
        // Thing carries two Movers, and GetComponents gives them in file order: index 0 is the
        // fully filled one, index 1 the nearly empty one.
        var m = thing.GetComponents<Mover>()[0];

        Assert.False(m.Enabled);
        Assert.Equal(2.5f, m.speed);
        Assert.Equal(-1e-3, m.precise);
        Assert.Equal(-7, m.count);
        // 0xFF is read as hexadecimal and is the largest value a byte holds.
        Assert.Equal(255, m.small);
        // Nine billion doesn't fit in an int, so this shows that the number is read at the width
        // of its field.
        Assert.Equal(9_000_000_000L, m.big);
        Assert.True(m.flag);
        Assert.Equal('q', m.letter);
        Assert.Equal("quoted: text", m.label);
        Assert.Equal(Mood.Happy, m.mood);
        // The comma-separated names are combined as flags: Left is 1 and Top is 4, which makes 5.
        Assert.Equal(Sides.Left | Sides.Top, m.sides);
        Assert.Equal(new Vector2(1, 2), m.v2);
        Assert.Equal(new Vector3(1, 2, 3), m.target);
        Assert.Equal(new Vector4(1, 2, 3, 4), m.v4);
        // A quaternion field is written as three angles in degrees, so it is turned back into
        // angles here and compared with a tolerance.
        Assert.Equal(180f, Euler.FromQuaternion(m.turn).Y, 3);
        // The last two hexadecimal digits are the alpha: 80 is 128, and 128 / 255 is about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), m.tint);
        Assert.Equal(4, m.maybe);
        Assert.Equal(new[] { 3, 1, 2 }, m.steps);
        Assert.Equal(new[] { 0.5f, -1e30f }, m.weights);
        Assert.Equal(new Vector3(1, 1, 1), m.waypoint.point);
        Assert.Equal(1f, m.waypoint.wait); // omitted: the construction default
        Assert.Equal(new[] { "a", "b" }, m.waypoint.tags);
        Assert.Equal(2, m.route.Count);
        Assert.Equal(3f, m.route[0].wait);
        Assert.Equal(new Vector3(2, 0, 0), m.route[1].point);
        Assert.Equal(-1f, m.span.min);
        Assert.Equal(1f, m.span.max);
        Assert.Equal("Chunk", m.spawn!.Name);
        Assert.Equal(3f, m.tuning!.gravity);
        Assert.Equal(9f, m.Secret);
        // The scene says nothing of _hidden, so it keeps the value of its initializer.
        Assert.Equal(5f, m.Hidden);
        Assert.Equal("hello", thing.GetComponent<Marker>()!.Tag);

        var second = thing.GetComponents<Mover>()[1];
        Assert.True(second.Enabled);
        // An enum may also be given by number: Mood counts from 0, so 2 is Angry.
        Assert.Equal(Mood.Angry, second.mood);
        // Three colour components suffice; the alpha left out becomes 1.
        Assert.Equal(new Color(0, 1, 0, 1), second.tint);
        // The second Mover sets neither speed nor label, so the defaults here also show that
        // nothing carried over from the first Mover, which set both.
        Assert.Equal(1f, second.speed);
        Assert.Equal("default", second.label);
    }

    [Fact]
    public void References_point_to_entities_transforms_and_components_anywhere_in_the_scene()
    {
        _content.Scene("Main", """
            entities:
              - name: A
                components:
                  - type: Mover
                    other: B/Deep
                    anchor: /B
                    probe: B/Deep
                    probes: [B/Deep, A]
                    waypoint: { marker: B }
                  - type: Probe
              - name: B
                children:
                  - name: Deep
                    components: [{ type: Probe }]
            """);
        // The references in this scene point forwards: A names B and Deep, which come later in the
        // file, and its own Probe, listed after the Mover. They can be resolved only when the
        // whole tree exists.
        var rt = Start();
        var m = rt.At("A").GetComponent<Mover>()!;
        var deep = rt.At("B/Deep");

        Assert.Same(deep, m.other);
        // The scene writes this path as /B; the leading slash makes no difference to which entity
        // is found.
        Assert.Same(rt.At("B").Transform, m.anchor);
        // The path names an entity, and the type of the field picks the component on it: Deep
        // gives the entity for other and its Probe for probe.
        Assert.Same(deep.GetComponent<Probe>(), m.probe);
        Assert.Equal(new[] { deep.GetComponent<Probe>(), rt.At("A").GetComponent<Probe>() }, m.probes);
        Assert.Same(rt.At("B"), m.waypoint.marker);
    }

    [Fact]
    public void Events_call_the_configured_methods_with_their_arguments_then_code_listeners()
    {
        _content.Scene("Main", """
            entities:
              - name: Button
                components:
                  - type: Mover
                    arrived:
                      - { target: Target, component: Probe, method: Ping }
                      - { target: Target, component: Probe, method: Say, argument: hello }
                      - { target: Target, component: Probe, method: Hit, argument: 3 }
                      - { target: Target, component: Probe, method: Hit, argument: three }
                      - { target: Target, component: Probe, method: Feel, argument: Angry }
                      - { target: Target, component: Probe, method: Toggle, argument: true }
                      - { target: Target, component: Behaviour, method: Scale, argument: 0.5 }
                      - { target: Target, component: Probe, method: Answer }
                  - type: Emitter
                    scored:
                      - { target: Target, component: Probe, method: Score }
                      - { target: Target, component: Probe, method: Score, argument: 100 }
                      - { target: Target, component: Probe, method: Ping }
                    bonus:
                      - { target: Target, component: Probe, method: Score }
              - name: Target
                components: [{ type: Probe }]
            """);
        var rt = Start();
        var probe = rt.At("Target").GetComponent<Probe>()!;
        var mover = rt.At("Button").GetComponent<Mover>()!;
        // Added after loading, yet expected at the end of the list, since configured calls run
        // before listeners added in code.
        mover.arrived.AddListener(() => probe.Calls.Add("listener"));

        mover.arrived.Invoke();
        // Hit appears twice because the form of the argument selects the overload. Scale is
        // configured with the component Behaviour, a base class of Probe that doesn't declare
        // Scale itself, so the method is looked up on the component found.
        Assert.Equal(new[] { "Ping", "Say:hello", "Hit(int):3", "Hit(string):three", "Feel:Angry", "Toggle:True", "Scale:0.5", "Answer", "listener" }, probe.Calls);
        Assert.All(mover.arrived.Calls, c => Assert.Same(probe, c.BoundTarget));

        probe.Calls.Clear();
        var emitter = rt.At("Button").GetComponent<Emitter>()!;
        emitter.scored.Invoke(7);
        emitter.bonus.Invoke(2);
        // A call configured without an argument receives the value the event is invoked with, here
        // 7 and then 2. A configured argument replaces it, giving 100, and Ping takes no
        // parameter, so the value is dropped.
        Assert.Equal(new[] { "Score:7", "Score:100", "Ping", "Score:2" }, probe.Calls);
    }

    [Fact]
    public void Calls_to_a_destroyed_target_are_skipped()
    {
        _content.Scene("Main", """
            entities:
              - name: Button
                components:
                  - type: Mover
                    arrived: [{ target: Target, component: Probe, method: Ping }]
              - name: Target
                components: [{ type: Probe }]
            """);
        var rt = Start();
        var probe = rt.At("Target").GetComponent<Probe>()!;
        // The entity has to be gone before the event is invoked on the next line. The probe object
        // can still be read afterwards, because the test holds a reference to it.
        rt.DestroyImmediate(rt.At("Target"));
        rt.At("Button").GetComponent<Mover>()!.arrived.Invoke();
        // The empty list shows that the call was not made, and getting this far shows that Invoke
        // didn't throw for the missing target.
        Assert.Empty(probe.Calls);
    }

    [Fact]
    public void Template_instances_take_overrides_and_their_references_point_into_each_copy()
    {
        // Paths within a template start at its root entity: Hinge/Pin is found below Gate, and a
        // single dot means Gate itself. The template's name is not part of these paths, so they
        // still hold for an instance that is renamed.
        _content.Template("Gate", """
            entity:
              name: Gate
              position: [0, 5, 0]
              components:
                - type: Mover
                  other: Hinge/Pin
                  anchor: .
                  probe: Hinge
                  steps: [1]
                  arrived: [{ target: Hinge, component: Probe, method: Ping }]
              children:
                - name: Hinge
                  components: [{ type: Probe }]
                  children: [{ name: Pin }]
            """);
        _content.Scene("Main", """
            entities:
              - template: Gate
                name: Left
                position: [-1, 0, 0]
              - template: Gate
                active: false
              - name: Watcher
                components:
                  - type: Mover
                    other: Left/Hinge/Pin
                    probe: Gate/Hinge
            """);
        var rt = Start();
        var left = rt.At("Left");
        var gate = rt.At("Gate");

        // Left replaces the template's name and position. The second instance replaces only the
        // active flag, so it keeps the position (0, 5, 0) and the name Gate, and neither override
        // reaches the other instance.
        Assert.Equal(new Vector3(-1, 0, 0), left.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 5, 0), gate.Transform.LocalPosition);
        Assert.False(gate.ActiveSelf);
        Assert.True(left.ActiveSelf);

        var lm = left.GetComponent<Mover>()!;
        var gm = gate.GetComponent<Mover>()!;
        Assert.Same(rt.At("Left/Hinge/Pin"), lm.other);
        Assert.Same(left.Transform, lm.anchor);
        Assert.Same(rt.At("Gate/Hinge/Pin"), gm.other);
        Assert.Same(rt.At("Gate/Hinge").GetComponent<Probe>(), gm.probe);
        Assert.NotSame(lm.steps, gm.steps);
        // The target of a configured event call is also resolved per instance, here to the Hinge
        // below Left.
        Assert.Same(rt.At("Left/Hinge").GetComponent<Probe>(), lm.arrived.Calls[0].BoundTarget);

        var watcher = rt.At("Watcher").GetComponent<Mover>()!;
        // Scene paths can lead into an instance and use its final name: Left for the renamed one,
        // Gate for the other.
        Assert.Same(lm.other, watcher.other);
        Assert.Same(gm.probe, watcher.probe);
    }

    [Fact]
    public void Templates_nest_and_instantiate_at_run_time_as_fresh_copies()
    {
        _content.Template("Wheel", """
            entity:
              name: Wheel
              components: [{ type: Probe }]
            """);
        _content.Template("Cart", """
            entity:
              name: Cart
              components:
                - type: Mover
                  probe: Front
                  route: [{ wait: 2 }]
                  spawn: Cart
              children:
                - { template: Wheel, name: Front, position: [0, 0, 1] }
                - { template: Wheel, name: Back, position: [0, 0, -1] }
            """);
        _content.Scene("Main", "entities: [{ name: Stage }]\n");
        var rt = Start();
        // Start doesn't hand out its library, so it is fetched from the runtime. A second library
        // over the same folder would not do for the last assertion, which compares template
        // objects by reference.
        var library = (ContentLibrary)rt.Scenes.Source!;
        var cart = library.GetTemplate("Cart");
        // A library keeps the templates it has built: asking twice for the same name gives the
        // same object.
        Assert.Same(cart, library.GetTemplate("Cart"));

        // This copy is placed below Stage at a position, and the next one takes the defaults, so
        // both ways of calling are covered.
        var a = rt.Instantiate(cart, new Vector3(5, 0, 0), null, rt.At("Stage").Transform);
        var b = rt.Instantiate(cart);
        var am = a.GetComponent<Mover>()!;
        var bm = b.GetComponent<Mover>()!;

        Assert.Same(rt.At("Stage").Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.Position);
        // Both children come from the template Wheel and are told apart only by the name overrides
        // in Cart. Their order is that of the file.
        Assert.Equal(new[] { "Front", "Back" }, a.Transform.Children.Select(c => c.Entity.Name));
        // Each Cart's probe must be the Front wheel of that same copy, although the reference
        // crosses from one template into a nested one.
        Assert.Same(a.Transform.Find("Front")!.Entity.GetComponent<Probe>(), am.probe);
        Assert.Same(b.Transform.Find("Front")!.Entity.GetComponent<Probe>(), bm.probe);
        Assert.NotSame(am.route, bm.route);
        Assert.NotSame(am.route[0], bm.route[0]);
        Assert.Same(cart, am.spawn); // a template may name itself in a field
    }

    [Fact]
    public void Aliases_repeat_their_anchored_values_and_a_component_may_name_its_type_last()
    {
        // An anchored component (its type after its fields), list and record, each aliased on another entity; the
        // anchor 'n' is defined again after the record took it in, which keeps the value it had then.
        _content.Scene("Main", """
            entities:
              - name: A
                components:
                  - &mover
                    speed: &n 2.5
                    steps: &steps
                      - 1
                      - 2
                      - 3
                    waypoint: &wp
                      wait: *n
                      tags: [x]
                    type: Mover
              - name: B
                components: [*mover]
              - name: C
                components:
                  - type: Mover
                    speed: &n 7
                    steps: *steps
                    route: [*wp, *wp]
            """);
        var rt = Start();
        var a = rt.At("A").GetComponent<Mover>()!;
        var b = rt.At("B").GetComponent<Mover>()!;
        var c = rt.At("C").GetComponent<Mover>()!;

        Assert.Equal((2.5f, 2.5f, "x"), (a.speed, a.waypoint.wait, a.waypoint.tags.Single()));
        // B gets its 2.5 from the aliased component, while C gives its speed as a plain value, 7,
        // and redefines the anchor with it.
        Assert.Equal((2.5f, 7f), (b.speed, c.speed));
        foreach (var m in new[] { a, b, c }) Assert.Equal(new[] { 1, 2, 3 }, m.steps);
        Assert.Equal(new[] { 2.5f, 2.5f }, c.route.Select(w => w.wait));
        Assert.NotSame(a.steps, b.steps); // an alias builds its own copy, like any value
        // The same alias is used twice within one list and still gives two records. The anchor
        // sits on a single waypoint field in A, so a record can be reused as a list element
        // elsewhere.
        Assert.NotSame(c.route[0], c.route[1]);
    }

    [Fact]
    public void Persistent_entities_survive_loading_another_scene()
    {
        _content.Scene("Main", """
            entities:
              - name: Keeper
                persistent: true
                children: [{ name: Inside }]
              - name: Temporary
            """);
        _content.Scene("Other", "entities: [{ name: Newcomer }]\n");
        var rt = Start();
        var keeper = rt.At("Keeper");
        var temporary = rt.At("Temporary");

        // Replaces Main in the same runtime, so entity references taken before this call can be
        // checked for survival after it.
        Assert.True(rt.Scenes.LoadNow("Other"));

        Assert.True(keeper.IsPresent());
        Assert.True(keeper.IsPersistent);
        // Inside isn't marked persistent itself; it survives because it is a child of Keeper.
        Assert.True(rt.At("Keeper/Inside").IsPresent());
        // The variable still holds the object, so the test asks whether the entity is absent
        // instead of comparing it with null.
        Assert.True(temporary.IsAbsent());
        // The survivor stays ahead of the new scene's root in the list of roots.
        Assert.Equal(new[] { "Keeper", "Newcomer" }, rt.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_loaded_scene_runs_every_creation_and_enabled_hook_before_any_first_frame_hook()
    {
        // Must come before Start, since creation and enabled hooks run during loading and would be
        // wiped by a later clear.
        HookRecorder.Journal.Clear();
        _content.Template("Recorded", """
            entity:
              name: T
              components: [{ type: HookRecorder }]
              children: [{ name: TChild, components: [{ type: HookRecorder }] }]
            """);
        _content.Scene("Main", """
            entities:
              - name: A
                components: [{ type: HookRecorder }]
                children:
                  - name: B
                    components: [{ type: HookRecorder }]
              - template: Recorded
              - name: C
                components: [{ type: HookRecorder }]
            """);
        Start();
        // Runs one frame, so that the first-frame hooks have their turn before the journal is
        // read.
        _host!.Step();

        var journal = HookRecorder.Journal;
        int lastEnabled = journal.FindLastIndex(s => s.EndsWith(".enabled", StringComparison.Ordinal));
        int firstFirst = journal.FindIndex(s => s.EndsWith(".first", StringComparison.Ordinal));
        // Five recorders exist: A, B, C, and T with TChild from the template. Each writes a create
        // and an enabled entry, so all 10 must be in the journal by the last enabled entry.
        Assert.Equal(10, journal.Take(lastEnabled + 1).Count(s => s.EndsWith(".create", StringComparison.Ordinal) || s.EndsWith(".enabled", StringComparison.Ordinal)));
        // The journal goes into the failure message, because the two indices alone wouldn't show
        // which hook came too early.
        Assert.True(firstFirst > lastEnabled, string.Join(", ", journal));
        Assert.Equal(5, journal.Count(s => s.EndsWith(".first", StringComparison.Ordinal)));
    }

    [Fact]
    public void Values_are_set_before_the_creation_hooks_run()
    {
        _content.Scene("Main", """
            entities:
              - name: Seen
                components:
                  - { type: FieldWatcher, expected: 42, other: Late }
              - name: Late
            """);
        Start();
        var watcher = _host!.Runtime.At("Seen").GetComponent<FieldWatcher>()!;
        Assert.Equal(42, watcher.SeenOnCreate);
        // Late comes after Seen in the file, so its entity must exist and be named, and the
        // reference must be set, before Seen's creation hook runs.
        Assert.Equal("Late", watcher.OtherOnCreate);
    }

    [Fact]
    public void Levels_folder_scenes_and_the_build_list_are_found()
    {
        // A fixture of its own, because this test needs a build list different from the one the
        // class's field was created with.
        using var content = new ContentFixture("Menu", "Level_1");
        // Level_1 is written with Write because Scene puts files in the scenes folder. The library
        // must find this one under levels by its bare name.
        content.Scene("Menu", "entities: []\n").Write("levels/Level_1.yaml", "entities: [{ name: Maze }]\n");
        var library = content.Library();
        Assert.Equal(new[] { "Menu", "Level_1" }, library.BuildScenes);
        using var host = new HeadlessHost(1f / 50f, library);
        Assert.True(host.Start("Level_1"));
        Assert.Equal("Level_1", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal("Maze", Assert.Single(host.Runtime.Roots).Name);
    }

    [Fact]
    public void A_large_scene_built_twice_gives_every_entity_its_own_values_lists_and_references()
    {
        // A file large enough that its plans are made in runs, with enough entities and fields to span several.
        const int n = 600;
        var yaml = new System.Text.StringBuilder("entities:\n");
        for (int i = 0; i < n; i++)
        {
            yaml.Append(System.Globalization.CultureInfo.InvariantCulture, $"  - name: E{i}\n    components:\n      - type: Mover\n");
            // The values vary with different periods, 2 for speed, 7 for count and 3 for mood, so
            // one entity receiving another's values is likely to be noticed. The label is the same
            // throughout, which covers a repeated constant.
            yaml.Append(System.Globalization.CultureInfo.InvariantCulture, $"        speed: {(i % 2 == 0 ? "0" : "-0")}\n        count: {i % 7}\n        label: same\n");
            yaml.Append(System.Globalization.CultureInfo.InvariantCulture, $"        steps: [{i}, 2]\n        weights: [0.5]\n        mood: {(Mood)(i % 3)}\n");
            // Each entity refers to the one before it, which makes a chain through the whole file;
            // E0 has nothing before it and keeps null.
            if (i > 0) yaml.Append(System.Globalization.CultureInfo.InvariantCulture, $"        other: E{i - 1}\n");
            yaml.Append("      - type: Probe\n");
        }
        // Guards the purpose of the test: a shorter file would be below the reader's threshold for
        // large files, and the test would no longer cover what it is meant to.
        Assert.True(yaml.Length >= ContentReader.LargeFile);
        _content.Scene("Main", yaml.ToString());
        var rt = Start();
        // Copied into a list now, while the runtime holds only the first build's roots.
        var first = rt.Roots.ToList();
        // Loaded through a new library and built into the runtime that already holds the scene, so
        // the roots number 1200 and each name occurs twice. The second build's roots are those
        // after the first 600.
        var blueprint = _content.Library().Load("Main");
        blueprint.Instantiate(rt);
        var second = rt.Roots.Skip(n).ToList();
        Assert.Equal(n, second.Count);

        foreach (var copy in new[] { first, second })
            for (int i = 0; i < n; i++)
            {
                var m = copy[i].GetComponent<Mover>()!;
                Assert.Equal($"E{i}", copy[i].Name);
                Assert.NotNull(copy[i].GetComponent<Probe>());
                // 0 and -0 are written apart and stay apart, though equal as numbers.
                Assert.Equal(i % 2 == 0 ? 0 : int.MinValue, BitConverter.SingleToInt32Bits(m.speed));
                Assert.Equal((i % 7, "same", (Mood)(i % 3)), (m.count, m.label, m.mood));
                Assert.Equal(new[] { i, 2 }, m.steps);
                Assert.Equal(new[] { 0.5f }, m.weights);
                // Compared by reference, since names can't tell the builds apart: E5 of the second
                // build must point to E4 of the second build and not to the first one's.
                Assert.Same(i == 0 ? null : copy[i - 1], m.other);
            }
        // Lists of constants are copied for each entity and each build, never shared.
        var lists = first.Concat(second).Select(e => (object)e.GetComponent<Mover>()!.weights).ToList();
        // Compares by identity, because all 1200 arrays have equal contents; any shared array
        // would lower the distinct count.
        Assert.Equal(lists.Count, lists.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.NotSame(first[0].GetComponent<Mover>()!.steps, second[0].GetComponent<Mover>()!.steps);
    }

    [Fact]
    public void The_shipped_content_is_found_and_every_scene_and_settings_asset_in_it_loads()
    {
        var root = ContentLibrary.FindDefaultRoot();
        Assert.NotNull(root);
        var library = new ContentLibrary(root);
        Assert.Contains("MainMenu", library.BuildScenes);
        // Load throws for content it can't read, so simply finishing the loop is the check. It
        // also has to come before LoadedSettings is read below, so that settings named by these
        // scenes are in it.
        foreach (var scene in library.BuildScenes) library.Load(scene);

        // A settings file is the asset of the settings class of its name, or a named asset (a material, a shake)
        // that a shipped scene or template refers to, read with the type of the field that names it.
        var plinthTypes = typeof(ContentLibrary).Assembly.GetTypes();
        // Taken as a list before the loop below loads more settings, so the lookup sees just what
        // the scenes brought in.
        var named = library.LoadedSettings.ToList();
        foreach (var file in Directory.GetFiles(Path.Combine(root, "settings"), "*.yaml"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            // The class of the same name is tried first. SingleOrDefault throws if two settings
            // classes share that name, so such a clash fails the test instead of being settled by
            // chance.
            var type = plinthTypes.SingleOrDefault(t => t.Name == name && typeof(SettingsAsset).IsAssignableFrom(t))
                ?? named.FirstOrDefault(n => n.Name == name).Type;
            // Fails for a settings file that nothing uses, such as one left behind when its class
            // was renamed.
            Assert.True(type is not null, $"settings/{name}.yaml is neither a settings class's asset nor named by any shipped content");
            Assert.IsType(type, library.Load(type, name));
        }
    }
}

/// <summary>Notes, in its creation hook, what scene data had set by then.</summary>
public sealed class FieldWatcher : Component
{
    public int expected;
    public Entity? other;

    public int SeenOnCreate { get; private set; }
    public string? OtherOnCreate { get; private set; }

    protected internal override void OnCreate()
    {
        // Stored here because later reads of expected and other couldn't show whether they were
        // set before or after this hook.
        SeenOnCreate = expected;
        // Null if the reference was not resolved by this time, which makes the test fail on the
        // name and not with an exception in the hook.
        OtherOnCreate = other?.Name;
    }
}
