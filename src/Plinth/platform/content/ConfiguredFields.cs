using System.Collections.Concurrent;
using System.Reflection;

namespace Plinth.Platform;

/// <summary>
/// The fields of a type that content may set: public instance fields (unless <see cref="NotConfiguredAttribute"/>
/// or read-only) and non-public ones marked <see cref="ConfiguredAttribute"/>, base classes included.
/// </summary>
/// <remarks>
/// Found once per type. A derived field hides a base field of the same name. The engine's own base classes
/// (<see cref="Component"/>, <see cref="Behaviour"/>, <see cref="SettingsAsset"/>) contribute nothing.
/// </remarks>
internal sealed class ConfiguredFields
{
    private static readonly ConcurrentDictionary<Type, ConfiguredFields> Cache = new();

    private readonly Dictionary<string, ConfiguredField> _byName;

    private ConfiguredFields(Type type)
    {
        var fields = new List<FieldInfo>();
        _byName = new Dictionary<string, ConfiguredField>(StringComparer.Ordinal);
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsConfigured(f) || _byName.ContainsKey(f.Name)) continue;
                _byName.Add(f.Name, new ConfiguredField(f, type));
                fields.Add(f);
            }
        }
        Fields = fields;
        Names = string.Join(", ", fields.ConvertAll(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
        ComponentCheck = type.GetCustomAttribute<CheckedComponentAttribute>();
    }

    public static ConfiguredFields Of(Type type) => Cache.GetOrAdd(type, static t => new ConfiguredFields(t));

    /// <summary>The fields, most derived type first, each type's in declaration order.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    /// <summary>The names, sorted and comma-separated, for messages.</summary>
    public string Names { get; }

    /// <summary>The type's own check of its fields together, if it has one.</summary>
    public CheckedComponentAttribute? ComponentCheck { get; }

    public ConfiguredField? Find(string name) => _byName.GetValueOrDefault(name);

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Component) || t == typeof(Behaviour)
        || t == typeof(EngineObject) || t == typeof(SettingsAsset);

    private static bool IsConfigured(FieldInfo f)
    {
        if (f.IsStatic || f.IsLiteral) return false;
        if (f.IsDefined(typeof(ConfiguredAttribute), inherit: false)) return true;
        return f.IsPublic && !f.IsInitOnly && !f.IsDefined(typeof(NotConfiguredAttribute), inherit: false);
    }
}

/// <summary>A configured field with what reading it needs, found once: its range, its text check, its name in messages.</summary>
internal sealed class ConfiguredField(FieldInfo field, Type owner)
{
    public FieldInfo Info { get; } = field;
    public ValueRangeAttribute? Range { get; } = field.GetCustomAttribute<ValueRangeAttribute>();
    public CheckedTextAttribute? TextCheck { get; } = field.GetCustomAttribute<CheckedTextAttribute>();

    /// <summary>"field 'speed' of Mover", naming the type content set it on.</summary>
    public string What { get; } = $"field '{field.Name}' of {owner.Name}";
}
