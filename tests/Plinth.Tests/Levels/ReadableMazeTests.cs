/*
 * Checks what a player can read from a maze: the marks that pair a button with its gate or
 * platform, the bump and flash of a refused move, and the contrast of paint against bare floor.
 * Tests on a shipped level start it through LevelRun, while the platform test builds its own small
 * maze inside the menu scene. Cell finds a piece by its kind and its button's letter, and the
 * layout turns that cell into the entity to inspect. Refusals are read a frame or two after the
 * key press, because the body returns and the glow fades soon after.
 */
using System.Numerics;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Tests.Levels;

/// <summary>A player sees which button opens what, a refused move, and painted floor apart from unpainted floor.</summary>
public sealed class ReadableMazeTests
{
    [Fact]
    public void Level_24s_buttons_share_colour_and_glyph_with_what_they_open_and_differ_from_each_other()
    {
        using var run = LevelRun.Start(LevelRun.LevelName(24));
        var grid = run.Model.Grid;
        // Assert.Single both demands exactly one mark under the piece and returns it, so a missing
        // or doubled mark fails here, before anything is compared.
        PairMark MarkOn(Entity piece) => Assert.Single(piece.GetComponentsInChildren<PairMark>());
        var buttonA = MarkOn(run.Layout.ButtonOf('a')!.Entity);
        var buttonB = MarkOn(run.Layout.ButtonOf('b')!.Entity);
        var gateCell = Cell(grid, MazeFeature.Gate, 'a');
        var gate = MarkOn(run.Layout.GateAt(gateCell)!);
        var platform = MarkOn(run.Layout.ChunkAt(Cell(grid, MazeFeature.Platform, 'b'))!.Entity);

        Assert.Equal((buttonA.glyph, buttonA.colour), (gate.glyph, gate.colour));
        Assert.Equal((buttonB.glyph, buttonB.colour), (platform.glyph, platform.colour));
        Assert.NotEqual(buttonA.glyph, buttonB.glyph);
        Assert.NotEqual(buttonA.colour, buttonB.colour);
        // The cap and the bar wear the pair's colour; their glyphs are drawn on top of them.
        Assert.Equal(buttonA.colour, run.Layout.ButtonOf('a')!.Transform.Find("Cap")!.Entity.GetComponent<MeshRenderer>()!.Material.color);
        Assert.Equal(gate.colour, run.Layout.GateAt(gateCell)!.Transform.Find("Bar")!.Entity.GetComponent<MeshRenderer>()!.Material.color);
        // The mark has to sit higher than the bar, or the bar would cover the glyph when seen from
        // above.
        Assert.True(gate.Transform.Position.Y > run.Layout.GateAt(gateCell)!.Transform.Find("Bar")!.Position.Y);
    }

    [Fact]
    public void Pairs_differ_in_colour_and_glyph_for_the_first_six_buttons()
    {
        var pairs = "abcdef".Select(PairMarks.For).ToList();
        Assert.Equal(6, pairs.Select(p => p.Colour).Distinct().Count());
        Assert.Equal(6, pairs.Select(p => p.Glyph).Distinct().Count());
        Assert.Equal(PairMarks.For('a'), PairMarks.For('g')); // then they repeat, both in turn
    }

    [Fact]
    public void A_move_into_a_closed_gate_bumps_the_body_that_way_and_back_and_flashes_the_gate_once()
    {
        using var run = LevelRun.Start(LevelRun.LevelName(24));
        var gateBar = run.Layout.GateAt(Cell(run.Model.Grid, MazeFeature.Gate, 'a'))!.Transform.Find("Bar")!.Entity.GetComponent<MeshRenderer>()!;
        var body = run.Movement.Transform.Find("Body")!;
        // The rest position and the point index are taken before the key press, as the later
        // checks compare against them.
        var rest = body.Position;
        int point = run.PointIndex;

        // D slides down the block, where gate A stands right below the start.
        run.Press(MazeMove.D);
        run.Host.Step();
        Assert.Equal(point, run.PointIndex);
        Assert.Same(gateBar, run.Movement.LastRefusalFlashed);
        Assert.True(gateBar.Material.emission.R > 0.3f, "the gate flashes");
        // Projects the body's offset on the direction of the move; the ground direction's Y
        // becomes world Z. A positive result means a bump towards the gate, while a bump away from
        // it would come out negative and fail.
        var towards = Vector3.Dot(body.Position - rest, new Vector3(MazeMove.D.GroundDirection().X, 0f, MazeMove.D.GroundDirection().Y));
        Assert.True(towards > 0.02f, $"the body moved {towards} towards the gate");

        // Forty frames are enough for both effects to end: the red glow is back to 0 within three
        // decimals and the body is within 0.0001 of its start.
        run.Host.Run(40);
        Assert.Equal(0f, gateBar.Material.emission.R, 3);
        Assert.True(Vector3.Distance(rest, body.Position) < 1e-4f, "the body is back at rest");
    }

    [Fact]
    public void A_move_into_the_gap_of_a_platform_not_yet_in_place_flashes_the_platform()
    {
        using var run = LevelRun.Start("MainMenu");
        // Switched off before the key tap below, so that the menu's own start entity takes no part
        // in this test.
        Engine.FindEntity("StartInput")!.SetActive(false);
        // W slides right along the row, over the gap of platform 1 (moved in by button a).
        var maze = MazeLayout.Create("Gap", "#######\n#@.1.a#\n#######", run.Library.GetTemplate);
        // The menu has not put the game into its running state, so the test pushes that state
        // itself, then gives the new maze three frames to start.
        Plinth.Utilities.CommonLazyFacade._stateMachine?.Push(new Plinth.Core.RunningState());
        run.Host.Run(3);
        // In the row "#@.1.a#" the platform is the 1 in column 3 and its button is the a in column
        // 5, so the search asks for a platform with button letter a.
        var tile = maze.ChunkAt(Cell(maze.Model!.Grid, MazeFeature.Platform, 'a'))!.Entity.GetComponent<MeshRenderer>()!;
        Assert.Equal(PairMarks.For('a').Colour, Assert.Single(tile.Entity.GetComponentsInChildren<PairMark>()).colour);

        run.Input.Tap(Plinth.Utilities.KeyBindings.DefaultKey(Plinth.Utilities.MoveAction.Up));
        run.Host.Run(2);
        Assert.Same(tile, run.Movement.LastRefusalFlashed);
        Assert.True(tile.Material.emission.R > 0.3f);
    }

    [Fact]
    public void A_move_into_a_wall_bumps_without_flashing_anything()
    {
        using var run = LevelRun.Start(LevelRun.LevelName(24));
        var body = run.Movement.Transform.Find("Body")!;
        var rest = body.Position;
        run.Press(MazeMove.W); // a wall right of the start
        run.Host.Step();
        // Here the plain distance is enough: the test asks that the body moved at all, and the
        // null below tells a wall from a closed gate or a missing platform.
        Assert.True(Vector3.Distance(rest, body.Position) > 0.02f);
        Assert.Null(run.Movement.LastRefusalFlashed);
        run.Host.Run(40);
        Assert.True(Vector3.Distance(rest, body.Position) < 1e-4f);
    }

    [Theory]
    [InlineData("FloorMaterial")]
    [InlineData("PlatformMaterial")]
    public void Painted_floor_stands_apart_from_unpainted_floor_by_lightness(string unpainted)
    {
        // The level itself is not examined; starting it gives access to the content library that
        // holds the materials.
        using var run = LevelRun.Start(LevelRun.LevelName(1));
        var paint = run.Library.LoadSettings<Material>("PaintMaterial")!;
        var floor = run.Library.LoadSettings<Material>(unpainted)!;
        double ratio = ColourContrast.Ratio(paint.color, floor.color);
        Assert.True(ratio >= 3.0, $"paint {paint.color.ToHex()} on {floor.color.ToHex()}: {ratio:0.00}:1");
    }

    /// <summary>
    /// In the WCAG formula, (lighter + 0.05) / (darker + 0.05), white on black gives 1.05 / 0.05 =
    /// 21 and two equal colours give 1. Results are compared to two decimals.
    /// </summary>
    [Theory]
    [InlineData("#000000", "#ffffff", 21.0)]
    [InlineData("#777777", "#777777", 1.0)]
    [InlineData("#2ec4b6", "#e9e4f0", 1.74)] // the old paint on the floor
    public void Contrast_ratios_match_the_usual_measure(string a, string b, double expected)
    {
        Assert.Equal(expected, ColourContrast.Ratio(Color.ParseHex(a), Color.ParseHex(b)), 2);
    }

    /// <summary>
    /// Scans row by row from the top of the grid and returns the first cell where both the feature
    /// and the button letter match. It throws when there is none, so a level that has lost the
    /// piece fails with its name instead of a null further on.
    /// </summary>
    private static GridPoint Cell(MazeGrid grid, MazeFeature feature, char button)
    {
        for (int row = 0; row < grid.Height; row++)
            for (int col = 0; col < grid.Width; col++)
            {
                var cell = new GridPoint(col, row);
                if (grid.FeatureAt(cell) == feature && grid.ButtonLetterAt(cell) == button) return cell;
            }
        throw new InvalidOperationException($"no {feature} of button {button}");
    }
}
