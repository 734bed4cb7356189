using System.Diagnostics;

namespace Plinth.Benchmarks;

/// <summary>
/// The engine's hot paths against their floors, measured in pairs in one process: each pair times the floor and
/// the engine back to back (the order alternating), so load from elsewhere on a shared machine falls on both
/// sides. Prints per measure the median time of each side and the median and 10th–90th percentiles of the
/// per-pair ratio (engine / floor).
/// </summary>
/// <remarks>Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- engine-pairs [hooks|rays|tweens] [pairs]</c>.</remarks>
public static class EnginePairs
{
    /// <param name="only">"hooks", "rays" or "tweens" for one measure; null for all.</param>
    public static void Report(TextWriter output, string? only = null, int pairs = 201)
    {
        output.WriteLine($"{pairs} pairs ({5 * pairs} for hooks, {Math.Max(11, pairs / 4)} for tweens); ratio = engine / floor, median [p10–p90]");
        if (only is null or "hooks")
        {
            var hooks = new FrameHookBenchmarks();
            hooks.Setup();
            // A hook sample lasts under a millisecond, so one preemption moves it far: five times the pairs.
            Pair(output, "hook dispatch, 10,000 OnFrame", "virtual loop", () => hooks.PlainLoop(), "engine frame", () => hooks.EngineFrame(), 50, "per hook", 10_000, 5 * pairs);
            hooks.Cleanup();
        }
        if (only is null or "rays")
        {
            var rays = new RaycastBenchmarks();
            rays.Setup();
            Pair(output, "ray probe, 10,000 casts", "Jitter2 RayCast from the transforms", () => rays.Bare(), "PRay.GetForwardHit", () => rays.Probe(), 2, "per cast", 10_000, pairs);
            Pair(output, "ray query, 10,000 casts", "Jitter2 RayCast over arrays", () => rays.BareRays(), "Physics.Raycast over arrays", () => rays.EngineRays(), 2, "per cast", 10_000, pairs);
            rays.Cleanup();
        }
        if (only is null or "tweens")
        {
            var tweens = new FloatTweenUpdateBenchmarks { Count = 64_000 };
            tweens.SetupValueTweens();
            // Each call of either side runs a thousand frames.
            Pair(output, "float tweens, 64,000 InOutSine", "SIMD floor", () => tweens.SimdLoop(), "value-cell tweens", tweens.ValueTweens, 1, "per frame", 1000, Math.Max(11, pairs / 4));
            tweens.Cleanup();
        }
    }

    private static void Pair(TextWriter output, string measure, string floorName, Action floor, string engineName, Action engine, int reps, string unit, int perCall, int pairs)
    {
        // Warm both to their optimised tier (which comes after a pause in new compilations) before anything counts.
        long warmUntil = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < warmUntil) { floor(); engine(); }
        var floorTimes = new double[pairs];
        var engineTimes = new double[pairs];
        var ratios = new double[pairs];
        for (int p = 0; p < pairs; p++)
        {
            double a, b;
            if ((p & 1) == 0) { a = Time(floor, reps); b = Time(engine, reps); }
            else { b = Time(engine, reps); a = Time(floor, reps); }
            floorTimes[p] = a;
            engineTimes[p] = b;
            ratios[p] = b / a;
        }
        double scale = 1e9 / Stopwatch.Frequency / reps / perCall;
        output.WriteLine(
            $"{measure}: {floorName} {Percentile(floorTimes, 0.5) * scale:F2} ns, {engineName} {Percentile(engineTimes, 0.5) * scale:F2} ns {unit}; " +
            $"ratio {Percentile(ratios, 0.5):F3} [{Percentile(ratios, 0.1):F3}–{Percentile(ratios, 0.9):F3}]");
    }

    private static double Time(Action run, int reps)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < reps; i++) run();
        return Stopwatch.GetTimestamp() - start;
    }

    private static double Percentile(double[] values, double q)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }
}
