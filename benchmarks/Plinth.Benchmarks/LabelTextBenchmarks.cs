using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Desktop;

namespace Plinth.Benchmarks;

/// <summary>
/// One frame's label texts for the native text calls: the host's cache of each label's UTF-8, against encoding
/// every text again each frame. A frame draws the same texts almost always, so the cache must not allocate.
/// </summary>
/// <remarks>
/// Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*LabelText*'</c>.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(LabelTextBenchmarkConfig))]
public class LabelTextBenchmarks
{
    private const int Labels = 12;
    private readonly object[] _owners = new object[Labels];
    private readonly string[] _texts = new string[Labels];
    private readonly Utf8Cache<object> _cache = new();

    [GlobalSetup]
    public void Setup()
    {
        for (int i = 0; i < Labels; i++)
        {
            _owners[i] = new object();
            _texts[i] = i % 3 == 0 ? "Press a key or click to play" : $"Level {i + 1} — 1 250 coins";
            _cache.Get(_owners[i], _texts[i]);
        }
    }

    [Benchmark(Baseline = true, Description = "encode every frame")]
    public int EncodeEveryFrame()
    {
        int bytes = 0;
        for (int i = 0; i < Labels; i++)
        {
            var text = _texts[i];
            var utf8 = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, utf8);
            bytes += utf8.Length;
        }
        return bytes;
    }

    [Benchmark(Description = "cached UTF-8")]
    public int Cached()
    {
        int bytes = 0;
        for (int i = 0; i < Labels; i++) bytes += _cache.Get(_owners[i], _texts[i]).Length;
        return bytes;
    }
}

public sealed class LabelTextBenchmarkConfig : ManualConfig
{
    public LabelTextBenchmarkConfig() => AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5));
}
