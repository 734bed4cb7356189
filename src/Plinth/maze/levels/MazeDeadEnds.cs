namespace Plinth.Levels;

/// <summary>Whether a level can still be won from a state.</summary>
public enum MazeOutlook : byte
{
    Winnable = 0,

    /// <summary>Proven: no sequence of moves from here wins.</summary>
    Dead,

    /// <summary>The search ran out of budget before it could tell.</summary>
    Undecided,
}

/// <summary>
/// Depth-first search for some winning plan: moves that paint the most new chunks first, every state visited once,
/// and states pruned as soon as the reachability test of <see cref="MazeSearchGraph.MayStillWin"/> proves them dead.
/// Finds a win far sooner than the breadth-first search on most mazes, though not the least one; with the budget
/// spent it answers "undecided", never "can't be won".
/// </summary>
public static class MazeDeadEnds
{
    public const int DefaultStateLimit = 200_000;

    public static MazeSolution FindPlan(MazeSearchGraph graph, ReadOnlySpan<ulong> start, int stateLimit = DefaultStateLimit, MazeSearchScratch? scratch = null, TimeSpan? timeLimit = null)
    {
        long deadline = MazeSolver.Deadline(timeLimit);
        ArgumentNullException.ThrowIfNull(graph);
        scratch ??= new MazeSearchScratch();
        if (graph.IsComplete(start)) return new MazeSolution(true, false, Array.Empty<MazeMove>(), 1, shortest: false);
        if (!graph.MayStillWin(start, scratch)) return new MazeSolution(false, false, Array.Empty<MazeMove>(), 1);

        var states = new MazeStateTable(graph.KeyWords, Math.Min(stateLimit, 1 << 12));
        states.Add(start, -1, default);
        // The stack holds state ids and, per state, its moves still to try, best first, packed 3 bits a move.
        var stackId = new List<int> { 0 };
        var stackMoves = new List<int> { Order(graph, start) };
        var next = new ulong[graph.KeyWords];
        bool limited = false;
        while (stackId.Count > 0)
        {
            if (MazeSolver.Expired(deadline)) { limited = true; break; }
            int top = stackId.Count - 1;
            int moves = stackMoves[top];
            if (moves == 0)
            {
                stackId.RemoveAt(top);
                stackMoves.RemoveAt(top);
                continue;
            }
            stackMoves[top] = moves >> 3;
            var move = (MazeMove)((moves & 7) - 1);
            int id = stackId[top];
            var step = graph.TryMove(states.Key(id), move, next);
            if (step is MazeStep.None or MazeStep.Closed) continue;
            if (step == MazeStep.Finished)
            {
                var won = states.PathTo(id);
                won.Add(move);
                return new MazeSolution(true, false, won, states.Count, atFinish: true, shortest: false);
            }
            if (states.Count >= stateLimit) { limited = true; break; }
            int added = states.Add(next, id, move);
            if (added < 0) continue;
            if (graph.IsComplete(next)) return new MazeSolution(true, false, states.PathTo(added), states.Count, shortest: false);
            if (!graph.MayStillWin(next, scratch)) continue;
            stackId.Add(added);
            stackMoves.Add(Order(graph, next));
        }
        return new MazeSolution(false, limited, Array.Empty<MazeMove>(), states.Count);
    }

    /// <summary>The state's moves that go anywhere, most new paint first (ties in W, A, S, D order), 3 bits each (move + 1).</summary>
    private static int Order(MazeSearchGraph graph, ReadOnlySpan<ulong> key)
    {
        Span<int> gain = stackalloc int[4];
        for (int m = 0; m < 4; m++) gain[m] = graph.NewPaint(key, (MazeMove)m);
        int packed = 0, shift = 0;
        Span<bool> used = stackalloc bool[4];
        for (int k = 0; k < 4; k++)
        {
            int best = -1;
            for (int m = 0; m < 4; m++)
                if (!used[m] && (best < 0 || gain[m] > gain[best])) best = m;
            used[best] = true;
            packed |= (best + 1) << shift;
            shift += 3;
        }
        return packed;
    }

    /// <summary>Whether the level can still be won from the state: the quick reachability test, then a bounded depth-first search.</summary>
    public static MazeOutlook Check(MazeSearchGraph graph, ReadOnlySpan<ulong> key, int stateLimit = DefaultStateLimit, MazeSearchScratch? scratch = null)
    {
        ArgumentNullException.ThrowIfNull(graph);
        scratch ??= new MazeSearchScratch();
        if (graph.IsComplete(key)) return MazeOutlook.Winnable;
        if (!graph.MayStillWin(key, scratch)) return MazeOutlook.Dead;
        var plan = FindPlan(graph, key, stateLimit, scratch);
        return plan.IsSolved ? MazeOutlook.Winnable : plan.IsUndecided ? MazeOutlook.Undecided : MazeOutlook.Dead;
    }
}
