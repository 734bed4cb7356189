namespace Plinth.Platform;

/// <summary>
/// Static operations the engine runs once per application start, after the first scene has loaded, in the order
/// they were added (settings that follow the save, seeds, per-session resets).
/// </summary>
/// <remarks>
/// Each module adds its own from a module initializer, so they are in place before any engine starts. The list is
/// written out rather than found by scanning the assemblies' methods: such a scan makes the runtime describe every
/// static method of every type, and keeps those descriptions for the life of the process (about a megabyte).
/// </remarks>
public static class StartupOperations
{
    private static readonly object Gate = new();
    private static (string Name, Action Run)[] _all = [];

    /// <summary>The operations, in the order added; <c>Name</c> is what an error about one says.</summary>
    public static IReadOnlyList<(string Name, Action Run)> All => _all;

    /// <summary>Adds <paramref name="run"/> (called <paramref name="name"/> in errors) to the end of the list; a name already there is refused.</summary>
    public static void Add(string name, Action run)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(run);
        lock (Gate)
        {
            foreach (var (known, _) in _all)
                if (known == name) throw new ArgumentException($"A start-up operation named '{name}' is already there.", nameof(name));
            _all = [.. _all, (name, run)];
        }
    }

    /// <summary>Runs <paramref name="operations"/> in order; one that throws is reported by name and the rest still run.</summary>
    internal static void RunAll(IReadOnlyList<(string Name, Action Run)> operations, Action<string> report)
    {
        foreach (var (name, run) in operations)
        {
            try { run(); }
            catch (Exception e) { report($"Start-up operation {name} failed: {e.Message}"); }
        }
    }
}
