/*
 * Checks what happens to tweens when they are killed, lose their target or have their object
 * reused. A killed tween's object returns to a pool at a later update and can then serve a new
 * tween, so an old handle must stop working and no old setting may carry over. The tests watch
 * this through the system's active, slot, created and pooled counts, and through the values and
 * callbacks of the tweens themselves.
 */
using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

/// <summary>Kill-all, destroyed targets, stale handles and the pool behind them.</summary>
public sealed class LifetimeTests : TweenFixture
{
    [Fact]
    public void Kill_all_and_reset_leaves_no_tween_sequence_or_delayed_call()
    {
        var box = new Box();
        int fired = 0;
        box.To(5f, 1f);
        Tweens.Sequence().Append(new Box().To(1f, 1f)).AppendCallback(() => fired++);
        Tweens.DelayedCall(0.25f, () => fired++);
        Tweens.DelayedCall(0.25f, () => fired++, realTime: true);
        // One step of 0.125 s gets everything under way with no call due yet.
        Host.Step();

        Tweens.KillAllAndReset();

        Assert.Equal(0, System.ActiveCount);
        Assert.Equal(0, System.SlotCount);
        float value = box.V;
        // Well past both delays and the sequence's end, so any survivor would show.
        Seconds(2f);
        Assert.Equal(0, fired);
        Assert.Equal(value, box.V);
    }

    [Fact]
    public void Kill_all_from_a_callback_during_the_update_stops_everything_including_tweens_later_in_the_list()
    {
        var later = new Box();
        // Due on the first step and created before the other tween, so it fires first; had that
        // tween still been stepped, its value would be 1.25.
        Tweens.DelayedCall(0.125f, static _ => Tweens.KillAllAndReset(), new object());
        later.To(10f, 1f).SetEase(Ease.Linear);
        Host.Step();
        Assert.Equal(0f, later.V);
        Assert.Equal(0, System.ActiveCount);
        Host.Step();
        // Slots are checked only after a further step, because the kill came while the update was
        // going through the list.
        Assert.Equal(0, System.SlotCount);
    }

    [Fact]
    public void Tween_of_a_destroyed_entity_is_dropped_quietly_at_its_next_update()
    {
        var e = NewEntity();
        bool completed = false;
        var t = Tweens.Move(e.Transform, new(5f, 0f, 0f), 1f).OnComplete(() => completed = true);
        Host.Step();
        Engine.Destroy(e);
        Seconds(2f); // hook errors are thrown in these tests, so any access to the dead transform would fail here
        Assert.False(t.IsActive);
        Assert.False(completed);
        Assert.Empty(Host.Console.Errors);
    }

    [Fact]
    public void Calls_on_a_tween_of_a_destroyed_target_do_not_touch_it()
    {
        var e = NewEntity();
        var t = Tweens.Scale(e.Transform, 2f, 1f).SetAutoKill(false);
        Host.Step();
        // Destroyed at once, with no update in between, so the calls below meet a dead target
        // while the tween is still held.
        Host.Runtime.DestroyImmediate(e);
        t.Restart();
        t.Goto(0.5f);
        // Completing normally writes the end value, which must be skipped here.
        t.Kill(complete: true);
        Seconds(0.5f);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_through_a_stale_handle_leaves_the_tween_now_in_that_object_alone()
    {
        var a = new Box();
        var b = new Box();
        var stale = a.To(1f, 1f);
        stale.Kill();
        Host.Step(); // the killed object goes back to its pool
        int created = System.CreatedCount;

        var fresh = b.To(1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(created, System.CreatedCount); // the same object, reused

        stale.Kill();
        stale.Pause();
        stale.SetLoops(5);
        Assert.False(stale.IsActive);
        Assert.True(fresh.IsPlaying);
        // Still the default of 1: the stale handle's SetLoops(5) did not get through.
        Assert.Equal(1, fresh.Loops);
        Seconds(0.5f);
        Assert.Equal(0.5f, b.V, 4);
        Assert.NotEqual(stale, fresh);
    }

    [Fact]
    public void Pooled_tween_comes_back_reset()
    {
        var a = new Box();
        int oldCallbacks = 0;
        // Sets as many options as possible away from their defaults, so that any one left behind
        // in the pooled object shows below.
        a.To(1f, 1f).SetDelay(3f).SetLoops(4, LoopType.Yoyo).SetRelative().SetId("old").SetRealTime()
            .OnComplete(() => oldCallbacks++).OnUpdate(() => oldCallbacks++).Kill();
        Host.Step();
        int pooled = System.PooledCount;
        Assert.True(pooled > 0);

        var b = new Box { V = 2f };
        var t = b.To(4f, 0.5f);
        // One fewer in the pool shows that the new tween took a used object; otherwise the checks
        // below would prove nothing.
        Assert.Equal(pooled - 1, System.PooledCount);
        Assert.Equal((0f, 1, LoopType.Restart, (object?)null), (t.Delay, t.Loops, t.LoopType, t.Id));
        Assert.Equal(Tweens.DefaultEase, t.Ease);
        Engine.Time.TimeScale = 0f;
        Host.Step();
        Assert.Equal(2f, b.V); // game time, not real time
        Engine.Time.TimeScale = 1f;
        Seconds(0.5f);
        // A relative flag left over would have ended at 2 + 4 = 6.
        Assert.Equal(4f, b.V); // not relative
        Assert.Equal(0, oldCallbacks);
        Assert.Equal(0, Tweens.Kill("old"));
    }

    [Fact]
    public void Restart_from_its_own_completion_callback_keeps_an_auto_killed_tween_alive()
    {
        var box = new Box();
        int completions = 0;
        // Declared before it is assigned because the callback captures the variable and needs the
        // finished handle when it runs.
        Tween t = default;
        // Restarts after the first and second completions; the third returns without one, so the
        // auto-kill goes ahead.
        t = box.To(1f, 0.25f).OnComplete(() => { if (++completions < 3) t.Restart(); });
        Seconds(2f);
        Assert.Equal(3, completions);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_and_restart_by_id_reach_every_tween_with_that_id()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        // Auto-kill is off for both "wave" tweens so that they are still there to restart after
        // finishing.
        a.To(1f, 0.5f).SetEase(Ease.Linear).SetId("wave").SetAutoKill(false).SetDelay(0.25f);
        b.To(1f, 0.5f).SetEase(Ease.Linear).SetId("wave").SetAutoKill(false);
        c.To(1f, 0.5f).SetEase(Ease.Linear).SetId("other");
        Seconds(1f);
        // The returned count is the number of tweens reached; the one with the other id is not
        // among them.
        Assert.Equal(2, Tweens.Restart("wave"));
        Seconds(0.25f);
        Assert.Equal((0f, 0.5f), (a.V, b.V)); // a waits its delay again
        Assert.Equal(2, Tweens.Kill("wave"));
        Assert.False(Tweens.IsTweening("wave"));
    }
}
