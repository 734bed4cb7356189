using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Platform;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Plinth.Benchmarks;

/// <summary>
/// What loading a large scene costs next to merely parsing its YAML: a 5,000-entity scene (50 groups of 99 items,
/// two components each, with numbers, an enum, a vector, a list, text and a reference by path).
/// </summary>
/// <remarks>
/// The baseline is YamlDotNet's bare event parse (every event read, nothing built); "YAML tree" reads the file into
/// YamlDotNet's representation model for comparison; "Content cursor" is the loader's own pass over
/// the parser's events with its checks of the file's YAML, reading no values. "Load" reads and checks it into a
/// blueprint (types, fields, values, references); "Load + instantiate" is a whole scene load into a fresh engine:
/// the blueprint, every entity and component with its fields, and the creation and enabled hooks. The aim for
/// "Load" is at most 1.5 times the bare parse. Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*Content*'</c>.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(ContentBenchmarkConfig))]
public class ContentBenchmarks
{
    private string _folder = "";
    private string _scenePath = "";
    private ContentLibrary _library = null!;
    private EngineRuntime? _runtime;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("plinth-content-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
        File.WriteAllText(Path.Combine(_folder, "build.yaml"), "scenes: [Big]\n");
        _scenePath = Path.Combine(_folder, "scenes", "Big.yaml");
        File.WriteAllText(_scenePath, ContentPairs.GenerateScene());
        _library = new ContentLibrary(_folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [IterationSetup(Target = nameof(LoadAndInstantiate))]
    public void NewRuntime() => _runtime = new EngineRuntime(new EngineOptions { Scenes = _library });

    [IterationCleanup(Target = nameof(LoadAndInstantiate))]
    public void DropRuntime()
    {
        _runtime?.Dispose();
        _runtime = null;
    }

    [Benchmark(Baseline = true, Description = "YAML events (bare parse)")]
    public int ParseEvents() => ContentPairs.ParseEvents(_scenePath);

    [Benchmark(Description = "YAML tree (YamlStream)")]
    public YamlStream Parse()
    {
        using var reader = File.OpenText(_scenePath);
        var stream = new YamlStream();
        stream.Load(reader);
        return stream;
    }

    [Benchmark(Description = "Content cursor (every node)")]
    public void ReadCursor() => ContentPairs.ReadCursor(_scenePath);

    [Benchmark(Description = "Load (read + check)")]
    public ISceneBlueprint Load() => _library.Load("Big");

    [Benchmark(Description = "Load + instantiate")]
    public int LoadAndInstantiate()
    {
        if (!_runtime!.Scenes.LoadNow("Big")) throw new InvalidOperationException("The benchmark scene didn't load.");
        return _runtime.Roots.Count;
    }
}

public enum BenchMode { Idle, Spin, Wobble }

public sealed class BenchSpinner : Behaviour
{
    public float speed;
    public Vector3 axis;
    public BenchMode mode;
    public List<int> steps = new();
}

public sealed class BenchTag : Component
{
    public string label = "";
    public int weight;
    public Entity? previous;
}

/// <summary>A short job: one invocation per iteration, since a whole scene load takes milliseconds.</summary>
public sealed class ContentBenchmarkConfig : ManualConfig
{
    public ContentBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(15).WithInvocationCount(1).WithUnrollFactor(1));
    }
}

/// <summary>
/// Files generated to be hard on the reader's checks: one mapping of 80,000 keys (the duplicate-key check) and a
/// scene of 40,000 entities each referring to another by path (path lookups). Both must grow linearly; the bare
/// event parse of the same file is the baseline. Run: <c>--filter '*HostileContent*'</c>.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ContentBenchmarkConfig))]
public class HostileContentBenchmarks
{
    private string _folder = "";
    private ContentLibrary _library = null!;

    [Params("keys-80000", "references-40000", "maze-aliases-2000")]
    public string File { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("plinth-hostile-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
        System.IO.File.WriteAllText(Path.Combine(_folder, "build.yaml"), "scenes: [Big]\n");
        System.IO.File.WriteAllText(Path.Combine(_folder, "scenes", "Big.yaml"), ContentPairs.GenerateHostile(File));
        _library = new ContentLibrary(_folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "YAML events (bare parse)")]
    public int ParseEvents() => ContentPairs.ParseEvents(Path.Combine(_folder, "scenes", "Big.yaml"));

    [Benchmark(Description = "Load (read + check)")]
    public object? Load()
    {
        try { return _library.Load("Big"); }
        catch (ContentException e) { return e; } // the keys file is refused after its keys are read: its field is unknown
    }
}

public sealed class BenchSettingsHolder : Component
{
}

/// <summary>A maze block checked by the game's own maze rules while the file is read.</summary>
public sealed class BenchMazeBlock : Component
{
    [CheckedText(typeof(Plinth.Gameplay.MazeLayoutCheck))] public string layout = "";
}
