/*
 * Feeds broken content files to the loader and checks that it refuses them with a ContentException
 * that names the place of the fault. A test creates a ContentFixture with the scene names it
 * needs, writes files into it, then asks for a library or a running host that reads them. A table
 * of cases runs through one theory, which works out the expected column from the text itself.
 * Separate tests cover caching, settings, the build list, and files made to exhaust memory, the
 * stack or the reading thread. One test rewrites a file after a failed load on purpose, to see
 * whether the library reads it again.
 */
using Plinth.Platform;

namespace Plinth.Tests.Content;

/// <summary>Broken content is refused with the file, line and column of the fault, and the running scene stays as it was.</summary>
public sealed class BadContentTests
{
    /// <summary>
    /// One broken scene "Bad" (plus any extra files), the file the error must name, the line, the text at the
    /// reported column on that line, and a fragment of the message.
    /// </summary>
    public sealed record Case(string Name, string Scene, string File, int Line, string At, string Says, (string Path, string Yaml)[]? Extra = null)
    {
        /// <summary>
        /// The test runner can show a case by its ToString, so the short name replaces a dump of
        /// the whole scene text.
        /// </summary>
        public override string ToString() => Name;
    }

    private const string MoverHeader = "entities:\n  - name: X\n    components:\n      - type: Mover\n";

    private static Case Field(string name, string fieldLine, string at, string says) =>
        new(name, MoverHeader + "        " + fieldLine + "\n", "scenes/Bad.yaml", 5, at, says);

    private static Case Type(string name, string typeName, string says) =>
        new(name, $"entities:\n  - name: X\n    components:\n      - type: {typeName}\n", "scenes/Bad.yaml", 4, typeName, says);

    /// <summary>
    /// The marking text must have its first occurrence on the line at the fault, because the theory
    /// searches from the left. Some fragments are widened for that reason or to mark a start: '{
    /// target' is the beginning of a call that lacks its method, and ' #ff0000' begins with the
    /// space after the colon. Where a template or settings file is at fault, the case names that
    /// file, not the scene that led to it, and supplies its text in Extra. Several limits are
    /// probed one step past the edge, such as 65 segments for 64 or layer 32 for 0 to 31.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        Type("unknown component type", "Nope", "unknown component type 'Nope'"),
        Type("type outside the Plinth assemblies", "System.IO.FileInfo", "only component types of the Plinth assemblies can be named"),
        Type("abstract component type", "AbstractPart", "abstract component type"),
        Type("Plinth type that is no component", "Plinth.Platform.Entity", "is not a component type"),
        Type("ambiguous simple name", "Twin", "Plinth.Tests.Content.TwinsA+Twin, Plinth.Tests.Content.TwinsB+Twin"),
        Field("unknown field, valid ones listed", "sped: 3", "sped", "unknown field 'sped' of Mover (its fields: _secret, anchor, arrived,"),
        Field("private field without [Configured]", "_hidden: 3", "_hidden", "unknown field '_hidden' of Mover"),
        Field("public field marked not configured", "runtimeOnly: 3", "runtimeOnly", "unknown field 'runtimeOnly'"),
        Field("text for a number", "speed: fast", "fast", "expected a finite number for field 'speed' of Mover, got 'fast'"),
        Field("fraction for a whole number", "count: 1.5", "1.5", "expected a whole number from -2147483648 to 2147483647 for field 'count' of Mover"),
        Field("number out of range", "small: 300", "300", "expected a whole number from 0 to 255"),
        Field("unknown enum name", "mood: Sleepy", "Sleepy", "expected one of Calm, Happy, Angry (or a number) for field 'mood' of Mover, got 'Sleepy'"),
        Field("not a number", "speed: .nan", ".nan", "expected a finite number for field 'speed' of Mover, got '.nan'"),
        Field("too large for a float", "speed: 1e39", "1e39", "expected a finite number for field 'speed' of Mover"),
        Field("infinity in a vector", "target: [1, -.inf, 3]", "-.inf", "expected a finite number in [x, y, z]"),
        new("camera field of view of 0", "entities:\n  - name: C\n    components:\n      - type: Camera\n        _fieldOfView: 0\n", "scenes/Bad.yaml", 5, "0",
            "field '_fieldOfView' of Camera must be from 1 to 179, got 0"),
        new("particle pool past its property's limit", "entities:\n  - name: P\n    components:\n      - type: ParticleEmitter\n        _maxParticles: 2000000000\n", "scenes/Bad.yaml", 5, "2000000000",
            "field '_maxParticles' of ParticleEmitter must be from 1 to 100000"),
        new("negative particle size in a range", "entities:\n  - name: P\n    components:\n      - type: ParticleEmitter\n        _size: [-1, 2]\n", "scenes/Bad.yaml", 5, "-1",
            "field '_size' of ParticleEmitter must be from 0 to 1000, got -1"),
        new("mesh segments past the mesh builder's limit", "entities:\n  - name: M\n    components:\n      - type: MeshRenderer\n        _mesh: { kind: RoundedBox, segments: 65 }\n", "scenes/Bad.yaml", 5, "65",
            "field 'segments' of MeshShape must be from 0 to 64, got 65"),
        new("negative mesh size", "entities:\n  - name: M\n    components:\n      - type: MeshRenderer\n        _mesh: { size: [1, -2, 1] }\n", "scenes/Bad.yaml", 5, "-2",
            "field 'size' of MeshShape must be from 0 to 1000000, got -2"),
        Field("vector of the wrong size", "target: [1, 2]", "[1, 2]", "expected [x, y, z] for field 'target' of Mover"),
        Field("non-number inside a vector", "target: [1, two, 3]", "two", "expected a finite number in [x, y, z]"),
        Field("unquoted hex colour is a comment", "tint: #ff0000", " #ff0000", "quote hex colours"),
        Field("not a colour", "tint: red", "red", "expected a colour"),
        Field("list for a mapping", "waypoint: [1, 2]", "[1, 2]", "expected a mapping of Waypoint's fields"),
        Field("unknown field of a nested record", "waypoint: { colour: 1 }", "colour", "unknown field 'colour' of Waypoint (its fields: marker, point, tags, wait)"),
        Field("field type content can't set", "notSettable: { a: 1 }", "{ a: 1 }", "has the type Dictionary<String, Int32>, which content can't set"),
        Field("reference that leads nowhere", "other: X/Missing", "X/Missing", "the path 'X/Missing' leads nowhere: 'X' has no child named 'Missing'"),
        Field("'.' in a scene", "other: .", ".", "'.' is a template's root"),
        Field("component reference to an entity without it", "probe: X", "X", "field 'probe' of Mover: 'X' has no Probe component (it has: Mover)"),
        Field("missing settings asset", "tuning: Nope", "Nope", "there is no settings asset 'Nope'"),
        Field("missing template in a field", "spawn: Ghost", "Ghost", "there is no template 'Ghost'"),
        Field("event method that doesn't exist", "arrived: [{ target: X, component: Mover, method: Fly }]", "Fly", "Mover has no public method 'Fly'"),
        Field("event target without the component", "arrived: [{ target: X, component: Probe, method: Ping }]", "Probe", "'X' has no Probe component"),
        Field("event component type outside Plinth", "arrived: [{ target: X, component: System.Object, method: ToString }]", "System.Object", "only component types of the Plinth assemblies"),
        Field("event call missing its method", "arrived: [{ target: X, component: Mover }]", "{ target", "needs 'method: <MethodName>'"),
        Field("event call with an unknown key", "arrived: [{ target: X, component: Mover, method: Ping, when: now }]", "when", "unknown key 'when' in a call"),
        new("event argument that fits no overload",
            MoverHeader + "        arrived: [{ target: P, component: Probe, method: Toggle, argument: maybe }]\n  - name: P\n    components: [{ type: Probe }]\n",
            "scenes/Bad.yaml", 5, "maybe", "the argument doesn't fit method 'Toggle' of Probe (it takes Boolean)"),
        new("event method that needs an argument",
            MoverHeader + "        arrived: [{ target: P, component: Probe, method: Say }]\n  - name: P\n    components: [{ type: Probe }]\n",
            "scenes/Bad.yaml", 5, "Say", "method 'Say' of Probe needs an argument"),
        new("event method with two parameters",
            MoverHeader + "        arrived: [{ target: P, component: Probe, method: Pair, argument: 1 }]\n  - name: P\n    components: [{ type: Probe }]\n",
            "scenes/Bad.yaml", 5, "Pair", "takes no argument of type bool, int"),
        new("ambiguous reference",
            MoverHeader + "        other: Twin\n  - name: Twin\n  - name: Twin\n",
            "scenes/Bad.yaml", 5, "Twin", "the path 'Twin' is ambiguous: the scene has 2 root entities named 'Twin'"),
        new("YAML syntax error", "entities:\n  - name: \"X\n  - name: Y\n", "scenes/Bad.yaml", 2, "\"X", "YAML syntax error"),
        new("unclosed flow sequence", "entities:\n  - name: X\n    position: [1, 2\n  - name: Y\n", "scenes/Bad.yaml", 3, ", 2", "YAML syntax error after this point"),
        new("duplicate key", "entities:\n  - name: X\n    name: Y\n", "scenes/Bad.yaml", 3, "name", "duplicate key 'name' (first at line 2, column 5)"),
        new("unknown key in an entity node", "entities:\n  - name: X\n    colour: red\n", "scenes/Bad.yaml", 3, "colour", "unknown key 'colour' in an entity node (it can have: name, active,"),
        new("unknown key in a scene file", "entitys: []\n", "scenes/Bad.yaml", 1, "entitys", "unknown key 'entitys' in a scene file"),
        new("layer out of range", "entities:\n  - name: X\n    layer: 32\n", "scenes/Bad.yaml", 3, "32", "a layer is 0 to 31"),
        new("persistent child", "entities:\n  - name: X\n    children:\n      - name: Y\n        persistent: true\n", "scenes/Bad.yaml", 5, "persistent", "only root entities of a scene can be persistent"),
        new("YAML tag naming a .NET type", "entities:\n  - name: !System.IO.File X\n", "scenes/Bad.yaml", 2, "!System", "the YAML tag '!System.IO.File' is not supported"),
        new("core-schema tag naming a .NET type", "entities:\n  - name: !!System.Diagnostics.Process X\n", "scenes/Bad.yaml", 2, "!!System", "the YAML tag '!!System.Diagnostics.Process' is not supported"),
        new("long-form core tag naming a .NET type", "entities:\n  - name: !<tag:yaml.org,2002:System.IO.File> X\n", "scenes/Bad.yaml", 2, "!<", "the YAML tag '!!System.IO.File' is not supported"),
        new("tag directive", "%TAG !t! tag:yaml.org,2002:System.\n---\nentities: []\n", "scenes/Bad.yaml", 1, "%TAG", "the %TAG directive '!t! tag:yaml.org,2002:System.' is not supported"),
        new("enabled on a plain component", "entities:\n  - name: X\n    components: [{ type: Marker, enabled: false }]\n", "scenes/Bad.yaml", 3, "false", "Marker is not a behaviour"),
        new("component without a type", "entities:\n  - name: X\n    components: [{ speed: 1 }]\n", "scenes/Bad.yaml", 3, "{ speed", "a component needs 'type: <TypeName>'"),
        new("template name leaving the content folder", "entities:\n  - template: ../Secret\n", "scenes/Bad.yaml", 2, "../Secret", "the template name '../Secret' is not a plain name"),
        new("missing template", "entities:\n  - template: Ghost\n", "scenes/Bad.yaml", 2, "Ghost", "there is no template 'Ghost' (templates/Ghost.yaml doesn't exist)"),
        new("template node with components", "entities:\n  - template: T\n    components: []\n", "scenes/Bad.yaml", 3, "components", "a template node can't have 'components'",
            new[] { ("templates/T.yaml", "entity: { name: T }\n") }),
        new("broken field inside a template", "entities:\n  - template: Broken\n", "templates/Broken.yaml", 5, "[1]", "expected a finite number for field 'speed' of Mover",
            new[] { ("templates/Broken.yaml", "entity:\n  name: B\n  components:\n    - type: Mover\n      speed: [1]\n") }),
        new("template path outside the template", "entities:\n  - template: Up\n", "templates/Up.yaml", 1, "/X", "template paths start at the template root",
            new[] { ("templates/Up.yaml", "entity: { name: Up, components: [{ type: Mover, other: /X }] }\n") }),
        new("template cycle", "entities:\n  - template: A\n", "templates/B.yaml", 1, "A }", "the template 'A' contains itself: A -> B -> A",
            new[] { ("templates/A.yaml", "entity: { name: A, children: [{ template: B }] }\n"), ("templates/B.yaml", "entity: { name: B, children: [{ template: A }] }\n") }),
        new("template that is its own root", "entities:\n  - template: Self\n", "templates/Self.yaml", 1, "Self", "contains itself: Self -> Self",
            new[] { ("templates/Self.yaml", "entity: { template: Self }\n") }),
        new("settings asset holding an entity", MoverHeader + "        tuning: Tuning\n", "settings/Tuning.yaml", 1, "Player", "settings assets have no entities to refer to",
            new[] { ("settings/Tuning.yaml", "notAllowed: Player\n") }),
    };

    /// <summary>
    /// Tries the broken scene twice: straight through the library, where the exception can be
    /// inspected, and then through the running host's scenes, where the same failure must become a
    /// false result and a console error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_scene_is_refused_with_file_line_and_column_and_the_running_scene_stays(Case c)
    {
        using var content = new ContentFixture("Good", "Bad");
        content.Scene("Good", "entities:\n  - name: Old\n    components: [{ type: Probe }]\n").Scene("Bad", c.Scene);
        foreach (var (path, yaml) in c.Extra ?? Array.Empty<(string, string)>()) content.Write(path, yaml);
        using var host = content.Start("Good", out var library);
        var old = host.Runtime.At("Old");

        var e = Assert.Throws<ContentException>(() => library.Load("Bad"));
        // The column is looked up in the file that the error should name, either the scene or the
        // extra file with that path. Single throws if a case names a file it doesn't supply, or
        // supplies it twice.
        var text = c.File.StartsWith("scenes/", StringComparison.Ordinal) ? c.Scene : c.Extra!.Single(x => x.Path == c.File).Yaml;
        // Columns count from 1 and IndexOf from 0, hence the + 1. A fragment missing from the line
        // gives -1 + 1 = 0, which the next assertion reports as a mistake in the case and not in
        // the loader.
        int column = text.Split('\n')[c.Line - 1].IndexOf(c.At, StringComparison.Ordinal) + 1;
        Assert.True(column > 0, $"'{c.At}' is not on line {c.Line}");
        Assert.Contains(c.Says, e.Problem, StringComparison.Ordinal);
        Assert.Equal((c.File, c.Line, column), (e.File, e.Line, e.Column));
        Assert.StartsWith($"{c.File}({c.Line},{column}): ", e.Message, StringComparison.Ordinal);

        // LoadNow must log the library's message word for word. The checks after it show that the
        // old scene survived: its entity is present, it is still the single root, so no root of
        // Bad was left behind, and Good is still the active scene.
        Assert.False(host.Runtime.Scenes.LoadNow("Bad"));
        Assert.Equal(e.Message, host.Console.Errors.Last());
        Assert.True(old.IsPresent());
        Assert.Equal("Old", Assert.Single(host.Runtime.Roots).Name);
        Assert.Equal("Good", host.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_failed_load_caches_none_of_its_templates()
    {
        using var content = new ContentFixture("Bad");
        content.Template("Fine", "entity: { name: Fine, components: [{ type: Mover, spawn: Later }] }\n")
            .Template("Later", "entity: { name: Later }\n")
            .Scene("Bad", "entities:\n  - template: Fine\n  - name: X\n    colour: red\n");
        var library = content.Library();
        Assert.Throws<ContentException>(() => library.Load("Bad"));

        // Were "Fine" kept, editing it would not be seen; it must be read again.
        content.Template("Fine", "entity: { name: Fine, components: [{ type: Mover, speed: oops }] }\n");
        // The new text of Fine has a fault of its own, so an exception naming that file proves it
        // was read again. A cached template would come back without one.
        var e = Assert.Throws<ContentException>(() => library.GetTemplate("Fine"));
        Assert.Equal("templates/Fine.yaml", e.File);
    }

    [Fact]
    public void An_empty_scene_file_is_refused_rather_than_shown_as_a_blank_screen()
    {
        using var content = new ContentFixture("Blank");
        // A lone comment leaves the YAML stream without content. That has to count as a fault, not
        // as a scene with zero entities.
        content.Scene("Blank", "# nothing yet\n");
        var e = Assert.Throws<ContentException>(() => content.Library().Load("Blank"));
        Assert.Equal("scenes/Blank.yaml", e.File);
        Assert.Contains("nothing to draw", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_named_like_their_class_are_all_checked_on_request_before_play_asks_for_them()
    {
        using var content = new ContentFixture("S");
        content.Scene("S", "entities: []\n").Settings("GameplaySettings", "groundLayer: abc\n").Settings("SomeMaterial", "not: checked here\n");
        // The settings file named like a class is checked, while SomeMaterial matches none and its
        // odd field raises no error. The fault is therefore 'abc', at column 14 behind the 13
        // characters of 'groundLayer: '.
        var e = Assert.Throws<ContentException>(() => content.Library().LoadClassSettings());
        Assert.Equal(("settings/GameplaySettings.yaml", 1, 14), (e.File, e.Line, e.Column));

        // The corrected file is read through a new library. The count of 1 covers GameplaySettings
        // and leaves SomeMaterial out.
        content.Settings("GameplaySettings", "groundLayer: 3\n");
        var library = content.Library();
        Assert.Equal(1, library.LoadClassSettings());
        Assert.Equal(3, library.LoadSettings<Plinth.Gameplay.GameplaySettings>()!.groundLayer);
    }

    [Fact]
    public void A_missing_scene_file_names_its_entry_in_the_build_list()
    {
        using var content = new ContentFixture("Menu", "Level_9");
        content.Scene("Menu", "entities: []\n");
        // There is no scene file to point into, so the error is placed in the build list, where
        // the scene is named, and the message gives both paths that were tried.
        var e = Assert.Throws<ContentException>(() => content.Library().Load("Level_9"));
        Assert.Equal(("build.yaml", 1), (e.File, e.Line));
        Assert.Contains("neither scenes/Level_9.yaml nor levels/Level_9.yaml exists", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Creating the library already reads the build list, so Library() itself throws. In the first
    /// two rows the faulty entry follows the 15 characters of 'scenes: [Menu, ' and so starts at
    /// column 16; in the third the unknown key starts the line.
    /// </summary>
    [Theory]
    [InlineData("scenes: [Menu, ../Up]\n", 1, 16, "expected a scene name")]
    [InlineData("scenes: [Menu, Menu]\n", 1, 16, "the scene 'Menu' is listed twice")]
    [InlineData("levels: [Menu]\n", 1, 1, "unknown key 'levels' in build.yaml")]
    public void A_broken_build_list_is_refused(string yaml, int line, int column, string says)
    {
        using var content = new ContentFixture();
        content.Write("build.yaml", yaml);
        var e = Assert.Throws<ContentException>(() => content.Library());
        Assert.Equal(("build.yaml", line, column), (e.File, e.Line, e.Column));
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }
}

/// <summary>Files built to exhaust the loader are refused with a position instead of hanging or overflowing the stack.</summary>
public sealed class HostileContentTests
{
    /// <summary>
    /// Line b holds ten aliases of a, line c ten of b, and so on up to h. The text stays under 400
    /// characters while its expansion grows about tenfold per line.
    /// </summary>
    [Fact]
    public void Aliases_that_expand_without_bound_are_refused_at_the_alias()
    {
        var yaml = "a: &a [x, x, x, x, x, x, x, x, x, x]\n";
        for (char c = 'b'; c <= 'h'; c++)
            yaml += $"{c}: &{c} [{string.Join(", ", Enumerable.Repeat("*" + (char)(c - 1), 10))}]\n";
        using var content = new ContentFixture("Bomb");
        content.Scene("Bomb", yaml);
        var e = Assert.Throws<ContentException>(() => content.Library().Load("Bomb"));
        Assert.Contains("expands to more than", e.Message, StringComparison.Ordinal);
        Assert.Equal(7, e.Line); // g: ten copies of f pass five million nodes
        Assert.Equal('*', yaml.Split('\n')[e.Line - 1][e.Column - 1]);
    }

    [Fact]
    public void Nesting_too_deep_is_refused()
    {
        using var content = new ContentFixture("Deep");
        content.Scene("Deep", "entities: " + new string('[', 250) + new string(']', 250) + "\n");
        var e = Assert.Throws<ContentException>(() => content.Library().Load("Deep"));
        // 'entities: ' is 10 characters long, so column 10 + n holds the nth bracket, and with the
        // root mapping as level 1 that bracket opens level n + 1. The expected position is the
        // bracket that opens level MaxDepth + 1, the first one past the limit.
        Assert.Equal((1, 10 + ContentCursor.MaxDepth), (e.Line, e.Column)); // the root mapping is the first level
        Assert.Contains("nests deeper than", e.Message, StringComparison.Ordinal);
    }
}

/// <summary>Files that once crashed or hung the reader: long template chains, non-regular files, link loops, huge files.</summary>
public sealed class HostileFileTests
{
    /// <summary>
    /// T0 contains T1, T1 contains T2, and so on. Following such a chain by recursion without a
    /// limit would exhaust the stack, and a stack overflow in .NET ends the whole test process
    /// instead of failing one test.
    /// </summary>
    [Fact]
    public void A_chain_of_thousands_of_nested_templates_is_refused_at_the_link_past_the_limit_even_on_a_small_stack()
    {
        using var content = new ContentFixture("Chain");
        for (int i = 0; i < 4000; i++)
            content.Template($"T{i}", $"entity: {{ name: T{i}, children: [{{ template: T{i + 1} }}] }}\n");
        content.Scene("Chain", "entities:\n  - template: T0\n");

        // The game reads a --level's scene on a pool thread, whose stack is far smaller than the main thread's.
        Exception? thrown = null;
        // The last argument is the thread's maximum stack size, 1 MiB. Record.Exception keeps the
        // exception from escaping the thread, which would end the process, and Join makes sure the
        // result is in place before it is read.
        var reading = new Thread(() => thrown = Record.Exception(() => content.Library().Load("Chain")), 1024 * 1024);
        reading.Start();
        reading.Join();

        var e = Assert.IsType<ContentException>(thrown);
        // T0 up to this index are exactly MaxTemplateNesting templates, so the link inside the
        // last of them is the first to be refused.
        int last = ContentLibrary.MaxTemplateNesting - 1;
        Assert.Equal(($"templates/T{last}.yaml", 1), (e.File, e.Line));
        // Rebuilds that template's text, cuts it at the reported column and takes the first word,
        // which must be the name of the refused template. The string here has to match the one
        // written in the loop above.
        Assert.Equal($"T{last + 1}", $"entity: {{ name: T{last}, children: [{{ template: T{last + 1} }}] }}"[(e.Column - 1)..].Split(' ')[0]);
        Assert.Contains("templates nest deeper than", e.Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Checks the limit on entity depth apart from the one on template nesting: the depth arises
    /// from putting the templates together, and the message must name MaxEntityDepth.
    /// </summary>
    [Fact]
    public void An_entity_tree_too_deep_once_templates_are_expanded_is_refused()
    {
        // Each template is shallow, but 20 of them, each 15 levels deep, stack 300 levels.
        using var content = new ContentFixture("Tall");
        // Wraps the leaf in the given number of parents: Nest(0, x) is x itself, and Nest(1, x) is
        // { name: N, children: [x] }.
        string Nest(int depth, string leaf) => depth == 0 ? leaf : $"{{ name: N, children: [{Nest(depth - 1, leaf)}] }}";
        // S0 to S18 end in a reference to the next template and S19 in a plain leaf, so the
        // references all resolve and the depth is what remains to be refused.
        for (int i = 0; i < 20; i++) content.Template($"S{i}", $"entity: {Nest(14, i == 19 ? "{ name: Leaf }" : $"{{ template: S{i + 1} }}")}\n");
        content.Scene("Tall", "entities:\n  - template: S0\n");
        var e = Assert.Throws<ContentException>(() => content.Library().Load("Tall"));
        Assert.Contains($"the limit is {ContentReader.MaxEntityDepth}", e.Problem, StringComparison.Ordinal);
        Assert.True(e.Line > 0);
    }

    [Fact]
    public async Task A_fifo_among_the_content_is_refused_without_waiting_for_a_writer()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var content = new ContentFixture("Menu");
        Directory.CreateDirectory(Path.Combine(content.Root, "scenes"));
        MakeFifo(Path.Combine(content.Root, "scenes", "Menu.yaml"));
        // Opening a FIFO for reading normally blocks until a writer opens it. The load therefore
        // runs on a pool thread, and the wait ends after 30 s with a TimeoutException, so a loader
        // that blocks fails this test instead of hanging the run.
        var load = Task.Run(() => Record.Exception(() => content.Library().Load("Menu")));
        var e = Assert.IsType<ContentException>(await load.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal("scenes/Menu.yaml", e.File);
        Assert.Contains("not a regular file", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_symbolic_link_loop_is_refused_with_the_position_that_names_it()
    {
        if (OperatingSystem.IsWindows()) return;
        using var content = new ContentFixture("Menu");
        content.Scene("Menu", "entities:\n  - template: Loop\n");
        var templates = Path.Combine(content.Root, "templates");
        Directory.CreateDirectory(templates);
        // The two links point at each other, so resolving either one doesn't lead to a file. The
        // first is made before its target exists, which symbolic links allow.
        File.CreateSymbolicLink(Path.Combine(templates, "Loop.yaml"), Path.Combine(templates, "Other.yaml"));
        File.CreateSymbolicLink(Path.Combine(templates, "Other.yaml"), Path.Combine(templates, "Loop.yaml"));
        var e = Assert.Throws<ContentException>(() => content.Library().Load("Menu"));
        // The position is that of the name 'Loop' in the scene, behind the 14 characters of '  -
        // template: ', since the link has no text of its own to point into.
        Assert.Equal(("scenes/Menu.yaml", 2, 15), (e.File, e.Line, e.Column));
        Assert.Contains("loop of symbolic links", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_past_the_size_limit_is_refused_by_name()
    {
        using var content = new ContentFixture("Huge");
        // One entry is 12 bytes including its line break. The division rounds down, so one more
        // entry takes the file past MaxFileBytes whatever the remainder is.
        content.Scene("Huge", "entities:\n" + string.Concat(Enumerable.Repeat("  - name: X\n", (int)(ContentLibrary.MaxFileBytes / 12) + 1)));
        var e = Assert.Throws<ContentException>(() => content.Library().Load("Huge"));
        Assert.Equal("scenes/Huge.yaml", e.File);
        Assert.Contains("larger than the limit", e.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Generated_files_with_tens_of_thousands_of_keys_and_references_load_and_still_catch_duplicates()
    {
        // Quadratic checks took tens of seconds on these; they must stay linear (the content benchmark shows the time).
        using var content = new ContentFixture("Keys", "Refs", "Dup");
        var refs = new System.Text.StringBuilder("entities:\n");
        // Entity i refers to entity 39,999 - i, so the first half points at names further down the
        // file and the second half back at earlier ones. Scanning the roots anew for each
        // reference would cost up to 40,000 times 40,000 steps.
        for (int i = 0; i < 40_000; i++) refs.Append("  - name: E").Append(i).Append("\n    components: [{ type: Mover, other: E").Append(39_999 - i).Append(" }]\n");
        content.Scene("Refs", refs.ToString());
        var mapping = new System.Text.StringBuilder("entities: []\nextra:\n");
        for (int i = 0; i < 80_000; i++) mapping.Append("  k").Append(i).Append(": 1\n");
        content.Scene("Keys", mapping.ToString());
        content.Scene("Dup", mapping.ToString() + "  k40000: 2\n");
        var library = content.Library();

        Assert.Equal(40_000, ((SceneBlueprint)library.Load("Refs")).Roots.Count);
        // The big mapping reads through (it is refused for its unknown key, after the duplicate check).
        Assert.Contains("unknown key 'extra'", Assert.Throws<ContentException>(() => library.Load("Keys")).Problem, StringComparison.Ordinal);
        var dup = Assert.Throws<ContentException>(() => library.Load("Dup"));
        Assert.Equal((80_003, "duplicate key 'k40000' (first at line 40003, column 3)"), (dup.Line, dup.Problem));
    }

    /// <summary>
    /// The C function returns 0 on success. SetLastError saves errno so that MakeFifo can put it
    /// into its exception.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo(string path, int mode);

    internal static void MakeFifo(string path)
    {
        // The binary digits are the permission bits rw-r--r--, 644 in octal, a notation C# has no
        // literals for. A failure is thrown at once, as the test would otherwise go on with a
        // missing file.
        if (MkFifo(path, 0b110_100_100) != 0) throw new IOException($"mkfifo failed: {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
    }
}
