using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Benchmarks;

/// <summary>
/// The level pipeline's pure half: importing a maze block into travel points and slides, the exact solver on the
/// largest shipped level, and on a 64 × 64 serpentine stress maze the import and the greedy plan a bot plays
/// there (the exact search is for levels, not for stress mazes).
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*Maze*'</c>.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(MazeBenchmarkConfig))]
public class MazeBenchmarks
{
    private string _largest = "";
    private string _stress = "";
    private MazeModel _largestModel = null!;
    private MazeModel _stressModel = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("No content folder.");
        int best = -1;
        foreach (var file in Directory.GetFiles(Path.Combine(root, "levels"), "Level_*.yaml"))
        {
            var block = ReadBlock(file);
            var model = MazeImporter.Import(block, new MazeTextOrigin(file, 1, 1));
            if (model.Grid.FloorCount <= best) continue;
            best = model.Grid.FloorCount;
            _largest = block;
            _largestModel = model;
        }
        _stress = MazePlans.Serpentine(64);
        _stressModel = MazeImporter.Import(_stress, new MazeTextOrigin("stress", 1, 1));
    }

    /// <summary>The lines of a level file's <c>layout: |</c> block, without their indentation.</summary>
    private static string ReadBlock(string file)
    {
        var lines = File.ReadAllLines(file);
        int start = Array.FindIndex(lines, l => l.TrimStart().StartsWith("layout: |", StringComparison.Ordinal)) + 1;
        int indent = lines[start].Length - lines[start].TrimStart().Length;
        var rows = new List<string>();
        for (int i = start; i < lines.Length && lines[i].Length > indent && lines[i][..indent].Trim().Length == 0; i++) rows.Add(lines[i][indent..]);
        return string.Join('\n', rows);
    }

    [Benchmark]
    public int ImportLargestLevel() => MazeImporter.Import(_largest, new MazeTextOrigin("level", 1, 1)).Points.Count;

    [Benchmark]
    public int SolveLargestLevel() => MazeSolver.Solve(_largestModel).MoveCount;

    [Benchmark]
    public int ImportStressMaze() => MazeImporter.Import(_stress, new MazeTextOrigin("stress", 1, 1)).Points.Count;

    [Benchmark]
    public int GreedyPlanStressMaze() => MazePlans.Greedy(_stressModel, _stressModel.StartPoint)!.Count;
}

public sealed class MazeBenchmarkConfig : ManualConfig
{
    public MazeBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(10));
    }
}
