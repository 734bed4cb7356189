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
    public static TheoryData<int, Ease, int> Cases()
    {
        var data = new TheoryData<int, Ease, int>();
        foreach (int fps in new[] { 60, 144, 50, 30 })
        {
            foreach (var ease in new[] { Ease.Linear, Ease.OutQuad, Ease.OutExpo, Ease.OutElastic })
            {
                data.Add(fps, ease, 1);
                data.Add(fps, ease, 3);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Whole_frame_tween_ends_on_its_last_frame(int fps, Ease ease, int loops)
    {
        using var host = new HeadlessHost(1f / fps);
        host.Start();
        var box = new Box();
        var tween = box.To(10f, 1f).SetEase(ease).SetLoops(loops);
        int frames = fps * loops;

        host.Run(frames - 1);
        Assert.True(tween.IsActive, "ended a frame early");
        Assert.NotEqual(10f, box.V);

        host.Run(1);
        Assert.False(tween.IsActive, "still running on its last frame");
        Assert.Equal(10f, box.V);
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
