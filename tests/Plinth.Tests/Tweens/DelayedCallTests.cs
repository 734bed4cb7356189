/*
 * Checks when delayed calls fire, by changing the time scale or killing a call and then stepping
 * the fixture's clock in steps of 0.125 s.
 */
using Plinth.Platform;
using Plinth.Platform.Tweening;

// Not "Tweens": a namespace of that name would hide the Tweens facade.
namespace Plinth.Tests.Tweening;

public sealed class DelayedCallTests : TweenFixture
{
    [Fact]
    public void Real_time_calls_fire_at_time_scale_zero_and_game_time_calls_wait_for_the_game_clock()
    {
        var fired = new List<string>();
        Tweens.DelayedCall(1f, static o => ((List<string>)o).Add("real"), fired, realTime: true);
        Tweens.DelayedCall(1f, () => fired.Add("game"));
        Engine.Time.TimeScale = 0f;
        // Seven steps of 0.125 s stop one short of the second; the next step makes the real-time
        // call due.
        Seconds(0.875f);
        Assert.Empty(fired);
        Host.Step();
        Assert.Equal(new[] { "real" }, fired);
        Seconds(5f);
        Assert.Equal(new[] { "real" }, fired);
        Engine.Time.TimeScale = 2f;
        // At scale 2, half a second of steps gives the game clock its full second.
        Seconds(0.5f);
        Assert.Equal(new[] { "real", "game" }, fired);
    }

    [Fact]
    public void A_killed_delayed_call_never_fires_and_a_zero_delay_fires_at_the_next_update()
    {
        int n = 0;
        // Adds 10 rather than 1, so a killed call that still fired would give 11 and not pass for
        // the other one.
        var call = Tweens.DelayedCall(0.25f, () => n += 10);
        Tweens.DelayedCall(0f, () => n++);
        call.Kill();
        Host.Step();
        Assert.Equal(1, n);
        Seconds(1f);
        Assert.Equal(1, n);
    }
}
