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

    public static IEnumerable<object[]> Levels()
    {
        var library = new ContentLibrary(ContentLibrary.FindDefaultRoot()!);
        for (int i = 1; i < library.BuildScenes.Count; i++) yield return new object[] { i };
    }

    [Fact]
    public void The_build_holds_at_least_fifteen_levels_whose_least_moves_rise_and_bring_in_every_piece_by_level_ten()
    {
        var library = new ContentLibrary(ContentLibrary.FindDefaultRoot()!);
        Assert.Equal("MainMenu", library.BuildScenes[0]);
        int levels = library.BuildScenes.Count - 1;
        Assert.True(levels >= 15, $"{levels} levels");
        int previous = 0;
        var firstWith = new Dictionary<MazeFeature, int>();
        for (int n = 1; n <= levels; n++)
        {
            Assert.Equal(LevelRun.LevelName(n), library.BuildScenes[n]);
            using var run = LevelRun.Start(LevelRun.LevelName(n));
            var model = run.Model;
            var solution = MazeSolver.Solve(model);
            var paintAll = MazeSolver.Solve(model, finishWins: false);
            _output.WriteLine($"{LevelRun.LevelName(n),-9} {model.Grid.Width}x{model.Grid.Height}, {model.Grid.FloorCount} chunks, {model.Points.Count} points: least {solution.MoveCount} moves ({MazeMoves.ToText(solution.Moves)})");
            Assert.True(paintAll.IsSolved, $"{LevelRun.LevelName(n)}: not every chunk can be painted ({paintAll})");
            Assert.True(solution.MoveCount > previous, $"{LevelRun.LevelName(n)} needs {solution.MoveCount} moves, not more than the level before ({previous})");
            Assert.Equal(n, Engine.FindFirst<Level>()!.SceneNumber);
            previous = solution.MoveCount;
            for (int r = 0; r < model.Grid.Height; r++)
                for (int c = 0; c < model.Grid.Width; c++)
                    firstWith.TryAdd(model.Grid.FeatureAt(new GridPoint(c, r)), n);
        }
        foreach (var piece in new[] { MazeFeature.Button, MazeFeature.Gate, MazeFeature.Platform })
            Assert.True(firstWith.TryGetValue(piece, out var at) && at <= 10, $"{piece} first comes in at level {(firstWith.TryGetValue(piece, out var l) ? l : -1)}");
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
            expected = run.Model.Points[expected].SlideFor(move)!.To;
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
        if (!solution.EndsAtFinish)
            Assert.All(Engine.FindAll<MazeChunk>(), c => Assert.True(c.WasPainted, c.Name));
        Assert.Equal(1, run.Saves.LoadInt("PassedLevels", 0));
        // The win saves the next level as the one to continue from; the last level stays.
        int next = level < Plinth.Core.SceneLoader.CountOfLevelsInGame ? level + 1 : level;
        Assert.Equal(next, run.Saves.LoadInt("LastSceneNumber", 0));
        Assert.Empty(run.Host.Console.Errors);
    }
}
