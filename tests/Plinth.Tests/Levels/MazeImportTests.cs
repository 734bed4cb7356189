/*
 * Feeds small text mazes to MazeImporter and checks the errors, travel points, gates, links and
 * ground positions that come out. Broken blocks must raise a ContentException placed in the
 * surrounding file through Origin. On the block, the moves W, S, A and D slide right, left, up and
 * down.
 */
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Tests.Levels;

public sealed class MazeImportTests
{
    private static readonly MazeTextOrigin Origin = new("levels/Test.yaml", 10, 5);

    private static MazeModel Import(params string[] rows) => MazeImporter.Import(string.Join('\n', rows), Origin);

    [Theory]
    [InlineData("#@.?#", 10, 8, "Unknown character '?'")]
    [InlineData("#@.\t#", 10, 8, "Unknown character U+0009")]
    [InlineData("#...#\n#####", 10, 5, "no start '@'")]
    [InlineData("#@..#\n#.@.#", 11, 7, "A second start '@' (the first is at line 10, column 6)")]
    [InlineData("#@.B.#", 10, 8, "Gate 'B' has no button 'b'")]
    [InlineData("#@.2.#", 10, 8, "Platform '2' has no button 'b'")]
    [InlineData("#@a.a#", 10, 9, "A second button 'a'")]
    [InlineData("#######\n#@....#\n###.###\n###.###\n#######", 12, 8, "No slide reaches this floor chunk")]
    [InlineData("#####\n#@.##\n####.", 12, 9, "No slide reaches this floor chunk")]
    [InlineData("\n\n", 10, 5, "The maze is empty")]
    [InlineData("#####\n#@..#\n##$##\n#####", 12, 7, "No slide passes over this coin")]
    public void Broken_blocks_name_the_file_line_and_column(string block, int line, int column, string problem)
    {
        var e = Assert.Throws<ContentException>(() => MazeImporter.Import(block, Origin));
        Assert.Equal("levels/Test.yaml", e.File);
        Assert.Equal((line, column), (e.Line, e.Column));
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith($"levels/Test.yaml({line},{column}): ", e.Message);
    }

    [Fact]
    public void Travel_points_sit_where_slides_end_and_gates_sit_on_the_points_whose_slides_cross_them()
    {
        var maze = Import(
            "#######",
            "#a..A.#",
            "#.#####",
            "#@#####",
            "#######");
        // Start, the button corner the A move ends on, and the far end behind the gate.
        Assert.Equal(new[] { new GridPoint(1, 3), new GridPoint(1, 1), new GridPoint(5, 1) }, maze.Points.Select(p => p.Cell));
        var corner = maze.Points[1];
        Assert.Equal(new[] { ('a', KeyboardDirection.S) }, corner.Gates); // W is refused by S gates
        Assert.Equal(new[] { 'a' }, corner.SlideFor(MazeMove.W)!.Gates);
        Assert.Equal(new[] { 'a' }, maze.Points[0].SlideFor(MazeMove.A)!.Buttons);
        Assert.Empty(maze.Points[0].Gates);
        // The gate's far side connects back over it, gated the other way.
        Assert.Equal(new[] { ('a', KeyboardDirection.W) }, maze.Points[2].Gates);
    }

    [Fact]
    public void Auto_connect_appends_back_links_after_the_own_slides_so_queries_still_answer_with_the_slide()
    {
        string[] rows =
        {
            "#######",
            "###@###",
            "###.###",
            "#C.A.B#".Replace('C', '.').Replace('A', '.').Replace('B', '.'),
            "#######",
        };
        var maze = Import(rows);
        // A is the middle of the bottom row, where the slide down from the start ends; B is the
        // right end and C the left end.
        int a = maze.PointAt(new GridPoint(3, 3))!.Value, b = maze.PointAt(new GridPoint(5, 3))!.Value, c = maze.PointAt(new GridPoint(1, 3))!.Value;
        // B slides left past A to C, yet A links to B, so B holds A as a back link after C.
        Assert.Equal(new[] { c, a }, maze.Points[b].Connections);
        // C and A both lie to the left of B, so the answer depends on C being first in the list.
        Assert.Equal(c, maze.NextBySearch(b, MazeMove.S));
        foreach (var p in maze.Points)
            foreach (var move in MazeMoves.All)
                Assert.Equal(p.SlideFor(move)?.To, maze.NextBySearch(p.Index, move));

        var plain = MazeImporter.Import(string.Join('\n', rows), Origin, autoConnect: false);
        Assert.Equal(new[] { c }, plain.Points[b].Connections);
    }

    [Fact]
    public void Cells_map_to_the_half_unit_grid_with_block_columns_along_minus_z_and_rows_along_minus_x()
    {
        var maze = Import("#@..#", "#####");
        var grid = maze.Grid;
        // The maze is centred on the origin: 2 rows put row 0 at x = (2 − 1) / 2 = 0.5, and 5
        // columns put column 0 at z = (5 − 1) / 2 = 2. Each further row or column takes off 1.
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0f, 2f), grid.LocalPosition(new GridPoint(0, 0)));
        var start = grid.LocalPosition(new GridPoint(1, 0));
        var right = grid.LocalPosition(new GridPoint(2, 0));
        var below = grid.LocalPosition(new GridPoint(1, 1));
        Assert.Equal(-1f, right.Z - start.Z); // W slides right on the block: (0, −1) on the ground
        Assert.Equal(-1f, below.X - start.X); // D slides down: (−1, 0)
    }
}
