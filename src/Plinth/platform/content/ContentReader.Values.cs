/*
 * Turns a node into the plan that builds a field's value. ShapeOf sorts each type once, and
 * ReadValue then asks TryReadConstant for a value all copies can share, or else ReadPlan for one
 * built anew per copy. Lists read their items through ReadValue again, so shapes can nest.
 * References and event calls return plans that are still incomplete and are queued in _references
 * and _calls, from which ResolvePending completes them once the file is read. Items come from the
 * forward reader _in, so each must be used up before the next is asked for.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

// Field values: every type content can set, and the plan that builds it.
internal sealed partial class ContentReader
{
    /// <summary>How content sets a value of a type, found once per type: the checks of <see cref="ReadValue"/> in their order.</summary>
    private enum Shape : byte { Nullable, Scalar, Vector2, Vector3, Vector4, Quaternion, Color, Template, Settings, Event, Entity, Transform, Component, Array, List, Record, Unsupported }

    /// <summary>
    /// Inner is the type under a nullable or the element type of an array or list, and null for
    /// other shapes. Static, since the answer depends on nothing but the type.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (Shape Shape, Type? Inner)> Shapes = new();

    /// <summary>
    /// The first test that fits wins, so the order matters: an enum of the Plinth assemblies is a
    /// value type that IsPlainRecord would accept as well, and must be caught as a scalar before
    /// that. A float? gives (Nullable, Single) and a List&lt;Vector3&gt; gives (List, Vector3).
    /// </summary>
    private static (Shape Shape, Type? Inner) ShapeOf(Type type) => Shapes.GetOrAdd(type, static type =>
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying) return (Shape.Nullable, underlying);
        if (IsScalarType(type)) return (Shape.Scalar, null);
        if (type == typeof(Vector2)) return (Shape.Vector2, null);
        if (type == typeof(Vector3)) return (Shape.Vector3, null);
        if (type == typeof(Vector4)) return (Shape.Vector4, null);
        if (type == typeof(Quaternion)) return (Shape.Quaternion, null);
        if (type == typeof(Color)) return (Shape.Color, null);
        if (type == typeof(Template)) return (Shape.Template, null);
        if (typeof(SettingsAsset).IsAssignableFrom(type)) return (Shape.Settings, null);
        if (typeof(GameEvent).IsAssignableFrom(type)) return (Shape.Event, null);
        if (type == typeof(Entity)) return (Shape.Entity, null);
        if (type == typeof(Transform)) return (Shape.Transform, null);
        // A field may also ask for a Plinth interface; the reference then resolves to the first
        // component that implements it.
        if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && ContentTypes.IsPlinthType(type))) return (Shape.Component, null);
        // Only arrays of one dimension match a plain list of items.
        if (type.IsArray && type.GetArrayRank() == 1) return (Shape.Array, type.GetElementType());
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return (Shape.List, type.GetGenericArguments()[0]);
        if (IsPlainRecord(type)) return (Shape.Record, null);
        return (Shape.Unsupported, null);
    });

    /// <param name="range">The field's range, checked on every number the value holds.</param>
    private ValuePlan ReadValue(in ContentNode node, Type type, string what, ValueRangeAttribute? range) =>
        TryReadConstant(node, type, what, range, out var constant) ? ConstantPlan.Of(constant) : ReadPlan(node, type, what, range);

    /// <summary>Reads a value that is the same for every copy (a number, text, vector, template...); false, reading nothing, for any other type.</summary>
    private bool TryReadConstant(in ContentNode node, Type type, string what, ValueRangeAttribute? range, out object? value)
    {
        // Returning false must leave the node unread, because ReadValue then passes the same node
        // to ReadPlan.
        var (shape, inner) = ShapeOf(type);
        switch (shape)
        {
            case Shape.Nullable:
                // Null ends here whatever the inner type is. A float? with 2.5 is read as a float,
                // while a nullable record answers false and goes on to ReadPlan.
                if (!node.IsNull) return TryReadConstant(node, inner!, what, range, out value);
                value = null;
                return true;
            case Shape.Scalar:
                value = Scalar(node, type, what);
                // Text and enums are not checked against the range. A character is checked by its
                // code, 'A' as 65.
                if (range is not null && value is not null && (type.IsPrimitive || type == typeof(decimal))) CheckRange(node, ToDouble(value), range, what);
                return true;
            case Shape.Vector2: value = ReadVector2(node, what, range); return true;
            case Shape.Vector3: value = ReadVector3(node, what, range); return true;
            case Shape.Vector4: value = ReadVector4(node, what, range); return true;
            case Shape.Quaternion: value = ReadRotation(node, what, range); return true;
            case Shape.Color: value = ReadColor(node, what, range); return true;
            case Shape.Template:
                if (!node.IsNull && !node.IsScalar) throw Error(node, $"expected a template name for {what}, got {node.Describe()}");
                value = node.IsNull ? null : _library.TemplateFor(node, _file, forInstance: false);
                return true;
            case Shape.Settings:
                if (!node.IsNull && !node.IsScalar) throw Error(node, $"expected a settings asset name for {what}, got {node.Describe()}");
                value = node.IsNull ? null : _library.SettingsFor(type, node, _file, what);
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>Reads a value built anew for every copy: an event, a reference, a list, an array or a record.</summary>
    private ValuePlan ReadPlan(in ContentNode node, Type type, string what, ValueRangeAttribute? range)
    {
        // Expects TryReadConstant to have declined the node first: the constant shapes have no arm
        // here and would be reported as types content can't set.
        var (shape, inner) = ShapeOf(type);
        return shape switch
        {
            Shape.Nullable => node.IsNull ? ConstantPlan.Null : ReadValue(node, inner!, what, range),
            Shape.Event => ReadEvent(node, type, what),
            Shape.Entity => ReadReference(node, ReferenceKind.Entity, type, what),
            Shape.Transform => ReadReference(node, ReferenceKind.Transform, type, what),
            Shape.Component => ReadReference(node, ReferenceKind.Component, type, what),
            Shape.Array => ReadList(node, inner!, isArray: true, what, range),
            Shape.List => ReadList(node, inner!, isArray: false, what, range),
            Shape.Record => ReadRecord(node, type, what),
            _ => throw Error(node, $"{what} has the type {TypeName(type)}, which content can't set"),
        };
    }

    private static double ToDouble(object number) => number is char c ? c : Convert.ToDouble(number, CultureInfo.InvariantCulture);

    private ValuePlan ReadList(in ContentNode node, Type elementType, bool isArray, string what, ValueRangeAttribute? range)
    {
        // A list left empty in the file becomes an empty list or array, not null.
        if (node.IsNull) return new ListPlan(elementType, isArray, Array.Empty<ValuePlan>());
        if (node.Kind != ContentNodeKind.Sequence) throw Error(node, $"expected a list for {what}, got {node.Describe()}");
        // A list is rented for each call, because ReadValue can come back here for a nested list
        // while this one is still being filled.
        var items = _valueScratch.Rent();
        while (_in.Next(node, out var item)) items.Add(ReadValue(item, elementType, what, range));
        return new ListPlan(elementType, isArray, _valueScratch.Return(items));
    }

    private ValuePlan ReadRecord(in ContentNode node, Type type, string what)
    {
        // Only a class can be null. A struct with a null node goes on to the next check and is
        // refused there, as it is not a mapping.
        if (node.IsNull && !type.IsValueType) return ConstantPlan.Null;
        if (node.Kind != ContentNodeKind.Mapping) throw Error(node, $"expected a mapping of {type.Name}'s fields for {what}, got {node.Describe()}");
        return new ObjectPlan(type, ReadFields(node, type));
    }

    /// <summary>Nested data the loader may create: concrete classes and structs of the Plinth assemblies that are not engine objects.</summary>
    internal static bool IsPlainRecord(Type type) =>
        ContentTypes.IsPlinthType(type) && !type.IsAbstract && !type.IsInterface && !type.IsGenericTypeDefinition
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(Template).IsAssignableFrom(type) && !typeof(SettingsAsset).IsAssignableFrom(type)
        && type != typeof(Transform) && !typeof(GameEvent).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    /// <summary>
    /// Checks only that the node can be a path, and hands out a plan without indices. Whether the
    /// path leads anywhere is known once the whole file is read, so those errors come from
    /// ResolvePending, using the line and column stored here.
    /// </summary>
    private ValuePlan ReadReference(in ContentNode node, ReferenceKind kind, Type type, string what)
    {
        // Tested before the kind of file, so a settings asset may leave such a field null.
        if (node.IsNull) return ConstantPlan.Null;
        if (_kind == ContentKind.Settings) throw Error(node, $"{what} refers to an entity, but settings assets have no entities to refer to");
        if (!node.IsScalar) throw Error(node, $"expected a path ('Parent/Child') for {what}, got {node.Describe()}");
        var plan = _allocate.Reference(kind);
        // The length of _paths is taken before the text is appended, since that is where this path
        // will start. Swapping the two lines would make the reference read the wrong text.
        _references.Add(new PendingReference(plan, _paths.Length, node.Text.Length, node.Line, node.Column, type, what));
        _paths.Append(node.Text);
        return plan;
    }

    private ValuePlan ReadEvent(in ContentNode node, Type type, string what)
    {
        // Checked even for a null node, because an event without calls is still planned as an
        // object of this type.
        if (type.IsAbstract || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw Error(node, $"{what} has the event type {TypeName(type)}, which has no parameterless constructor");
        // Stands before the settings check, so a settings asset may hold an event as long as it
        // has no calls.
        if (node.IsNull) return new EventPlan(type, Array.Empty<CallPlan>());
        if (_kind == ContentKind.Settings) throw Error(node, $"{what} is an event, but settings assets have no entities to call");
        if (node.Kind != ContentNodeKind.Sequence) throw Error(node, $"expected a list of calls ({{ {CallKeys} }}) for {what}, got {node.Describe()}");
        var eventArgument = EventMethods.EventArgumentType(type);
        var calls = new List<CallPlan>();
        while (_in.Next(node, out var item))
        {
            if (item.Kind != ContentNodeKind.Mapping) throw Error(item, $"a call of {what} is a mapping ({CallKeys}), not {item.Describe()}");
            ContentNode? target = null, component = null, method = null, argument = null;
            while (_in.Next(item, out var key))
            {
                // The value follows its key in the reader and has to be taken before the next key
                // is asked for.
                var value = _in.Read();
                switch (key.Text)
                {
                    case "target": target = value; break;
                    case "component": component = value; break;
                    case "method": method = value; break;
                    // An argument written as null counts as no argument at all, so the method is
                    // resolved as for a call without one.
                    case "argument": argument = value.IsNull ? null : value; break;
                    default: throw Error(key, $"unknown key '{key.Text}' in a call of {what} (it can have: {CallKeys})");
                }
                // Only scalars are kept: anything else is refused below, once the call's keys are known.
                _in.Skip(value);
            }
            // The three required keys are checked after the mapping is read to its end, so they
            // may come in any order. A missing one has no node of its own, so the error points at
            // the call.
            if (target is not { } t) throw Error(item, $"a call of {what} needs 'target: <path>'");
            if (component is not { } c) throw Error(item, $"a call of {what} needs 'component: <TypeName>'");
            if (method is not { } m) throw Error(item, $"a call of {what} needs 'method: <MethodName>'");
            CheckName(t, what);
            CheckName(c, what);
            CheckName(m, what);
            // An absent argument doesn't match this pattern and passes; a list or mapping is
            // refused.
            if (argument is { IsScalar: false } a) throw Error(a, $"a call's argument is a single value, not {a.Describe()}");
            var call = new CallPlan { Target = t.Text, ComponentName = c.Text, MethodName = m.Text };
            // The same CallPlan object goes into the queue and into the event's plan, so the
            // method, argument and component index that ResolvePending sets later show up in the
            // event returned here.
            _calls.Add(new PendingCall(call, t, c, m, argument, eventArgument, what));
            calls.Add(call);
        }
        return new EventPlan(type, calls.ToArray());
    }

    /// <summary>
    /// Refuses a key written without a value, or with a list or mapping. Whether the name exists is
    /// not asked until ResolvePending.
    /// </summary>
    private void CheckName(in ContentNode name, string what)
    {
        if (!name.IsScalar || name.IsNull) throw Error(name, $"expected a name in a call of {what}, got {name.Describe()}");
    }
}
