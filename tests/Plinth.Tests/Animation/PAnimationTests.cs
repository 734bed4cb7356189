/*
 * Drives animation components through a stepped scene and checks when they play, pause, chain,
 * loop and complete. A test builds a component with Grow, Make or Attach, moves the clock by
 * Scene.Step (one frame of 0.125 s) or Seconds (a longer span), then reads the scale, the position
 * or CurrentTween. The frame length is part of the expected numbers, so changing it would shift
 * many of them. Components in the default play mode start on the first frame unless another one
 * chains them, while PlayByScript ones wait for Play.
 */
using System.Numerics;
using Plinth.Animations;
using Plinth.Common;
using Plinth.Platform;
using Plinth.Platform.Tweening;
using Plinth.Tests.Support;

namespace Plinth.Tests.Animation;

/// <summary>Counts the first-play hook, so tests can see when a play counts as a first play.</summary>
public sealed class CountingMove : MovementAnimation
{
    public int FirstPlays;

    protected override void OnBeforeFirstPlayAndInit()
    {
        // Counted before the base call, so the number covers calls of the hook, including those
        // whose play is then dropped.
        FirstPlays++;
        base.OnBeforeFirstPlayAndInit();
    }
}

public sealed class PAnimationTests : AnimationFixture
{
    /// <summary>
    /// Linear easing makes the scale a plain share of the elapsed time: one frame into 0.5 s gives
    /// 1 + 0.125 / 0.5 = 1.25.
    /// </summary>
    private static ScaleAnimation Grow(string name, float duration = 0.5f, params (string, object?)[] more) =>
        Make<ScaleAnimation>(name, [("to", 2f), ("duration", duration), ("_ease", Ease.Linear), .. more]);

    private static float ScaleOf(Component c) => c.Transform.LocalScale.X;

    [Fact]
    public void Single_play_starts_on_the_first_frame_and_its_completion_restarts_the_chain_and_raises_completed_once()
    {
        var b = Grow("b");
        var c = Grow("c");
        var a = Grow("a", 0.5f, ("_onComplete", new PAnimation[] { b, c }));
        int completed = 0;
        a.Completed += () => completed++;

        Scene.Step();
        Assert.Equal(1.25f, ScaleOf(a), 4);
        Seconds(0.375f);
        Assert.Equal((2f, 1), (ScaleOf(a), completed));
        Assert.Equal((1f, 1f), (ScaleOf(b), ScaleOf(c))); // chained ones never started by themselves
        // The chained pair starts on the completion at 0.5 s, so this frame takes both a quarter
        // of the way.
        Scene.Step();
        Assert.Equal((1.25f, 1.25f), (ScaleOf(b), ScaleOf(c)));
        Seconds(2f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Completed_calls_the_subscribers_of_its_raise_in_order_even_when_one_unsubscribes()
    {
        var a = Grow("a");
        var log = new List<string>();
        Action second = () => log.Add("second");
        Action first = null!;
        // The handler edits the subscriber list during the raise. That raise keeps the list it
        // began with, so both "second" entries still run and "late" has to wait for the next one.
        first = () => { log.Add("first"); a.Completed -= first; a.Completed -= second; a.Completed += () => log.Add("late"); };
        a.Completed += first;
        a.Completed += second;
        a.Completed += second;
        Seconds(1f);
        Assert.Equal(["first", "second", "second"], log);

        log.Clear();
        a.Restart();
        Seconds(1f);
        Assert.Equal(["second", "late"], log); // one removal takes one subscription, the latest
    }

    [Fact]
    public void Play_after_completion_keeps_the_end_while_restart_replays_and_completes_again()
    {
        var a = Grow("a");
        int completed = 0;
        a.Completed += () => completed++;
        Seconds(1f);
        // Play on a finished tween does not rewind it, so the scale stays at 2 and the count at 1.
        a.Play();
        Scene.Step();
        Assert.Equal((2f, 1), (ScaleOf(a), completed));
        a.Restart();
        Scene.Step();
        Assert.Equal(1.25f, ScaleOf(a), 4);
        Seconds(1f);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Relative_animation_builds_a_new_tween_from_the_current_value_at_every_play_and_only_the_first_completes()
    {
        // A relative end is an offset from where the target stands at each play: 0 to 1, then 1 to
        // 2. Replaying the first tween would end at 1 again.
        var move = Make<MovementAnimation>("m", ("to", 1f), ("_axis", Axis.X), ("_isRelative", true), ("_playMode", AnimationPlayMode.PlayByScript));
        int completed = 0;
        move.Completed += () => completed++;
        move.Play();
        Seconds(1f);
        var first = move.CurrentTween;
        move.Play();
        Assert.NotEqual(first, move.CurrentTween);
        Seconds(1f);
        Assert.Equal(2f, move.Transform.Position.X, 4);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Four_loops_go_forward_pause_back_pause_twice_and_complete_after_the_second_backward_half()
    {
        // The loop count counts halves, so 4 means two cycles. Four halves of 0.5 s, two yoyo
        // pauses of 0.25 s and one cycle pause of 0.5 s add up to 3 s, where the window for the
        // completion opens.
        var a = Grow("a", 0.5f, ("_loops", 4), ("delayBetweenYoyo", 0.25f), ("delayBetweenCycles", 0.5f));
        var completedAt = new List<float>();
        a.Completed += () => completedAt.Add(Engine.Time.Time);
        // The tween runs from the first frame; the routine wakes a frame after each half ends, then waits its pause.
        var expected = new (float Time, float Scale)[]
        {
            (0.25f, 1.5f), (0.5f, 2f), (0.75f, 2f),      // forward, then the yoyo pause
            (1.25f, 1f), (1.75f, 1f),                     // backward, then the cycle pause
            (2.25f, 2f), (2.5f, 2f), (3f, 1f), (4f, 1f), // the second cycle
        };
        float now = 0f;
        foreach (var (time, scale) in expected)
        {
            // The table holds times since the start, so only the difference to the last sample is
            // stepped.
            Seconds(time - now);
            now = time;
            Assert.True(MathF.Abs(scale - ScaleOf(a)) < 1e-4f, $"at {time} s: {ScaleOf(a)} instead of {scale}");
            if (time < 3f) Assert.Empty(completedAt);
        }
        var at = Assert.Single(completedAt);
        Assert.InRange(at, 3f, 3.25f);
        // Long enough for a third cycle or a second completion to show up.
        Seconds(3f);
        Assert.Single(completedAt);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void A_loop_played_again_by_its_own_completion_handler_runs_its_cycles_again()
    {
        var a = Grow("a", 0.5f, ("_loops", 2));
        var completedAt = new List<float>();
        a.Completed += () =>
        {
            completedAt.Add(Engine.Time.Time);
            // Only the first completion plays again; without the condition the loop would renew
            // itself without end.
            if (completedAt.Count == 1) a.Play();
        };
        Seconds(2f);
        Assert.Single(completedAt);
        Seconds(4f);
        Assert.Equal(2, completedAt.Count);
        // Two loops are one cycle of two 0.5 s halves, so the second run needs at least 1 s; the
        // rest allows for frames between the halves.
        Assert.InRange(completedAt[1] - completedAt[0], 1f, 1.5f);
        Assert.False(a.IsPlaying);
    }

    [Theory]
    [InlineData(3, 2)]  // odd: two full cycles, never completes
    [InlineData(0, 0)]  // zero: one play, never completes
    public void Loop_counts_that_never_complete(int loops, int cycles)
    {
        var chained = Grow("chained");
        var a = Grow("a", 0.5f, ("_loops", loops), ("_onComplete", new PAnimation[] { chained }));
        int completed = 0;
        a.Completed += () => completed++;
        int returnsToStart = 0;
        bool wasUp = false;
        for (int i = 0; i < 80; i++)
        {
            Scene.Step();
            // Two thresholds keep the count honest: a return counts only after the scale has been
            // near 2, so resting at 1 is not counted on each frame.
            if (ScaleOf(a) > 1.9f) wasUp = true;
            if (wasUp && ScaleOf(a) < 1.01f) { returnsToStart++; wasUp = false; }
        }
        Assert.Equal(0, completed);
        Assert.Equal(1f, ScaleOf(chained));
        Assert.Equal(cycles, returnsToStart);
        // Full cycles end back at 1, while the single play of a zero count stays at its end, 2.
        Assert.Equal(cycles == 0 ? 2f : 1f, ScaleOf(a));
    }

    [Fact]
    public void Start_delay_is_waited_on_the_first_play_only_until_re_init()
    {
        // Ranges with equal ends fix the scale and the duration, leaving only the delay random,
        // between 1 and 2 s. At 1 s nothing has moved yet, and by 3 s even the longest case, 2 +
        // 0.5 s, is over.
        var a = Grow("a", 0.5f, ("isRandomnessSupported", true), ("_to", new Vector2(2f, 2f)), ("_duration", new Vector2(0.5f, 0.5f)),
            ("_startDelay", new Vector2(1f, 2f)));
        Seconds(1f);
        Assert.Equal(1f, ScaleOf(a));
        Assert.False(a.CurrentTween.IsActive);
        Seconds(2f);
        Assert.Equal(2f, ScaleOf(a));

        a.Restart();
        Scene.Step();
        Assert.True(ScaleOf(a) < 2f); // replayed at once

        Seconds(1f);
        a.ReInit().Play();
        // Shorter than the smallest possible delay of 1 s, so the new tween cannot have started.
        Seconds(0.875f);
        Assert.Equal(2f, ScaleOf(a)); // the new tween waits again before it starts from the current value
    }

    [Fact]
    public void Play_during_the_start_delay_runs_the_first_play_again_with_a_new_wait()
    {
        var move = Make<CountingMove>("m", ("startDelay", 1f), ("_playMode", AnimationPlayMode.PlayByScript));
        move.Play();
        Seconds(0.75f);
        move.Play();
        // The first play was still waiting and never got under way, so the second one runs the
        // hook again.
        Assert.Equal(2, move.FirstPlays);
        Seconds(0.75f);
        Assert.False(move.CurrentTween.IsActive); // 1.5 s after the first play, 0.75 s after the second
        // Now 2 s in. The renewed wait ended at 0.75 + 1 = 1.75 s, so the move is under way.
        Seconds(0.5f);
        Assert.True(move.IsPlaying);
    }

    [Fact]
    public void Destroy_on_finish_removes_the_entity_duration_plus_kill_delay_after_the_tween_is_built_even_if_paused()
    {
        var a = Grow("a", 0.5f, ("_destroyOnFinish", true));
        Scene.Step(); // built at t = 0.125, so due at 0.675
        Assert.NotNull(a.Stop());
        // Reaches 0.625 s, just before the removal is due; the next frame, at 0.75 s, is past it.
        // The pause does not hold the removal back.
        Seconds(0.5f);
        Assert.True(a.IsPresent());
        Scene.Step();
        Assert.True(a.IsAbsent());
    }

    [Fact]
    public void Set_duration_applies_to_the_next_build_and_every_later_one()
    {
        var move = Make<MovementAnimation>("m", ("to", 4f), ("_ease", Ease.Linear), ("_playMode", AnimationPlayMode.PlayByScript));
        move.SetDuration(2f).ReInit().Play();
        Assert.Equal(2f, move.CurrentTween.Duration());
        // A second rebuild shows that the set duration is kept and not used up by the first one.
        move.ReInit().Play();
        Assert.Equal(2f, move.CalculatedDuration);
        Assert.Equal(2f, move.CurrentTween.Duration());
        move.CalculatedDuration = 1f; // written: later tweens use this value instead
        move.ReInit();
        Assert.Equal(1f, move.CurrentTween.Duration());
    }

    [Fact]
    public void Duration_data_mode_without_an_asset_reports_the_error_and_builds_nothing()
    {
        // Lets the failure of the start hook be collected in Scene.Errors instead of being thrown
        // out of Step. The getter below is called directly, so its exception still reaches the
        // test.
        Scene.Runtime.RethrowHookErrors = false;
        var a = Grow("a", 0.5f, ("isDurationDataMode", true));
        Scene.Step();
        Assert.Contains("No duration data provided!", string.Join("\n", Scene.Errors));
        Assert.False(a.CurrentTween.IsActive);
        Assert.Throws<InvalidOperationException>(() => a.CalculatedDuration);
    }

    [Fact]
    public void Duration_data_mode_takes_the_range_of_the_asset()
    {
        // The asset's range wins over the 0.5 s passed to Grow, and its equal ends make the result
        // exact.
        var a = Grow("a", 0.5f, ("isDurationDataMode", true), ("_durationData", new DurationData(new Vector2(1.5f, 1.5f))));
        Scene.Step();
        Assert.Equal(1.5f, a.CurrentTween.Duration());
    }

    [Fact]
    public void Play_on_visible_plays_when_first_seen_and_not_when_seen_again()
    {
        Engine.CreateEntity("Camera").AddComponent<Camera>();
        var e = Engine.CreateEntity("box");
        // The camera stands at the origin and looks along +Z, so a box at -10 is behind it and one
        // at +10 is in view.
        e.Transform.Position = new Vector3(0f, 0f, -10f);
        e.AddComponent<MeshRenderer>();
        var a = Attach<ScaleAnimation>(e, ("to", 2f), ("_playMode", AnimationPlayMode.PlayOnVisible));
        Seconds(1f);
        Assert.False(a.CurrentTween.IsActive);

        e.Transform.Position = new Vector3(0f, 0f, 10f);
        Seconds(1f);
        var tween = a.CurrentTween;
        Assert.True(tween.IsComplete);

        // Out of view to the side and back again. An unchanged tween that is not playing shows
        // that the second sighting started nothing.
        e.Transform.Position = new Vector3(100f, 0f, 10f);
        Scene.Step();
        e.Transform.Position = new Vector3(0f, 0f, 10f);
        Scene.Step();
        Assert.Equal(tween, a.CurrentTween);
        Assert.False(a.IsPlaying);
    }

    [Fact]
    public void Chain_duration_adds_the_longest_chain_and_the_last_tween_is_the_shortest_chained_one()
    {
        var shortest = Grow("s", 0.25f);
        var equal = Grow("e", 0.25f);
        var longer = Grow("l", 1f, ("_onComplete", new PAnimation[] { Grow("ll", 0.5f) }));
        // The longest branch is 1 + 0.5 = 1.5 s. The longer one is listed first so that taking the
        // first entry would fail, and the two equal ones show that a tie goes to the earlier.
        var a = Grow("a", 0.5f, ("_onComplete", new PAnimation[] { longer, shortest, equal }));
        Assert.Equal(0.5f + 1.5f, a.ChainDuration);
        Assert.Same(shortest, a.LastTweenInChain);
        Assert.Same(shortest, shortest.LastTweenInChain);
    }

    [Fact]
    public void A_chain_that_leads_back_to_itself_is_an_error_not_a_stack_overflow()
    {
        var b = Grow("b");
        var a = Grow("a", 0.5f, ("_onComplete", new PAnimation[] { b }));
        // The loop can only be closed afterwards, because b must exist before a can name it.
        // Unbounded recursion here would end the whole test process, as .NET cannot catch a stack
        // overflow.
        TestScene.Configure(b, "_onComplete", new PAnimation[] { a });
        var e = Assert.Throws<InvalidOperationException>(() => a.ChainDuration);
        Assert.Contains("leads back", e.Message);
    }

    [Fact]
    public void Stop_returns_null_before_a_tween_exists_pauses_a_tween_and_with_a_cycle_delay_ends_the_loops()
    {
        var idle = Grow("idle", 0.5f, ("_playMode", AnimationPlayMode.PlayByScript));
        Assert.Null(idle.Stop());
        Assert.False(idle.CurrentTween.IsActive);

        // Without a cycle delay, Stop freezes the tween where it is, partway through the forward
        // half.
        var paused = Grow("p", 1f, ("_loops", -1));
        Seconds(0.375f);
        paused.Stop();
        float at = ScaleOf(paused);
        Seconds(0.5f);
        Assert.Equal(at, ScaleOf(paused));

        // With a cycle delay, Stop ends the looping but lets the current half finish: stopped at
        // 0.25 s, it still grows to 2 and never turns back.
        var stopped = Grow("s", 0.5f, ("_loops", -1), ("delayBetweenCycles", 0.25f));
        Seconds(0.25f);
        stopped.Stop();
        Seconds(3f);
        Assert.Equal(2f, ScaleOf(stopped)); // finished its forward half and stays there
    }

    [Fact]
    public void Play_of_an_inactive_target_is_dropped_and_stays_a_first_play()
    {
        var move = Make<CountingMove>("m", ("_playMode", AnimationPlayMode.PlayByScript));
        var other = Engine.CreateEntity("other");
        other.SetActive(false);
        // The hook runs for this play too, though no tween is built, which is why the count
        // reaches 2 after the next Play.
        move.SetTarget(other.Transform).Play();
        Assert.False(move.CurrentTween.IsActive);
        other.SetActive(true);
        move.Play();
        Assert.Equal(2, move.FirstPlays);
        Seconds(1f);
        Assert.Equal(1f, other.Transform.Position.X, 4);
    }
}
