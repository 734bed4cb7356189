using System.Globalization;

namespace Plinth.Levels;

/// <summary>The difficulty report of a build's levels, measured and printed as a table.</summary>
public static class LevelReport
{
    /// <summary>Measures every level of the build under <paramref name="contentRoot"/>, in build order.</summary>
    public static List<(string Level, MazeDifficulty Difficulty)> Measure(string contentRoot, IReadOnlyList<string> buildScenes)
    {
        var rows = new List<(string, MazeDifficulty)>();
        for (int i = 1; i < buildScenes.Count; i++)
            rows.Add((buildScenes[i], MazeDifficulty.Measure(LevelFiles.ReadMaze(LevelFiles.PathOf(contentRoot, buildScenes[i]), $"levels/{buildScenes[i]}.yaml"))));
        return rows;
    }

    /// <summary>One line a level; a level that breaks the curve's rule is marked with '!' and one left undecided with '?'.</summary>
    public static void Write(TextWriter output, IReadOnlyList<(string Level, MazeDifficulty Difficulty)> rows)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(rows);
        var c = CultureInfo.InvariantCulture;
        output.WriteLine("level      least  states  decisions  quiet  dead-ends  random-win  score");
        double previous = 0;
        foreach (var (level, d) in rows)
        {
            if (!d.Decided)
            {
                output.WriteLine(string.Format(c, "{0,-9}  undecided after {1} states ?", level, d.ReachableStates));
                continue;
            }
            double score = d.Score;
            string mark = double.IsNaN(score) ? " can't be won !" : MazeDifficulty.FollowsCurve(previous, score) ? "" : " !";
            output.WriteLine(string.Format(c, "{0,-9}  {1,5}  {2,6}  {3,9}  {4,5}  {5,8:P0}  {6,9:P0}  {7,5:F1}{8}",
                level, d.LeastMoves, d.ReachableStates, d.DecisionPoints, d.QuietMoves, d.DeadEndShare, d.RandomWinChance, score, mark));
            if (!double.IsNaN(score)) previous = score;
        }
        output.WriteLine("Score: least moves + 2 × decisions + 10 × dead-end share + 10 × (1 − random win). "
            + "Quiet: moves of the least plan that paint nothing new. Each level scores at least the one before and at most 1.5 × it + 3; '!' marks a break, '?' a level too big to measure.");
    }
}
