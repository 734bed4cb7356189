using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Tests.Tweening;

namespace Plinth.Tests.Regression;

/// <summary>
/// A tween whose length is a whole number of frames ends on its last frame, at its end value. Summed in float,
/// 60 × 1/60f is 0.9999997, so a 1 s tween at 60 fps used to end on frame 61 and show OutExpo at 9.990 for a frame.
/// </summary>
public sealed class TweenFrameTimingTests
{
    public static TheoryData<int, Ease, int, bool> Cases()
    {
        var data = new TheoryData<int, Ease, int, bool>();
        foreach (int fps in new[] { 60, 144, 50, 30 })
        {
            foreach (var ease in new[] { Ease.Linear, Ease.OutQuad, Ease.OutExpo, Ease.OutElastic })
            {
                data.Add(fps, ease, 1, false);
                data.Add(fps, ease, 3, false);
                // A single loop on a value cell is stepped in lanes, with its own test of the end.
                data.Add(fps, ease, 1, true);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Whole_frame_tween_ends_on_its_last_frame(int fps, Ease ease, int loops, bool valueCell)
    {
        using var host = new HeadlessHost(1f / fps);
        host.Start();
        var box = new Box();
        var cell = new TweenValues(1);
        var tween = (valueCell ? Tweens.Float(cell, 0, 10f, 1f) : box.To(10f, 1f)).SetEase(ease).SetLoops(loops);
        float Shown() => valueCell ? cell[0] : box.V;
        int frames = fps * loops;

        host.Run(frames - 1);
        Assert.True(tween.IsActive, "ended a frame early");
        Assert.NotEqual(10f, Shown());
        if (valueCell) Assert.Equal(1, TweenSystem.Current.LanedCount);

        host.Run(1);
        Assert.False(tween.IsActive, "still running on its last frame");
        Assert.Equal(10f, Shown());
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void Sequence_of_whole_frame_steps_fires_each_completion_on_its_frame(int fps)
    {
        using var host = new HeadlessHost(1f / fps);
        host.Start();
        var first = new Box();
        var second = new Box();
        int firstDoneAt = -1, secondDoneAt = -1;
        Tweens.Sequence()
            .Append(first.To(1f, 0.5f).SetEase(Ease.OutExpo).OnComplete(() => firstDoneAt = Engine.Time.FrameCount))
            .Append(second.To(1f, 0.5f).SetEase(Ease.OutExpo).OnComplete(() => secondDoneAt = Engine.Time.FrameCount));
        int start = Engine.Time.FrameCount;

        host.Run(fps + 1);

        Assert.Equal(fps / 2, firstDoneAt - start);
        Assert.Equal(fps, secondDoneAt - start);
        Assert.Equal(1f, second.V);
    }

    [Fact]
    public void OutQuad_never_falls_as_it_nears_its_end()
    {
        float t = 0.999f;
        float last = EaseCurves.Evaluate(Ease.OutQuad, t);
        while (t < 1f)
        {
            t = MathF.BitIncrement(t);
            float e = EaseCurves.Evaluate(Ease.OutQuad, t);
            Assert.True(e >= last, $"OutQuad({t:R}) = {e:R} < {last:R}");
            last = e;
        }
    }
}
