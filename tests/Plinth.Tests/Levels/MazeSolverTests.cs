/*
 * Tests the search for shortest solutions, the greedy and depth-first plans and the dead-end
 * check, on small hand-made mazes and on the shipped levels. PaintsEverything replays a move list
 * by the rules without the solver, and other tests use it to confirm what the searches return. The
 * tests on graph states follow one order: build a MazeSearchGraph, size key arrays by its
 * KeyWords, fill one with StartKey, then advance with TryMove, which writes the next state into
 * the array it is given.
 */
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Tests.Levels;

public sealed class MazeSolverTests
{
    /// <summary>
    /// '|' stands for a line break, so that a maze fits on one line of test data.
    /// </summary>
    private static MazeModel Import(string block) => MazeImporter.Import(block.Replace('|', '\n'), new MazeTextOrigin("t", 1, 1));

    /// <summary>Replays moves by the rules, apart from the solver: gates need their button pressed before the move.</summary>
    internal static bool PaintsEverything(MazeModel maze, IReadOnlyList<MazeMove> moves)
    {
        var grid = maze.Grid;
        var painted = new HashSet<GridPoint> { grid.Start };
        var pressed = new HashSet<char>();
        // No slide has run over the start chunk yet, so it is painted and its button pressed up
        // front.
        if (grid.FeatureAt(grid.Start) == MazeFeature.Button) pressed.Add(grid.ButtonLetterAt(grid.Start));
        int at = maze.StartPoint;
        foreach (var move in moves)
        {
            var slide = maze.Points[at].SlideFor(move);
            // Gates are tested before this slide's buttons are added, so a button lying past its
            // gate on the same slide does not open it.
            if (slide is null || slide.Gates.Any(g => !pressed.Contains(g))) return false;
            foreach (var cell in slide.Path) painted.Add(cell);
            foreach (var b in slide.Buttons) pressed.Add(b);
            at = slide.To;
        }
        return painted.Count == grid.FloorCount;
    }

    /// <summary>
    /// In the 3 by 3 ring worth 4 moves, W, D and S paint 7 of the 8 chunks and a fourth slide is
    /// needed for the last. In the case with gates A and B, each button lies behind the other's
    /// gate, giving -1.
    /// </summary>
    [Theory]
    [InlineData("#@#|###", 0)]
    [InlineData("#####|#@..#|#####", 1)]
    [InlineData("#####|#@..#|###.#|###.#|#####", 2)]
    [InlineData("#####|#@..#|#.#.#|#...#|#####", 4)]
    [InlineData("#######|#a..A.#|#.#####|#@#####|#######", 2)]
    [InlineData("########|#@..1..#|#.######|#a######|########", 3)]
    [InlineData("#######|###@###|###.###|#.....#|#######", 3)]
    [InlineData("#########|#@......#|#.#####.#|#.#...#.#|#...#...#|#########", 8)]
    [InlineData("#######|#a.B.@#|#.#####|#A#####|#b#####|#######", -1)]
    [InlineData("#######|#@.A.a#|#######", -1)]
    public void Finds_the_least_moves_or_proves_the_maze_unsolvable(string block, int least)
    {
        var maze = Import(block);
        var solution = MazeSolver.Solve(maze);
        Assert.False(solution.LimitReached);
        Assert.Equal(least >= 0, solution.IsSolved);
        Assert.Equal(least, solution.MoveCount);
        if (!solution.IsSolved) return;
        Assert.True(PaintsEverything(maze, solution.Moves), solution.ToString());
        // No shorter sequence does it: try them all.
        for (int n = 0; n < least; n++) Assert.False(AnySequencePaints(maze, new List<MazeMove>(), n), $"{n} moves suffice");
    }

    /// <summary>
    /// Tries the 4^length sequences depth first, sharing one list; the added move is removed before
    /// returning, so the caller gets its prefix back as it was. For least = 8 the longest round has
    /// 4^7 = 16,384 sequences.
    /// </summary>
    private static bool AnySequencePaints(MazeModel maze, List<MazeMove> prefix, int length)
    {
        if (prefix.Count == length) return PaintsEverything(maze, prefix);
        foreach (var m in MazeMoves.All)
        {
            prefix.Add(m);
            bool found = AnySequencePaints(maze, prefix, length);
            prefix.RemoveAt(prefix.Count - 1);
            if (found) return true;
        }
        return false;
    }

    [Fact]
    public void A_button_behind_its_own_gate_is_unsolvable_but_another_way_round_solves_it()
    {
        // The only way to 'a' crosses A.
        Assert.False(MazeSolver.Solve(Import("#########|#@..A..a#|#########")).IsSolved);
        // A loop past the gate reaches 'a' first.
        var maze = Import("#########|#@..A..a#|#.#####.#|#.......#|#########");
        var s = MazeSolver.Solve(maze);
        Assert.True(s.IsSolved);
        Assert.True(PaintsEverything(maze, s.Moves));
        // The loop takes D, W and A to 'a' and then S back through the open gate, which alone
        // paints the chunks between. Dropping that last move must therefore leave floor unpainted.
        Assert.False(PaintsEverything(maze, s.Moves.Take(s.MoveCount - 1).ToList()));
    }

    [Fact]
    public void A_finish_wins_early_unless_the_search_must_prove_every_chunk_paintable()
    {
        var maze = Import("#######|#*.@..#|#######");
        var win = MazeSolver.Solve(maze);
        Assert.Equal((1, true), (win.MoveCount, win.EndsAtFinish));
        Assert.Equal(new[] { MazeMove.S }, win.Moves);
        // With the finish no longer counting as a win, both arms of the corridor must be painted,
        // hence two slides.
        var all = MazeSolver.Solve(maze, finishWins: false);
        Assert.Equal((2, false), (all.MoveCount, all.EndsAtFinish));
    }

    [Fact]
    public void Solving_from_a_state_reached_in_play_continues_with_the_rest()
    {
        var maze = Import("########|#@..1..#|#.######|#a######|########");
        var full = MazeSolver.Solve(maze);
        var first = maze.Points[maze.StartPoint].SlideFor(full.Moves[0])!;
        // Only a point and painted cells are handed over, not pressed letters, yet the rest has to
        // cross platform 1, which needs 'a'; the button's cell is in first.Path.
        var rest = MazeSolver.SolveFrom(maze, first.To, first.Path);
        Assert.Equal(full.MoveCount - 1, rest.MoveCount);
        // From the button corner with nothing else painted, the start's column still has to be walked back.
        Assert.Equal(new[] { MazeMove.A, MazeMove.W }, rest.Moves);
    }

    [Fact]
    public void The_state_limit_reports_an_undecided_search()
    {
        var s = MazeSolver.Solve(Import("#########|#@......#|#.#####.#|#.#...#.#|#...#...#|#########"), stateLimit: 3);
        Assert.False(s.IsSolved);
        // Unsolved alone would read as unsolvable; LimitReached tells the two apart.
        Assert.True(s.LimitReached);
    }
}

public sealed class MazePlanTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(64)]
    public void A_serpentine_maze_imports_and_the_greedy_plan_paints_it_all(int size)
    {
        var maze = MazeImporter.Import(MazePlans.Serpentine(size), new MazeTextOrigin("stress", 1, 1));
        Assert.Equal((size, size), (maze.Grid.Width, maze.Grid.Height));
        var plan = MazePlans.Greedy(maze, maze.StartPoint);
        Assert.NotNull(plan);
        Assert.True(MazeSolverTests.PaintsEverything(maze, plan));
    }

    [Fact]
    public void The_greedy_plan_opens_gates_on_its_way_and_gives_up_on_a_button_behind_its_own_gate()
    {
        var gated = MazeImporter.Import("########\n#@..1..#\n#.######\n#a######\n########", new MazeTextOrigin("t", 1, 1));
        var plan = MazePlans.Greedy(gated, gated.StartPoint)!;
        Assert.True(MazeSolverTests.PaintsEverything(gated, plan));
        // The only slide from the start crosses gate A before it reaches 'a', so no plan exists
        // and Greedy returns null.
        Assert.Null(MazePlans.Greedy(MazeImporter.Import("#######\n#@.A.a#\n#######", new MazeTextOrigin("t", 1, 1)), 0));
    }
}

public sealed class MazeDeadEndTests
{
    private static IEnumerable<MazeModel> ShippedMazes()
    {
        var library = new ContentLibrary(ContentLibrary.FindDefaultRoot()!);
        // Scene 0 is skipped; each later build scene must have a level file with a maze. Models
        // are read one at a time as the caller iterates.
        for (int i = 1; i < library.BuildScenes.Count; i++)
            yield return LevelFiles.ReadMaze(LevelFiles.PathOf(library.Root, library.BuildScenes[i]));
    }

    /// <summary>Every state reachable in a few moves: the dead-end check and the fallback agree with the exact search.</summary>
    [Fact]
    public void The_dead_end_check_and_the_depth_first_plan_agree_with_the_exact_search_on_every_reachable_state_of_the_shipped_levels()
    {
        int dead = 0, checkedStates = 0;
        foreach (var maze in ShippedMazes())
        {
            var graph = MazeSearchGraph.Build(maze);
            var seen = new HashSet<string>();
            var frontier = new List<ulong[]>();
            var start = new ulong[graph.KeyWords];
            graph.StartKey(maze.StartPoint, null, start);
            frontier.Add(start);
            for (int depth = 0; depth < 6 && frontier.Count > 0; depth++)
            {
                var following = new List<ulong[]>();
                foreach (var key in frontier)
                {
                    // Arrays compare by reference, so states are compared as joined text. The cap
                    // lets at most 150 states per level through to the searches.
                    if (!seen.Add(string.Join(',', key)) || seen.Count > 150) continue;
                    var exact = MazeSolver.Search(graph, key);
                    Assert.False(exact.LimitReached);
                    var outlook = MazeDeadEnds.Check(graph, key);
                    Assert.Equal(exact.IsSolved ? MazeOutlook.Winnable : MazeOutlook.Dead, outlook);
                    var plan = MazeDeadEnds.FindPlan(graph, key);
                    Assert.Equal(exact.IsSolved, plan.IsSolved);
                    // The plan may be longer than the shortest solution, but cannot be shorter.
                    if (plan.IsSolved) Assert.True(exact.MoveCount <= plan.MoveCount);
                    checkedStates++;
                    // Nothing reached from a dead state can win, so it is not explored further.
                    if (!exact.IsSolved) { dead++; continue; }
                    foreach (var move in MazeMoves.All)
                    {
                        var next = new ulong[graph.KeyWords];
                        // A move that finishes ends the play, so only Moved states are queued. The
                        // array is new for each move because the queue keeps it.
                        if (graph.TryMove(key, move, next) == MazeStep.Moved) following.Add(next);
                    }
                }
                frontier = following;
            }
        }
        Assert.True(dead > 0, "the shipped levels have traps to check against");
        Assert.True(checkedStates > 300, $"{checkedStates} states");
    }

    [Fact]
    public void With_the_exact_search_cut_short_the_fallback_still_wins_every_shipped_level_and_an_empty_budget_is_undecided()
    {
        foreach (var maze in ShippedMazes())
        {
            var graph = MazeSearchGraph.Build(maze);
            var start = new ulong[graph.KeyWords];
            graph.StartKey(maze.StartPoint, null, start);
            var plan = MazeDeadEnds.FindPlan(graph, start, stateLimit: 5_000);
            Assert.True(plan.IsSolved, plan.ToString());
            Assert.False(plan.IsShortest);
            // A plan that ends at a finish may leave chunks unpainted, so only the others are
            // replayed for full coverage.
            if (!plan.EndsAtFinish) Assert.True(MazeSolverTests.PaintsEverything(maze, plan.Moves), plan.ToString());
        }
        var lattice = MazeImporter.Import(MazePlans.PillarLattice(8), new MazeTextOrigin("lattice", 1, 1));
        var g = MazeSearchGraph.Build(lattice);
        var key = new ulong[g.KeyWords];
        g.StartKey(lattice.StartPoint, null, key);
        // A budget of one state must give Undecided, not Dead, as running out proves nothing.
        Assert.Equal(MazeOutlook.Undecided, MazeDeadEnds.Check(g, key, stateLimit: 1));
        var exact = MazeSolver.Search(g, key, stateLimit: 1000);
        Assert.True(exact.IsUndecided);
        Assert.StartsWith("undecided", exact.ToString());
    }

    [Fact]
    public void A_one_way_slide_that_strands_a_chunk_is_dead_at_once()
    {
        // D then W leaves the body in the bottom row, whose slides pass under the start without stopping there, so
        // the chunk above the start can never be painted.
        var maze = MazeImporter.Import("#######\n###.###\n###@###\n#.....#\n#######", new MazeTextOrigin("t", 1, 1));
        var graph = MazeSearchGraph.Build(maze);
        var start = new ulong[graph.KeyWords];
        graph.StartKey(maze.StartPoint, null, start);
        var down = new ulong[graph.KeyWords];
        var after = new ulong[graph.KeyWords];
        Assert.Equal(MazeStep.Moved, graph.TryMove(start, MazeMove.D, down));
        // From here A still reaches the chunk above the start, so the maze stays winnable until W
        // is taken.
        Assert.Equal(MazeOutlook.Winnable, MazeDeadEnds.Check(graph, down));
        Assert.Equal(MazeStep.Moved, graph.TryMove(down, MazeMove.W, after));
        Assert.Equal(MazeOutlook.Winnable, MazeDeadEnds.Check(graph, start));
        // MayStillWin has to reject the state by itself, before the full Check is asked.
        Assert.False(graph.MayStillWin(after, new MazeSearchScratch()));
        Assert.Equal(MazeOutlook.Dead, MazeDeadEnds.Check(graph, after));
    }
}
