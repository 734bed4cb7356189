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
    private const int Groups = 50, ItemsPerGroup = 99;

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
        File.WriteAllText(_scenePath, GenerateScene());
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
    public int ParseEvents()
    {
        // The floor: YamlDotNet's parser reading every event of the file, building nothing.
        using var reader = File.OpenText(_scenePath);
        var parser = new Parser(reader);
        int events = 0;
        while (parser.MoveNext()) events++;
        return events;
    }

    [Benchmark(Description = "YAML tree (YamlStream)")]
    public YamlStream Parse()
    {
        using var reader = File.OpenText(_scenePath);
        var stream = new YamlStream();
        stream.Load(reader);
        return stream;
    }

    [Benchmark(Description = "Content cursor (every node)")]
    public int ReadCursor()
    {
        // The loader's own pass over the events (its checks of the file's YAML), reading nothing into values.
        var cursor = new ContentCursor(File.ReadAllText(_scenePath), "scenes/Big.yaml");
        var root = cursor.ReadDocument();
        if (root is { } node) cursor.Skip(node);
        cursor.EndDocument();
        return 0;
    }

    [Benchmark(Description = "Load (read + check)")]
    public ISceneBlueprint Load() => _library.Load("Big");

    [Benchmark(Description = "Load + instantiate")]
    public int LoadAndInstantiate()
    {
        if (!_runtime!.Scenes.LoadNow("Big")) throw new InvalidOperationException("The benchmark scene didn't load.");
        return _runtime.Roots.Count;
    }

    private static string GenerateScene()
    {
        var s = new StringBuilder(1 << 20);
        s.Append("entities:\n");
        for (int g = 0; g < Groups; g++)
        {
            s.Append(CultureInfo.InvariantCulture, $"  - name: Group_{g}\n    position: [{g}, 0, 0]\n");
            AppendComponents(s, "    ", g, 0, previous: null);
            s.Append("    children:\n");
            for (int i = 0; i < ItemsPerGroup; i++)
            {
                s.Append(CultureInfo.InvariantCulture, $"      - name: Item_{i}\n        position: [0, {i * 0.5f}, 1]\n        rotation: [0, {i * 3 % 360}, 0]\n");
                AppendComponents(s, "        ", g, i, previous: i == 0 ? null : $"Group_{g}/Item_{i - 1}");
            }
        }
        return s.ToString();
    }

    private static void AppendComponents(StringBuilder s, string indent, int g, int i, string? previous)
    {
        s.Append(indent).Append("components:\n");
        s.Append(CultureInfo.InvariantCulture, $"{indent}  - type: BenchSpinner\n{indent}    speed: {1 + i * 0.25f}\n{indent}    axis: [0, 1, 0]\n{indent}    mode: {(BenchMode)(i % 3)}\n{indent}    steps: [{i}, {g}, 3]\n");
        s.Append(CultureInfo.InvariantCulture, $"{indent}  - type: BenchTag\n{indent}    label: item {g}.{i}\n{indent}    weight: {i}\n");
        if (previous is not null) s.Append(indent).Append("    previous: ").Append(previous).Append('\n');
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
        var s = new StringBuilder(1 << 21);
        if (File.StartsWith("keys", StringComparison.Ordinal))
        {
            s.Append("entities:\n  - name: X\n    components:\n      - type: BenchSettingsHolder\n        values:\n");
            for (int i = 0; i < 80_000; i++) s.Append(CultureInfo.InvariantCulture, $"          k{i}: {i}\n");
        }
        else if (File.StartsWith("maze", StringComparison.Ordinal))
        {
            // A 60 x 60 maze block anchored once and aliased 2,000 times: the block's check runs once, not per alias.
            s.Append("entities:\n  - name: M\n    components:\n      - type: BenchMazeBlock\n        layout: &maze |\n");
            s.Append("          #").Append('#', 59).Append('\n');
            s.Append("          #@").Append('.', 57).Append("#\n");
            for (int r = 0; r < 57; r++) s.Append("          #.").Append('#', 56).Append(".#\n");
            s.Append("          #").Append('.', 58).Append("#\n");
            s.Append("          #").Append('#', 59).Append('\n');
            for (int i = 0; i < 2_000; i++) s.Append(CultureInfo.InvariantCulture, $"  - name: A{i}\n    components: [{{ type: BenchMazeBlock, layout: *maze }}]\n");
        }
        else
        {
            s.Append("entities:\n");
            for (int i = 0; i < 40_000; i++) s.Append(CultureInfo.InvariantCulture, $"  - name: E{i}\n    components: [{{ type: BenchTag, previous: E{39_999 - i} }}]\n");
        }
        System.IO.File.WriteAllText(Path.Combine(_folder, "scenes", "Big.yaml"), s.ToString());
        _library = new ContentLibrary(_folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true, Description = "YAML events (bare parse)")]
    public int ParseEvents()
    {
        using var reader = System.IO.File.OpenText(Path.Combine(_folder, "scenes", "Big.yaml"));
        var parser = new Parser(reader);
        int events = 0;
        while (parser.MoveNext()) events++;
        return events;
    }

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
