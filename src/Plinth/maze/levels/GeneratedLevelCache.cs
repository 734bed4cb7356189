namespace Plinth.Levels;

/// <summary>
/// Generated levels made ahead: while one endless level is played, the next is generated on a worker thread, so
/// loading it never waits on the generator (whose slowest seeds take longer than a frame). The level in play is
/// kept too, so a restart of it doesn't generate it again.
/// </summary>
/// <remarks>
/// The generator is a pure function of seed and target, so what a level looks like never depends on whether it was
/// made ahead or on the spot, nor on the worker's timing. A request for another seed or target than the one made
/// ahead generates on the caller's thread, as before.
/// </remarks>
public static class GeneratedLevelCache
{
    private static readonly object Gate = new();
    private static Entry? _current;
    private static Entry? _ahead;

    private sealed record Entry(int Seed, double Target, Task<GeneratedMaze> Made);

    /// <summary>The level of this seed and target: the one made ahead or kept when it matches, else generated now.</summary>
    public static GeneratedMaze Take(int seed, double target)
    {
        Entry? found;
        lock (Gate)
        {
            found = Matches(_current, seed, target) ? _current : Matches(_ahead, seed, target) ? _ahead : null;
            if (found is null) found = new Entry(seed, target, Task.FromResult(MazeGenerator.Generate(seed, target)));
            _current = found;
        }
        // Waits only when the level is asked for before the worker finished it (a win within milliseconds).
        return found.Made.GetAwaiter().GetResult();
    }

    /// <summary>Starts generating the level of this seed and target on a worker thread, unless it is made or underway.</summary>
    public static void MakeAhead(int seed, double target)
    {
        lock (Gate)
        {
            if (Matches(_ahead, seed, target) || Matches(_current, seed, target)) return;
            _ahead = new Entry(seed, target, Task.Run(() => MazeGenerator.Generate(seed, target)));
        }
    }

    /// <summary>Whether the level of this seed and target is made (ahead or kept) and can be taken without waiting.</summary>
    public static bool IsReady(int seed, double target)
    {
        lock (Gate)
            return (Matches(_current, seed, target) && _current!.Made.IsCompleted) || (Matches(_ahead, seed, target) && _ahead!.Made.IsCompleted);
    }

    /// <summary>Forgets the levels made and kept (for tests that check what is made ahead).</summary>
    internal static void Forget()
    {
        lock (Gate) _current = _ahead = null;
    }

    private static bool Matches(Entry? e, int seed, double target) => e is not null && e.Seed == seed && e.Target.Equals(target);
}
