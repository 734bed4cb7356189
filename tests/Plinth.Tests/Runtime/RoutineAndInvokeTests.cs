/*
 * Checks routines, which are iterators that yield waits, and methods invoked by name after a
 * delay. The host advances 0.1 s per Step, so the waits of 0.15 s and 0.25 s fall between frames
 * and end on the next one. Worker and Caller record what ran in their own lists and counters, and
 * the tests compare these after a known number of frames. No state is shared between tests, as
 * each one builds its own host and components.
 */
using Plinth.Platform;

namespace Plinth.Tests.Runtime;

public sealed class RoutineAndInvokeTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);

    public RoutineAndInvokeTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    private sealed class Worker : Behaviour
    {
        public readonly List<string> Steps = new();
        public int Calls;

        public IEnumerator<Wait> Sequence()
        {
            Steps.Add("start");
            yield return Wait.ForSeconds(0.25f);
            Steps.Add("after 0.25 s");
            yield return Wait.NextFrame;
            Steps.Add("next frame");
        }

        public IEnumerator<Wait> RealTime()
        {
            yield return Wait.ForRealSeconds(0.15f);
            Steps.Add("real");
        }

        public IEnumerator<Wait> Forever()
        {
            while (true)
            {
                Calls++;
                yield return Wait.NextFrame;
            }
        }

        /// <summary>
        /// Reached only through its name as a string, so renaming it breaks the Invoke tests at run
        /// time and not at compile time.
        /// </summary>
        private void Ping() => Calls++;
    }

    private Worker NewWorker() => Engine.CreateEntity("w").AddComponent<Worker>();

    [Fact]
    public void Routine_runs_its_first_step_at_once_and_waits_game_time()
    {
        var w = NewWorker();
        w.StartRoutine(w.Sequence());
        Assert.Equal(new[] { "start" }, w.Steps);
        _host.Run(2); // 0.2 s
        Assert.Single(w.Steps);
        _host.Step(); // 0.3 s
        // The 0.25 s wait is over at 0.3 s, the third frame; the NextFrame wait after it then
        // costs exactly one more Step.
        Assert.Equal("after 0.25 s", w.Steps[^1]);
        _host.Step();
        Assert.Equal("next frame", w.Steps[^1]);
    }

    [Fact]
    public void Real_time_waits_ignore_a_zero_time_scale_and_game_time_waits_do_not()
    {
        var w = NewWorker();
        Engine.Time.TimeScale = 0f;
        w.StartRoutine(w.Sequence());
        w.StartRoutine(w.RealTime());
        _host.Run(3);
        // The real-time wait ends within these three frames although game time stands still, while
        // Sequence never gets past its first game-time wait.
        Assert.Equal(new[] { "start", "real" }, w.Steps);
    }

    [Fact]
    public void Routine_survives_disabling_but_ends_when_the_entity_is_deactivated_or_destroyed()
    {
        var w = NewWorker();
        var r = w.StartRoutine(w.Forever());
        w.Enabled = false;
        _host.Run(2);
        // One call inside StartRoutine itself plus one for each of the two frames, all while the
        // component is disabled.
        Assert.Equal(3, w.Calls);
        Assert.True(r.IsRunning);
        w.Entity.SetActive(false);
        Assert.False(r.IsRunning);
        w.Entity.SetActive(true);
        // Reactivating the entity is followed by a fresh routine, because r ended with the
        // deactivation.
        var r2 = w.StartRoutine(w.Forever());
        Engine.Destroy(w.Entity);
        _host.Run(2);
        Assert.False(r2.IsRunning);
        // ThrowsAny also accepts types derived from InvalidOperationException, so the exact
        // exception type is left open.
        Assert.ThrowsAny<InvalidOperationException>(() => w.StartRoutine(w.Forever()));
    }

    [Fact]
    public void Invoke_once_repeating_and_cancel()
    {
        var w = NewWorker();
        w.Invoke("Ping", 0.15f);
        Assert.True(w.IsInvoking("Ping"));
        _host.Step();
        // At 0.1 s the 0.15 s delay is still running; the second Step reaches 0.2 s and makes the
        // call.
        Assert.Equal(0, w.Calls);
        _host.Step();
        Assert.Equal(1, w.Calls);
        Assert.False(w.IsInvoking("Ping"));

        w.InvokeRepeating("Ping", 0f, 0.2f);
        _host.Run(5); // 0.0, 0.2, 0.4 since start of the repeat
        // Three calls from the repeat on top of the one from the single Invoke above.
        Assert.Equal(4, w.Calls);
        w.CancelInvoke("Ping");
        _host.Run(5);
        Assert.Equal(4, w.Calls);
    }

    private class Caller : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Private to the base class, so a reflection search on DerivedCaller alone does not return
        /// it; the lookup has to go up to Caller.
        /// </summary>
        private void Own() => Log.Add("base own");
        protected virtual void Step() => Log.Add("base step");
    }

    private sealed class DerivedCaller : Caller
    {
        protected override void Step() => Log.Add("derived step");
    }

    [Fact]
    public void Invoke_finds_base_class_methods_and_calls_the_override_on_each_target()
    {
        var a = Engine.CreateEntity("A").AddComponent<DerivedCaller>();
        var b = Engine.CreateEntity("B").AddComponent<DerivedCaller>();
        a.Invoke("Own", 0f);
        a.Invoke("Step", 0f);
        // Same type and method as the call on a, so the separate logs show that each call reaches
        // its own target.
        b.Invoke("Step", 0f);
        _host.Step();
        Assert.Equal(["base own", "derived step"], a.Log);
        Assert.Equal(["derived step"], b.Log);
    }

    [Fact]
    public void Invoking_a_missing_method_writes_an_error_line()
    {
        var w = NewWorker();
        w.Invoke("Nope", 0f);
        // No Step has run: the error line is written by Invoke itself, not when the call would be
        // due.
        Assert.Contains(_host.Console.Errors, l => l.Contains("Worker.Nope"));
    }
}
