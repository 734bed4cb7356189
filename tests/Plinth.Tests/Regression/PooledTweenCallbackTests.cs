using Plinth.Platform.Tweening;
using Plinth.Tests.Tweening;

namespace Plinth.Tests.Regression;

/// <summary>
/// Pooled tweens come back in another order each round, so a round may put callbacks on objects that never had
/// any: that must neither allocate once one round has run nor mix up whose callback runs.
/// </summary>
public sealed class PooledTweenCallbackTests : TweenFixture
{
    private sealed class Calls
    {
        public int Updates, Completions;
    }

    private static readonly Action<object> Updated = static o => ((Calls)o).Updates++;
    private static readonly Action<object> Completed = static o => ((Calls)o).Completions++;

    // The pool hands objects back last in, first out: the first half of a round gets the objects the second half
    // of the round before had, which never held a callback.
    private static void Round(Box[] boxes, Calls[] calls)
    {
        for (int i = 0; i < boxes.Length; i++)
        {
            var t = boxes[i].To(1f, 0.25f);
            if (i < boxes.Length / 2) t.OnComplete(Completed, calls[i]).OnUpdate(Updated, calls[i]);
        }
        for (int f = 0; f < 4; f++) System.Update(Frame, Frame);
        Tweens.KillAll();
    }

    [Fact]
    public void Callbacks_moving_to_other_pooled_tweens_allocate_nothing_and_stay_with_their_tween()
    {
        var boxes = Enumerable.Range(0, 64).Select(_ => new Box()).ToArray();
        var first = Enumerable.Range(0, 64).Select(_ => new Calls()).ToArray();
        var second = Enumerable.Range(0, 64).Select(_ => new Calls()).ToArray();
        Round(boxes, first);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(boxes, second);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each round's callbacks ran once per update of a two-frame tween and once at its end, and only its own.
        for (int i = 0; i < boxes.Length; i++)
        {
            var expected = i < boxes.Length / 2 ? (2, 1) : (0, 0);
            Assert.Equal(expected, (first[i].Updates, first[i].Completions));
            Assert.Equal(expected, (second[i].Updates, second[i].Completions));
        }
    }
}
