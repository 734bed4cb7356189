using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Platform;

namespace Plinth.Benchmarks;

/// <summary>
/// What a cached <see cref="Script"/> lookup costs against the scene search it replaces, in a scene of a few
/// hundred entities. Cached lookups are meant for checks that run many times a second: they must not allocate.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*ScriptLookup*'</c>.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(ScriptLookupBenchmarkConfig))]
public class ScriptLookupBenchmarks
{
    private HeadlessHost _host = null!;
    private LookupScript _script = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        // 30 roots of 10 entities each, searched before the target.
        Entity group = null!;
        for (int i = 0; i < 300; i++)
        {
            var e = _host.Runtime.CreateEntity($"filler {i}", typeof(Filler));
            if (i % 10 == 0) group = e;
            else e.Transform.SetParent(group.Transform);
        }
        _host.Runtime.CreateEntity("target", typeof(Target));
        _script = _host.Runtime.CreateEntity("script", typeof(LookupScript), typeof(Target)).GetComponent<LookupScript>()!;
        _script.Get<Target>();
        _script.Find<Target>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Get<T>, cached")]
    public Target? CachedGet() => _script.Get<Target>();

    [Benchmark(Description = "Find<T>, cached")]
    public Target? CachedFind() => _script.Find<Target>();

    [Benchmark(Description = "NoAlloc().Find<T>, scene search", Baseline = true)]
    public Target? SceneSearch() => _script.NoAlloc().Find<Target>();

    public sealed class LookupScript : Script
    {
    }

    public sealed class Target : Behaviour
    {
    }

    public sealed class Filler : Behaviour
    {
    }
}

public sealed class ScriptLookupBenchmarkConfig : ManualConfig
{
    public ScriptLookupBenchmarkConfig() => AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5));
}
