using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

internal enum ContentKind { Scene, Template, Settings }

/// <summary>
/// Reads one content file from its <see cref="ContentCursor"/> into checked plans: entity nodes with resolved
/// component types and converted field values, then resolves every reference and event call against the file's own
/// entities.
/// </summary>
/// <remarks>
/// Every problem is a <see cref="ContentException"/> with the file, line and column of the offending node, raised
/// before anything is instantiated. Values go from the parser's events straight into their plans: no tree of the
/// file is built. Scene paths start at the scene's root entities ("Player/Body"); template paths start at the
/// template root ("." is the root itself, "Body/Bone1" a descendant). In a component mapping the keys <c>type</c>
/// and <c>enabled</c> are the loader's own; every other key names a configured field.
/// </remarks>
internal sealed partial class ContentReader
{
    private const string EntityKeys = "name, active, layer, position, rotation, scale, persistent, components, children, template";
    private const string CallKeys = "target, component, method, argument";

    /// <summary>The deepest entity tree a file may build, template instances expanded.</summary>
    public const int MaxEntityDepth = 256;

    private readonly ContentLibrary _library;
    private readonly ContentCursor _in;
    private readonly string _file;
    private readonly HashSet<long> _checkedTexts = new();
    // Files at least this large make their plans in runs and share their constants: their parse makes enough garbage
    // for collections during the read, and plans scattered through it slow each one. A smaller file (all the game's)
    // is read before a collection is likely, so the pool and the runs would only cost it.
    internal const int LargeFile = 64 * 1024;

    private readonly ConstantPool? _constants;
    private readonly PlanAllocator _allocate;
    private readonly ContentKind _kind;
    private readonly List<PendingReference> _references = new();
    private readonly List<PendingCall> _calls = new();
    private IReadOnlyList<EntityPlan> _roots = Array.Empty<EntityPlan>();

    public ContentReader(ContentLibrary library, ContentCursor cursor, ContentKind kind)
    {
        _library = library;
        _in = cursor;
        _file = cursor.File;
        _kind = kind;
        bool large = cursor.Length >= LargeFile;
        _constants = large ? new ConstantPool() : null;
        _allocate = new PlanAllocator(inRuns: large);
    }

    private ContentException Error(in ContentNode at, string problem) => new(_file, at.Line, at.Column, problem);

    // ---- Files ----

    public EntityPlan[] ReadScene()
    {
        // An empty file would load as a blank screen with no word of why.
        if (_in.ReadDocument() is not { } document || document.IsNull)
            throw new ContentException(_file, 0, 0, "the scene file is empty: it has no 'entities:' list, so there would be nothing to draw");
        if (document.Kind != ContentNodeKind.Mapping) throw Error(document, "a scene file is a mapping with an 'entities:' list, not " + document.Describe());
        var roots = Array.Empty<EntityPlan>();
        while (_in.Next(document, out var key))
        {
            if (key.Text != "entities") throw Error(key, $"unknown key '{key.Text}' in a scene file (it has: entities)");
            roots = ReadEntityList(_in.Read(), 0, "'entities'");
        }
        _in.EndDocument();
        _roots = roots;
        ResolvePending();
        return roots;
    }

    public EntityPlan ReadTemplate()
    {
        if (_in.ReadDocument() is not { } document) throw new ContentException(_file, 1, 1, "a template file needs an 'entity:' node");
        if (document.Kind != ContentNodeKind.Mapping) throw Error(document, "a template file is a mapping with one 'entity:' node, not " + document.Describe());
        EntityPlan? root = null;
        while (_in.Next(document, out var key))
        {
            if (key.Text != "entity") throw Error(key, $"unknown key '{key.Text}' in a template file (it has: entity)");
            var entity = _in.Read();
            if (!entity.IsNull) root = ReadEntity(entity, 0);
        }
        if (root is null) throw Error(document, "a template file needs an 'entity:' node");
        _in.EndDocument();
        _roots = new[] { root };
        ResolvePending();
        return root;
    }

    public FieldAssignment[] ReadSettings(Type type)
    {
        var document = _in.ReadDocument();
        if (document is not { } mapping || mapping.IsNull)
        {
            _in.EndDocument();
            return Array.Empty<FieldAssignment>();
        }
        if (mapping.Kind != ContentNodeKind.Mapping) throw Error(mapping, $"a settings file is a mapping of {type.Name}'s field names to values, not " + mapping.Describe());
        var fields = ReadFields(mapping, type);
        _in.EndDocument();
        return fields;
    }

    // ---- Entity nodes ----

    private EntityPlan[] ReadEntityList(in ContentNode node, int depth, string what)
    {
        if (node.IsNull) return Array.Empty<EntityPlan>();
        if (node.Kind != ContentNodeKind.Sequence) throw Error(node, $"expected a list of entity nodes for {what}, got {node.Describe()}");
        var list = _entityScratch.Rent();
        while (_in.Next(node, out var item)) list.Add(ReadEntity(item, depth));
        return _entityScratch.Return(list);
    }

    private EntityPlan ReadEntity(in ContentNode node, int depth)
    {
        if (node.Kind != ContentNodeKind.Mapping) throw Error(node, $"an entity node is a mapping ({EntityKeys}), not {node.Describe()}");
        var plan = _allocate.Entity();
        ContentNode? template = null, componentsKey = null, childrenKey = null;
        while (_in.Next(node, out var key))
        {
            var value = _in.Read();
            switch (key.Text)
            {
                case "name":
                    if (!value.IsScalar || value.IsNull) throw Error(value, $"expected text for the entity's 'name', got {value.Describe()}");
                    plan.Own.Name = _constants?.Text(value.Text) ?? value.Text;
                    break;
                case "active": plan.Own.Active = (bool)Scalar(value, typeof(bool), "the entity's 'active'")!; break;
                case "layer":
                    int layer = (int)Scalar(value, typeof(int), "the entity's 'layer'")!;
                    if ((uint)layer > 31) throw Error(value, $"a layer is 0 to 31, got {layer}");
                    plan.Own.Layer = layer;
                    break;
                case "position": plan.Own.Position = ReadVector3(value, "the entity's 'position'", null); break;
                case "rotation": plan.Own.Rotation = ReadRotation(value, "the entity's 'rotation'", null); break;
                case "scale":
                    plan.Own.Scale = value.IsScalar && !value.IsNull
                        ? new Vector3((float)Scalar(value, typeof(float), "the entity's 'scale'")!)
                        : ReadVector3(value, "the entity's 'scale'", null);
                    break;
                case "persistent":
                    bool persistent = (bool)Scalar(value, typeof(bool), "the entity's 'persistent'")!;
                    if (persistent && (_kind != ContentKind.Scene || depth > 0))
                        throw Error(key, "only root entities of a scene can be persistent");
                    plan.Own.Persistent = persistent;
                    break;
                case "components":
                    if (template is not null) throw TemplateWith(key);
                    componentsKey = key;
                    plan.Components = ReadComponents(value);
                    break;
                case "children":
                    if (template is not null) throw TemplateWith(key);
                    childrenKey = key;
                    plan.Children = ReadEntityList(value, depth + 1, "'children'");
                    break;
                case "template":
                    if ((componentsKey ?? childrenKey) is { } extra) throw TemplateWith(extra);
                    template = value;
                    _in.Skip(value);
                    break;
                default: throw Error(key, $"unknown key '{key.Text}' in an entity node (it can have: {EntityKeys})");
            }
        }

        // Read once the node's keys are known, as its own problems come first.
        if (template is { } name) plan.Template = _library.TemplateFor(name, _file, forInstance: true);
        plan.Seal();
        // Building and the transform hierarchy recurse per level; a tree this deep is a mistake, not a design.
        if (plan.Depth > MaxEntityDepth)
            throw Error(node, $"the entity tree under this node is {plan.Depth} levels deep (templates expanded); the limit is {MaxEntityDepth}");
        return plan;
    }

    private ContentException TemplateWith(in ContentNode key) =>
        Error(key, $"a template node can't have '{key.Text}': it can only override name, active, layer, position, rotation, scale and persistent");

    private ArraySegment<ComponentPlan> ReadComponents(in ContentNode node)
    {
        if (node.IsNull) return ArraySegment<ComponentPlan>.Empty;
        if (node.Kind != ContentNodeKind.Sequence) throw Error(node, $"expected a list of components for 'components', got {node.Describe()}");
        var list = _componentScratch.Rent();
        while (_in.Next(node, out var item)) list.Add(ReadComponent(item));
        var components = _allocate.Components(list);
        _componentScratch.Release(list);
        return components;
    }

    private ComponentPlan ReadComponent(in ContentNode node)
    {
        if (node.Kind != ContentNodeKind.Mapping) throw Error(node, $"a component is a mapping with 'type:' and field values, not {node.Describe()}");
        // The type says what every other key means, wherever the mapping has it.
        var typeNode = _in.LookAhead(node, "type") ?? throw Error(node, "a component needs 'type: <TypeName>'");
        if (!typeNode.IsScalar || typeNode.IsNull) throw Error(typeNode, $"expected a component type name for 'type', got {typeNode.Describe()}");
        var type = ContentTypes.FindComponent(typeNode.Text, forInstantiation: true, out var problem) ?? throw Error(typeNode, problem);

        var fields = ConfiguredFields.Of(type);
        var check = fields.ComponentCheck;
        var values = check is null ? null : new Dictionary<string, (object?, bool, int, int)>(StringComparer.Ordinal);
        var list = _fieldScratch.Rent();
        bool? enabled = null;
        while (_in.Next(node, out var key))
        {
            var value = _in.Read();
            switch (key.Text)
            {
                case "type": break; // read ahead, a scalar
                case "enabled":
                    if (!typeof(Behaviour).IsAssignableFrom(type))
                        throw Error(value, $"{type.Name} is not a behaviour, so it has no 'enabled' flag");
                    enabled = (bool)Scalar(value, typeof(bool), $"'enabled' of {type.Name}")!;
                    break;
                default: ReadField(key, value, type, fields, list, values); break;
            }
        }
        var assigned = _allocate.Fields(list);
        _fieldScratch.Release(list);
        if (check is not null) CheckComponent(check, node, type, values!);
        return new ComponentPlan(type, enabled, assigned);
    }

    /// <summary>Runs a component type's own check of its fields together (a maze's block against its templates).</summary>
    private void CheckComponent(CheckedComponentAttribute check, ContentNode node, Type type, Dictionary<string, (object?, bool, int, int)> values)
    {
        if (!typeof(IComponentContentCheck).IsAssignableFrom(check.Checker) || !ContentTypes.IsPlinthType(check.Checker) || check.Checker.IsAbstract)
            throw Error(node, $"the check {check.Checker.Name} of {type.Name} is not a component check of the Plinth assemblies");
        var checker = (IComponentContentCheck)Activator.CreateInstance(check.Checker, nonPublic: true)!;
        var content = new ComponentContent(_file, node.Line, node.Column, type, values);
        _library.CheckWhenRead(() =>
        {
            try { checker.Check(content); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw Error(node, $"{type.Name}: {e.Message}"); }
        });
    }

    private FieldAssignment[] ReadFields(in ContentNode mapping, Type type)
    {
        var fields = ConfiguredFields.Of(type);
        var list = _fieldScratch.Rent();
        while (_in.Next(mapping, out var key)) ReadField(key, _in.Read(), type, fields, list, null);
        return _fieldScratch.Return(list);
    }

    /// <summary>Reads one configured field's value into its plan; <paramref name="values"/>, when given, gets it for the component's own check.</summary>
    private void ReadField(in ContentNode key, in ContentNode value, Type type, ConfiguredFields fields, List<FieldAssignment> list,
        Dictionary<string, (object?, bool, int, int)>? values)
    {
        var field = fields.Find(key.Text);
        if (field is null)
        {
            var valid = fields.Names.Length == 0 ? "it has no configurable fields" : "its fields: " + fields.Names;
            throw Error(key, $"unknown field '{key.Text}' of {type.Name} ({valid})");
        }
        // Constants are stored in the assignment itself: most fields hold one, and a scene holds thousands of fields.
        var assignment = TryReadConstant(value, field.Info.FieldType, field.What, field.Range, out var constant)
            ? FieldAssignment.Of(field.Info, _constants is null ? constant : _constants.Share(constant))
            : new FieldAssignment(field.Info, ReadPlan(value, field.Info.FieldType, field.What, field.Range));
        list.Add(assignment);
        if (field.TextCheck is { } check) CheckText(check, value, field.Info, type);
        if (values is not null) values[key.Text] = (assignment.Constant, assignment.IsConstant, value.Line, value.Column);
    }

    /// <summary>
    /// Refuses a number outside a field's range: the field's own number, or each number of its vector, colour,
    /// list or array, checked as it is read.
    /// </summary>
    private void CheckRange(in ContentNode node, double number, ValueRangeAttribute range, string what)
    {
        if (number < range.Min || number > range.Max)
            throw Error(node, $"{what} must be from {Show(range.Min)} to {Show(range.Max)}, got {node.Text.Trim()}");
    }

    private static string Show(double d) => d.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>Runs a text field's own check (a maze block's rules); its errors name this file's lines.</summary>
    private void CheckText(CheckedTextAttribute check, in ContentNode value, FieldInfo field, Type type)
    {
        if (value.IsNull || !value.IsScalar) return;
        // A node reached again through an alias was checked the first time: a block aliased many times is read once.
        if (!_checkedTexts.Add(value.Index)) return;
        if (field.FieldType != typeof(string))
            throw Error(value, $"field '{field.Name}' of {type.Name} is checked as text but is not a string");
        if (!typeof(ITextContentCheck).IsAssignableFrom(check.Checker) || !ContentTypes.IsPlinthType(check.Checker) || check.Checker.IsAbstract)
            throw Error(value, $"the check {check.Checker.Name} of field '{field.Name}' is not a text check of the Plinth assemblies");
        var checker = (ITextContentCheck)Activator.CreateInstance(check.Checker, nonPublic: true)!;
        var (line, column, faithful) = _in.TextStart(value);
        try { checker.Check(value.Text, _file, line, column); }
        catch (ContentException e) when (!faithful && e.File == _file)
        {
            // Folded, escaped or multi-line quoted text: its lines are not the file's, so point at the text itself.
            throw Error(value, $"field '{field.Name}' of {type.Name}: {e.Problem} (write the text as a literal block, 'layout: |', for exact positions)");
        }
        catch (ContentException) { throw; }
        catch (Exception e) { throw Error(value, $"field '{field.Name}' of {type.Name}: {e.Message}"); }
    }

    private readonly Scratch<EntityPlan> _entityScratch = new();
    private readonly Scratch<ComponentPlan> _componentScratch = new();
    private readonly Scratch<FieldAssignment> _fieldScratch = new();
    private readonly Scratch<ValuePlan> _valueScratch = new();

    /// <summary>Lists to gather a collection's plans in while it is read, reused across the file (collections nest, so several are out at once).</summary>
    private sealed class Scratch<T>
    {
        private readonly Stack<List<T>> _spare = new();

        public List<T> Rent() => _spare.Count > 0 ? _spare.Pop() : new List<T>();

        public T[] Return(List<T> list)
        {
            var items = list.Count == 0 ? Array.Empty<T>() : list.ToArray();
            list.Clear();
            _spare.Push(list);
            return items;
        }

        /// <summary>Gives the list back once its items are copied elsewhere.</summary>
        public void Release(List<T> list)
        {
            list.Clear();
            _spare.Push(list);
        }
    }
}
