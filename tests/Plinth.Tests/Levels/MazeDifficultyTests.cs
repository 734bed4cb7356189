/*
 * Checks the win chance that MazeDifficulty computes for a random player against a slow reference
 * worked out here. Reference first numbers the states reachable from the start and records where
 * each move leads, then repeats sweeps over their win chances until they settle. Both sides must
 * agree to nine decimals.
 */
using Plinth.Levels;

namespace Plinth.Tests.Levels;

public sealed class MazeDifficultyTests
{
    /// <summary>
    /// The random player's chance against a plain reference: value iteration over the whole state graph, swept until
    /// nothing moves by 1e-15 (slow, but obviously what the figure means), on shipped levels with traps and on
    /// generated mazes whose random walks loop over painted floor.
    /// </summary>
    [Theory]
    [InlineData("Level_27", 0)]
    [InlineData("Level_40", 0)]
    [InlineData(null, 12)]
    [InlineData(null, 674)]
    [InlineData(null, 901)]
    public void The_random_players_chance_matches_value_iteration_to_convergence(string? level, int seed)
    {
        var library = new Plinth.Platform.ContentLibrary(Plinth.Platform.ContentLibrary.FindDefaultRoot()!);
        var model = level is null ? MazeGenerator.Generate(seed, 22 + 1.5 * (seed % 16)).Model : LevelFiles.ReadMaze(LevelFiles.PathOf(library.Root, level));
        Assert.Equal(Reference(MazeSearchGraph.Build(model)), MazeDifficulty.Measure(model).RandomWinChance, 9);
    }

    private static double Reference(MazeSearchGraph graph)
    {
        var keys = new List<ulong[]>();
        var ids = new Dictionary<string, int>();
        int Id(ulong[] key)
        {
            string s = string.Join(',', key);
            if (ids.TryGetValue(s, out int id)) return id;
            ids.Add(s, keys.Count);
            // The caller reuses its key buffer, so a copy is stored.
            keys.Add((ulong[])key.Clone());
            return keys.Count - 1;
        }
        var start = new ulong[graph.KeyWords];
        graph.StartKey(graph.Maze.StartPoint, null, start);
        Id(start);
        var next = new List<int[]>();
        var paints = new List<bool[]>();
        var key = new ulong[graph.KeyWords];
        // Id appends to keys while this loop runs, so it goes on until no new state turns up.
        for (int i = 0; i < keys.Count; i++)
        {
            var to = new int[4];
            var paint = new bool[4];
            bool complete = graph.IsComplete(keys[i]);
            for (int m = 0; m < 4; m++)
            {
                var step = complete ? MazeStep.None : graph.TryMove(keys[i], (MazeMove)m, key);
                // The 'or' belongs to the pattern, so this reads (Moved or Finished) && new paint.
                paint[m] = step is MazeStep.Moved or MazeStep.Finished && graph.NewPaint(keys[i], (MazeMove)m) > 0;
                // -2 is a win by finish, -1 no move, and other values are state ids.
                to[m] = step == MazeStep.Finished ? -2 : step == MazeStep.Moved ? Id(key) : -1;
            }
            next.Add(to);
            paints.Add(paint);
        }
        // Starting from 0 keeps loops that cannot reach a win at 0.
        var p = new double[keys.Count];
        for (int sweep = 0; sweep < 1_000_000; sweep++)
        {
            double change = 0;
            for (int i = keys.Count - 1; i >= 0; i--)
            {
                double v;
                if (graph.IsComplete(keys[i])) v = 1;
                else
                {
                    bool any = paints[i].Any(x => x);
                    int picks = 0;
                    double sum = 0;
                    for (int m = 0; m < 4; m++)
                    {
                        // If some move paints new floor, only such moves are picked from. With two
                        // of them, one finishing and one leading to a state worth 0.5, v = (1 +
                        // 0.5) / 2 = 0.75.
                        if (next[i][m] == -1 || (any && !paints[i][m])) continue;
                        picks++;
                        sum += next[i][m] == -2 ? 1 : p[next[i][m]];
                    }
                    v = picks == 0 ? 0 : sum / picks;
                }
                change = Math.Max(change, Math.Abs(v - p[i]));
                p[i] = v;
            }
            if (change < 1e-15) break;
        }
        // The start was numbered first.
        return p[0];
    }
}
