using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

internal enum ContentKind { Scene, Template, Settings }

/// <summary>
/// Reads one content file's YAML tree into checked plans: entity nodes with resolved component types and
/// converted field values, then resolves every reference and event call against the file's own entities.
/// </summary>
/// <remarks>
/// Every problem is a <see cref="ContentException"/> with the file, line and column of the offending node, raised
/// before anything is instantiated. Scene paths start at the scene's root entities ("Player/Body"); template paths
/// start at the template root ("." is the root itself, "Body/Bone1" a descendant). In a component mapping the
/// keys <c>type</c> and <c>enabled</c> are the loader's own; every other key names a configured field.
/// </remarks>
internal sealed partial class ContentReader
{
    private const string EntityKeys = "name, active, layer, position, rotation, scale, persistent, components, children, template";
    private const string CallKeys = "target, component, method, argument";

    /// <summary>The deepest entity tree a file may build, template instances expanded.</summary>
    public const int MaxEntityDepth = 256;

    private readonly ContentLibrary _library;
    private readonly string _file;
    private readonly HashSet<ContentNode> _checkedTexts = new(ReferenceEqualityComparer.Instance);
    private readonly ContentKind _kind;
    private readonly List<PendingReference> _references = new();
    private readonly List<PendingCall> _calls = new();
    private IReadOnlyList<EntityPlan> _roots = Array.Empty<EntityPlan>();

    public ContentReader(ContentLibrary library, string file, ContentKind kind)
    {
        _library = library;
        _file = file;
        _kind = kind;
    }

    private ContentException Error(ContentNode at, string problem) => new(_file, at.Line, at.Column, problem);

    // ---- Files ----

    public EntityPlan[] ReadScene(ContentNode? document)
    {
        // An empty file would load as a blank screen with no word of why.
        if (document is null || document.IsNull)
            throw new ContentException(_file, 0, 0, "the scene file is empty: it has no 'entities:' list, so there would be nothing to draw");
        if (document.Kind != ContentNodeKind.Mapping) throw Error(document, "a scene file is a mapping with an 'entities:' list, not " + document.Describe());
        ContentNode? entities = null;
        foreach (var (key, value) in document.Pairs)
        {
            if (key.Value == "entities") entities = value;
            else throw Error(key, $"unknown key '{key.Value}' in a scene file (it has: entities)");
        }
        var roots = ReadEntityList(entities, 0, "'entities'");
        _roots = roots;
        ResolvePending();
        return roots;
    }

    public EntityPlan ReadTemplate(ContentNode? document)
    {
        if (document is null) throw new ContentException(_file, 1, 1, "a template file needs an 'entity:' node");
        if (document.Kind != ContentNodeKind.Mapping) throw Error(document, "a template file is a mapping with one 'entity:' node, not " + document.Describe());
        ContentNode? entity = null;
        foreach (var (key, value) in document.Pairs)
        {
            if (key.Value == "entity") entity = value;
            else throw Error(key, $"unknown key '{key.Value}' in a template file (it has: entity)");
        }
        if (entity is null || entity.IsNull) throw Error(document, "a template file needs an 'entity:' node");
        var root = ReadEntity(entity, 0);
        _roots = new[] { root };
        ResolvePending();
        return root;
    }

    public FieldAssignment[] ReadSettings(ContentNode? document, Type type)
    {
        if (document is null || document.IsNull) return Array.Empty<FieldAssignment>();
        if (document.Kind != ContentNodeKind.Mapping) throw Error(document, $"a settings file is a mapping of {type.Name}'s field names to values, not " + document.Describe());
        return ReadFields(document, type, skipKeys: null);
    }

    // ---- Entity nodes ----

    private EntityPlan[] ReadEntityList(ContentNode? node, int depth, string what)
    {
        if (node is null || node.IsNull) return Array.Empty<EntityPlan>();
        if (node.Kind != ContentNodeKind.Sequence) throw Error(node, $"expected a list of entity nodes for {what}, got {node.Describe()}");
        var list = new EntityPlan[node.Items.Count];
        for (int i = 0; i < list.Length; i++) list[i] = ReadEntity(node.Items[i], depth);
        return list;
    }

    private EntityPlan ReadEntity(ContentNode node, int depth)
    {
        if (node.Kind != ContentNodeKind.Mapping) throw Error(node, $"an entity node is a mapping ({EntityKeys}), not {node.Describe()}");
        var plan = new EntityPlan();
        ContentNode? components = null, children = null, template = null, componentsKey = null, childrenKey = null;
        foreach (var (key, value) in node.Pairs)
        {
            switch (key.Value)
            {
                case "name":
                    if (!value.IsScalar || value.IsNull) throw Error(value, $"expected text for the entity's 'name', got {value.Describe()}");
                    plan.Own.Name = value.Value;
                    break;
                case "active": plan.Own.Active = (bool)Scalar(value, typeof(bool), "the entity's 'active'")!; break;
                case "layer":
                    int layer = (int)Scalar(value, typeof(int), "the entity's 'layer'")!;
                    if ((uint)layer > 31) throw Error(value, $"a layer is 0 to 31, got {layer}");
                    plan.Own.Layer = layer;
                    break;
                case "position": plan.Own.Position = ReadVector3(value, "the entity's 'position'"); break;
                case "rotation": plan.Own.Rotation = ReadRotation(value, "the entity's 'rotation'"); break;
                case "scale":
                    plan.Own.Scale = value.IsScalar && !value.IsNull
                        ? new Vector3((float)Scalar(value, typeof(float), "the entity's 'scale'")!)
                        : ReadVector3(value, "the entity's 'scale'");
                    break;
                case "persistent":
                    bool persistent = (bool)Scalar(value, typeof(bool), "the entity's 'persistent'")!;
                    if (persistent && (_kind != ContentKind.Scene || depth > 0))
                        throw Error(key, "only root entities of a scene can be persistent");
                    plan.Own.Persistent = persistent;
                    break;
                case "components": components = value; componentsKey = key; break;
                case "children": children = value; childrenKey = key; break;
                case "template": template = value; break;
                default: throw Error(key, $"unknown key '{key.Value}' in an entity node (it can have: {EntityKeys})");
            }
        }

        if (template is not null)
        {
            var extra = componentsKey ?? childrenKey;
            if (extra is not null)
                throw Error(extra, $"a template node can't have '{extra.Value}': it can only override name, active, layer, position, rotation, scale and persistent");
            plan.Template = _library.TemplateFor(template, _file, forInstance: true);
        }
        else
        {
            plan.Components = ReadComponents(components);
            plan.Children = ReadEntityList(children, depth + 1, "'children'");
        }
        plan.Seal();
        // Building and the transform hierarchy recurse per level; a tree this deep is a mistake, not a design.
        if (plan.Depth > MaxEntityDepth)
            throw Error(node, $"the entity tree under this node is {plan.Depth} levels deep (templates expanded); the limit is {MaxEntityDepth}");
        return plan;
    }

    private ComponentPlan[] ReadComponents(ContentNode? node)
    {
        if (node is null || node.IsNull) return Array.Empty<ComponentPlan>();
        if (node.Kind != ContentNodeKind.Sequence) throw Error(node, $"expected a list of components for 'components', got {node.Describe()}");
        var list = new ComponentPlan[node.Items.Count];
        for (int i = 0; i < list.Length; i++) list[i] = ReadComponent(node.Items[i]);
        return list;
    }

    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "enabled" };

    private ComponentPlan ReadComponent(ContentNode node)
    {
        if (node.Kind != ContentNodeKind.Mapping) throw Error(node, $"a component is a mapping with 'type:' and field values, not {node.Describe()}");
        var typeNode = node.Get("type") ?? throw Error(node, "a component needs 'type: <TypeName>'");
        if (!typeNode.IsScalar || typeNode.IsNull) throw Error(typeNode, $"expected a component type name for 'type', got {typeNode.Describe()}");
        var type = ContentTypes.FindComponent(typeNode.Value, forInstantiation: true, out var problem) ?? throw Error(typeNode, problem);

        bool? enabled = null;
        if (node.Get("enabled") is { } enabledNode)
        {
            if (!typeof(Behaviour).IsAssignableFrom(type))
                throw Error(enabledNode, $"{type.Name} is not a behaviour, so it has no 'enabled' flag");
            enabled = (bool)Scalar(enabledNode, typeof(bool), $"'enabled' of {type.Name}")!;
        }
        var fields = ReadFields(node, type, ComponentKeys);
        if (type.GetCustomAttribute<CheckedComponentAttribute>() is { } check) CheckComponent(check, node, type, fields);
        return new ComponentPlan(type, enabled, fields);
    }

    /// <summary>Runs a component type's own check of its fields together (a maze's block against its templates).</summary>
    private void CheckComponent(CheckedComponentAttribute check, ContentNode node, Type type, FieldAssignment[] fields)
    {
        if (!typeof(IComponentContentCheck).IsAssignableFrom(check.Checker) || !ContentTypes.IsPlinthType(check.Checker) || check.Checker.IsAbstract)
            throw Error(node, $"the check {check.Checker.Name} of {type.Name} is not a component check of the Plinth assemblies");
        var values = new Dictionary<string, (object?, bool, int, int)>(StringComparer.Ordinal);
        foreach (var (key, value) in node.Pairs)
        {
            if (ComponentKeys.Contains(key.Value)) continue;
            var assigned = Array.Find(fields, f => f.Field.Name == key.Value);
            bool constant = assigned.Value is ConstantPlan;
            values[key.Value] = (constant ? ((ConstantPlan)assigned.Value).Value : null, constant, value.Line, value.Column);
        }
        var checker = (IComponentContentCheck)Activator.CreateInstance(check.Checker, nonPublic: true)!;
        var content = new ComponentContent(_file, node.Line, node.Column, type, values);
        _library.CheckWhenRead(() =>
        {
            try { checker.Check(content); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw Error(node, $"{type.Name}: {e.Message}"); }
        });
    }

    private FieldAssignment[] ReadFields(ContentNode mapping, Type type, HashSet<string>? skipKeys)
    {
        var fields = ConfiguredFields.Of(type);
        var list = new List<FieldAssignment>(mapping.Pairs.Count);
        foreach (var (key, value) in mapping.Pairs)
        {
            if (skipKeys is not null && skipKeys.Contains(key.Value)) continue;
            var field = fields.Find(key.Value);
            if (field is null)
            {
                var valid = fields.Names.Length == 0 ? "it has no configurable fields" : "its fields: " + fields.Names;
                throw Error(key, $"unknown field '{key.Value}' of {type.Name} ({valid})");
            }
            list.Add(new FieldAssignment(field, ReadValue(value, field.FieldType, $"field '{field.Name}' of {type.Name}")));
            if (field.GetCustomAttribute<ValueRangeAttribute>() is { } range) CheckRange(value, field.FieldType, range, $"field '{field.Name}' of {type.Name}");
            if (field.GetCustomAttribute<CheckedTextAttribute>() is { } check) CheckText(check, value, field, type);
        }
        return list.ToArray();
    }

    /// <summary>Refuses a number (or a vector's component, or a list's item) outside the field's range.</summary>
    private void CheckRange(ContentNode node, Type type, ValueRangeAttribute range, string what)
    {
        if (node.IsNull) return;
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (node.Kind == ContentNodeKind.Sequence)
        {
            var item = type.IsArray ? type.GetElementType()! : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : typeof(float);
            foreach (var n in node.Items) CheckRange(n, item, range, what);
            return;
        }
        if (!node.IsScalar || !(type.IsPrimitive || type == typeof(decimal) || type == typeof(Vector3))) return;
        if (!TryScalar(node, type.IsPrimitive || type == typeof(decimal) ? type : typeof(float), out var value) || value is null) return;
        double number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        if (number < range.Min || number > range.Max)
            throw Error(node, $"{what} must be from {Show(range.Min)} to {Show(range.Max)}, got {node.Value.Trim()}");
    }

    private static string Show(double d) => d.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>Runs a text field's own check (a maze block's rules); its errors name this file's lines.</summary>
    private void CheckText(CheckedTextAttribute check, ContentNode value, FieldInfo field, Type type)
    {
        if (value.IsNull || !value.IsScalar) return;
        // A node reached again through an alias was checked the first time: a block aliased many times is read once.
        if (!_checkedTexts.Add(value)) return;
        if (field.FieldType != typeof(string))
            throw Error(value, $"field '{field.Name}' of {type.Name} is checked as text but is not a string");
        if (!typeof(ITextContentCheck).IsAssignableFrom(check.Checker) || !ContentTypes.IsPlinthType(check.Checker) || check.Checker.IsAbstract)
            throw Error(value, $"the check {check.Checker.Name} of field '{field.Name}' is not a text check of the Plinth assemblies");
        var checker = (ITextContentCheck)Activator.CreateInstance(check.Checker, nonPublic: true)!;
        try { checker.Check(value.Value, _file, value.TextLine, value.TextColumn); }
        catch (ContentException e) when (!value.TextMapsToFile && e.File == _file)
        {
            // Folded, escaped or multi-line quoted text: its lines are not the file's, so point at the text itself.
            throw Error(value, $"field '{field.Name}' of {type.Name}: {e.Problem} (write the text as a literal block, 'layout: |', for exact positions)");
        }
        catch (ContentException) { throw; }
        catch (Exception e) { throw Error(value, $"field '{field.Name}' of {type.Name}: {e.Message}"); }
    }
}
