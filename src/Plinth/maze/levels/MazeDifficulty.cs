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
    public static MazeDifficulty Measure(MazeModel maze, int stateLimit = DefaultStateLimit) => Measure(MazeSearchGraph.Build(maze), stateLimit);

    /// <summary>Measures a maze compiled already (with finishes winning, as in the game).</summary>
    public static MazeDifficulty Measure(MazeSearchGraph graph, int stateLimit = DefaultStateLimit)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var start = new ulong[graph.KeyWords];
        graph.StartKey(graph.Maze.StartPoint, null, start);
        var states = new MazeStateTable(graph.KeyWords);
        states.Add(start, -1, default);
        // Successors per state and move: a state id, Won for a winning move, or None.
        var next = new List<int>();
        var painting = new List<bool>();
        var won = new List<bool>();
        var key = new ulong[graph.KeyWords];
        const int None = -1, Won = -2;
        // The enumeration is breadth-first in the search's own move order, so the first win it meets (a finish, or a
        // state with every chunk painted) ends a least plan: the one the solver would return.
        int firstWin = graph.IsComplete(start) ? 0 : -1;
        int finishFrom = -1;
        MazeMove finishMove = default;
        for (int i = 0; i < states.Count; i++)
        {
            bool complete = graph.IsComplete(states.Key(i));
            won.Add(complete);
            for (int m = 0; m < 4; m++)
            {
                var move = (MazeMove)m;
                var step = complete ? MazeStep.None : graph.TryMove(states.Key(i), move, key);
                painting.Add(step is MazeStep.Moved or MazeStep.Finished && graph.NewPaint(states.Key(i), move) > 0);
                if (step == MazeStep.Finished)
                {
                    next.Add(Won);
                    if (firstWin < 0 && finishFrom < 0) (finishFrom, finishMove) = (i, move);
                    continue;
                }
                if (step != MazeStep.Moved) { next.Add(None); continue; }
                int id = states.AddOrFind(key, i, move, out bool added);
                if (added && firstWin < 0 && finishFrom < 0 && graph.IsComplete(key)) firstWin = id;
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

        List<MazeMove>? least = null;
        if (finishFrom >= 0) (least = states.PathTo(finishFrom)).Add(finishMove);
        else if (firstWin >= 0) least = states.PathTo(firstWin);
        int decisions = 0, quiet = 0;
        if (least is not null)
        {
            int at = 0;
            foreach (var move in least)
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
        return new MazeDifficulty(least?.Count ?? -1, n, decisions, (double)dead / n, chance, quiet, Decided: true);
    }

    private static bool Any(List<int> next, int state, int value)
    {
        for (int m = 0; m < 4; m++) if (next[state * 4 + m] == value) return true;
        return false;
    }

    /// <summary>
    /// The random player's chance of winning from the start: 1 on a win, 0 on a dead state, else the mean over the
    /// moves it would pick. Solved one strongly connected part of the pick graph at a time, sinks first (Tarjan's
    /// order): painting moves only lead on to more paint, so most parts are single states worked out at once, and
    /// only loops of moves over painted floor need iterating, each to its own fixed point.
    /// </summary>
    /// <summary>Loops of up to this many states are solved exactly; larger ones are swept.</summary>
    private const int ExactPart = 64;

    private static double RandomPlayerChance(List<int> next, List<bool> painting, List<bool> won, bool[] winnable)
    {
        int n = winnable.Length;
        var p = new double[n];
        var open = new bool[n];
        var anyPainting = new bool[n];
        for (int i = 0; i < n; i++)
        {
            if (won[i]) p[i] = 1;
            open[i] = !won[i] && winnable[i];
            for (int m = 0; m < 4; m++) anyPainting[i] |= painting[i * 4 + m];
        }

        bool Picks(int i, int m) => next[i * 4 + m] != -1 && (!anyPainting[i] || painting[i * 4 + m]);

        double Value(int i)
        {
            int picks = 0;
            double sum = 0;
            for (int m = 0; m < 4; m++)
            {
                if (!Picks(i, m)) continue;
                int t = next[i * 4 + m];
                picks++;
                sum += t == -2 ? 1 : p[t];
            }
            return picks == 0 ? 0 : sum / picks;
        }

        // A loop over painted floor is a small linear system (a random walk among its states, every way out known):
        // solved exactly, where sweeping it converges only as fast as the walk mixes.
        var local = new int[n];
        var matrix = new double[ExactPart * ExactPart];
        var rhs = new double[ExactPart];

        void SolvePart(int[] members, int from, int size)
        {
            for (int k = 0; k < size; k++) local[members[from + k]] = k;
            Array.Clear(matrix, 0, size * size);
            Array.Clear(rhs, 0, size);
            for (int k = 0; k < size; k++)
            {
                int i = members[from + k];
                for (int m = 0; m < 4; m++)
                {
                    if (!Picks(i, m)) continue;
                    int t = next[i * 4 + m];
                    matrix[k * size + k] += 1;
                    if (t == -2) rhs[k] += 1;
                    else if (open[t] && onPart(t)) matrix[k * size + local[t]] -= 1;
                    else rhs[k] += p[t];
                }
            }
            bool onPart(int t)
            {
                int l = local[t];
                return l < size && members[from + l] == t;
            }
            // Gaussian elimination with partial pivoting; the system is diagonally dominant with an exit, so regular.
            for (int c = 0; c < size; c++)
            {
                int pivot = c;
                for (int r = c + 1; r < size; r++)
                    if (Math.Abs(matrix[r * size + c]) > Math.Abs(matrix[pivot * size + c])) pivot = r;
                if (pivot != c)
                {
                    for (int k = 0; k < size; k++) (matrix[c * size + k], matrix[pivot * size + k]) = (matrix[pivot * size + k], matrix[c * size + k]);
                    (rhs[c], rhs[pivot]) = (rhs[pivot], rhs[c]);
                }
                double d = matrix[c * size + c];
                for (int r = c + 1; r < size; r++)
                {
                    double f = matrix[r * size + c] / d;
                    if (f == 0) continue;
                    for (int k = c; k < size; k++) matrix[r * size + k] -= f * matrix[c * size + k];
                    rhs[r] -= f * rhs[c];
                }
            }
            for (int r = size - 1; r >= 0; r--)
            {
                double sum = rhs[r];
                for (int k = r + 1; k < size; k++) sum -= matrix[r * size + k] * rhs[k];
                rhs[r] = sum / matrix[r * size + r];
            }
            for (int k = 0; k < size; k++) p[members[from + k]] = Math.Clamp(rhs[k], 0, 1);
        }

        var index = new int[n];
        var low = new int[n];
        var onStack = new bool[n];
        Array.Fill(index, -1);
        var part = new int[n];
        int partTop = 0, counter = 0;
        var callNode = new int[n];
        var callMove = new int[n];
        for (int root = 0; root < n; root++)
        {
            if (!open[root] || index[root] >= 0) continue;
            int depth = 0;
            callNode[0] = root;
            callMove[0] = 0;
            index[root] = low[root] = counter++;
            part[partTop++] = root;
            onStack[root] = true;
            while (depth >= 0)
            {
                int v = callNode[depth];
                if (callMove[depth] < 4)
                {
                    int m = callMove[depth]++;
                    if (!Picks(v, m)) continue;
                    int w = next[v * 4 + m];
                    if (w < 0 || !open[w]) continue;
                    if (index[w] < 0)
                    {
                        index[w] = low[w] = counter++;
                        part[partTop++] = w;
                        onStack[w] = true;
                        depth++;
                        callNode[depth] = w;
                        callMove[depth] = 0;
                    }
                    else if (onStack[w]) low[v] = Math.Min(low[v], index[w]);
                    continue;
                }
                depth--;
                if (depth >= 0) low[callNode[depth]] = Math.Min(low[callNode[depth]], low[v]);
                if (low[v] != index[v]) continue;
                int from = partTop;
                do onStack[part[--from]] = false; while (part[from] != v);
                int size = partTop - from;
                if (size == 1) p[v] = Value(v);
                else if (size <= ExactPart) SolvePart(part, from, size);
                else
                {
                    // A large loop over painted floor: every way out is known, so this converges to its own fixed point.
                    for (int sweep = 0; sweep < 100_000; sweep++)
                    {
                        double change = 0;
                        for (int k = partTop - 1; k >= from; k--)
                        {
                            int i = part[k];
                            double value = Value(i);
                            change = Math.Max(change, Math.Abs(value - p[i]));
                            p[i] = value;
                        }
                        if (change < 1e-12) break;
                    }
                }
                partTop = from;
            }
        }
        return p[0];
    }
}
