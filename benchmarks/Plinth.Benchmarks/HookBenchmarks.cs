using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Platform;

namespace Plinth.Benchmarks;

/// <summary>A behaviour with a per-frame hook that does a little work, so the call cannot be optimised away.</summary>
public sealed class FrameCounter : Behaviour
{
    public int Frames;

    protected internal override void OnFrame() => Frames++;
}

/// <summary>A behaviour that overrides no hook at all: it should cost a frame nothing.</summary>
public sealed class Idle : Behaviour
{
    public int Value;
}

/// <summary>A behaviour that keeps a routine waiting and calls scheduled for later, as gameplay code does.</summary>
public sealed class Waiter : Behaviour
{
    public int Ticks;

    public void Tick() => Ticks++;

    public void Later() => Ticks--;

    public IEnumerator<Wait> Pulse(float period)
    {
        while (true)
        {
            Ticks++;
            yield return Wait.ForSeconds(period);
        }
    }
}

internal static class Scenes
{
    public const int Count = 10_000;

    /// <summary>A started host with <see cref="Count"/> entities carrying <typeparamref name="T"/>, past their first frames.</summary>
    public static HeadlessHost With<T>(int count = Count) where T : Component, new()
    {
        var host = new HeadlessHost();
        host.Start();
        for (int i = 0; i < count; i++) host.Runtime.CreateEntity("E" + i, typeof(T));
        host.Run(3);
        return host;
    }
}

/// <summary>
/// The per-frame hook through the engine against a plain loop calling the same virtual method on the same objects,
/// and a loop over the sealed type, which the JIT calls directly and inlines: the floor for the hook's own work.
/// The Ratio column is the engine's overhead over the virtual loop; the aim is 1.1 or less.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(LaunchedBenchmarkConfig))]
public class FrameHookBenchmarks
{
    private HeadlessHost _host = null!;
    // Typed as the base class so each call is a real virtual call, as the engine's is; over FrameCounter[]
    // the JIT would see the sealed type and inline the hook's body.
    private Component[] _counters = [];
    private FrameCounter[] _sealed = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = Scenes.With<FrameCounter>();
        _counters = _host.Runtime.FindAll<Component>();
        if (_counters.Length != Scenes.Count) throw new InvalidOperationException($"expected {Scenes.Count} counters, found {_counters.Length}");
        _sealed = Array.ConvertAll(_counters, c => (FrameCounter)c);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop: 10,000 virtual OnFrame calls")]
    public void PlainLoop()
    {
        var counters = _counters;
        for (int i = 0; i < counters.Length; i++) counters[i].OnFrame();
    }

    [Benchmark(Description = "devirtualised loop: 10,000 sealed OnFrame calls")]
    public void SealedLoop()
    {
        var counters = _sealed;
        for (int i = 0; i < counters.Length; i++) counters[i].OnFrame();
    }

    [Benchmark(Description = "engine frame: 10,000 OnFrame hooks")]
    public void EngineFrame() => _host.Step();
}

/// <summary>
/// 10,000 behaviours that override no hook against an empty scene: the Ratio column shows what they add to a frame
/// (the aim is under 1.05).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(HookBenchmarkConfig))]
public class IdleBehaviourBenchmarks
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _idle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Scenes.With<Idle>(0);
        _idle = Scenes.With<Idle>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _idle.Dispose();
        _empty.Dispose();
    }

    [Benchmark(Baseline = true, Description = "empty scene frame")]
    public void EmptyScene() => _empty.Step();

    [Benchmark(Description = "frame with 10,000 hookless behaviours")]
    public void IdleScene() => _idle.Step();
}

/// <summary>
/// A steady frame of 10,000 behaviours, each with a routine on a timed wait and delayed calls pending (some
/// repeating, so calls happen during the run). The Allocated column is per frame; the aim is 0 B.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(HookBenchmarkConfig))]
public class SteadyFrameAllocationBenchmarks
{
    private const int Frames = 1_000;
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = Scenes.With<Waiter>();
        int i = 0;
        foreach (var w in _host.Runtime.FindAll<Waiter>())
        {
            // Periods from a tenth of a second to a few seconds, so some routines resume in most frames.
            w.StartRoutine(w.Pulse(0.1f + (i % 37) * 0.1f));
            w.InvokeRepeating(nameof(Waiter.Tick), 0.05f * (i % 20), 0.25f + (i % 11) * 0.1f);
            w.Invoke(nameof(Waiter.Later), 1e6f);
            i++;
        }
        _host.Run(120); // past the first round of resumes and calls
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames, Description = "one frame of 10,000 waiting routines and pending calls")]
    public void SteadyFrames() => _host.Run(Frames);
}

/// <summary>
/// Four launches of fifteen iterations: for ratios within a few percent of 1 on a shared machine, where one launch's
/// placement in memory and one minute's load elsewhere move a short run by more than that. Read the spread of the
/// launches too (<c>-- engine-pairs</c> pairs the two sides run by run instead).
/// </summary>
public sealed class LaunchedBenchmarkConfig : ManualConfig
{
    public LaunchedBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithLaunchCount(4).WithWarmupCount(5).WithIterationCount(15));
    }
}

/// <summary>Short runs: each benchmark class finishes well within a minute.</summary>
public sealed class HookBenchmarkConfig : ManualConfig
{
    public HookBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(3).WithIterationCount(5));
    }
}
