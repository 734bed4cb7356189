/*
 * Checks how a sequence lays out its children on one timeline, loops, rewinds, kills them and
 * refuses late additions. Each test builds a sequence of linear tweens on Box values, advances the
 * fixture's host in steps of 1/8 s and compares the boxes with values worked out from the
 * timeline. Nearly all times are multiples of that frame, so the boundaries fall on whole frames
 * and many of the comparisons can be exact.
 */
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

public sealed class SequenceTests : TweenFixture
{
    /// <summary>
    /// The linear ease makes a value proportional to the time played, so expected numbers can be
    /// read off the timeline: 10 over 1 s gives 5 at 0.5 s.
    /// </summary>
    private static Tween Linear(Box box, float to, float duration) => box.To(to, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_interval_join_insert_and_callbacks_place_everything_on_one_timeline()
    {
        Box a = new(), b = new(), c = new(), d = new();
        var log = new List<string>();
        var s = Tweens.Sequence()
            .Append(Linear(a, 10f, 1f))            // 0 .. 1
            .AppendInterval(0.5f)                  // 1 .. 1.5
            .Append(Linear(b, 10f, 1f))            // 1.5 .. 2.5
            .Join(Linear(c, 10f, 0.5f))            // 1.5 .. 2
            .Insert(0.25f, Linear(d, 10f, 0.5f))   // 0.25 .. 0.75
            .InsertCallback(1.25f, () => log.Add("mid"))
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("complete"));
        // The total is the end of the last child to finish, b at 2.5 s; joined and inserted tweens
        // that end earlier do not add to it.
        Assert.Equal(2.5f, s.Duration());

        // At 0.5 s a is half way, and d, which began at 0.25 s, is half way through its 0.5 s.
        Seconds(0.5f);
        Assert.Equal((5f, 0f, 0f, 5f), (a.V, b.V, c.V, d.V));
        // Now at 1.25 s, exactly the time of the inserted callback, which must have fired by then.
        Seconds(0.75f);
        Assert.Equal((10f, 0f, 10f), (a.V, b.V, d.V));
        Assert.Equal(new[] { "mid" }, log);
        // At 1.75 s both b and c are 0.25 s in: a quarter of b's second gives 2.5, half of c's 0.5
        // s gives 5.
        Seconds(0.5f);
        Assert.Equal((2.5f, 5f), (b.V, c.V));
        Seconds(0.75f);
        Assert.Equal((10f, 10f), (b.V, c.V));
        Assert.Equal(new[] { "mid", "end", "complete" }, log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Each_tween_reads_its_start_when_the_sequence_reaches_it()
    {
        var box = new Box();
        Tweens.Sequence().Append(Linear(box, 10f, 1f)).Append(Linear(box, 4f, 1f));
        // Half way through the second tween the value lies between 10 and 4, so 7. Had that tween
        // read its start when it was made, it would run from 0 and show 2.
        Seconds(1.5f);
        Assert.Equal(7f, box.V, 4);
        Seconds(0.5f);
        Assert.Equal(4f, box.V);
    }

    [Fact]
    public void Yoyo_loops_bring_the_children_back_to_their_start()
    {
        Box a = new(), b = new();
        var s = Tweens.Sequence().Append(Linear(a, 10f, 0.5f)).Append(Linear(b, 10f, 0.5f)).SetLoops(2, LoopType.Yoyo);
        // The forward pass takes 1 s, so 1.25 s is 0.25 s into the way back, at timeline position
        // 0.75: a is still full and b is half way. Another 0.5 s leads to position 0.25, with b
        // back at 0.
        Seconds(1.25f);
        Assert.Equal((10f, 5f), (a.V, b.V));
        Seconds(0.5f);
        Assert.Equal((5f, 0f), (a.V, b.V));
        Seconds(0.25f);
        Assert.Equal((0f, 0f), (a.V, b.V));
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Restart_loops_rewind_the_children_and_fire_the_callbacks_every_loop()
    {
        var a = new Box();
        int callbacks = 0;
        Tweens.Sequence().AppendCallback(() => callbacks++).Append(Linear(a, 10f, 0.5f)).SetLoops(3);
        Seconds(0.25f);
        Assert.Equal(1, callbacks);
        // At 0.75 s the second loop is half done. The value 5 shows that a was rewound, and the
        // count of 2 that the callback at time zero fired again.
        Seconds(0.5f);
        Assert.Equal((2, 5f), (callbacks, a.V));
        Seconds(0.75f);
        Assert.Equal((3, 10f), (callbacks, a.V));
    }

    [Fact]
    public void A_sequence_of_only_callbacks_fires_them_once_at_the_next_update_and_again_after_a_restart()
    {
        int n = 0;
        // Such a sequence has no length, so it finishes on its first update. Turning auto-kill off
        // keeps it alive for the Restart below.
        var s = Tweens.Sequence().AppendCallback(() => n++).AppendCallback(() => n++).SetAutoKill(false);
        Host.Step();
        Assert.Equal(2, n);
        Host.Step();
        Assert.Equal(2, n);
        s.Restart();
        Host.Step();
        Assert.Equal(4, n);
    }

    [Fact]
    public void Playing_backwards_and_restarting_walk_the_children_back()
    {
        Box a = new(), b = new();
        int aDone = 0;
        var s = Tweens.Sequence().Append(Linear(a, 10f, 0.5f).OnComplete(() => aDone++)).Append(Linear(b, 10f, 0.5f)).SetAutoKill(false);
        Seconds(0.75f);
        // Playing back 0.5 s from 0.75 s arrives at 0.25 s, so b is undone completely and a half
        // way.
        s.Tween.PlayBackwards();
        Seconds(0.5f);
        Assert.Equal((5f, 0f), (a.V, b.V));
        s.Restart();
        // Checked without a step in between: Restart itself puts the children back.
        Assert.Equal((0f, 0f), (a.V, b.V));
        Seconds(1f);
        Assert.Equal((10f, 10f), (a.V, b.V));
        // One completion comes from the first run and one from the run after the restart; the
        // backward pass adds none.
        Assert.Equal(2, aDone);
    }

    [Fact]
    public void Killing_a_sequence_kills_and_pools_its_children()
    {
        var inner = Linear(new Box(), 1f, 1f);
        var s = Tweens.Sequence().Append(inner).Append(Tweens.Sequence().Append(Linear(new Box(), 1f, 1f)));
        Host.Step();
        s.Kill();
        Assert.False(inner.IsActive);
        Host.Step();
        Assert.Equal(0, System.SlotCount);
        // The four are the outer sequence, the inner tween, the nested sequence and that
        // sequence's own tween.
        Assert.Equal(4, System.PooledCount);
    }

    [Fact]
    public void Control_calls_on_a_nested_tween_are_ignored_and_a_started_sequence_takes_nothing_more()
    {
        var box = new Box();
        var inner = Linear(box, 10f, 1f);
        var s = Tweens.Sequence().Append(inner);
        // Once appended, the tween is run by its sequence, so neither call may stop it: the box
        // still reaches 5 at half time.
        inner.Kill();
        inner.Pause();
        Seconds(0.5f);
        Assert.Equal(5f, box.V, 4);
        Assert.True(inner.IsPlaying);

        var late = Linear(new Box(), 1f, 1f);
        s.Append(late);
        Assert.Contains(Host.Console.Errors, e => e.Contains("already started"));
        // The refused tween leaves the length at 1 s instead of 2.
        Assert.Equal(1f, s.Duration());
        Seconds(0.5f);
        Assert.True(late.IsActive); // refused, so it plays by itself
    }

    [Fact]
    public void A_tween_already_playing_by_itself_cannot_join_a_sequence()
    {
        var t = Linear(new Box(), 1f, 1f);
        // A single frame is enough to count as started, after which Append logs an error and the
        // sequence stays empty, with a duration of 0.
        Host.Step();
        var s = Tweens.Sequence().Append(t);
        Assert.Equal(0f, s.Duration());
        Assert.Contains(Host.Console.Errors, e => e.Contains("already started"));
    }
}
