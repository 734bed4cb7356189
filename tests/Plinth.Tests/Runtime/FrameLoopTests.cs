/*
 * Checks the frame loop through a headless host: how many fixed steps a frame runs, the order of
 * system phases, time limits, key edges, repeatable runs, random ranges and coloured terminal
 * text. Most tests start a host, act through the static Engine or the host's input, advance with
 * Step or Run, and then read the state left by the last frame. Small private behaviours and
 * systems count or log the calls they receive.
 */
using Plinth.Platform;

namespace Plinth.Tests.Runtime;

public sealed class FrameLoopTests
{
    private sealed class Counter : Behaviour
    {
        public int Fixed, Frames;
        protected internal override void OnFixedStep() => Fixed++;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// The expected counts follow from a fixed step of 0.02 s: 10 frames of 0.1 s at scale 0.5 make
    /// 0.5 s of scaled time, so 25 steps. At scale 0 frames still run but no fixed step does.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.1f, 1f, 10, 50)]
    [InlineData(0.1f, 0.5f, 10, 25)]
    [InlineData(0.1f, 0f, 10, 0)]
    public void Fixed_steps_follow_scaled_time(float frame, float scale, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(frame);
        host.Start();
        var c = Engine.CreateEntity("c").AddComponent<Counter>();
        Engine.Time.TimeScale = scale;
        host.Run(frames);
        Assert.Equal(frames, c.Frames);
        // One step fewer is accepted, because rounding in the summed frame times can leave the
        // total just short of the last step.
        Assert.InRange(c.Fixed, expectedSteps - 1, expectedSteps);
    }

    /// <summary>
    /// Logs each phase under its name. With failFrame set, Frame logs first and throws afterwards,
    /// so the journal still shows that it was called.
    /// </summary>
    private sealed class Recorder(string name, List<string> log, int order = 0, bool failFrame = false) : EngineSystem
    {
        public override int Order => order;
        protected internal override void FixedStep(float step) => log.Add($"{name}.fixed");
        protected internal override void Frame()
        {
            log.Add($"{name}.frame");
            if (failFrame) throw new InvalidOperationException($"{name} broke");
        }
        protected internal override void AfterFrame() => log.Add($"{name}.after");
        protected internal override void Draw() => log.Add($"{name}.draw");
    }

    /// <summary>
    /// Overrides Frame alone and keeps the default order, so it must show up once, between the
    /// orders -10 and 10.
    /// </summary>
    private sealed class FrameOnly(List<string> log) : EngineSystem
    {
        protected internal override void Frame() => log.Add("only.frame");
    }

    [Fact]
    public void Systems_run_each_step_they_override_in_order_and_a_failing_one_is_one_error_line()
    {
        using var host = new HeadlessHost(0.02f);
        host.Start();
        var log = new List<string>();
        // The systems are added out of order, so the expected log can only come from sorting by
        // Order.
        host.Runtime.AddSystem(new Recorder("late", log, order: 10));
        host.Runtime.AddSystem(new FrameOnly(log));
        host.Runtime.AddSystem(new Recorder("early", log, order: -10, failFrame: true));

        host.Step();

        // A 0.02 s frame gives exactly one fixed step. The entries after "early.frame" show that
        // the exception stops neither the other systems nor the later phases of the one that
        // threw.
        Assert.Equal(
            ["early.fixed", "late.fixed", "early.frame", "only.frame", "late.frame", "early.after", "late.after", "early.draw", "late.draw"],
            log);
        Assert.Single(host.Console.Errors, e => e.Contains("early broke"));
    }

    [Fact]
    public void Time_scale_refuses_negative_values_and_frame_time_is_capped()
    {
        using var host = new HeadlessHost(5f);
        host.Start();
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Time.TimeScale = -1f);
        host.Step();
        Assert.True(Engine.Time.DeltaTime <= Engine.Time.MaximumDeltaTime);
    }

    [Fact]
    public void A_key_went_down_only_in_its_frame_and_a_tap_shorter_than_a_frame_still_counts()
    {
        using var host = new HeadlessHost();
        host.Start();
        host.Input.Press(Key.Space);
        host.Step();
        Assert.True(Engine.Input.KeyWentDown(Key.Space));
        Assert.True(Engine.Input.KeyHeld(Key.Space));
        // No new input arrives before this step, so the went-down edge clears while the key stays
        // held until its release.
        host.Step();
        Assert.False(Engine.Input.KeyWentDown(Key.Space));
        Assert.True(Engine.Input.KeyHeld(Key.Space));
        host.Input.Release(Key.Space);
        host.Step();
        Assert.True(Engine.Input.KeyWentUp(Key.Space));
        // The press and release both fall before the next step, so that frame reports the key as
        // gone down yet not held.
        host.Input.Tap(Key.W);
        host.Step();
        Assert.True(Engine.Input.KeyWentDown(Key.W));
        Assert.False(Engine.Input.KeyHeld(Key.W));
    }

    private sealed class Walker : Behaviour
    {
        public float X;
        protected internal override void OnFrame() => X += Engine.Random.Range(-1f, 1f) * Engine.Time.DeltaTime;
    }

    [Fact]
    public void Same_seed_deltas_and_input_give_the_same_run()
    {
        // Each run disposes its host before the next begins. The walk depends on both the seeded
        // random values and the frame time, so exact equality covers both.
        float Run()
        {
            using var host = new HeadlessHost(1f / 30f, seed: 42);
            host.Start();
            var w = Engine.CreateEntity("w").AddComponent<Walker>();
            host.Run(200);
            return w.X;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Random_range_includes_both_ends_and_stays_inside()
    {
        var r = new RandomSource(7);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 100_000; i++)
        {
            float v = r.Range(2f, 3f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // With 100,000 draws over a width of 1, about 100 are expected within 0.001 of each end,
        // and the fixed seed keeps the outcome repeatable.
        Assert.InRange(min, 2f, 2.001f);
        Assert.InRange(max, 2.999f, 3f);
    }

    /// <summary>
    /// Hex pairs become decimal, so E22121 gives 226;33;33. Closing a nested tag restores the outer
    /// colour, and closing the outermost emits code 39, the terminal's default. An unreadable
    /// colour leaves its opening tag as text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#E22121>abc</color>", "\u001b[38;2;226;33;33mabc\u001b[39m")]
    [InlineData("<color=#ff0000>a<color=#00ff00>b</color>c</color>", "\u001b[38;2;255;0;0ma\u001b[38;2;0;255;0mb\u001b[38;2;255;0;0mc\u001b[39m")]
    [InlineData("<color=nonsense>x</color>", "<color=nonsense>x\u001b[39m")]
    public void Colour_tags_become_terminal_colours(string input, string expected) =>
        Assert.Equal(expected, RichText.ToTerminal(input, colours: true));
}
