using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

// Field values: every type content can set, and the plan that builds it.
internal sealed partial class ContentReader
{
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
}
