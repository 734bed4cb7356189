using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plinth.Levels;

namespace Plinth.Benchmarks;

/// <summary>
/// The exact solver's throughput as its state table grows: a staggered pillar lattice of 8 × 8 cells, whose search
/// runs far past 10M states, cut at each state limit. States per second = limit ÷ the mean time.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*SolverThroughput*'</c>.</remarks>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SolverThroughputBenchmarks
{
    private MazeModel _lattice = null!;

    [Params(100_000, 1_000_000, 10_000_000)]
    public int States { get; set; }

    [GlobalSetup]
    public void Setup() => _lattice = MazeImporter.Import(MazePlans.PillarLattice(8), new MazeTextOrigin("lattice", 1, 1));

    [Benchmark]
    public int SearchUpToLimit() => MazeSolver.Solve(_lattice, stateLimit: States).StatesExplored;
}

/// <summary>
/// The whole search of the 8 × 8 pillar lattice (10 × 10 cells with its walls): about 48M states, least 33 moves.
/// One run, as it takes most of a minute.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*LatticeSolve*'</c>.</remarks>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class LatticeSolveBenchmarks
{
    private MazeModel _lattice = null!;

    [GlobalSetup]
    public void Setup() => _lattice = MazeImporter.Import(MazePlans.PillarLattice(8), new MazeTextOrigin("lattice", 1, 1));

    [Benchmark]
    public int SolvePillarLattice() => MazeSolver.Solve(_lattice, stateLimit: 60_000_000).MoveCount;
}
