/*
 * Checks that time spent in a frame is booked to the phase that spent it, by placing known busy
 * waits in a behaviour hook and a tween callback. Two frames run before Reset, then one measured
 * frame follows, to which the test adds render time by hand.
 */
using System.Diagnostics;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Tests.Tweening;

namespace Plinth.Tests.Runtime;

/// <summary>The frame loop counts each part of a frame to its own phase.</summary>
public sealed class FrameTimingsTests
{
    /// <summary>
    /// Waits by polling the high-resolution clock instead of sleeping, so the time spent is at
    /// least the amount asked for and the lower bounds below hold.
    /// </summary>
    private static void Spin(double milliseconds)
    {
        long until = Stopwatch.GetTimestamp() + (long)(milliseconds * Stopwatch.Frequency / 1000.0);
        while (Stopwatch.GetTimestamp() < until) { }
    }

    private sealed class SlowHook : Behaviour
    {
        protected internal override void OnFrame() => Spin(3);
    }

    [Fact]
    public void Slow_work_lands_in_the_phase_that_ran_it_and_the_host_adds_its_own()
    {
        using var host = new HeadlessHost();
        host.Start();
        var timings = host.Runtime.Timings;
        Engine.CreateEntity("slow").AddComponent<SlowHook>();
        var box = new Box();
        box.To(1f, 10f).OnUpdate(() => Spin(3));
        host.Run(2);
        Assert.Equal(0, timings.Frames); // nothing recorded until a measurement starts
        timings.Reset();

        host.Step();
        timings.Add(FramePhase.Render, Stopwatch.Frequency / 250); // 4 ms of presenting, outside the tick

        Assert.Equal(1, timings.Frames);
        Assert.True(timings.MeanMilliseconds(FramePhase.Hooks) >= 3.0, timings.Summary());
        Assert.True(timings.MeanMilliseconds(FramePhase.Tweens) >= 3.0, timings.Summary());
        Assert.True(timings.MeanMilliseconds(FramePhase.Render) >= 4.0, timings.Summary());
        // With a single recorded frame the mean and the last value must agree.
        Assert.Equal(timings.MeanMilliseconds(FramePhase.Hooks), timings.LastMilliseconds(FramePhase.Hooks), 9);
        // Each spin is counted once, in its own phase.
        Assert.True(timings.MeanMilliseconds(FramePhase.Physics) < 3.0, timings.Summary());
        Assert.True(timings.MeanMilliseconds(FramePhase.Input) < 3.0, timings.Summary());
        Assert.Matches(@"^input=\d+\.\d{3} hooks=\d+\.\d{3} physics=\S+ tweens=\S+ cameras=\S+ render=\S+ other=\S+$", timings.Summary());

        // Once disabled, a further step leaves the frame count at 1.
        timings.Enabled = false;
        host.Step();
        Assert.Equal(1, timings.Frames);
    }
}
