/*
 * Drives a headless engine frame by frame to pin down what the walk over frame hooks does when a
 * hook throws, disables or destroys its own component, or creates others during the walk. Ticker
 * is the probe: it writes its name to the static Ticks list, then acts on its Mode character. The
 * tests create tickers, call Step, and compare Ticks and the console's error lines with the order
 * of creation. Ticks is shared by every instance, so the constructor empties it before each test,
 * and a test empties it again between frames.
 */
using Plinth.Platform;

namespace Plinth.Tests.Runtime;

/// <summary>The per-frame walk over thousands of hooks: failures in the middle, components leaving mid-walk.</summary>
public sealed class HookWalkTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public HookWalkTests()
    {
        Ticker.Ticks.Clear();
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    // o: ticks; x: throws; d: disables itself, then throws; k: destroys itself at once, then throws.
    [InlineData("oxo")]
    [InlineData("xxoxx")]
    [InlineData("odxo")]
    [InlineData("okdo")]
    [InlineData("xoxoxodok")]
    public void Every_hook_runs_once_and_each_failure_is_one_line_naming_its_entity(string pattern)
    {
        for (int i = 0; i < pattern.Length; i++)
        {
            // The name joins mode and index, so "odxo" gives o0, d1, x2, o3: unique names that tie
            // a tick or an error line to one ticker.
            var e = _host.Runtime.CreateEntity($"{pattern[i]}{i}");
            e.AddComponent<Ticker>().Mode = pattern[i];
        }

        _host.Step();

        var expectedTicks = pattern.Select((m, i) => $"{m}{i}").ToList();
        Assert.Equal(expectedTicks, Ticker.Ticks);
        var expectedErrors = expectedTicks.Where(n => n[0] != 'o').ToList();
        var errors = _host.Console.Errors.ToList();
        Assert.Equal(expectedErrors.Count, errors.Count);
        for (int i = 0; i < errors.Count; i++) Assert.Contains($"'{expectedErrors[i]}'", errors[i]);

        // Next frame: the ones that left are gone, the rest tick again, in the same order.
        Ticker.Ticks.Clear();
        _host.Console.Clear();
        _host.Step();
        // Throwing alone does not take a ticker off the list, so for "okdo" only o0 and o3 remain,
        // while "oxo" keeps all three.
        Assert.Equal(expectedTicks.Where(n => n[0] is 'o' or 'x'), Ticker.Ticks);
    }

    [Fact]
    public void A_rethrown_hook_error_leaves_the_list_sound_for_the_next_frame()
    {
        foreach (var mode in "odxo")
            _host.Runtime.CreateEntity(mode.ToString()).AddComponent<Ticker>().Mode = mode;
        _host.Runtime.RethrowHookErrors = true;

        var thrown = Assert.Throws<InvalidOperationException>(() => _host.Step());
        // The mode d ticker sets Enabled to false before it throws, so its removal has to hold
        // even though Step ends in an exception.
        Assert.Equal("d fails", thrown.Message);

        _host.Runtime.RethrowHookErrors = false;
        Ticker.Ticks.Clear();
        _host.Step();
        Assert.Equal(["o", "x", "o"], Ticker.Ticks);
    }

    [Fact]
    public void A_component_disabled_after_the_list_grew_mid_walk_is_not_ticked_and_the_new_ones_tick_from_the_next_frame()
    {
        var grower = _host.Runtime.CreateEntity("g").AddComponent<Ticker>();
        grower.Mode = 'g';
        var victim = _host.Runtime.CreateEntity("v").AddComponent<Ticker>();
        grower.Victim = victim;

        _host.Step();

        Assert.Equal(["g"], Ticker.Ticks);
        Ticker.Ticks.Clear();
        // Left at 'g', the grower would create another 300 tickers in the second frame.
        grower.Mode = 'o';
        _host.Step();
        // The grower plus its 300 new tickers; the victim stays disabled and adds nothing.
        Assert.Equal(1 + 300, Ticker.Ticks.Count);
        Assert.DoesNotContain("v", Ticker.Ticks);
    }

    private sealed class Ticker : Behaviour
    {
        public static readonly List<string> Ticks = new();
        public char Mode = 'o';
        public Ticker? Victim;

        protected internal override void OnFrame()
        {
            // Recorded before the switch, so a ticker that throws still counts as having run.
            Ticks.Add(Name);
            switch (Mode)
            {
                case 'x': throw new InvalidOperationException($"{Name} fails");
                case 'd': Enabled = false; throw new InvalidOperationException($"{Name} fails");
                case 'k': Engine.Current.DestroyImmediate(this); throw new InvalidOperationException($"{Name} fails");
                case 'g':
                    // Enough new tickers to outgrow the list's array, then one that was due later this walk goes.
                    for (int i = 0; i < 300; i++) Engine.CreateEntity($"n{i}").AddComponent<Ticker>();
                    Victim!.Enabled = false;
                    break;
            }
        }
    }
}
