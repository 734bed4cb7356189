/*
 * Runs the punch, shake and jump presets to their end on a headless host and asserts on the shape
 * of the sampled path: its extremes, its crossings of the start and where it lands. The
 * constructor starts a host for the test and Dispose shuts it down; xUnit makes a new instance of
 * the class per test case, so no engine state carries over. Sample and the jump test's own loop
 * step that host and read the transform after each frame, while the seed test runs hosts of its
 * own.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

public sealed class PresetTweenTests : IDisposable
{
    // Fine frames, so that the samples follow the curves closely.
    private const float Dt = 1f / 256f;
    private readonly HeadlessHost _host = new(Dt);

    public PresetTweenTests()
    {
        // Without this an exception inside a hook would not reach the test; it is set before Start
        // so that it also covers the start-up.
        _host.Runtime.RethrowHookErrors = true;
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Runs the tween to its end, sampling a value every frame.</summary>
    private List<float> Sample(Tween t, Func<float> read)
    {
        var values = new List<float>();
        // The cap of 2048 frames, 8 seconds at 1/256 s, ends the loop even if the tween never
        // does. Values are read after the step, so the first sample is one frame in and the last
        // is what the finishing frame left behind.
        for (int i = 0; i < 2048 && t.IsActive; i++)
        {
            _host.Step();
            values.Add(read());
        }
        return values;
    }

    private static int SignChanges(List<float> values, float around)
    {
        int changes = 0;
        int last = 0;
        foreach (var v in values)
        {
            // Rounding to five decimals turns float noise around the start into zero. Zeros are
            // skipped without touching the last sign, so 0.1, 0, -0.1 counts one change and 0.1,
            // 0, 0.1 counts none.
            int sign = Math.Sign(MathF.Round(v - around, 5));
            if (sign == 0) continue;
            if (last != 0 && sign != last) changes++;
            last = sign;
        }
        return changes;
    }

    [Theory]
    [InlineData(8, 1f)]
    [InlineData(3, 0.5f)]
    public void Punch_swings_out_by_the_punch_oscillates_vibrato_times_and_ends_where_it_started(int vibrato, float elasticity)
    {
        var e = Engine.CreateEntity("p");
        e.Transform.LocalScale = new(1f);
        var t = Tweens.PunchScale(e.Transform, new(0.2f), 0.3f, vibrato, elasticity).SetEase(Ease.Linear);
        var xs = Sample(t, () => e.Transform.LocalScale.X);

        Assert.Equal(1f, xs[^1], 5);
        Assert.InRange(xs.Max(), 1.17f, 1.2f);
        // The swing below the start is scaled by the elasticity: for 0.5 the lowest scale must lie
        // between 0.9 and 0.925, for 1 between 0.8 and 0.85. The slack allows for the punch having
        // decayed by then.
        Assert.InRange(xs.Min(), 1f - 0.2f * elasticity, 1f - 0.15f * elasticity);
        // Each full oscillation crosses the start twice; the last return lands on it.
        Assert.InRange(SignChanges(xs, 1f), 2 * vibrato - 2, 2 * vibrato);
    }

    [Fact]
    public void Punch_without_elasticity_never_passes_the_start()
    {
        var e = Engine.CreateEntity("p");
        var t = Tweens.PunchPosition(e.Transform, new(0f, 1f, 0f), 0.5f, 5, elasticity: 0f);
        var ys = Sample(t, () => e.Transform.LocalPosition.Y);
        // The small negative margin admits rounding error only; a real swing past the start would
        // be far larger.
        Assert.True(ys.Min() >= -1e-6f);
        Assert.True(ys.Max() > 0.5f);
    }

    [Fact]
    public void Rotation_punch_turns_about_the_local_axes_and_returns()
    {
        var e = Engine.CreateEntity("p");
        e.Transform.EulerAngles = new(0f, 30f, 0f);
        var start = e.Transform.LocalRotation;
        var t = Tweens.PunchRotation(e.Transform, new(0f, 0f, 45f), 0.5f, 4);
        var angles = Sample(t, () => Euler.Angle(start, e.Transform.LocalRotation));
        Assert.InRange(angles.Max(), 35f, 45f);
        Assert.True(angles[^1] < 0.01f);
    }

    [Fact]
    public void Shake_stays_within_its_strength_fades_out_and_returns_to_the_start()
    {
        var e = Engine.CreateEntity("s");
        e.Transform.LocalPosition = new(3f, 0f, 0f);
        var t = Tweens.ShakePosition(e.Transform, 1f, new Vector3(0.5f, 0.25f, 0f), vibrato: 20, randomness: 45f);
        var offsets = Sample(t, () => (e.Transform.LocalPosition - new Vector3(3f, 0f, 0f)).Length());
        var last = e.Transform.LocalPosition;

        // The bound is the length of the strength vector, about 0.559, reached only if both axes
        // peak together. The next check makes sure that the target moved at all.
        Assert.True(offsets.Max() <= MathF.Sqrt(0.5f * 0.5f + 0.25f * 0.25f) + 1e-4f);
        Assert.True(offsets.Max() > 0.1f);
        // Fading is judged by comparing the peaks of the first and last quarter of the frames,
        // since a single sample of a shake may be near zero at any time.
        float early = offsets.Take(offsets.Count / 4).Max();
        float late = offsets.Skip(offsets.Count * 3 / 4).Max();
        Assert.True(late < early * 0.6f, $"late {late} vs early {early}");
        Assert.Equal(new Vector3(3f, 0f, 0f), last);
        Assert.Equal(0f, e.Transform.LocalPosition.Z);
    }

    [Fact]
    public void Shakes_repeat_exactly_under_the_same_seed()
    {
        List<Vector3> Run()
        {
            // Both runs get a fresh host with seed 42, and the first is disposed before the second
            // starts. The paths are then compared element by element without a tolerance.
            using var host = new HeadlessHost(1f / 32f, seed: 42);
            host.Start();
            var e = Engine.CreateEntity("s");
            var t = Tweens.ShakePosition(e.Transform, 0.5f, 1f);
            var path = new List<Vector3>();
            while (t.IsActive)
            {
                host.Step();
                path.Add(e.Transform.LocalPosition);
            }
            return path;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Jump_makes_the_given_number_of_hops_of_the_given_height_and_lands_on_the_end()
    {
        var e = Engine.CreateEntity("j");
        var t = Tweens.Jump(e.Transform, new(6f, 0f, 0f), power: 1f, jumps: 3, duration: 1.5f).SetEase(Ease.Linear);
        var samples = new List<Vector3>();
        while (t.IsActive)
        {
            _host.Step();
            samples.Add(e.Transform.Position);
        }
        Assert.Equal(new Vector3(6f, 0f, 0f), samples[^1]);
        for (int hop = 0; hop < 3; hop++)
        {
            // With a linear ease each hop covers 6 / 3 = 2 units of X, so the second one spans 2
            // to 4 and must peak near 3. A sample on a border counts for both hops, which is
            // harmless as the height there is about zero.
            var inHop = samples.Where(p => p.X >= hop * 2f && p.X <= hop * 2f + 2f).ToList();
            Assert.InRange(inHop.Max(p => p.Y), 0.99f, 1f);
            var top = inHop.MaxBy(p => p.Y);
            Assert.InRange(top.X, hop * 2f + 0.95f, hop * 2f + 1.05f);
        }
        // Pairs each sample with the next and counts falls through half the height, which happens
        // once per hop, so an extra hop would show.
        Assert.Equal(3, samples.Zip(samples.Skip(1)).Count(p => p.First.Y > 0.5f && p.Second.Y <= 0.5f));
    }
}
