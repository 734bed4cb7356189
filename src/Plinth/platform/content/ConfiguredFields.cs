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

    private readonly Dictionary<string, FieldInfo> _byName;

    private ConfiguredFields(Type type)
    {
        var fields = new List<FieldInfo>();
        _byName = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsConfigured(f) || _byName.ContainsKey(f.Name)) continue;
                _byName.Add(f.Name, f);
                fields.Add(f);
            }
        }
        Fields = fields;
        Names = string.Join(", ", fields.ConvertAll(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
    }

    public static ConfiguredFields Of(Type type) => Cache.GetOrAdd(type, static t => new ConfiguredFields(t));

    /// <summary>The fields, most derived type first, each type's in declaration order.</summary>
    public IReadOnlyList<FieldInfo> Fields { get; }

    /// <summary>The names, sorted and comma-separated, for messages.</summary>
    public string Names { get; }

    public FieldInfo? Find(string name) => _byName.GetValueOrDefault(name);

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
