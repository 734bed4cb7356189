namespace Plinth.Levels;

/// <summary>The solver's answer for one maze.</summary>
public sealed class MazeSolution
{
    internal MazeSolution(bool solved, bool limitReached, IReadOnlyList<MazeMove> moves, int statesExplored, bool atFinish = false, bool shortest = true)
    {
        IsSolved = solved;
        IsShortest = solved && shortest;
        EndsAtFinish = atFinish;
        LimitReached = limitReached;
        Moves = moves;
        StatesExplored = statesExplored;
    }

    /// <summary>The level can be won; <see cref="Moves"/> is a way to win it.</summary>
    public bool IsSolved { get; }

    /// <summary><see cref="Moves"/> is a least way to win (the exact search found it, not a fallback).</summary>
    public bool IsShortest { get; }

    /// <summary>The shortest win crosses a finish rather than painting every chunk.</summary>
    public bool EndsAtFinish { get; }

    /// <summary>The search stopped at its state limit: neither solvable nor unsolvable was proven.</summary>
    public bool LimitReached { get; }

    /// <summary>Neither a win nor its impossibility was proven.</summary>
    public bool IsUndecided => !IsSolved && LimitReached;

    /// <summary>Proven impossible: every state reachable from the start was tried.</summary>
    public bool IsUnsolvable => !IsSolved && !LimitReached;

    /// <summary>The winning moves (empty when not solved).</summary>
    public IReadOnlyList<MazeMove> Moves { get; }

    public int MoveCount => IsSolved ? Moves.Count : -1;

    public int StatesExplored { get; }

    public override string ToString() =>
        IsSolved ? $"{MoveCount} moves{(IsShortest ? "" : " (not proven least)")}: {MazeMoves.ToText(Moves)}"
        : LimitReached ? $"undecided after {StatesExplored} states" : "unsolvable";
}

/// <summary>
/// Breadth-first search over (travel point, painted chunks): proves that every floor chunk of a maze can be painted
/// and finds a least number of moves that does it, or that reaches a finish first when finishes win.
/// </summary>
/// <remarks>
/// The states are those of <see cref="MazeSearchGraph"/>: chunks that every slide paints together are one bit, and
/// the buttons pressed follow from the chunks painted. The search visits each state once; its limit bounds its memory
/// (<see cref="BytesPerState"/> a state for a key of one word).
/// </remarks>
public static class MazeSolver
{
    public const int DefaultStateLimit = 4_000_000;

    /// <summary>About what a state of a one-word key costs the search: key, link and index.</summary>
    public const int BytesPerState = 19;

    public static MazeSolution Solve(MazeModel maze, bool finishWins = true, int stateLimit = DefaultStateLimit) =>
        SolveFrom(maze, maze.StartPoint, null, finishWins, stateLimit);

    /// <summary>Solves from a state reached in play: the player on <paramref name="point"/>, those cells painted (the start's and the point's always count).</summary>
    public static MazeSolution SolveFrom(MazeModel maze, int point, IEnumerable<GridPoint>? painted, bool finishWins = true, int stateLimit = DefaultStateLimit)
    {
        var graph = MazeSearchGraph.Build(maze, finishWins);
        var start = new ulong[graph.KeyWords];
        graph.StartKey(point, painted, start);
        return Search(graph, start, stateLimit);
    }

    /// <summary>The breadth-first search itself, from a key of <paramref name="graph"/>.</summary>
    /// <param name="timeLimit">Stops the search undecided after this long, when given.</param>
    public static MazeSolution Search(MazeSearchGraph graph, ReadOnlySpan<ulong> start, int stateLimit = DefaultStateLimit, TimeSpan? timeLimit = null)
    {
        long deadline = Deadline(timeLimit);
        ArgumentNullException.ThrowIfNull(graph);
        if (graph.IsComplete(start)) return new MazeSolution(true, false, Array.Empty<MazeMove>(), 1);
        // Sized small and grown as the search goes: most searches are of small mazes, and a large first index costs
        // more to clear than the whole search of one.
        var states = new MazeStateTable(graph.KeyWords, Math.Min(stateLimit, 1 << 12));
        states.Add(start, -1, default);
        Span<ulong> next = graph.KeyWords <= 8 ? stackalloc ulong[graph.KeyWords] : new ulong[graph.KeyWords];
        for (int i = 0; i < states.Count; i++)
        {
            if ((i & 1023) == 1023 && Expired(deadline)) return new MazeSolution(false, true, Array.Empty<MazeMove>(), states.Count);
            foreach (var move in MazeMoves.All)
            {
                var step = graph.TryMove(states.Key(i), move, next);
                if (step is MazeStep.None or MazeStep.Closed) continue;
                if (step == MazeStep.Finished) return Won(states, i, move);
                int added = states.Add(next, i, move);
                if (added < 0) continue;
                if (graph.IsComplete(next)) return new MazeSolution(true, false, states.PathTo(added), states.Count);
                if (states.Count >= stateLimit) return new MazeSolution(false, true, Array.Empty<MazeMove>(), states.Count);
            }
        }
        return new MazeSolution(false, false, Array.Empty<MazeMove>(), states.Count);
    }

    internal static long Deadline(TimeSpan? limit) =>
        limit is { } t ? System.Diagnostics.Stopwatch.GetTimestamp() + (long)(t.TotalSeconds * System.Diagnostics.Stopwatch.Frequency) : long.MaxValue;

    internal static bool Expired(long deadline) => deadline != long.MaxValue && System.Diagnostics.Stopwatch.GetTimestamp() > deadline;

    /// <summary>The states a search may keep within <paramref name="bytes"/> of memory on this graph's keys.</summary>
    public static int StatesWithin(MazeSearchGraph graph, long bytes) =>
        (int)Math.Clamp(bytes / (graph.KeyWords * 8L + BytesPerState - 8), 1, int.MaxValue);

    private static MazeSolution Won(MazeStateTable states, int from, MazeMove last)
    {
        var moves = states.PathTo(from);
        moves.Add(last);
        return new MazeSolution(true, false, moves, states.Count, atFinish: true);
    }
}
