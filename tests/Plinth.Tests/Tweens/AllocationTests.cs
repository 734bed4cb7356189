using System.Numerics;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

/// <summary>The tween system's steady state allocates nothing: updates, starts through pooled objects, kills.</summary>
public sealed class AllocationTests : TweenFixture
{
    private static readonly Action<object> Noop = static _ => { };

    private readonly TweenValues _values = new(200);

    private void StartMix(Box[] boxes, Platform.Transform[] transforms)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            Tweens.Float(_values, i, 1f, 0.5f + (i & 1)).SetEase(Ease.OutBack);
            boxes[i].To(1f, 0.5f).SetEase(Ease.InOutSine).SetLoops(3, LoopType.Yoyo).OnComplete(Noop, boxes[i]);
            Tweens.Move(transforms[i], new Vector3(i, 0f, 0f), 0.5f).SetDelay(0.1f);
            Tweens.PunchScale(transforms[i], new Vector3(0.2f), 0.5f);
            Tweens.ShakePosition(transforms[i], 0.5f, 0.3f);
            Tweens.Sequence().Append(boxes[i].To(2f, 0.25f)).AppendCallback(Noop, boxes[i]).Join(Tweens.Jump(transforms[i], Vector3.One, 1f, 2, 0.25f));
            Tweens.DelayedCall(0.3f, Noop, boxes[i], realTime: true);
        }
    }

    [Fact]
    public void Updates_starts_and_kills_allocate_nothing_after_warm_up()
    {
        var boxes = Enumerable.Range(0, 200).Select(_ => new Box()).ToArray();
        var transforms = boxes.Select((_, i) => NewEntity($"t{i}").Transform).ToArray();
        // Pools hand objects back in a different order each round, so an object may take a new role (and grow a
        // callback list) in a later round: warm up until every object has held every role.
        for (int round = 0; round < 10; round++)
        {
            StartMix(boxes, transforms);
            for (int f = 0; f < 8; f++) System.Update(Frame, Frame);
            Tweens.KillAll();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        StartMix(boxes, transforms);
        for (int f = 0; f < 8; f++) System.Update(Frame, Frame);
        Tweens.KillAll();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_burst_larger_than_the_last_scenes_takes_its_tweens_and_callback_arrays_from_the_pools()
    {
        var boxes = Enumerable.Range(0, 13).Select(_ => new Box()).ToArray();
        void Burst(int count)
        {
            for (int i = 0; i < count; i++) boxes[i].To(1f, 0.5f).OnComplete(Noop, boxes[i]);
            for (int f = 0; f < 8; f++) System.Update(Frame, Frame);
        }
        Burst(10);
        Tweens.KillAllAndReset(); // between scenes

        long before = GC.GetAllocatedBytesForCurrentThread();
        Burst(13); // a random burst's count: more than the last scene ever had at once
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(boxes, b => Assert.Equal(1f, b.V));
    }
}
