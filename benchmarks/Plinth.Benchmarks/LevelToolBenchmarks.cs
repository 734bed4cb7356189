using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plinth.Gameplay;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Benchmarks;

/// <summary>
/// The run-time level helpers on the largest shipped level: the dead-end check after a move and the hint's least
/// plan, from the start (the hardest point to answer from); and the generator's mean cost per level at the endless
/// mode's difficulties, over 1,000 seeds. The worst case of those seeds prints once at setup.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*LevelTool*'</c>.</remarks>
[MemoryDiagnoser]
[Config(typeof(MazeBenchmarkConfig))]
public class LevelToolBenchmarks
{
    private MazeSearchGraph _largest = null!;
    private ulong[] _start = null!;
    private readonly MazeSearchScratch _scratch = new();
    private int _seed;

    [GlobalSetup]
    public void Setup()
    {
        _largest = MazeSearchGraph.Build(ShippedLevels.Largest().Model);
        _start = new ulong[_largest.KeyWords];
        _largest.StartKey(0, null, _start);

        Console.WriteLine("// " + GeneratorRound());
    }

    /// <summary>One round of the generator over 1,000 seeds at the endless mode's targets: the mean, levels per second and the worst seed.</summary>
    public static string GeneratorRound()
    {
        double worst = 0, total = 0;
        int worstSeed = 0, overFrame = 0;
        long attempts = 0;
        var times = new double[1000];
        for (int seed = 0; seed < 1000; seed++)
        {
            long t = Stopwatch.GetTimestamp();
            attempts += MazeGenerator.Generate(seed, Target(seed)).Attempts;
            double ms = times[seed] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            total += ms;
            if (ms > 1000.0 / 60) overFrame++;
            if (ms > worst) (worst, worstSeed) = (ms, seed);
        }
        Array.Sort(times);
        return $"Generator over 1,000 seeds: mean {total / 1000:F2} ms, {1000 / (total / 1000):F0} levels/s; median {times[500]:F2} ms, p99 {times[990]:F2} ms, worst {worst:F2} ms (seed {worstSeed}, difficulty {Target(worstSeed):0.#}); {overFrame} over a 60 Hz frame; {attempts / 1000.0:F1} attempts a level.";
    }

    /// <summary>
    /// Prints <paramref name="rounds"/> rounds of <see cref="GeneratorRound"/> (after one to warm up). With
    /// GENERATOR_DUMP=FILE it first writes each seed's maze, score and attempts there, to compare two builds' output.
    /// </summary>
    public static void Report(TextWriter output, int rounds = 5)
    {
        if (Environment.GetEnvironmentVariable("GENERATOR_DUMP") is { Length: > 0 } dump)
        {
            using var w = new StreamWriter(dump);
            for (int seed = 0; seed < 1000; seed++)
            {
                var g = MazeGenerator.Generate(seed, Target(seed));
                w.WriteLine($"{seed} {g.Difficulty.Score:F6} {g.Attempts}\n{g.Block}");
            }
        }
        GeneratorRound();
        for (int i = 0; i < rounds; i++) output.WriteLine(GeneratorRound());
    }

    /// <summary>The endless mode's targets: from its start upwards, 1.5 a level.</summary>
    private static double Target(int seed) => Math.Min(MazeGenerator.MaxTarget, 22 + 1.5 * (seed % 16));

    [Benchmark]
    public MazeOutlook DeadEndCheckLargestLevel() => MazeDeadEnds.Check(_largest, _start, LevelAssist.DeadEndStateLimit, _scratch);

    [Benchmark]
    public int HintLargestLevel() => MazeSolver.Search(_largest, _start, LevelAssist.DeadEndStateLimit).MoveCount;

    [Benchmark]
    public int GenerateEndlessLevel()
    {
        int seed = _seed++ % 1000;
        return MazeGenerator.Generate(seed, Target(seed)).Difficulty.LeastMoves;
    }
}

/// <summary>
/// Reading maze blocks at the size limit: a block of the largest allowed size, and one whose single long row is
/// refused before anything is allocated (it once sized the grid by longest row × rows). The bot's planning on a
/// 301 × 301 stress maze, bounded by its memory and time budget.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*MazeBounds*'</c>.</remarks>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class MazeBoundsBenchmarks
{
    private string _largestAllowed = "";
    private string _longRow = "";
    private MazeModel _stress = null!;

    [GlobalSetup]
    public void Setup()
    {
        _largestAllowed = MazePlans.Serpentine(361);
        _longRow = "#@.#\n" + new string('#', 150_000) + "\n" + string.Concat(Enumerable.Repeat("####\n", 2000));
        _stress = MazeImporter.Import(MazePlans.PillarLattice(299), new MazeTextOrigin("stress", 1, 1));
    }

    [Benchmark]
    public int ImportLargestAllowedBlock() => MazeImporter.Import(_largestAllowed, new MazeTextOrigin("big", 1, 1)).Points.Count;

    [Benchmark]
    public int RefuseLongRowBlock()
    {
        try { return MazeImporter.Import(_longRow, new MazeTextOrigin("long", 1, 1)).Points.Count; }
        catch (ContentException e) { return e.Line; }
    }

    [Benchmark]
    public int AutoplayPlan301()
    {
        var notes = new List<string>();
        return new AutoplayBot().PlanFrom(_stress, _stress.StartPoint, Array.Empty<GridPoint>(), notes, out _)?.Count ?? -1;
    }
}
