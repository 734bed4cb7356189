/*
 * Turns YAML scene descriptions into entities in two stages. The constructor reads the list of
 * scene names from build.yaml, and Load parses one scene file into a tree of plain nodes wrapped
 * in a blueprint. Component types are looked up and field values converted during Load, so a
 * mistake in the text surfaces there, before Instantiate has created an entity. Instantiate then
 * walks the tree from parent to child and copies the prepared values in by reflection. Mistakes in
 * the content are reported as a ContentException carrying the file, line and column.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Plinth.Platform;
using YamlDotNet.RepresentationModel;

namespace Plinth.Desktop;

/// <summary>
/// TEMPORARY stand-in for the engine's content library until it lands: reads <c>content/build.yaml</c> and the
/// scenes it lists, with entity names, activity, positions, children and components whose fields are strings,
/// numbers, booleans, enums or vectors. Templates, references and events are not read here.
/// </summary>
internal sealed class TemporarySceneSource : ISceneSource
{
    private readonly string _root;

    public TemporarySceneSource(string root)
    {
        _root = root;
        var file = Path.Combine(root, "build.yaml");
        var doc = ReadYaml(file);
        // The lookup with a new node works because YAML scalar nodes compare by value, not by
        // identity. An empty file gives a null document and fails here too; there may be no node
        // to take a position from, so 1, 1 is reported.
        if (doc is not YamlMappingNode map || !map.Children.TryGetValue(new YamlScalarNode("scenes"), out var scenes) || scenes is not YamlSequenceNode list)
            throw new ContentException(file, 1, 1, "expected a mapping with a 'scenes:' list");
        var names = new List<string>();
        // Only the form of a name is checked here. Whether the scene has a file is found out when
        // Load is asked for it.
        foreach (var item in list)
            names.Add(item is YamlScalarNode s && !string.IsNullOrWhiteSpace(s.Value) ? s.Value : throw Problem(file, item, "a scene name must be a plain string"));
        BuildScenes = names;
    }

    public IReadOnlyList<string> BuildScenes { get; }

    /// <summary>The nearest <c>content/</c> folder holding a <c>build.yaml</c>, from the working directory or the program's folder upward.</summary>
    public static string? FindRoot()
    {
        // The whole chain of folders above the working directory is tried first, so a match there
        // wins over one beside the program.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.yaml"))) return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Reads the file anew on each call. An empty file, or a mapping without 'entities', gives a
    /// blueprint that creates nothing; other top-level keys are passed over without an error,
    /// unlike unknown keys inside an entity.
    /// </summary>
    public ISceneBlueprint Load(string sceneName)
    {
        var file = Path.Combine(_root, "scenes", sceneName + ".yaml");
        if (!File.Exists(file)) throw new ContentException(file, 1, 1, $"scene '{sceneName}' has no file");
        var doc = ReadYaml(file);
        var nodes = new List<EntityNode>();
        if (doc is YamlMappingNode map && map.Children.TryGetValue(new YamlScalarNode("entities"), out var entities))
        {
            if (entities is not YamlSequenceNode seq) throw Problem(file, entities, "'entities' must be a list");
            foreach (var e in seq) nodes.Add(ReadEntity(file, e));
        }
        else if (doc is not null && doc is not YamlMappingNode)
        {
            throw Problem(file, doc, "a scene is a mapping with an 'entities:' list");
        }
        return new Blueprint(nodes);
    }

    /// <summary>
    /// The value is already converted to the field's type, so Instantiate can assign it without
    /// knowing about YAML.
    /// </summary>
    private sealed record FieldValue(FieldInfo Field, object? Value);

    private sealed record ComponentNode(Type Type, List<FieldValue> Fields);

    private sealed record EntityNode(string Name, bool Active, Vector3 Position, List<ComponentNode> Components, List<EntityNode> Children);

    private sealed class Blueprint(List<EntityNode> roots) : ISceneBlueprint
    {
        public void Instantiate(EngineRuntime runtime)
        {
            foreach (var node in roots) Build(runtime, node, null);
        }

        /// <summary>
        /// The order matters. The position is set after the parent, so it ends up relative to the
        /// parent; an inactive entity is switched off before it gets its components; and fields are
        /// assigned only once AddComponent has returned, so code that runs inside that call still
        /// sees their default values. Children come last, when the parent is complete.
        /// </summary>
        private static void Build(EngineRuntime runtime, EntityNode node, Entity? parent)
        {
            var entity = runtime.CreateEntity(node.Name);
            if (parent is not null) entity.Transform.SetParent(parent.Transform, false);
            entity.Transform.LocalPosition = node.Position;
            if (!node.Active) entity.SetActive(false);
            foreach (var c in node.Components)
            {
                var component = entity.AddComponent(c.Type);
                foreach (var f in c.Fields) f.Field.SetValue(component, f.Value);
            }
            foreach (var child in node.Children) Build(runtime, child, entity);
        }
    }

    /// <summary>
    /// Keys left out keep the defaults below: the name "Entity", active, at the origin. An unknown
    /// key is an error, so a misspelt one is reported at its own position instead of being ignored.
    /// </summary>
    private static EntityNode ReadEntity(string file, YamlNode node)
    {
        if (node is not YamlMappingNode map) throw Problem(file, node, "an entity must be a mapping");
        string name = "Entity";
        bool active = true;
        var position = Vector3.Zero;
        var components = new List<ComponentNode>();
        var children = new List<EntityNode>();
        foreach (var (keyNode, value) in map.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value;
            switch (key)
            {
                case "name": name = Scalar(file, value); break;
                case "active": active = (bool)Convert(file, value, typeof(bool))!; break;
                case "position": position = (Vector3)Convert(file, value, typeof(Vector3))!; break;
                case "components":
                    if (value is not YamlSequenceNode comps) throw Problem(file, value, "'components' must be a list");
                    foreach (var c in comps) components.Add(ReadComponent(file, c));
                    break;
                case "children":
                    if (value is not YamlSequenceNode kids) throw Problem(file, value, "'children' must be a list");
                    foreach (var k in kids) children.Add(ReadEntity(file, k));
                    break;
                default: throw Problem(file, keyNode, $"'{key}' is not read by the temporary scene reader");
            }
        }
        return new EntityNode(name, active, position, components, children);
    }

    private static ComponentNode ReadComponent(string file, YamlNode node)
    {
        if (node is not YamlMappingNode map || !map.Children.TryGetValue(new YamlScalarNode("type"), out var typeNode))
            throw Problem(file, node, "a component is a mapping with a 'type:'");
        var typeName = Scalar(file, typeNode);
        var type = FindComponentType(typeName) ?? throw Problem(file, typeNode, $"there is no component type '{typeName}'");
        var fields = new List<FieldValue>();
        foreach (var (keyNode, value) in map.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value!;
            if (key == "type") continue;
            // The name must match in case. A private field is found only if the component type
            // itself declares it, since reflection does not return private fields of base classes.
            var field = type.GetField(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // Public fields can be set unless marked NotConfigured, non-public ones only when
            // marked Configured, and readonly ones not at all.
            bool configurable = field is not null && !field.IsInitOnly
                && (field.IsPublic ? field.GetCustomAttribute<NotConfiguredAttribute>() is null : field.GetCustomAttribute<ConfiguredAttribute>() is not null);
            if (!configurable) throw Problem(file, keyNode, $"{type.Name} has no configurable field '{key}'");
            fields.Add(new FieldValue(field!, Convert(file, value, field!.FieldType)));
        }
        return new ComponentNode(type, fields);
    }

    /// <summary>
    /// Searches only the assembly that defines Component, by short or full name. If two types share
    /// a short name, the first one listed wins, so the full name is needed to be certain.
    /// </summary>
    private static Type? FindComponentType(string name)
    {
        foreach (var t in typeof(Component).Assembly.GetTypes())
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && (t.Name == name || t.FullName == name)) return t;
        return null;
    }

    /// <summary>
    /// A vector is converted element by element through this same method: [1, 2.5, 0] for a Vector3
    /// becomes three float conversions, and a bad element is reported at its own place. A field
    /// type with no case here, such as long, ends at the final throw whatever the text.
    /// </summary>
    private static object? Convert(string file, YamlNode node, Type type)
    {
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            if (node is not YamlSequenceNode seq) throw Problem(file, node, $"expected a vector [x, y{(type == typeof(Vector3) ? ", z" : "")}]");
            int n = type == typeof(Vector2) ? 2 : 3;
            if (seq.Children.Count != n) throw Problem(file, node, $"expected {n} numbers");
            var v = new float[n];
            for (int i = 0; i < n; i++) v[i] = (float)Convert(file, seq.Children[i], typeof(float))!;
            return n == 2 ? new Vector2(v[0], v[1]) : new Vector3(v[0], v[1], v[2]);
        }
        var text = Scalar(file, node);
        if (type == typeof(string)) return text;
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i32)) return i32;
        if (type == typeof(bool) && bool.TryParse(text, out var b)) return b;
        // Enum.TryParse also accepts numbers, so IsDefined is needed to turn away one like 99 that
        // matches no member.
        if (type.IsEnum && Enum.TryParse(type, text, ignoreCase: false, out var e) && Enum.IsDefined(type, e)) return e;
        throw Problem(file, node, $"'{text}' is not a {type.Name}");
    }

    private static string Scalar(string file, YamlNode node) =>
        node is YamlScalarNode { Value: { } v } ? v : throw Problem(file, node, "expected a single value");

    /// <summary>
    /// Returns the root of the first document only, or null when the file holds none; callers must
    /// handle the null.
    /// </summary>
    private static YamlNode? ReadYaml(string file)
    {
        try
        {
            using var reader = new StreamReader(file);
            var stream = new YamlStream();
            stream.Load(reader);
            return stream.Documents.Count > 0 ? stream.Documents[0].RootNode : null;
        }
        catch (YamlDotNet.Core.YamlException e)
        {
            throw new ContentException(file, (int)e.Start.Line, (int)e.Start.Column, e.Message, e);
        }
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write 'throw Problem(...)'
    /// inside ?? and ?: expressions.
    /// </summary>
    private static ContentException Problem(string file, YamlNode node, string problem) =>
        new(file, (int)node.Start.Line, (int)node.Start.Column, problem);
}
