/*
 * Checks the shipped levels as a set and one by one. The set test measures the levels, prints the
 * report to the test output, and walks them in order to check solvability, the difficulty curve
 * and the pace at which mechanics appear. The bot test takes the solver's shortest plan for a
 * level and plays it with real key presses, comparing the player's point with the model after each
 * move. A further test feeds the report made-up measurements to check its flags.
 */
using Plinth.Databases;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Xunit.Abstractions;

namespace Plinth.Tests.Levels;

public sealed class ShippedLevelTests
{
    private readonly ITestOutputHelper _output;

    public ShippedLevelTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Starts at 1 because build scene 0 is the menu, so the index is also the level number; 41
    /// scenes give levels 1 to 40.
    /// </summary>
    public static IEnumerable<object[]> Levels()
    {
        var library = new ContentLibrary(ContentLibrary.FindDefaultRoot()!);
        for (int i = 1; i < library.BuildScenes.Count; i++) yield return new object[] { i };
    }

    [Fact]
    public void Forty_winnable_levels_rise_on_the_difficulty_score_bring_in_each_piece_alone_and_have_an_aha_move_in_every_five()
    {
        var library = new ContentLibrary(ContentLibrary.FindDefaultRoot()!);
        Assert.Equal("MainMenu", library.BuildScenes[0]);
        int levels = library.BuildScenes.Count - 1;
        Assert.Equal(40, levels);
        var rows = LevelReport.Measure(library.Root, library.BuildScenes);
        var report = new StringWriter();
        LevelReport.Write(report, rows);
        _output.WriteLine(report.ToString());

        // These three carry over from level to level: the last score, the mechanics seen so far,
        // and the count of levels with a quiet move in the current group of five.
        double previous = 0;
        var introduced = new HashSet<string>();
        int aha = 0;
        for (int n = 1; n <= levels; n++)
        {
            // The rows start at level 1, without the menu, so level n is at index n - 1; the name
            // check guards that pairing.
            var (name, d) = rows[n - 1];
            Assert.Equal(LevelRun.LevelName(n), name);
            Assert.True(d.Decided, $"{name} is too big for the solver to decide ({d.ReachableStates} states)");
            var model = LevelFiles.ReadMaze(LevelFiles.PathOf(library.Root, name));
            // With finishWins off, reaching a finish does not count as a win, so a solution proves
            // that the whole maze can be painted.
            Assert.True(MazeSolver.Solve(model, finishWins: false).IsSolved, $"{name}: not every chunk can be painted");
            Assert.True(MazeDifficulty.FollowsCurve(previous, d.Score), $"{name} scores {d.Score:0.0} after {previous:0.0}");
            previous = d.Score;

            var pieces = Mechanics(model, d);
            var fresh = pieces.Where(p => !introduced.Contains(p)).ToList();
            // A new mechanic must be the level's single one. If coins are new, a level with coins
            // alone passes and one with coins and gates fails; a level with nothing new may mix
            // freely.
            Assert.True(fresh.Count == 0 || pieces.Count == 1, $"{name} brings in {string.Join(", ", fresh)} together with {string.Join(", ", pieces.Except(fresh))}");
            introduced.UnionWith(pieces);
            if (d.QuietMoves > 0) aha++;
            // Closes a group at levels 5, 10 and so on up to 40, then resets the count so that one
            // group cannot lend its quiet move to the next.
            if (n % 5 == 0)
            {
                Assert.True(aha > 0, $"levels {n - 4}-{n} have no level whose least plan needs a move that paints nothing new");
                aha = 0;
            }
        }
        Assert.Equal(new[] { "coins", "finish", "gates", "platforms", "traps" }, introduced.Order());
    }

    /// <summary>The mechanics a level uses: buttons with gates, platforms, a finish, coins, and traps (states that can't win).</summary>
    private static List<string> Mechanics(MazeModel model, MazeDifficulty d)
    {
        var found = new HashSet<string>();
        var grid = model.Grid;
        for (int r = 0; r < grid.Height; r++)
        {
            for (int c = 0; c < grid.Width; c++)
            {
                switch (grid.FeatureAt(new GridPoint(c, r)))
                {
                    case MazeFeature.Gate: found.Add("gates"); break;
                    case MazeFeature.Platform: found.Add("platforms"); break;
                    case MazeFeature.Finish: found.Add("finish"); break;
                    case MazeFeature.Coin: found.Add("coins"); break;
                }
            }
        }
        // Traps are no grid feature: they come from the measured share of states that can no
        // longer win.
        if (d.DeadEndShare > 0) found.Add("traps");
        return found.ToList();
    }

    [Fact]
    public void The_report_flags_a_level_too_big_to_decide_and_one_that_breaks_the_curve()
    {
        var small = MazeDifficulty.Measure(MazeImporter.Import("#####\n#@..#\n#####", new MazeTextOrigin("t", 1, 1)));
        // The low state limit makes the solver give up early, which yields an undecided
        // measurement without a long search.
        var big = MazeDifficulty.Measure(MazeImporter.Import(MazePlans.PillarLattice(8), new MazeTextOrigin("t", 1, 1)), stateLimit: 1000);
        Assert.False(big.Decided);
        // Copies the small maze's measurement with 40 least moves, which lifts the score from 1.0
        // to 40.0, a jump the report must mark with an exclamation mark.
        var spike = small with { LeastMoves = 40 };
        var output = new StringWriter();
        LevelReport.Write(output, new[] { ("Level_1", small), ("Level_2", spike), ("Level_3", big) });
        var lines = output.ToString().Split('\n');
        Assert.EndsWith("1.0", lines[1].TrimEnd());
        Assert.EndsWith("40.0 !", lines[2].TrimEnd());
        Assert.Contains("undecided after", lines[3]);
        Assert.EndsWith("?", lines[3].TrimEnd());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_bot_wins_the_level_through_the_keys_in_its_least_moves(int level)
    {
        using var run = LevelRun.Start(LevelRun.LevelName(level));
        var solution = MazeSolver.Solve(run.Model);
        Assert.True(solution.IsSolved);
        var expected = run.Model.StartPoint;
        foreach (var move in solution.Moves)
        {
            run.Press(move);
            // The expected point comes from the model's own slide graph, apart from the running
            // game, so a wrong slide is caught at the move where it happens.
            expected = run.Model.Points[expected].SlideFor(move)!.To;
            // The slide must be over before the point is compared and the next key is pressed.
            run.WaitIdle();
            Assert.Equal(expected, run.PointIndex);
        }
        Assert.True(run.RunUntilWon(), $"{run.Scene} not won after {solution}");
        run.Host.Step();
        var winCamera = Engine.FindEntity("WinCamera")!.GetComponent<VirtualCamera>()!;
        Assert.Same(winCamera, Engine.FindFirst<CameraOperator>()!.LiveRig);
        Assert.Same(run.Movement.Transform, winCamera.Follow);
        Assert.False(run.Movement.Enabled);
        _output.WriteLine($"{run.Scene}: won in {solution.MoveCount} moves");
        // A level won at its finish may leave chunks unpainted, so full paint is demanded just for
        // plans that win by painting.
        if (!solution.EndsAtFinish)
            Assert.All(Engine.FindAll<MazeChunk>(), c => Assert.True(c.WasPainted, c.Name));
        Assert.Equal(1, run.Saves.LoadInt("PassedLevels", 0));
        // The win saves the next level as the one to continue from; the last level stays.
        int next = level < Plinth.Core.SceneLoader.CountOfLevelsInGame ? level + 1 : level;
        Assert.Equal(next, run.Saves.LoadInt("LastSceneNumber", 0));
        Assert.Empty(run.Host.Console.Errors);
    }
}
