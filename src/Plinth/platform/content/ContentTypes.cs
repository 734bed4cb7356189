using System.Collections.Concurrent;
using System.Reflection;

namespace Plinth.Platform;

/// <summary>
/// The types content may name: those of the Plinth assemblies only, looked up by simple or full name.
/// </summary>
/// <remarks>
/// Names are never handed to <see cref="Type.GetType(string)"/>: a file can only pick among types that are already
/// loaded in a Plinth assembly (the engine's own, or one whose name is "Plinth" or starts with "Plinth."),
/// so it can never instantiate an arbitrary .NET type. The index is rebuilt when another Plinth assembly loads.
/// </remarks>
internal static class ContentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>> _bySimpleName = new(StringComparer.Ordinal);
    private static Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private static volatile bool _stale = true;

    static ContentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += static (_, e) =>
        {
            if (IsPlinthAssembly(e.LoadedAssembly)) _stale = true;
        };
    }

    public static bool IsPlinthAssembly(Assembly assembly)
    {
        if (assembly == typeof(Component).Assembly) return true;
        if (assembly.IsDynamic) return false;
        var name = assembly.GetName().Name;
        return name is not null && (name == "Plinth" || name.StartsWith("Plinth.", StringComparison.Ordinal));
    }

    public static bool IsPlinthType(Type type) => IsPlinthAssembly(type.Assembly);

    /// <summary>A component type named in content; null with a message saying what is wrong.</summary>
    /// <param name="forInstantiation">Refuse abstract types (a component to add), or allow them (a component to look up).</param>
    public static Type? FindComponent(string name, bool forInstantiation, out string problem)
    {
        // Scenes name the same few types thousands of times; the answers are kept until another Plinth assembly loads.
        if (_stale) Index();
        var answers = _answers;
        if (answers.TryGetValue((name, forInstantiation), out var known))
        {
            problem = known.Problem;
            return known.Type;
        }
        var type = FindComponentUncached(name, forInstantiation, out problem);
        answers.TryAdd((name, forInstantiation), (type, problem));
        return type;
    }

    private static ConcurrentDictionary<(string, bool), (Type? Type, string Problem)> _answers = new();

    private static Type? FindComponentUncached(string name, bool forInstantiation, out string problem)
    {
        var type = Find(name, typeof(Component), "component", out problem);
        if (type is null) return null;
        if (forInstantiation && type.IsAbstract)
        {
            problem = $"'{name}' is an abstract component type and can't be added; name one of its concrete types";
            return null;
        }
        if (forInstantiation && !type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            problem = $"component type '{name}' has no parameterless constructor";
            return null;
        }
        return type;
    }

    /// <summary>The one concrete settings asset type of the Plinth assemblies with this simple name, if there is exactly one.</summary>
    public static Type? FindSettingsClass(string name)
    {
        var (bySimple, _) = Index();
        if (!bySimple.TryGetValue(name, out var candidates)) return null;
        var matching = candidates.FindAll(t => typeof(SettingsAsset).IsAssignableFrom(t) && !t.IsAbstract);
        return matching.Count == 1 ? matching[0] : null;
    }

    private static Type? Find(string name, Type baseType, string kind, out string problem)
    {
        problem = "";
        var (bySimple, byFull) = Index();
        List<Type>? candidates = null;
        if (byFull.TryGetValue(name, out var exact)) candidates = new List<Type> { exact };
        else bySimple.TryGetValue(name, out candidates);

        if (candidates is null || candidates.Count == 0)
        {
            problem = $"unknown {kind} type '{name}': only {kind} types of the Plinth assemblies can be named";
            return null;
        }
        var matching = candidates.FindAll(t => baseType.IsAssignableFrom(t));
        if (matching.Count == 0)
        {
            problem = $"'{name}' ({candidates[0].FullName}) is not a {kind} type";
            return null;
        }
        if (matching.Count > 1)
        {
            var names = string.Join(", ", matching.ConvertAll(t => t.FullName ?? t.Name).OrderBy(n => n, StringComparer.Ordinal));
            problem = $"the {kind} type name '{name}' is ambiguous: use the full name of one of {names}";
            return null;
        }
        return matching[0];
    }

    private static (Dictionary<string, List<Type>>, Dictionary<string, Type>) Index()
    {
        lock (Gate)
        {
            if (!_stale) return (_bySimpleName, _byFullName);
            _stale = false;
            var bySimple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!IsPlinthAssembly(assembly)) continue;
                foreach (var t in LoadableTypes(assembly))
                {
                    if (t.IsGenericTypeDefinition || t.FullName is null || t.FullName.Contains('<') || IsHidden(t)) continue;
                    byFull[t.FullName] = t;
                    if (!bySimple.TryGetValue(t.Name, out var list)) bySimple[t.Name] = list = new List<Type>();
                    list.Add(t);
                }
            }
            _bySimpleName = bySimple;
            _byFullName = byFull;
            _answers = new();
            return (bySimple, byFull);
        }
    }

    // Private and protected nested types are implementation details of their declaring type.
    private static bool IsHidden(Type t)
    {
        for (; t.IsNested; t = t.DeclaringType!)
            if (!t.IsNestedPublic && !t.IsNestedAssembly) return true;
        return false;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
