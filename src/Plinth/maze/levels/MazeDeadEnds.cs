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
        ArgumentNullException.ThrowIfNull(graph);
        scratch ??= new MazeSearchScratch();
        if (graph.IsComplete(start)) return new MazeSolution(true, false, Array.Empty<MazeMove>(), 1, shortest: false);
        var found = Search(graph, start, stateLimit, scratch, MazeSolver.Deadline(timeLimit), out int last, out var finish);
        var states = scratch.Table!;
        switch (found)
        {
            case Found.Complete: return new MazeSolution(true, false, states.PathTo(last), states.Count, shortest: false);
            case Found.Finish:
                var won = states.PathTo(last);
                won.Add(finish);
                return new MazeSolution(true, false, won, states.Count, atFinish: true, shortest: false);
            default: return new MazeSolution(false, found == Found.Limited, Array.Empty<MazeMove>(), states.Count);
        }
    }

    private enum Found : byte { Dead, Limited, Complete, Finish }

    /// <summary>
    /// The search itself, on the scratch's own state table and stacks (reused from call to call, so the check after
    /// each move allocates nothing once they have grown): <paramref name="last"/> is the winning state's id, and
    /// <paramref name="finish"/> the move from it onto a finish.
    /// </summary>
    private static Found Search(MazeSearchGraph graph, ReadOnlySpan<ulong> start, int stateLimit, MazeSearchScratch scratch, long deadline, out int last, out MazeMove finish)
    {
        last = -1;
        finish = default;
        var states = scratch.TableFor(graph.KeyWords, Math.Min(stateLimit, 1 << 12));
        states.Add(start, -1, default);
        if (!graph.MayStillWin(start, scratch)) return Found.Dead;
        // The stack holds state ids and, per state, its moves still to try, best first, packed 3 bits a move.
        var stackId = scratch.StackIds;
        var stackMoves = scratch.StackMoves;
        stackId.Clear();
        stackMoves.Clear();
        stackId.Add(0);
        stackMoves.Add(Order(graph, start));
        var next = scratch.NextKey;
        while (stackId.Count > 0)
        {
            if (MazeSolver.Expired(deadline)) return Found.Limited;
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
                (last, finish) = (id, move);
                return Found.Finish;
            }
            if (states.Count >= stateLimit) return Found.Limited;
            int added = states.Add(next, id, move);
            if (added < 0) continue;
            if (graph.IsComplete(next))
            {
                last = added;
                return Found.Complete;
            }
            if (!graph.MayStillWin(next, scratch)) continue;
            stackId.Add(added);
            stackMoves.Add(Order(graph, next));
        }
        return Found.Dead;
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

    /// <summary>
    /// Whether the level can still be won from the state: the quick reachability test, then a bounded depth-first
    /// search. With a scratch kept by the caller it allocates nothing in steady state (it runs after every move).
    /// </summary>
    public static MazeOutlook Check(MazeSearchGraph graph, ReadOnlySpan<ulong> key, int stateLimit = DefaultStateLimit, MazeSearchScratch? scratch = null)
    {
        ArgumentNullException.ThrowIfNull(graph);
        scratch ??= new MazeSearchScratch();
        if (graph.IsComplete(key)) return MazeOutlook.Winnable;
        return Search(graph, key, stateLimit, scratch, long.MaxValue, out _, out _) switch
        {
            Found.Complete or Found.Finish => MazeOutlook.Winnable,
            Found.Limited => MazeOutlook.Undecided,
            _ => MazeOutlook.Dead,
        };
    }
}
