using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Platform;
using Plinth.Platform.Tweening;

namespace Plinth.Benchmarks;

/// <summary>A float that tweens write to, one per tween.</summary>
internal sealed class FloatBox
{
    public float Value;

    public static readonly Func<object, float> Get = static o => ((FloatBox)o).Value;
    public static readonly Action<object, float> Set = static (o, v) => ((FloatBox)o).Value = v;

    /// <summary>Boxes made in one run, so they sit together in memory as a game's targets made at load would.</summary>
    public static FloatBox[] Many(int count)
    {
        var boxes = new FloatBox[count];
        for (int i = 0; i < count; i++) boxes[i] = new FloatBox { Value = i };
        return boxes;
    }
}

/// <summary>
/// Many concurrent float tweens with InOutSine updated frame after frame, through setters and on the cells of a
/// <see cref="TweenValues"/> block, beside loops that compute the same eased values into an array of the same size:
/// a plain scalar loop, and the floor no tween engine can beat, the same work over struct-of-arrays data eight lanes
/// at a time (the Ratio column is against it). Figures are per frame.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*FloatTweenUpdate*'</c>.</remarks>
[MemoryDiagnoser]
[Config(typeof(TweenBenchmarkConfig))]
public class FloatTweenUpdateBenchmarks
{
    private const int Frames = 1000;
    private const float Dt = 1f / 60f;

    [Params(64_000, 100_000)]
    public int Count;

    private HeadlessHost _host = null!;
    private TweenSystem _tweens = null!;
    private float[] _elapsed = [];
    private float[] _duration = [];
    private float[] _from = [];
    private float[] _change = [];
    private float[] _values = [];
    private FloatBox[] _boxes = [];
    private TweenValues _cells = null!;

    // Each benchmark runs in a process of its own: only the tweens it measures are made.
    [GlobalSetup(Targets = [nameof(SimdLoop), nameof(SimdLoopWithSetters), nameof(PlainLoop)])]
    public void Setup() => Setup(null);

    [GlobalSetup(Target = nameof(FloatTweens))]
    public void SetupSetterTweens()
    {
        var boxes = FloatBox.Many(Count);
        Setup(i => Tweens.Float(boxes[i], FloatBox.Get, FloatBox.Set, i + 10f, _duration[i]));
    }

    [GlobalSetup(Target = nameof(ValueTweens))]
    public void SetupValueTweens()
    {
        _cells = new TweenValues(Count);
        for (int i = 0; i < Count; i++) _cells[i] = i;
        Setup(i => Tweens.Float(_cells, i, i + 10f, _duration[i]));
        if (_tweens.LanedCount != Count) throw new InvalidOperationException($"{_tweens.LanedCount} of {Count} value tweens are stepped in lanes");
    }

    private void Setup(Func<int, Tween>? start)
    {
        _host = new HeadlessHost(Dt);
        _host.Start();
        _tweens = TweenSystem.Current;
        _elapsed = new float[Count];
        _duration = new float[Count];
        _from = new float[Count];
        _change = new float[Count];
        _values = new float[Count];
        _boxes = FloatBox.Many(Count);
        for (int i = 0; i < Count; i++)
        {
            // Long enough that nothing completes over every iteration of the run.
            _duration[i] = 100_000f + i;
            _from[i] = i;
            _change[i] = 10f;
        }
        if (start is null) return;
        for (int i = 0; i < Count; i++) start(i).SetEase(Ease.InOutSine);
        _tweens.Update(Dt, Dt); // start values read
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "SIMD floor")]
    public float SimdLoop()
    {
        float last = 0f;
        for (int f = 0; f < Frames; f++) last = SimdFrame();
        return last;
    }

    /// <summary>The floor plus what any tween engine that writes through setters must add: one setter call each.</summary>
    [Benchmark(OperationsPerInvoke = Frames, Description = "SIMD floor + setter calls")]
    public float SimdLoopWithSetters()
    {
        var values = _values;
        var boxes = _boxes;
        var set = FloatBox.Set;
        float last = 0f;
        for (int f = 0; f < Frames; f++)
        {
            last = SimdFrame();
            for (int i = 0; i < boxes.Length; i++) set(boxes[i], values[i]);
        }
        return last;
    }

    private float SimdFrame()
    {
        var elapsed = _elapsed;
        var duration = _duration;
        var from = _from;
        var change = _change;
        var values = _values;
        int width = Vector256<float>.Count;
        int whole = elapsed.Length - elapsed.Length % width;
        var dt = Vector256.Create(Dt);
        var half = Vector256.Create(0.5f);
        var pi = Vector256.Create(MathF.PI);
        ref float e0 = ref MemoryMarshal.GetArrayDataReference(elapsed);
        ref float d0 = ref MemoryMarshal.GetArrayDataReference(duration);
        ref float f0 = ref MemoryMarshal.GetArrayDataReference(from);
        ref float c0 = ref MemoryMarshal.GetArrayDataReference(change);
        ref float v0 = ref MemoryMarshal.GetArrayDataReference(values);
        for (int i = 0; i < whole; i += width)
        {
            var e = Vector256.LoadUnsafe(ref e0, (nuint)i) + dt;
            e.StoreUnsafe(ref e0, (nuint)i);
            var t = e / Vector256.LoadUnsafe(ref d0, (nuint)i);
            var eased = half - half * Vector256.Cos(pi * t);
            (Vector256.LoadUnsafe(ref f0, (nuint)i) + Vector256.LoadUnsafe(ref c0, (nuint)i) * eased).StoreUnsafe(ref v0, (nuint)i);
        }
        for (int i = whole; i < elapsed.Length; i++)
        {
            float e = elapsed[i] + Dt;
            elapsed[i] = e;
            values[i] = from[i] + change[i] * (0.5f - 0.5f * MathF.Cos(MathF.PI * (e / duration[i])));
        }
        return values[0];
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "plain loop")]
    public float PlainLoop()
    {
        var elapsed = _elapsed;
        var duration = _duration;
        var from = _from;
        var change = _change;
        var values = _values;
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < elapsed.Length; i++)
            {
                float e = elapsed[i] + Dt;
                elapsed[i] = e;
                float t = e / duration[i];
                values[i] = from[i] + change[i] * (0.5f - 0.5f * MathF.Cos(MathF.PI * t));
            }
        }
        return values[0];
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "float tweens (setters)")]
    public void FloatTweens()
    {
        for (int f = 0; f < Frames; f++) _tweens.Update(Dt, Dt);
    }

    /// <summary>The same tweens on the cells of one <see cref="TweenValues"/> block: stepped in lanes, stored side by side.</summary>
    [Benchmark(OperationsPerInvoke = Frames, Description = "float tweens (value cells)")]
    public void ValueTweens()
    {
        for (int f = 0; f < Frames; f++) _tweens.Update(Dt, Dt);
    }
}

/// <summary>
/// 64,000 world-position tweens (InOutSine, long enough never to end) updated frame after frame, against a
/// hand-written loop over an array of structs that eases the same values and writes the same transforms.
/// Figures are per frame.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*PositionTweenUpdate*'</c>.</remarks>
[MemoryDiagnoser]
[Config(typeof(TweenBenchmarkConfig))]
public class PositionTweenUpdateBenchmarks
{
    private const int Frames = 100;
    private const int Count = 64_000;
    private const float Dt = 1f / 60f;

    private struct Move
    {
        public Transform Transform;
        public Vector3 From, Change;
        public float Elapsed, Duration;
    }

    private HeadlessHost _host = null!;
    private TweenSystem _tweens = null!;
    private Move[] _moves = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Dt);
        _host.Start();
        _tweens = TweenSystem.Current;
        var tweened = new Transform[Count];
        _moves = new Move[Count];
        for (int i = 0; i < Count; i++)
        {
            tweened[i] = Engine.CreateEntity("t").Transform;
            var target = new Vector3(i, 1f, 0f);
            float d = 100_000f + i;
            Tweens.Move(tweened[i], target, d).SetEase(Ease.InOutSine);
            var own = Engine.CreateEntity("s").Transform;
            _moves[i] = new Move { Transform = own, From = Vector3.Zero, Change = target, Duration = d };
        }
        _tweens.Update(Dt, Dt); // start values read
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "struct loop")]
    public void StructLoop()
    {
        var moves = _moves;
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < moves.Length; i++)
            {
                ref var m = ref moves[i];
                float e = m.Elapsed + Dt;
                m.Elapsed = e;
                float eased = 0.5f - 0.5f * MathF.Cos(MathF.PI * (e / m.Duration));
                m.Transform.Position = m.From + m.Change * eased;
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "position tweens")]
    public void PositionTweens()
    {
        for (int f = 0; f < Frames; f++) _tweens.Update(Dt, Dt);
    }
}

/// <summary>What a tween benchmark animates.</summary>
public enum TweenKind { Float, Position, Punch, Shake, Jump, Sequence }

/// <summary>Builds 64,000 tweens of one kind on prepared targets.</summary>
internal sealed class TweenWorkload
{
    public const int Count = 64_000;

    private readonly FloatBox[] _boxes = FloatBox.Many(2 * Count);
    private readonly Transform[] _transforms;

    public TweenWorkload(bool needsTransforms)
    {
        _transforms = new Transform[needsTransforms ? Count : 0];
        for (int i = 0; i < _transforms.Length; i++) _transforms[i] = Engine.CreateEntity("t").Transform;
    }

    public static bool NeedsTransforms(TweenKind kind) => kind is TweenKind.Position or TweenKind.Punch or TweenKind.Shake or TweenKind.Jump;

    public Tween Start(TweenKind kind, int i, float duration) => kind switch
    {
        TweenKind.Float => Tweens.Float(_boxes[i], FloatBox.Get, FloatBox.Set, 10f, duration).SetEase(Ease.InOutSine),
        TweenKind.Position => Tweens.Move(_transforms[i], new Vector3(i, 1f, 0f), duration).SetEase(Ease.InOutSine),
        TweenKind.Punch => Tweens.PunchScale(_transforms[i], new Vector3(0.2f), duration, 10, 1f),
        TweenKind.Shake => Tweens.ShakePosition(_transforms[i], duration, 0.5f, 10, 90f),
        TweenKind.Jump => Tweens.Jump(_transforms[i], new Vector3(i, 0f, 2f), 1f, 3, duration),
        _ => Tweens.Sequence()
            .Append(Tweens.Float(_boxes[2 * i], FloatBox.Get, FloatBox.Set, 10f, duration * 0.5f))
            .Append(Tweens.Float(_boxes[2 * i + 1], FloatBox.Get, FloatBox.Set, 10f, duration * 0.5f)),
    };
}

/// <summary>
/// Starting 64,000 tweens in one frame, and killing them all: time and bytes per tween, after warm-up (pooled
/// objects, slots and callback lists are reused, so a start allocates nothing). Each iteration is one batch of
/// 64,000, so the pools are refilled (by the kill) between the measured batches.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*TweenStart*'</c>.</remarks>
[MemoryDiagnoser]
[Config(typeof(TweenBatchBenchmarkConfig))]
public class TweenStartBenchmarks
{
    [Params(TweenKind.Float, TweenKind.Position, TweenKind.Punch, TweenKind.Shake, TweenKind.Jump, TweenKind.Sequence)]
    public TweenKind Kind;

    private HeadlessHost _host = null!;
    private TweenWorkload _work = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        _work = new TweenWorkload(TweenWorkload.NeedsTransforms(Kind));
        StartAll(); // fills the pools
        Tweens.KillAll();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [IterationCleanup(Target = nameof(Start))]
    public void KillAfterStart() => Tweens.KillAll();

    [Benchmark(OperationsPerInvoke = TweenWorkload.Count, Description = "start (per tween)")]
    public void Start() => StartAll();

    [IterationSetup(Target = nameof(KillAll))]
    public void StartBeforeKill() => StartAll();

    [Benchmark(OperationsPerInvoke = TweenWorkload.Count, Description = "kill all (per tween)")]
    public int KillAll() => Tweens.KillAll();

    private void StartAll()
    {
        for (int i = 0; i < TweenWorkload.Count; i++) _work.Start(Kind, i, 1f);
    }
}

/// <summary>
/// 64,000 running tweens of one kind (endless yoyo loops of 1 s) updated frame after frame: time and bytes per frame.
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*TweenKindUpdate*'</c>.</remarks>
[MemoryDiagnoser]
[Config(typeof(TweenBenchmarkConfig))]
public class TweenKindUpdateBenchmarks
{
    private const int Frames = 100;
    private const float Dt = 1f / 60f;

    [Params(TweenKind.Float, TweenKind.Position, TweenKind.Punch, TweenKind.Shake, TweenKind.Jump, TweenKind.Sequence)]
    public TweenKind Kind;

    private HeadlessHost _host = null!;
    private TweenSystem _tweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Dt);
        _host.Start();
        _tweens = TweenSystem.Current;
        var work = new TweenWorkload(TweenWorkload.NeedsTransforms(Kind));
        for (int i = 0; i < TweenWorkload.Count; i++) work.Start(Kind, i, 1f).SetLoops(-1, LoopType.Yoyo);
        _tweens.Update(Dt, Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames, Description = "update 64,000")]
    public void Update()
    {
        for (int f = 0; f < Frames; f++) _tweens.Update(Dt, Dt);
    }
}

/// <summary>One batch per iteration (the setup refills what the batch used up), more iterations for steadier means.</summary>
public sealed class TweenBatchBenchmarkConfig : ManualConfig
{
    public TweenBatchBenchmarkConfig()
    {
        // Enough warm-up batches for the JIT to reach its optimised tier before anything is measured.
        AddJob(Job.ShortRun.WithWarmupCount(40).WithIterationCount(30).WithLaunchCount(1).WithInvocationCount(1).WithUnrollFactor(1));
    }
}

/// <summary>Short runs: each benchmark here finishes in well under a minute.</summary>
public sealed class TweenBenchmarkConfig : ManualConfig
{
    public TweenBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5).WithLaunchCount(1));
    }
}
