using System.Text;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Tests.Regression;

public sealed class MazeBoundsTests
{
    public static IEnumerable<object[]> OversizedBlocks()
    {
        // One row far longer than the rest (the grid was longest row × rows: gigabytes, then an overflow).
        yield return new object[] { "#@.#\n" + new string('#', 120_000) + "\n", 11, 517, "This row is 120000 cells long" };
        // Many short rows.
        var rows = new StringBuilder();
        rows.Append("#@.#\n");
        for (int i = 0; i < 20_000; i++) rows.Append("####\n");
        yield return new object[] { rows.ToString(), 522, 5, "The maze has 20001 rows" };
        // Both sides inside the limit, the whole too big.
        var square = new StringBuilder("#@.");
        square.Append('#', 397).Append('\n');
        for (int i = 0; i < 399; i++) square.Append('#', 400).Append('\n');
        yield return new object[] { square.ToString(), 10, 5, "The maze is 400 × 400 cells" };
    }

    [Theory]
    [MemberData(nameof(OversizedBlocks))]
    public void A_maze_past_the_size_limit_is_refused_with_its_position_before_anything_is_allocated(string block, int line, int column, string problem)
    {
        var e = Assert.Throws<ContentException>(() => MazeImporter.Import(block, new MazeTextOrigin("levels/Big.yaml", 10, 5)));
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void The_bot_plans_a_301_by_301_maze_within_its_budget_and_says_it_fell_back()
    {
        var maze = MazeImporter.Import(MazePlans.PillarLattice(299), new MazeTextOrigin("stress", 1, 1));
        var bot = new AutoplayBot();
        var notes = new List<string>();
        var plan = bot.PlanFrom(maze, maze.StartPoint, Array.Empty<GridPoint>(), notes, out bool failed);
        Assert.False(failed);
        var note = Assert.Single(notes);
        Assert.Contains("ms; playing a", note);
        // The plan is legal all the way; cut at the time budget, it is a prefix the bot plays before planning on.
        int at = maze.StartPoint;
        var painted = new HashSet<GridPoint>();
        foreach (var move in plan!)
        {
            var slide = maze.Points[at].SlideFor(move);
            Assert.NotNull(slide);
            painted.UnionWith(slide.Path);
            at = slide.To;
        }
        Assert.True(painted.Count > 1000, $"{painted.Count} chunks");
        Assert.Equal(painted.Count + 1 >= maze.Grid.FloorCount, !note.Contains("planned on after them"));
        Assert.True(MazeSolver.StatesWithin(MazeSearchGraph.Build(maze), bot.PlanningBytes) < bot.StateLimit);
    }
}
