/*
 * Plays built levels and tests the player's aids: undo, the hint arrow and the dead-end warning.
 * Look records the state of the level as text, and Settle brings moving parts to rest before
 * states are compared. The undo test keeps a record after each move and walks back through them,
 * while the warning tests first search for an opening move that makes the level impossible to win
 * and then play it.
 */
using System.Numerics;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Tests.Levels;

public sealed class LevelAssistTests
{
    /// <summary>
    /// Holds strings and an index because record equality then compares contents; list members
    /// would be compared by reference.
    /// </summary>
    private sealed record Seen(int Point, string Painted, string Pressed, string Pieces);

    /// <summary>
    /// Cells and button letters are sorted so that the text does not depend on the order of a
    /// collection. Platforms, gates and button caps are recorded by position, which catches a part
    /// whose state is reset but which still stands in the wrong place.
    /// </summary>
    private static Seen Look(LevelRun run)
    {
        var layout = run.Layout;
        var painted = string.Join(' ', layout.PaintedCells().OrderBy(c => (c.Row, c.Column)));
        var pressed = string.Concat(layout.Model!.Grid.Buttons.Keys.Order().Where(b => layout.ButtonOf(b)!.IsPressed));
        var pieces = string.Join(' ', Engine.FindAll<MovingPlatform>().Select(p => $"{p.WasMoved}:{Round(p.Transform.Position)}")
            .Concat(GateCells(layout.Model.Grid).Select(c => Round(Engine.FindEntity($"Gate {char.ToUpperInvariant(layout.Model.Grid.ButtonLetterAt(c))} {c}")!.Transform.Position)))
            .Concat(layout.Model.Grid.Buttons.Keys.Order().Select(b => Round(layout.ButtonOf(b)!.Transform.Find("Cap")!.Position))));
        return new Seen(run.PointIndex, painted, pressed, pieces);
    }

    private static IEnumerable<GridPoint> GateCells(MazeGrid grid)
    {
        for (int r = 0; r < grid.Height; r++)
            for (int c = 0; c < grid.Width; c++)
                if (grid.FeatureAt(new GridPoint(c, r)) == MazeFeature.Gate) yield return new GridPoint(c, r);
    }

    /// <summary>
    /// Two decimals hide tiny float differences left by tweens, which would make equal states look
    /// different.
    /// </summary>
    private static string Round(Vector3 v) => $"({v.X:F2},{v.Y:F2},{v.Z:F2})";

    private static LevelAssist Assist => Engine.FindFirst<LevelAssist>()!;

    private static void Settle(LevelRun run)
    {
        run.WaitIdle();
        run.Host.Run(30); // tweens of gates and platforms come to rest
    }

    [Fact]
    public void Undo_takes_back_every_move_exactly_through_buttons_gates_and_platforms_and_the_level_is_still_won_after()
    {
        using var run = LevelRun.Start("Level_21");
        var solution = MazeSolver.Solve(run.Model);
        Settle(run);
        var seen = new List<Seen> { Look(run) };
        // The last move is left out because it would win the level before undo could be tested.
        foreach (var move in solution.Moves.Take(solution.MoveCount - 1))
        {
            run.Press(move);
            Settle(run);
            seen.Add(Look(run));
        }
        Assert.Contains(seen, s => s.Pressed.Length == 2); // both buttons went down, a gate and a platform opened
        Assert.NotEqual(seen[0].Pieces, seen[^1].Pieces);
        Assert.Contains("(", seen[0].Pieces[(seen[0].Pieces.IndexOf(' ') + 1)..]); // the gate is among the pieces
        Assert.Equal(solution.MoveCount - 1, Assist.UndoSteps);
        // The newest record is the present state, so the walk starts one before it: after 5 moves
        // the records are 0 to 5, and the first undo must match record 4. Even indices use U and
        // odd ones Backspace, so both keys are tested.
        for (int i = seen.Count - 2; i >= 0; i--)
        {
            run.Input.Tap(i % 2 == 0 ? Key.U : Key.Backspace);
            run.Host.Step();
            Settle(run);
            Assert.Equal(seen[i], Look(run));
        }
        Assert.Equal(0, Assist.UndoSteps);
        run.Input.Tap(Key.U); // nothing left to undo
        run.Host.Step();
        Assert.Equal(seen[0], Look(run));

        run.Play(solution.Moves);
        Assert.True(run.RunUntilWon(), "the level is won after undoing everything");
        Assert.Empty(run.Host.Console.Errors);
    }

    [Fact]
    public void A_move_into_a_trap_is_told_on_screen_at_once_undo_clears_it_and_the_hint_points_along_a_least_plan()
    {
        using var run = LevelRun.Start("Level_27");
        var graph = MazeSearchGraph.Build(run.Model);
        // The first move from the start that the exact search proves fatal.
        MazeMove trap = MazeMoves.All.First(m =>
        {
            // A blocked direction has no slide and is skipped; otherwise the search goes on from
            // the slide's end, taking its path into account.
            var slide = run.Model.Points[run.Model.StartPoint].SlideFor(m);
            return slide is not null && MazeSolver.SolveFrom(run.Model, slide.To, slide.Path).IsUnsolvable;
        });
        Settle(run);
        run.Input.Tap(Key.H);
        run.Host.Step();
        var least = MazeSolver.Solve(run.Model);
        Assert.Equal(least.Moves[0], Assist.HintShown);
        Assert.True(Engine.FindEntity("HintArrow")!.ActiveInScene);

        run.Press(trap);
        run.Host.Step();
        Assert.Null(Assist.HintShown); // the arrow goes with the move
        run.WaitIdle();
        run.Host.Run(2);
        Assert.Equal(MazeOutlook.Dead, Assist.Outlook);
        Assert.True(Assist.IsDeadEndShown);
        Assert.Equal(LevelAssist.DeadEndText, Engine.FindEntity("DeadEnd")!.GetComponent<TextLabel>()!.text);

        run.Input.Tap(Key.Backspace);
        // One step is enough: the warning must go with the undo itself, without waiting for
        // tweens.
        run.Host.Step();
        Assert.False(Assist.IsDeadEndShown);
        Assert.Equal(run.Model.StartPoint, run.PointIndex);
    }

    [Fact]
    public void The_warning_stays_off_when_the_player_has_turned_it_off()
    {
        var saves = new MemorySaveStore();
        // Saved before the level starts, so the setting is in place from the first frame.
        saves.SaveInt(LevelAssist.DeadEndWarningsKey, 0);
        using var run = LevelRun.Start("Level_27", saves: saves);
        var trap = MazeMoves.All.First(m => run.Model.Points[0].SlideFor(m) is { } s && MazeSolver.SolveFrom(run.Model, s.To, s.Path).IsUnsolvable);
        run.Press(trap);
        run.WaitIdle();
        run.Host.Run(2);
        // The outlook is still worked out as Dead; the setting holds back just the message.
        Assert.Equal(MazeOutlook.Dead, Assist.Outlook);
        Assert.False(Assist.IsDeadEndShown);
    }
}
