using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Benchmarks;

/// <summary>
/// Steady-state gameplay allocation: the largest shipped level headless, played by key taps. Level loads may
/// allocate; moves and the frames between them should not. <see cref="Report"/> prints bytes per frame and per move
/// over the solver's moves (minus the winning one) and over back-and-forth moves on painted floor.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*Gameplay*'</c>, or
/// <c>-- gameplay-alloc</c> for the quick per-frame report.</remarks>
[MemoryDiagnoser]
[Config(typeof(GameplayAllocationConfig))]
public class GameplayAllocationBenchmarks
{
    private GameplaySession _session = null!;

    [GlobalSetup]
    public void Setup()
    {
        _session = GameplaySession.Open(ShippedLevels.LargestWithPaintedPair());
        _session.PlaySolutionBarLast();
        _session.Reload();
        _session.PlaySolutionBarLast();
        _session.BackAndForth(4);
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    /// <summary>Two moves over painted floor and the frames until the player is idle again.</summary>
    [Benchmark]
    public int MovePairOnPaintedFloor() => _session.BackAndForth(1);

    /// <summary>Prints the figures for <paramref name="level"/>, by default the shipped level with the most reachable states.</summary>
    public static void Report(TextWriter output, string? level = null)
    {
        string Level = level ?? ShippedLevels.LargestWithPaintedPair();
        using var session = GameplaySession.Open(Level);
        // The first play warms up the process (tween slot chunks, pools); the level's second play is what a player
        // sees from then on.
        session.PlaySolutionBarLast();
        session.Reload();
        session.Host.Run(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = session.PlaySolutionBarLast();
        long solved = GC.GetAllocatedBytesForCurrentThread() - before;
        int moves = session.Plan.Count - 1;
        output.WriteLine($"{Level} solver moves: {moves} moves, {frames} frames, {solved} B: {(double)solved / frames:F1} B/frame, {(double)solved / moves:F1} B/move");

        session.BackAndForth(4);
        before = GC.GetAllocatedBytesForCurrentThread();
        frames = session.BackAndForth(20);
        long steady = GC.GetAllocatedBytesForCurrentThread() - before;
        if (Environment.GetEnvironmentVariable("SAMPLE") == "1")
        {
            using var sampler = new AllocSampler();
            session.BackAndForth(3000);
            foreach (var kv in sampler.Counts.OrderByDescending(k => k.Value)) output.WriteLine($"{kv.Value,5} {kv.Key}");
        }
        output.WriteLine($"{Level} back-and-forth: 40 moves, {frames} frames, {steady} B: {(double)steady / frames:F1} B/frame, {steady / 40.0:F1} B/move");

        // Moves into a closed gate or platform gap from the start: each bumps the body and flashes the gate.
        using var refusing = GameplaySession.Open(Level);
        if (refusing.RefusedAtStart() is not { } refusal)
        {
            output.WriteLine($"{Level} refused moves: none from the start (no gate or platform in the way)");
            return;
        }
        refusing.Refusals(refusal, 3);
        before = GC.GetAllocatedBytesForCurrentThread();
        frames = refusing.Refusals(refusal, 40);
        long refused = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{Level} refused moves: 40 refusals, {frames} frames, {refused} B: {(double)refused / frames:F1} B/frame, {refused / 40.0:F1} B/refusal");
    }
}

/// <summary>A shipped level in a headless host, with the solver's plan and moves played by taps.</summary>
internal sealed class GameplaySession : IDisposable
{
    private MazeMove _there;
    private MazeMove _back;

    private GameplaySession(HeadlessHost host, List<MazeMove> plan)
    {
        Host = host;
        Plan = plan;
    }

    public HeadlessHost Host { get; }
    public List<MazeMove> Plan { get; }
    private PlayerMovement Movement { get; set; } = null!;

    public static GameplaySession Open(string scene)
    {
        var library = ContentLibrary.OpenDefault();
        var host = new HeadlessHost(1f / 60f, library, library, new MemorySaveStore(), seed: 1);
        if (!host.Start(scene)) throw new InvalidOperationException($"'{scene}' did not load: {string.Join("\n", host.Console.Errors)}");
        // The recording sink keeps every cue for tests; a game's device keeps none.
        host.Runtime.Audio.AttachBackend(new SilentAudioBackend());
        host.Step();
        var layout = Engine.FindFirst<MazeLayout>() ?? throw new InvalidOperationException("No maze.");
        var solution = MazeSolver.Solve(layout.Model!);
        if (!solution.IsSolved) throw new InvalidOperationException($"'{scene}' has no solution.");
        return new GameplaySession(host, new List<MazeMove>(solution.Moves))
        {
            Movement = Engine.FindFirst<PlayerMovement>() ?? throw new InvalidOperationException("No player."),
        };
    }

    /// <summary>Loads the level again, as a replay does.</summary>
    public void Reload()
    {
        // The game's scene loader kills every tween before a load; without that the old level's tweens would live on.
        Tweens.KillAllAndReset();
        if (!Host.Runtime.Scenes.LoadNow(Host.Runtime.Scenes.ActiveSceneName)) throw new InvalidOperationException("The level did not reload.");
        Host.Step();
        Movement = Engine.FindFirst<PlayerMovement>() ?? throw new InvalidOperationException("No player.");
    }

    /// <summary>Plays every planned move but the last, so the level stays running; returns the frames run.</summary>
    public int PlaySolutionBarLast()
    {
        int frames = 0;
        for (int i = 0; i < Plan.Count - 1; i++) frames += Press(Plan[i]);
        frames += WaitIdle();
        FindBackAndForth();
        return frames;
    }

    /// <summary>A move the maze refuses from the start (a gate or platform of a button not yet pressed), or null.</summary>
    public MazeMove? RefusedAtStart()
    {
        var layout = Engine.FindFirst<MazeLayout>()!;
        var graph = MazeSearchGraph.Build(layout.Model!);
        var key = new ulong[graph.KeyWords];
        var next = new ulong[graph.KeyWords];
        graph.StartKey(layout.Model!.StartPoint, null, key);
        foreach (var move in MazeMoves.All)
            if (graph.TryMove(key, move, next) == MazeStep.Closed) return move;
        return null;
    }

    /// <summary>Asks <paramref name="count"/> times for a move the maze refuses, 12 frames apart (the bump's length); returns the frames run.</summary>
    public int Refusals(MazeMove refused, int count)
    {
        int frames = 0;
        for (int i = 0; i < count; i++)
        {
            frames += Press(refused);
            Host.Run(11);
            frames += 11;
        }
        return frames;
    }

    /// <summary>Plays <paramref name="pairs"/> pairs of a move and its way back; returns the frames run.</summary>
    public int BackAndForth(int pairs)
    {
        int frames = 0;
        for (int i = 0; i < pairs; i++) frames += Press(_there) + Press(_back);
        return frames + WaitIdle();
    }

    private void FindBackAndForth()
    {
        var layout = Engine.FindFirst<MazeLayout>()!;
        var point = layout.Model!.Points[layout.IndexOf(Movement.CurrentPoint)];
        foreach (var move in new[] { MazeMove.W, MazeMove.A, MazeMove.S, MazeMove.D })
        {
            var slide = point.SlideFor(move);
            if (slide is null) continue;
            var back = layout.Model.Points[slide.To].SlideFor(Opposite(move));
            if (back is null || back.To != layout.IndexOf(Movement.CurrentPoint)) continue;
            // Only over painted floor: a pair that paints the level's last chunks would win it.
            if (!AllPainted(layout, slide.Path) || !AllPainted(layout, back.Path)) continue;
            _there = move;
            _back = Opposite(move);
            return;
        }
        throw new InvalidOperationException("No move over painted floor with a way straight back.");
    }

    private static bool AllPainted(MazeLayout layout, IReadOnlyList<GridPoint> path)
    {
        foreach (var cell in path)
            if (layout.ChunkAt(cell) is { } chunk && !chunk.WasPainted) return false;
        return true;
    }

    private static MazeMove Opposite(MazeMove m) => m switch
    {
        MazeMove.W => MazeMove.S,
        MazeMove.S => MazeMove.W,
        MazeMove.A => MazeMove.D,
        _ => MazeMove.A,
    };

    private int Press(MazeMove move)
    {
        int frames = WaitIdle();
        Host.Input.Tap(AutoplayBot.KeyOf(move));
        Host.Step();
        return frames + 1;
    }

    private int WaitIdle()
    {
        int frames = 0;
        while (!Movement.IsIdle)
        {
            if (++frames > 1200) throw new InvalidOperationException("The player never became idle.");
            Host.Step();
        }
        return frames;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The shipped levels, measured once.</summary>
internal static class ShippedLevels
{
    private static List<(string Name, MazeModel Model, int States)>? _levels;

    /// <summary>The build's levels, most reachable states first: the hardest for the run-time checks first.</summary>
    public static IReadOnlyList<(string Name, MazeModel Model, int States)> ByStates()
    {
        if (_levels is not null) return _levels;
        var root = ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("No content folder.");
        var library = new ContentLibrary(root);
        var levels = new List<(string, MazeModel, int)>();
        for (int i = 1; i < library.BuildScenes.Count; i++)
        {
            var model = LevelFiles.ReadMaze(LevelFiles.PathOf(root, library.BuildScenes[i]));
            levels.Add((library.BuildScenes[i], model, MazeDifficulty.Measure(model).ReachableStates));
        }
        if (levels.Count == 0) throw new InvalidOperationException("The build has no levels.");
        levels.Sort((a, b) => b.Item3.CompareTo(a.Item3));
        return _levels = levels;
    }

    /// <summary>The build's level with the most reachable states.</summary>
    public static (string Name, MazeModel Model) Largest() => (ByStates()[0].Name, ByStates()[0].Model);

    /// <summary>
    /// The largest level whose solver's plan, all but its last move played, ends beside a move over painted floor
    /// with a way straight back (what the steady-state figures play).
    /// </summary>
    public static string LargestWithPaintedPair()
    {
        foreach (var level in ByStates())
        {
            try
            {
                using var probe = GameplaySession.Open(level.Name);
                probe.PlaySolutionBarLast();
                return level.Name;
            }
            catch (InvalidOperationException) { }
        }
        throw new InvalidOperationException("No shipped level has a move over painted floor and straight back.");
    }
}

public sealed class GameplayAllocationConfig : ManualConfig
{
    public GameplayAllocationConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10));
    }
}
