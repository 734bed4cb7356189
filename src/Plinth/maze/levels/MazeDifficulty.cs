namespace Plinth.Levels;

/// <summary>How hard a maze is, measured by searching all of it.</summary>
/// <param name="LeastMoves">The least moves that win; −1 when it can't be won or wasn't decided.</param>
/// <param name="ReachableStates">States a player can reach from the start (won states included).</param>
/// <param name="DecisionPoints">Steps of the least plan where more than one move paints something new.</param>
/// <param name="DeadEndShare">Of the reachable states, the share from which the level can no longer be won.</param>
/// <param name="RandomWinChance">The chance that a player who picks at random among the moves that paint something new (among all moves that go, when none does) wins.</param>
/// <param name="QuietMoves">Moves of the least plan that paint nothing new: the moves that look wrong and are needed.</param>
/// <param name="Decided">False when the maze has more states than the measure may visit: the other figures are then meaningless.</param>
public sealed record MazeDifficulty(int LeastMoves, int ReachableStates, int DecisionPoints, double DeadEndShare, double RandomWinChance, int QuietMoves, bool Decided)
{
    /// <summary>
    /// One number for ordering levels: the least moves, two per real choice on the way, and up to ten each for a
    /// maze full of dead ends and for one a random player rarely wins.
    /// </summary>
    public double Score => !Decided || LeastMoves < 0 ? double.NaN
        : LeastMoves + 2.0 * DecisionPoints + 10.0 * DeadEndShare + 10.0 * (1.0 - RandomWinChance);

    /// <summary>
    /// The rule for a level sequence: a level is never easier than the one before it, and never more than half as
    /// hard again plus three points (a spike).
    /// </summary>
    public static bool FollowsCurve(double previous, double next) => next >= previous - 1e-9 && next <= previous * 1.5 + 3.0;

    public const int DefaultStateLimit = 2_000_000;

    /// <summary>Measures a maze by enumerating every state reachable from its start.</summary>
    public static MazeDifficulty Measure(MazeModel maze, int stateLimit = DefaultStateLimit)
    {
        var graph = MazeSearchGraph.Build(maze);
        var start = new ulong[graph.KeyWords];
        graph.StartKey(maze.StartPoint, null, start);
        var states = new MazeStateTable(graph.KeyWords);
        states.Add(start, -1, default);
        // Successors per state and move: a state id, Won for a winning move, or None.
        var next = new List<int>();
        var painting = new List<bool>();
        var won = new List<bool>();
        var key = new ulong[graph.KeyWords];
        const int None = -1, Won = -2;
        for (int i = 0; i < states.Count; i++)
        {
            bool complete = graph.IsComplete(states.Key(i));
            won.Add(complete);
            for (int m = 0; m < 4; m++)
            {
                var move = (MazeMove)m;
                var step = complete ? MazeStep.None : graph.TryMove(states.Key(i), move, key);
                painting.Add(step is MazeStep.Moved or MazeStep.Finished && graph.NewPaint(states.Key(i), move) > 0);
                if (step == MazeStep.Finished) { next.Add(Won); continue; }
                if (step != MazeStep.Moved) { next.Add(None); continue; }
                int id = states.Add(key, i, move);
                if (id < 0) id = states.IdOf(key);
                next.Add(id);
                if (states.Count > stateLimit) return new MazeDifficulty(-1, states.Count, 0, 0, 0, 0, Decided: false);
            }
        }

        int n = states.Count;
        var winnable = new bool[n];
        // Won states and winning moves seed it; a state is winnable when one of its moves leads to a winnable state.
        bool grew = true;
        for (int i = 0; i < n; i++) winnable[i] = won[i] || Any(next, i, Won);
        while (grew)
        {
            grew = false;
            for (int i = n - 1; i >= 0; i--)
            {
                if (winnable[i]) continue;
                for (int m = 0; m < 4; m++)
                {
                    int t = next[i * 4 + m];
                    if (t >= 0 && winnable[t]) { winnable[i] = grew = true; break; }
                }
            }
        }
        int dead = 0;
        for (int i = 0; i < n; i++) if (!winnable[i]) dead++;

        var least = MazeSolver.Search(graph, start, stateLimit);
        int decisions = 0, quiet = 0;
        if (least.IsSolved)
        {
            int at = 0;
            foreach (var move in least.Moves)
            {
                int choices = 0;
                for (int m = 0; m < 4; m++) if (painting[at * 4 + m]) choices++;
                if (choices > 1) decisions++;
                if (!painting[at * 4 + (int)move]) quiet++;
                at = next[at * 4 + (int)move];
                if (at < 0) break;
            }
        }
        double chance = RandomPlayerChance(next, painting, won, winnable);
        return new MazeDifficulty(least.MoveCount, n, decisions, (double)dead / n, chance, quiet, Decided: true);
    }

    private static bool Any(List<int> next, int state, int value)
    {
        for (int m = 0; m < 4; m++) if (next[state * 4 + m] == value) return true;
        return false;
    }

    /// <summary>
    /// The random player's chance of winning from the start, by value iteration over the state graph: 1 on a win,
    /// 0 on a dead state, else the mean over the moves it would pick.
    /// </summary>
    private static double RandomPlayerChance(List<int> next, List<bool> painting, List<bool> won, bool[] winnable)
    {
        int n = winnable.Length;
        var p = new double[n];
        for (int sweep = 0; sweep < 200; sweep++)
        {
            double change = 0;
            for (int i = n - 1; i >= 0; i--)
            {
                double v;
                if (won[i]) v = 1;
                else if (!winnable[i]) v = 0;
                else
                {
                    int picks = 0;
                    double sum = 0;
                    bool anyPainting = false;
                    for (int m = 0; m < 4; m++) anyPainting |= painting[i * 4 + m];
                    for (int m = 0; m < 4; m++)
                    {
                        int t = next[i * 4 + m];
                        if (t == -1 || (anyPainting && !painting[i * 4 + m])) continue;
                        picks++;
                        sum += t == -2 ? 1 : p[t];
                    }
                    v = picks == 0 ? 0 : sum / picks;
                }
                change = Math.Max(change, Math.Abs(v - p[i]));
                p[i] = v;
            }
            if (change < 1e-9) break;
        }
        return p[0];
    }
}
