/*
 * Follows single float tweens through their life: start, delay, loops, reversal, pause, restart,
 * completion and kill. Each test builds a tween on a box, advances the fixture's clock in steps of
 * 0.125 s and reads the box's value and the tween's handle. Most use a linear ease so that the
 * expected value is simply the elapsed share of the distance. Times are multiples of the step, so
 * a tween lands exactly on its end.
 */
using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

public sealed class FloatTweenTests : TweenFixture
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the box starts fresh every time.
    /// </summary>
    private readonly Box _box = new();

    [Fact]
    public void Tween_reaches_its_end_over_its_duration_then_completes_once_and_is_killed()
    {
        int completions = 0;
        var t = _box.To(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        Seconds(0.5f);
        Assert.Equal(5f, _box.V, 4);
        Assert.True(t.IsPlaying);
        Seconds(0.5f);
        Assert.Equal(10f, _box.V);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
        // Runs on after the kill to show that the callback does not fire a second time.
        Seconds(1f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_has_passed_and_relative_adds_to_it()
    {
        _box.V = 1f;
        // The start is read as 3, not 1, so the relative end is 3 + 2 = 5 and the half-way value
        // is 4.
        _box.To(2f, 1f).SetEase(Ease.Linear).SetRelative().SetDelay(0.5f);
        Seconds(0.25f);
        _box.V = 3f; // changed during the delay: the tween starts from here
        Seconds(0.25f);
        Assert.Equal(3f, _box.V);
        Seconds(0.5f);
        Assert.Equal(4f, _box.V, 4);
        Seconds(0.5f);
        Assert.Equal(5f, _box.V);
    }

    /// <summary>
    /// A quarter into the second loop, Restart is at 2.5 again, Yoyo is on its way back at 10 - 2.5
    /// = 7.5, and Incremental goes on from the first loop's end at 10 + 2.5 = 12.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2.5f, 10f)]
    [InlineData(LoopType.Yoyo, 7.5f, 0f)]
    [InlineData(LoopType.Incremental, 12.5f, 20f)]
    public void Two_loops_of_each_kind(LoopType type, float atOneAndAQuarter, float atEnd)
    {
        // Auto-kill is off so that the handle can still be asked for its state after the last
        // loop.
        var t = _box.To(10f, 1f).SetEase(Ease.Linear).SetLoops(2, type).SetAutoKill(false);
        Assert.Equal(2f, t.Duration());
        Seconds(1.25f);
        Assert.Equal(atOneAndAQuarter, _box.V, 4);
        Assert.Equal(1, t.CompletedLoops);
        Assert.Equal(1.25f, t.Elapsed(), 4);
        Assert.Equal(0.25f, t.Elapsed(includeLoops: false), 4);
        Seconds(0.75f);
        Assert.Equal(atEnd, _box.V, 4);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Endless_yoyo_never_completes_and_keeps_its_phase()
    {
        bool completed = false;
        var t = _box.To(10f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        Seconds(1100.25f); // 2200 loops and a half, past the point where the position is folded back
        // 1100.25 s / 0.5 s = 2200.5 loops. Loop 2200 is even, so it runs forward, and half of it
        // gives 5.
        Assert.Equal(5f, _box.V, 3);
        Assert.Equal(2200, t.CompletedLoops);
        Assert.Equal(1100.25f, t.Elapsed(), 2);
        Assert.True(float.IsPositiveInfinity(t.Duration()));
        Assert.False(completed);
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Playing_backwards_returns_to_the_start_without_completing()
    {
        bool completed = false;
        var t = _box.To(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        Seconds(0.5f);
        t.PlayBackwards();
        Seconds(0.25f);
        Assert.Equal(2.5f, _box.V, 4);
        // Only 0.25 s is left to the start, so the value must stop at 0 and not run below it. The
        // tween stops playing but stays active, since reaching the start is not a completion and
        // does not trigger the auto-kill.
        Seconds(0.5f);
        Assert.Equal(0f, _box.V);
        Assert.False(t.IsPlaying);
        Assert.True(t.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void Backwards_from_the_end_of_a_kept_tween_then_play_forward_completes_again()
    {
        int completions = 0;
        // Without auto-kill off, the tween would be gone after the first second and could not be
        // reversed.
        var t = _box.To(10f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completions++);
        Seconds(1f);
        t.PlayBackwards();
        Seconds(0.5f);
        Assert.Equal(5f, _box.V, 4);
        t.PlayForward();
        Seconds(0.5f);
        Assert.Equal(10f, _box.V);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Play_resumes_a_paused_tween_and_does_nothing_to_a_completed_one_while_restart_replays_it_with_its_delay()
    {
        int completions = 0;
        var t = _box.To(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false).OnComplete(() => completions++);
        // Half a second of delay and half a second of movement: the value is 5 when the pause
        // comes.
        Seconds(1f);
        t.Pause();
        Seconds(1f);
        Assert.Equal(5f, _box.V, 4);
        t.Play();
        Seconds(0.5f);
        Assert.Equal(10f, _box.V);
        Assert.Equal(1, completions);

        // Play on a completed tween must neither replay it nor fire its callback again; that takes
        // Restart.
        t.Play();
        Seconds(1f);
        Assert.Equal(1, completions);
        Assert.False(t.IsPlaying);

        t.Restart();
        Assert.Equal(0f, _box.V); // rewound at once
        Seconds(0.5f);
        Assert.Equal(0f, _box.V); // waiting the delay again
        Assert.True(t.IsPlaying);
        // Half a second is enough to finish after the delay; the rest shows that it completes only
        // once more.
        Seconds(1f);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_fires_callbacks_while_a_plain_kill_fires_none()
    {
        var other = new Box();
        int a = 0, b = 0;
        var ta = _box.To(10f, 1f).OnComplete(() => a++);
        var tb = other.To(10f, 1f).OnComplete(() => b++);
        Seconds(0.25f);
        // Taken from the box because the default ease is in use; the test needs only that the
        // value stays put after the kill.
        float before = other.V;
        ta.Kill(complete: true);
        tb.Kill();
        Assert.Equal(10f, _box.V);
        Assert.Equal((1, 0), (a, b));
        Seconds(1f);
        Assert.Equal(before, other.V);
        Assert.False(ta.IsActive || tb.IsActive);
    }

    [Fact]
    public void Completion_callbacks_run_in_order_added_and_the_target_form_gets_its_target()
    {
        var log = new List<string>();
        _box.To(1f, 0.25f)
            .OnComplete(() => log.Add("first"))
            .OnComplete(static o => ((List<string>)o).Add("second"), log);
        Seconds(0.25f);
        Assert.Equal(new[] { "first", "second" }, log);
    }

    [Fact]
    public void Update_callbacks_run_on_every_update_that_moves_the_tween()
    {
        int updates = 0;
        _box.To(1f, 0.5f).OnUpdate(() => updates++);
        // 0.5 s / 0.125 s = 4 updates, the completing one included; the second half of the wait
        // adds none.
        Seconds(1f);
        Assert.Equal(4, updates);
    }

    [Fact]
    public void Game_time_tweens_freeze_at_time_scale_zero_while_real_time_ones_run_on()
    {
        var real = new Box();
        _box.To(1f, 0.5f).SetEase(Ease.Linear);
        real.To(1f, 0.5f).SetEase(Ease.Linear).SetRealTime();
        Engine.Time.TimeScale = 0f;
        Seconds(0.5f);
        Assert.Equal((0f, 1f), (_box.V, real.V));
        // At half scale, 0.5 s of steps is 0.25 s of game time, half of the tween.
        Engine.Time.TimeScale = 0.5f;
        Seconds(0.5f);
        Assert.Equal(0.5f, _box.V, 4);
    }

    [Fact]
    public void Zero_duration_tween_jumps_to_its_end_at_the_next_update()
    {
        bool done = false;
        _box.To(7f, 0f).OnComplete(() => done = true);
        // Creating the tween writes nothing; even with no duration, the jump waits for an update.
        Assert.Equal(0f, _box.V);
        Host.Step();
        Assert.Equal((7f, true), (_box.V, done));
    }

    [Fact]
    public void Failing_callback_kills_its_tween_with_an_error_line_and_the_other_tweens_carry_on()
    {
        // With rethrowing on, the exception would leave the step and end the test; off, it becomes
        // an error line.
        Host.Runtime.RethrowHookErrors = false;
        var other = new Box();
        var bad = _box.To(1f, 0.25f).OnComplete(static _ => throw new InvalidOperationException("boom"), this);
        other.To(1f, 0.5f).SetEase(Ease.Linear);
        Seconds(0.5f);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, other.V);
        Assert.Contains(Host.Console.Errors, l => l.Contains("boom"));
    }
}
