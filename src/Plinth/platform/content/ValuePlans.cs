using System.Reflection;

namespace Plinth.Platform;

/// <summary>
/// A checked field value that builds the object to store. Mutable values (lists, arrays, records, events) are
/// built anew for every instantiation, so copies never share them.
/// </summary>
internal abstract class ValuePlan
{
    public abstract object? Build(in BuildScope scope);

    /// <summary>True when the plan fills the field's current value rather than replacing it (nested records).</summary>
    public virtual bool FillsCurrent => false;

    /// <summary>The value to store in a field that now holds <paramref name="current"/>.</summary>
    public virtual object? BuildInto(object? current, in BuildScope scope) => Build(scope);

    /// <summary>Stores the built value in <paramref name="field"/> of <paramref name="target"/>.</summary>
    public void Apply(FieldInfo field, object target, in BuildScope scope) =>
        field.SetValue(target, FillsCurrent ? BuildInto(field.GetValue(target), scope) : Build(scope));

    /// <summary>True when <see cref="Build"/> returns the same immutable value every time.</summary>
    public virtual bool IsConstant => false;
}

/// <summary>A value that can be shared: a number, text, enum, vector, colour, boxed plain struct, template or settings asset.</summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public static readonly ConstantPlan Null = new(null);

    private static readonly ConstantPlan True = new(true), False = new(false);
    private static readonly ConstantPlan?[] SmallInts = new ConstantPlan?[256];

    /// <summary>The plan of a value; nulls, booleans and small whole numbers share one, as scenes hold thousands of them.</summary>
    public static ConstantPlan Of(object? value) => value switch
    {
        null => Null,
        bool b => b ? True : False,
        int i when (uint)i < SmallInts.Length => SmallInts[i] ??= new ConstantPlan(value),
        _ => new ConstantPlan(value),
    };

    public object? Value { get; } = value;
    public override bool IsConstant => true;
    public override object? Build(in BuildScope scope) => Value;
}

/// <summary>A <c>List&lt;T&gt;</c> or <c>T[]</c>.</summary>
internal sealed class ListPlan : ValuePlan
{
    private readonly Type _elementType;
    private readonly bool _isArray;
    private readonly ValuePlan[]? _items; // null once all are constant: the prototype holds them
    private readonly Array? _prototype; // all items constant: copy it instead of building item by item
    private readonly PrototypeCopy? _copy;
    private readonly ConstructorInfo? _listFromArray;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ConstructorInfo> ListConstructors = new();

    public ListPlan(Type elementType, bool isArray, ValuePlan[] items)
    {
        _elementType = elementType;
        _isArray = isArray;
        _items = items;
        if (!isArray) _listFromArray = ListConstructors.GetOrAdd(elementType, static t => typeof(List<>).MakeGenericType(t).GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(t) })!);
        if (Array.TrueForAll(items, static i => i.IsConstant))
        {
            _prototype = elementType == typeof(int) ? Prototype<int>(items)
                : elementType == typeof(float) ? Prototype<float>(items)
                : elementType == typeof(string) ? Prototype<string?>(items)
                : SlowPrototype(elementType, items);
            _items = null;
            _copy = PrototypeCopy.For(elementType, isArray);
        }
    }

    // The common element types without the runtime's untyped array calls, which cost more than the list's reading.
    private static T[] Prototype<T>(ValuePlan[] items)
    {
        var array = new T[items.Length];
        for (int i = 0; i < items.Length; i++) array[i] = ((ConstantPlan)items[i]).Value is T v ? v : default!;
        return array;
    }

    private static Array SlowPrototype(Type elementType, ValuePlan[] items)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++) array.SetValue(((ConstantPlan)items[i]).Value, i);
        return array;
    }

    /// <summary>For a list of constants only: the items, to copy for each build, and the plan that copies them (shared by all such lists of the type).</summary>
    public bool TryGetPrototype(out Array prototype, out PrototypeCopy copy)
    {
        prototype = _prototype!;
        copy = _copy!;
        return _prototype is not null;
    }

    public override object? Build(in BuildScope scope)
    {
        Array array;
        if (_prototype is not null) array = (Array)_prototype.Clone();
        else
        {
            var items = _items!;
            array = Array.CreateInstance(_elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Build(scope), i);
        }
        return _isArray ? array : _listFromArray!.Invoke(new object[] { array });
    }

    /// <summary>Builds a list or array of one type from its constant items, given with each build, so a field's assignment needs no plan of its own.</summary>
    internal sealed class PrototypeCopy
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, bool), PrototypeCopy> Shared = new();

        private readonly bool _isArray;
        private readonly ConstructorInfo? _listFromArray;

        private PrototypeCopy(Type elementType, bool isArray)
        {
            _isArray = isArray;
            if (!isArray) _listFromArray = ListConstructors.GetOrAdd(elementType, static t => typeof(List<>).MakeGenericType(t).GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(t) })!);
        }

        public static PrototypeCopy For(Type elementType, bool isArray) => Shared.GetOrAdd((elementType, isArray), static k => new PrototypeCopy(k.Item1, k.Item2));

        public object Build(Array prototype)
        {
            var array = (Array)prototype.Clone();
            return _isArray ? array : _listFromArray!.Invoke(new object[] { array });
        }
    }
}

/// <summary>A nested plain class or struct built from a mapping.</summary>
/// <remarks>
/// It fills the record the field already holds (built by the owner's constructor), so fields the mapping omits keep
/// the owner's construction defaults; items of lists have no such value and start from the record type's own.
/// </remarks>
internal sealed class ObjectPlan(Type type, FieldAssignment[] fields) : ValuePlan
{
    public Type Type { get; } = type;
    public FieldAssignment[] Fields { get; } = fields;

    public override bool FillsCurrent => true;

    public override object? Build(in BuildScope scope) => BuildInto(null, scope);

    public override object? BuildInto(object? current, in BuildScope scope)
    {
        // A boxed struct is a copy already; a class instance is the owner's own.
        var obj = current is not null && current.GetType() == Type ? current : Activator.CreateInstance(Type, nonPublic: true)!;
        foreach (var f in Fields) f.Apply(obj, scope);
        return obj;
    }
}

internal enum ReferenceKind { Entity, Transform, Component }

/// <summary>A reference to an entity, transform or component of the blueprint being built, by its build index.</summary>
/// <remarks>Indices are filled in once the whole file has been read, since references may point forwards.</remarks>
internal sealed class ReferencePlan : ValuePlan
{
    public ReferencePlan() { }

    public ReferencePlan(ReferenceKind kind) => Kind = kind;

    public ReferenceKind Kind { get; set; }
    public int EntityIndex { get; set; } = -1;
    public int ComponentIndex { get; set; } = -1;

    public override object? Build(in BuildScope scope) => Kind switch
    {
        ReferenceKind.Entity => scope.EntityAt(EntityIndex),
        ReferenceKind.Transform => scope.EntityAt(EntityIndex).TransformUnchecked,
        _ => scope.ComponentAt(ComponentIndex),
    };
}

/// <summary>One configured call of an event: the target component (by build index, or fixed for snapshots) and its method.</summary>
internal sealed class CallPlan
{
    public string Target = "";
    public string ComponentName = "";
    public string MethodName = "";
    public object? Argument;
    public MethodInfo? Method;
    public int ComponentIndex = -1;
    public Component? FixedTarget;
}

/// <summary>A <see cref="GameEvent"/> (or subclass) with its configured calls bound to the built components.</summary>
internal sealed class EventPlan(Type eventType, CallPlan[] calls) : ValuePlan
{
    public override object? Build(in BuildScope scope)
    {
        var ev = (GameEvent)Activator.CreateInstance(eventType, nonPublic: true)!;
        foreach (var p in calls)
        {
            var call = new EventCall { Target = p.Target, Component = p.ComponentName, Method = p.MethodName, Argument = p.Argument };
            var target = p.FixedTarget ?? (p.ComponentIndex >= 0 ? scope.ComponentAt(p.ComponentIndex) : null);
            if (target is not null && p.Method is not null) call.Bind(target, EventMethods.MakeInvoker(p.Method, target));
            ev.Calls.Add(call);
        }
        return ev;
    }
}
