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
internal sealed class ContentReader
{
    private const string EntityKeys = "name, active, layer, position, rotation, scale, persistent, components, children, template";
    private const string CallKeys = "target, component, method, argument";

    /// <summary>The deepest entity tree a file may build, template instances expanded.</summary>
    public const int MaxEntityDepth = 256;

    private readonly ContentLibrary _library;
    private readonly string _file;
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
        if (document is null) return Array.Empty<EntityPlan>();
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
        return new ComponentPlan(type, enabled, ReadFields(node, type, ComponentKeys));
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
            if (field.GetCustomAttribute<CheckedTextAttribute>() is { } check) CheckText(check, value, field, type);
        }
        return list.ToArray();
    }

    /// <summary>Runs a text field's own check (a maze block's rules); its errors name this file's lines.</summary>
    private void CheckText(CheckedTextAttribute check, ContentNode value, FieldInfo field, Type type)
    {
        if (value.IsNull || !value.IsScalar) return;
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

    // ---- Values ----

    private ValuePlan ReadValue(ContentNode node, Type type, string what)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
            return node.IsNull ? ConstantPlan.Null : ReadValue(node, underlying, what);
        if (IsScalarType(type)) return new ConstantPlan(Scalar(node, type, what));
        if (type == typeof(Vector2)) return new ConstantPlan(ToVector2(ReadNumbers(node, 2, 2, "[x, y]", what)));
        if (type == typeof(Vector3)) return new ConstantPlan(ReadVector3(node, what));
        if (type == typeof(Vector4)) return new ConstantPlan(ToVector4(ReadNumbers(node, 4, 4, "[x, y, z, w]", what)));
        if (type == typeof(Quaternion)) return new ConstantPlan(ReadRotation(node, what));
        if (type == typeof(Color)) return new ConstantPlan(ReadColor(node, what));
        if (type == typeof(Template))
        {
            if (node.IsNull) return ConstantPlan.Null;
            if (!node.IsScalar) throw Error(node, $"expected a template name for {what}, got {node.Describe()}");
            return new ConstantPlan(_library.TemplateFor(node, _file, forInstance: false));
        }
        if (typeof(SettingsAsset).IsAssignableFrom(type))
        {
            if (node.IsNull) return ConstantPlan.Null;
            if (!node.IsScalar) throw Error(node, $"expected a settings asset name for {what}, got {node.Describe()}");
            return new ConstantPlan(_library.SettingsFor(type, node, _file, what));
        }
        if (typeof(GameEvent).IsAssignableFrom(type)) return ReadEvent(node, type, what);
        if (type == typeof(Entity)) return ReadReference(node, ReferenceKind.Entity, type, what);
        if (type == typeof(Transform)) return ReadReference(node, ReferenceKind.Transform, type, what);
        if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && ContentTypes.IsPlinthType(type)))
            return ReadReference(node, ReferenceKind.Component, type, what);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadList(node, type.GetElementType()!, isArray: true, what);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, type.GetGenericArguments()[0], isArray: false, what);
        if (IsPlainRecord(type)) return ReadRecord(node, type, what);
        throw Error(node, $"{what} has the type {TypeName(type)}, which content can't set");
    }

    private ValuePlan ReadList(ContentNode node, Type elementType, bool isArray, string what)
    {
        if (node.IsNull) return new ListPlan(elementType, isArray, Array.Empty<ValuePlan>());
        if (node.Kind != ContentNodeKind.Sequence) throw Error(node, $"expected a list for {what}, got {node.Describe()}");
        var items = new ValuePlan[node.Items.Count];
        for (int i = 0; i < items.Length; i++) items[i] = ReadValue(node.Items[i], elementType, what);
        return new ListPlan(elementType, isArray, items);
    }

    private ValuePlan ReadRecord(ContentNode node, Type type, string what)
    {
        if (node.IsNull && !type.IsValueType) return ConstantPlan.Null;
        if (node.Kind != ContentNodeKind.Mapping) throw Error(node, $"expected a mapping of {type.Name}'s fields for {what}, got {node.Describe()}");
        return new ObjectPlan(type, ReadFields(node, type, skipKeys: null));
    }

    /// <summary>Nested data the loader may create: concrete classes and structs of the Plinth assemblies that are not engine objects.</summary>
    internal static bool IsPlainRecord(Type type) =>
        ContentTypes.IsPlinthType(type) && !type.IsAbstract && !type.IsInterface && !type.IsGenericTypeDefinition
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(Template).IsAssignableFrom(type) && !typeof(SettingsAsset).IsAssignableFrom(type)
        && type != typeof(Transform) && !typeof(GameEvent).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private ValuePlan ReadReference(ContentNode node, ReferenceKind kind, Type type, string what)
    {
        if (node.IsNull) return ConstantPlan.Null;
        if (_kind == ContentKind.Settings) throw Error(node, $"{what} refers to an entity, but settings assets have no entities to refer to");
        if (!node.IsScalar) throw Error(node, $"expected a path ('Parent/Child') for {what}, got {node.Describe()}");
        var plan = new ReferencePlan(kind);
        _references.Add(new PendingReference(plan, node, type, what));
        return plan;
    }

    private ValuePlan ReadEvent(ContentNode node, Type type, string what)
    {
        if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw Error(node, $"{what} has the event type {TypeName(type)}, which has no parameterless constructor");
        if (node.IsNull) return new EventPlan(type, Array.Empty<CallPlan>());
        if (_kind == ContentKind.Settings) throw Error(node, $"{what} is an event, but settings assets have no entities to call");
        if (node.Kind != ContentNodeKind.Sequence) throw Error(node, $"expected a list of calls ({{ {CallKeys} }}) for {what}, got {node.Describe()}");
        var eventArgument = EventMethods.EventArgumentType(type);
        var calls = new CallPlan[node.Items.Count];
        for (int i = 0; i < calls.Length; i++)
        {
            var item = node.Items[i];
            if (item.Kind != ContentNodeKind.Mapping) throw Error(item, $"a call of {what} is a mapping ({CallKeys}), not {item.Describe()}");
            ContentNode? target = null, component = null, method = null, argument = null;
            foreach (var (key, value) in item.Pairs)
            {
                switch (key.Value)
                {
                    case "target": target = value; break;
                    case "component": component = value; break;
                    case "method": method = value; break;
                    case "argument": argument = value.IsNull ? null : value; break;
                    default: throw Error(key, $"unknown key '{key.Value}' in a call of {what} (it can have: {CallKeys})");
                }
            }
            if (target is null) throw Error(item, $"a call of {what} needs 'target: <path>'");
            if (component is null) throw Error(item, $"a call of {what} needs 'component: <TypeName>'");
            if (method is null) throw Error(item, $"a call of {what} needs 'method: <MethodName>'");
            foreach (var n in new[] { target, component, method })
                if (!n.IsScalar || n.IsNull) throw Error(n, $"expected a name in a call of {what}, got {n.Describe()}");
            if (argument is not null && !argument.IsScalar) throw Error(argument, $"a call's argument is a single value, not {argument.Describe()}");
            var call = new CallPlan { Target = target.Value, ComponentName = component.Value, MethodName = method.Value };
            _calls.Add(new PendingCall(call, target, component, method, argument, eventArgument, what));
            calls[i] = call;
        }
        return new EventPlan(type, calls);
    }

    // ---- Scalars, vectors, colours ----

    internal static bool IsScalarType(Type t) => t.IsPrimitive || t == typeof(string) || t == typeof(decimal) || t.IsEnum;

    private object? Scalar(ContentNode node, Type type, string what)
    {
        if (TryScalar(node, type, out var value)) return value;
        throw Error(node, $"expected {Expected(type)} for {what}, got {node.Describe()}");
    }

    /// <summary>Converts a scalar node to a bool, number, character, text or enum.</summary>
    internal static bool TryScalar(ContentNode node, Type type, out object? value)
    {
        value = null;
        if (!node.IsScalar) return false;
        var text = node.Value.Trim();
        if (type == typeof(string))
        {
            value = node.IsNull ? null : node.Value;
            return true;
        }
        if (node.IsNull) return false;
        if (type == typeof(bool))
        {
            switch (text)
            {
                case "true" or "True" or "TRUE": value = true; return true;
                case "false" or "False" or "FALSE": value = false; return true;
                default: return false;
            }
        }
        if (type == typeof(char))
        {
            if (node.Value.Length != 1) return false;
            value = node.Value[0];
            return true;
        }
        if (type.IsEnum) return TryEnum(text, type, out value);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (!TryDouble(text, out double d)) return false;
            if (type == typeof(float)) value = (float)d;
            else if (type == typeof(double)) value = d;
            else
            {
                if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)) return false;
                value = m;
            }
            return true;
        }
        if (type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            if (!TryWhole(text, type, out value)) return false;
            return true;
        }
        return false;
    }

    private static string Expected(Type type)
    {
        if (type == typeof(string)) return "text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(char)) return "one character";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (type.IsEnum) return $"one of {string.Join(", ", EnumNames(type))} (or a number)";
        var (min, max) = WholeRange(type);
        return $"a whole number from {min} to {max}";
    }

    private static bool TryDouble(string text, out double d)
    {
        switch (text)
        {
            case ".inf" or ".Inf" or ".INF" or "+.inf": d = double.PositiveInfinity; return true;
            case "-.inf" or "-.Inf" or "-.INF": d = double.NegativeInfinity; return true;
            case ".nan" or ".NaN" or ".NAN": d = double.NaN; return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    private static (decimal Min, decimal Max) WholeRange(Type t) => Type.GetTypeCode(t) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        TypeCode.Int64 => (long.MinValue, long.MaxValue),
        TypeCode.UInt64 => (ulong.MinValue, ulong.MaxValue),
        _ => (0, 0),
    };

    private static bool TryWhole(string text, Type type, out object? value)
    {
        value = null;
        decimal v;
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            if (!ulong.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hex)) return false;
            v = hex;
        }
        else if (!decimal.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v)) return false;
        var (min, max) = WholeRange(type);
        if (v < min || v > max) return false;
        value = Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        return true;
    }

    private static readonly char[] FlagSeparators = { ',', '|' };
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string[]> EnumNameCache = new();

    private static string[] EnumNames(Type type) => EnumNameCache.GetOrAdd(type, static t => Enum.GetNames(t));

    private static bool TryEnum(string text, Type type, out object? value)
    {
        value = null;
        if (text.Length == 0) return false;
        if (char.IsDigit(text[0]) || text[0] == '-')
        {
            if (!TryWhole(text, Enum.GetUnderlyingType(type), out var number)) return false;
            value = Enum.ToObject(type, number!);
            return true;
        }
        var names = EnumNames(type);
        if (text.IndexOfAny(FlagSeparators) < 0)
        {
            var single = Array.Find(names, n => n == text) ?? Array.Find(names, n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase));
            if (single is null) return false;
            value = Enum.Parse(type, single);
            return true;
        }
        var parts = text.Split(FlagSeparators);
        if (!type.IsDefined(typeof(FlagsAttribute), inherit: false)) return false;
        ulong bits = 0;
        foreach (var part in parts)
        {
            var name = part.Trim();
            var match = Array.Find(names, n => n == name) ?? Array.Find(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
            if (match is null) return false;
            var member = Enum.Parse(type, match);
            bits |= Type.GetTypeCode(type) == TypeCode.UInt64 ? Convert.ToUInt64(member, CultureInfo.InvariantCulture) : unchecked((ulong)Convert.ToInt64(member, CultureInfo.InvariantCulture));
        }
        value = Enum.ToObject(type, bits);
        return true;
    }

    private float[] ReadNumbers(ContentNode node, int min, int max, string shape, string what)
    {
        if (node.Kind != ContentNodeKind.Sequence || node.Items.Count < min || node.Items.Count > max)
            throw Error(node, $"expected {shape} for {what}, got {node.Describe()}{(node.Kind == ContentNodeKind.Sequence ? $" of {node.Items.Count}" : "")}");
        var values = new float[node.Items.Count];
        for (int i = 0; i < values.Length; i++)
        {
            var item = node.Items[i];
            if (!TryScalar(item, typeof(float), out var v)) throw Error(item, $"expected a number in {shape} for {what}, got {item.Describe()}");
            values[i] = (float)v!;
        }
        return values;
    }

    private static Vector2 ToVector2(float[] v) => new(v[0], v[1]);
    private static Vector4 ToVector4(float[] v) => new(v[0], v[1], v[2], v[3]);

    private Vector3 ReadVector3(ContentNode node, string what)
    {
        var v = ReadNumbers(node, 3, 3, "[x, y, z]", what);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>Euler angles in degrees [x, y, z], or a quaternion [x, y, z, w].</summary>
    private Quaternion ReadRotation(ContentNode node, string what)
    {
        var v = ReadNumbers(node, 3, 4, "[x, y, z] (Euler degrees)", what);
        if (v.Length == 3) return Euler.ToQuaternion(v[0], v[1], v[2]);
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        if (q.LengthSquared() < 1e-12f) throw Error(node, $"the quaternion for {what} has no length");
        return Quaternion.Normalize(q);
    }

    private Color ReadColor(ContentNode node, string what)
    {
        const string shape = "a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])";
        if (node.IsScalar)
        {
            if (node.IsNull) throw Error(node, $"expected {shape} for {what}, got nothing (quote hex colours: '#' starts a YAML comment)");
            if (Color.TryParseHex(node.Value, out var c)) return c;
            throw Error(node, $"expected {shape} for {what}, got {node.Describe()}");
        }
        var v = ReadNumbers(node, 3, 4, "[r, g, b, a]", what);
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    internal static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }

    // ---- References and calls ----

    private readonly record struct PendingReference(ReferencePlan Plan, ContentNode Node, Type Type, string What);

    private readonly record struct PendingCall(CallPlan Plan, ContentNode Target, ContentNode Component, ContentNode Method, ContentNode? Argument, Type? EventArgument, string What);

    /// <summary>An entity of the file's expanded tree with the build indices of itself and its first component.</summary>
    private readonly record struct Located(EntityPlan Node, int Index, int ComponentIndex);

    private void ResolvePending()
    {
        foreach (var r in _references)
        {
            var at = Locate(r.Node, r.Node.Value, r.What);
            r.Plan.EntityIndex = at.Index;
            if (r.Plan.Kind != ReferenceKind.Component) continue;
            var components = at.Node.Body.Components;
            int i = Array.FindIndex(components, c => r.Type.IsAssignableFrom(c.Type));
            if (i < 0) throw Error(r.Node, $"{r.What}: '{r.Node.Value}' has no {r.Type.Name} component ({Has(components)})");
            r.Plan.ComponentIndex = at.ComponentIndex + i;
        }

        foreach (var c in _calls)
        {
            var at = Locate(c.Target, c.Target.Value, c.What);
            var named = ContentTypes.FindComponent(c.Component.Value, forInstantiation: false, out var problem) ?? throw Error(c.Component, problem);
            var components = at.Node.Body.Components;
            int i = Array.FindIndex(components, p => named.IsAssignableFrom(p.Type));
            if (i < 0) throw Error(c.Component, $"a call of {c.What}: '{c.Target.Value}' has no {named.Name} component ({Has(components)})");
            var argumentNode = c.Argument;
            EventMethods.ArgumentConverter? convert = argumentNode is null
                ? null
                : (Type p, out object? v) => TryScalar(argumentNode, p, out v);
            var method = EventMethods.Resolve(components[i].Type, c.Method.Value, convert, c.EventArgument, out var argument, out problem)
                ?? throw Error(problem.StartsWith("the argument", StringComparison.Ordinal) && argumentNode is not null ? argumentNode : c.Method, $"a call of {c.What}: {problem}");
            c.Plan.Method = method;
            c.Plan.Argument = argument;
            c.Plan.ComponentIndex = at.ComponentIndex + i;
        }
    }

    private static string Has(ComponentPlan[] components) =>
        components.Length == 0 ? "it has no components" : "it has: " + string.Join(", ", components.Select(c => c.Type.Name));

    private Located Locate(ContentNode at, string path, string what)
    {
        string rest = path;
        Located current = default;
        bool atScene = true; // walking from the scene's list of roots rather than from one entity
        if (_kind == ContentKind.Template)
        {
            current = new Located(_roots[0], 0, 0);
            atScene = false;
            if (rest == ".") return current;
            if (rest.StartsWith("./", StringComparison.Ordinal)) rest = rest[2..];
            else if (rest.StartsWith('/')) throw Error(at, $"{what}: template paths start at the template root ('.', 'Child/Grandchild'), not '/'");
        }
        else
        {
            if (rest == "." || rest.StartsWith("./", StringComparison.Ordinal))
                throw Error(at, $"{what}: '.' is a template's root; scene paths start at a root entity ('Player/Body')");
            if (rest.StartsWith('/')) rest = rest[1..];
        }

        string walked = "";
        foreach (var part in rest.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                throw Error(at, $"{what}: the path '{path}' is not a path of entity names ('Parent/Child')");
            var (found, matches) = Named(atScene, current, part);
            string where = atScene ? "the scene" : walked.Length == 0 ? "the template root" : $"'{walked}'";
            if (found is null)
            {
                var names = (atScene ? Roots() : Children(current)).Select(c => c.Node.EffectiveName).Distinct().ToList();
                var list = names.Count == 0 ? "it has none" : string.Join(", ", names);
                throw Error(at, $"{what}: the path '{path}' leads nowhere: {where} has no {(atScene ? "root entity" : "child")} named '{part}' ({(atScene ? "roots" : "children")}: {list})");
            }
            if (matches > 1)
                throw Error(at, $"{what}: the path '{path}' is ambiguous: {where} has {matches} {(atScene ? "root entities" : "children")} named '{part}'");
            current = found.Value;
            atScene = false;
            walked = walked.Length == 0 ? part : walked + "/" + part;
        }
        return current;
    }

    /// <summary>Siblings lists at least this long get a name index, so many references into one list stay linear.</summary>
    private const int IndexedSiblings = 8;

    private Dictionary<string, (Located First, int Count)>? _rootNames;
    private readonly Dictionary<(EntityPlan Body, int Index), Dictionary<string, (Located First, int Count)>> _childNames = new();

    /// <summary>The first entity of that name among the scene's roots or <paramref name="parent"/>'s children, and how many share it.</summary>
    private (Located? First, int Count) Named(bool atScene, Located parent, string name)
    {
        int siblings = atScene ? _roots.Count : parent.Node.Body.Children.Length;
        if (siblings < IndexedSiblings)
        {
            Located? found = null;
            int matches = 0;
            foreach (var child in atScene ? Roots() : Children(parent))
            {
                if (child.Node.EffectiveName != name) continue;
                matches++;
                found ??= child;
            }
            return (found, matches);
        }

        Dictionary<string, (Located First, int Count)>? index;
        if (atScene) index = _rootNames ??= IndexNames(Roots());
        else if (!_childNames.TryGetValue((parent.Node.Body, parent.Index), out index))
            _childNames.Add((parent.Node.Body, parent.Index), index = IndexNames(Children(parent)));
        return index.TryGetValue(name, out var entry) ? (entry.First, entry.Count) : (null, 0);
    }

    private static Dictionary<string, (Located First, int Count)> IndexNames(IEnumerable<Located> siblings)
    {
        var index = new Dictionary<string, (Located First, int Count)>(StringComparer.Ordinal);
        foreach (var s in siblings)
        {
            var name = s.Node.EffectiveName;
            index[name] = index.TryGetValue(name, out var known) ? (known.First, known.Count + 1) : (s, 1);
        }
        return index;
    }

    private IEnumerable<Located> Roots()
    {
        int index = 0, component = 0;
        foreach (var r in _roots)
        {
            yield return new Located(r, index, component);
            index += r.NodeCount;
            component += r.ComponentCount;
        }
    }

    private static IEnumerable<Located> Children(Located parent)
    {
        var body = parent.Node.Body;
        int index = parent.Index + 1, component = parent.ComponentIndex + body.Components.Length;
        foreach (var c in body.Children)
        {
            yield return new Located(c, index, component);
            index += c.NodeCount;
            component += c.ComponentCount;
        }
    }
}
