/*
 * Tests the generated mazes that follow the hand-made levels. One class checks the generator and
 * its cache without running a game: mazes are imported and solved to show they can be won, and
 * equal requests give equal mazes. The other plays from the last built level into endless mode,
 * wins three levels with the solver's moves and starts again from the same saves. The cache
 * connects the two: a worker makes a level ahead of time, and a request with the same seed and
 * target picks it up.
 */
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Tests.Levels;

public sealed class MazeGeneratorTests
{
    [Fact]
    public void Five_hundred_generated_levels_over_the_difficulty_range_import_cleanly_are_winnable_and_land_in_their_band()
    {
        int inBand = 0;
        for (int i = 0; i < 500; i++)
        {
            // i % 50 / 49.0 runs from 0 to 1 with both ends included, so the whole range is swept
            // ten times, with fresh seeds on each pass.
            double target = MazeGenerator.MinTarget + (MazeGenerator.MaxTarget - MazeGenerator.MinTarget) * (i % 50) / 49.0;
            var made = MazeGenerator.Generate(1000 + i, target);
            var model = MazeImporter.Import(made.Block, new MazeTextOrigin("generated", 1, 1));
            // The moves found here are replayed against the painting rule below, so the solver's
            // own verdict is not the sole evidence.
            var all = MazeSolver.Solve(model, finishWins: false, stateLimit: MazeGenerator.StateLimit);
            Assert.True(all.IsSolved, $"seed {made.Seed}: {all}\n{made.Block}");
            Assert.True(MazeSolverTests.PaintsEverything(model, all.Moves));
            Assert.Equal(made.Difficulty.LeastMoves, MazeSolver.Solve(model).MoveCount);
            // Missing the band is allowed, but the maze must then carry a note; at least 450 of
            // 500, or 90%, have to hit.
            if (made.InBand) inBand++;
            else Assert.NotNull(made.Note);
        }
        Assert.True(inBand >= 450, $"{inBand} of 500 in their band");
    }

    [Fact]
    public void The_same_seed_and_target_give_the_same_maze_and_other_seeds_others()
    {
        var a = MazeGenerator.Generate(42, 20);
        Assert.Equal(a.Block, MazeGenerator.Generate(42, 20).Block);
        Assert.NotEqual(a.Block, MazeGenerator.Generate(43, 20).Block);
        Assert.NotEqual(a.Block, MazeGenerator.Generate(42, 30).Block);
    }

    [Fact]
    public void A_level_made_ahead_on_a_worker_is_the_one_the_seed_makes_and_is_taken_without_generating_again()
    {
        // The work runs on another thread, so the test polls for up to 20 s before taking the
        // result.
        GeneratedLevelCache.MakeAhead(7_001, 30);
        Assert.True(SpinWait.SpinUntil(() => GeneratedLevelCache.IsReady(7_001, 30), TimeSpan.FromSeconds(20)));
        var taken = GeneratedLevelCache.Take(7_001, 30);
        Assert.Equal(MazeGenerator.Generate(7_001, 30).Block, taken.Block);
        Assert.Same(taken, GeneratedLevelCache.Take(7_001, 30)); // kept for a restart
        Assert.NotEqual(taken.Block, GeneratedLevelCache.Take(7_002, 30).Block); // another request is made on the spot
    }

    /// <summary>
    /// Targets outside the range move to the nearer end, 45 or 2, and NaN goes to the low end. Seed
    /// -5 becomes 5 while its target of 10 stays.
    /// </summary>
    [Theory]
    [InlineData(5, 500.0, "can't aim at difficulty 500", 45.0)]
    [InlineData(5, 0.0, "can't aim at difficulty 0", 2.0)]
    [InlineData(5, double.NaN, "can't aim at difficulty NaN", 2.0)]
    [InlineData(-5, 10.0, "Seed -5 is out of range (0 and up); using 5.", 10.0)]
    public void An_impossible_request_says_so_in_one_line_and_makes_the_nearest_level_it_can(int seed, double target, string note, double met)
    {
        var made = MazeGenerator.Generate(seed, target);
        Assert.Contains(note, made.Note);
        Assert.DoesNotContain('\n', made.Note!);
        Assert.Equal(met, made.Target);
        Assert.True(MazeSolver.Solve(made.Model, finishWins: false).IsSolved);
    }
}

public sealed class EndlessModeTests
{
    [Fact]
    public void After_the_last_level_the_game_says_the_hand_made_levels_are_done_then_plays_generated_levels_whose_seed_is_saved()
    {
        // Both runs share this store, which is how the second learns where the first stopped.
        var saves = new MemorySaveStore();
        int last = new ContentLibrary(ContentLibrary.FindDefaultRoot()!).BuildScenes.Count - 1;
        // Emptying the cache ensures that the level found ready below was made during this run,
        // not left by another test.
        GeneratedLevelCache.Forget();
        using var run = LevelRun.Start(LevelRun.LevelName(last), saves: saves);
        // The first endless level is made on a worker while the last level is played.
        Assert.True(SpinWait.SpinUntil(() => GeneratedLevelCache.IsReady(1, EndlessLevel.DefaultStartDifficulty), TimeSpan.FromSeconds(20)));
        run.Machine.Push(new WinState());
        // The win window's claim goes on.
        Assert.True(run.Host.RunUntil(() => Engine.FindFirst<ClaimRewardOnClick>() is not null, 120), "no win window");
        run.Host.Step();
        // Clicks the button's centre on screen, so the claim goes through pointer input as a
        // player's would.
        run.Input.ClickPointer(Engine.FindAll<ClaimRewardOnClick>().Single(c => c.WithMultiplier).Entity.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(run.Host.RunUntil(() => Engine.FindEntity("FinishedLevels") is not null, 300));
        Assert.Equal(NextLevelOnWin.FinishedText, Engine.FindEntity("FinishedLevels")!.GetComponent<TextLabel>()!.text);
        Assert.True(run.Host.RunUntil(() => run.Scene == "Endless", 600), string.Join("\n", run.Host.Console.Errors));

        // The bot's keys win a few endless levels in a row; each win saves the next seed, and a fresh start goes on from it.
        for (int level = 0; level < 3; level++)
        {
            run.Host.Step();
            var endless = Engine.FindFirst<EndlessLevel>()!;
            // Seeds start at 1: the first pass plays seed 1 and saves 2, and after the third win
            // the store holds 4.
            Assert.Equal(1 + level, endless.Seed);
            Assert.Equal(endless.Maze!.Block, run.Layout.layout);
            var solution = MazeSolver.Solve(run.Model);
            run.Play(solution.Moves);
            Assert.True(run.RunUntilWon(), $"endless level {level} not won: {solution}");
            Assert.Equal(2 + level, saves.LoadInt(EndlessLevel.SeedKey, 0));
            // The next level has the same component type, so its arrival is recognised by a
            // different instance.
            Assert.True(run.Host.RunUntil(() => Engine.FindFirst<EndlessLevel>() is { } next && next != endless, 600));
        }
        Assert.Equal(3, saves.LoadInt(EndlessLevel.CountKey, 0));
        Assert.Empty(run.Host.Console.Errors);

        using var again = LevelRun.Start("Endless", saves: saves);
        // The run resumes at the saved seed 4; the worker is then expected to hold seed 5 at a
        // target 1.5 above this level's.
        Assert.Equal(4, Engine.FindFirst<EndlessLevel>()!.Seed);
        // The next one is already underway on a worker.
        Assert.True(SpinWait.SpinUntil(() => GeneratedLevelCache.IsReady(5, Engine.FindFirst<EndlessLevel>()!.Target + 1.5), TimeSpan.FromSeconds(20)));
        Assert.True(Engine.FindFirst<EndlessLevel>()!.Target > MazeGenerator.Generate(1, 22).Target);
    }
}
