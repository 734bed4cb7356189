/*
 * Pins down the rules of GameStateMachine: which state may follow which, who is notified and in
 * what order, and what a refused push does. Most tests get a machine from Machine(), subscribe
 * with On, push states and compare _calls, where the callbacks leave their names in the order they
 * ran. Refused pushes show up as exceptions or as lines in _scene.Errors. A configured start state
 * is entered only when the scene is stepped, so tests that use one call Step before they look at
 * the result.
 */
using Plinth.Core;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Core;

public sealed class GameStateMachineTests : IDisposable
{
    private readonly TestScene _scene = new TestScene().Start();
    private readonly List<string> _calls = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The start state is set by field name after the component has been added. That is early
    /// enough because the machine doesn't act on it before the first Step, so call this before
    /// stepping the scene.
    /// </summary>
    private GameStateMachine Machine(CommonGameState start = CommonGameState.None)
        => TestScene.Configure(_scene.Add<GameStateMachine>(), "_startState", start);

    /// <summary>
    /// Returns an action that adds the name when it is called; subscribing by itself records
    /// nothing.
    /// </summary>
    private Action Record(string name) => () => _calls.Add(name);

    [Fact]
    public void Start_state_Running_notifies_running_and_every_state_subscribers_once_on_the_first_frame()
    {
        var machine = Machine(CommonGameState.Running);
        machine.On<RunningState>(Record("run"));
        machine.On<GameState>(Record("any"));
        machine.On<WinState>(Record("win"));

        // The machine is still empty here, which is why subscribers added after its creation hear
        // the start state.
        Assert.True(machine.IsEmpty);
        // Three frames are run to show that the start state is pushed once and not on each frame.
        _scene.Step(3);

        Assert.Equal(new[] { "run", "any" }, _calls);
        Assert.IsType<RunningState>(machine.Last);
    }

    [Fact]
    public void Start_state_None_leaves_the_machine_empty()
    {
        var machine = Machine();
        _scene.Step(2);
        Assert.True(machine.IsEmpty);
        Assert.Null(machine.Last);
        Assert.Empty(machine.PushedStatesNames);
    }

    public static TheoryData<GameState, bool> FirstStates => new()
    {
        { new RunningState(), true },
        { new WinState(), true },
        { new LoseState(), true },
        { new PostgameState(), true },
        { new PauseState(), false },
    };

    [Theory]
    [MemberData(nameof(FirstStates))]
    public void Empty_machine_accepts_only_states_that_can_be_first(GameState state, bool accepted)
    {
        var machine = Machine();
        machine.On<GameState>(Record("any"));
        if (accepted)
        {
            machine.Push(state);
            Assert.Equal(new[] { state.ToString() }, machine.PushedStatesNames);
            Assert.Single(_calls);
        }
        else
        {
            // On an empty machine both Push and PushSafely throw. This differs from a forbidden
            // step between two states, where Push writes an error line and PushSafely stays
            // silent.
            var error = Assert.Throws<InvalidOperationException>(() => machine.Push(state));
            Assert.Equal("PauseState can't be the first!", error.Message);
            Assert.Throws<InvalidOperationException>(() => machine.PushSafely(state));
            Assert.True(machine.IsEmpty);
            Assert.Empty(_calls);
        }
    }

    // The whole transition table: from each state, which of the five may follow.
    public static TheoryData<GameState, string> Transitions => new()
    {
        { new RunningState(), "PauseState WinState LoseState" },
        { new PauseState(), "RunningState" },
        { new WinState(), "PostgameState" },
        { new LoseState(), "PostgameState" },
        { new PostgameState(), "" },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Transition_table(GameState from, string allowed)
    {
        // Where keeps the order of this array, and the names are compared as one string. From
        // RunningState the filter gives "PauseState WinState LoseState", so the table must list
        // names in this same order.
        var all = new GameState[] { new RunningState(), new PauseState(), new WinState(), new LoseState(), new PostgameState() };
        var accepted = all.Where(from.IsNextStatePossible).Select(s => s.ToString());
        Assert.Equal(allowed, string.Join(" ", accepted));
    }

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_state_answers_from_its_listed_next_states_without_allocating(GameState from, string allowed)
    {
        // The built-in states answer without making their list; the list a subclass reads must say the same.
        var listed = (GameState[])typeof(GameState).GetProperty("PossibleNextStates", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(from)!;
        // The order counts here as well: the property has to list its states just as the table
        // does.
        Assert.Equal(allowed, string.Join(" ", listed.Select(s => s.ToString())));

        var win = new WinState();
        // The first call is left unmeasured so that one-time costs, such as JIT compilation and
        // static setup, don't count as allocations of the call under test.
        from.IsNextStatePossible(win);
        // The counter covers the current thread only, so tests running in parallel on other
        // threads don't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        from.IsNextStatePossible(win);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Forbidden_push_writes_an_error_line_and_changes_nothing_while_PushSafely_is_silent()
    {
        var machine = Machine();
        machine.Push(new RunningState());
        // Subscribing after the first push keeps that push out of _calls, so an empty list at the
        // end proves that neither refused push notified anyone.
        machine.On<RunningState>(Record("run"));

        machine.Push(new RunningState());
        machine.PushSafely(new PostgameState());

        Assert.Equal(new[] { "RunningState can't go after RunningState" }, _scene.Errors);
        Assert.Equal(new[] { "RunningState" }, machine.PushedStatesNames);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Pausing_and_resuming_notifies_again_and_is_counted()
    {
        var machine = Machine();
        machine.On<RunningState>(Record("run"));
        machine.Push(new RunningState());
        machine.Push(new PauseState());
        machine.Push(new RunningState());

        Assert.Equal(new[] { "run", "run" }, _calls);
        Assert.Equal(2, machine.Count<RunningState>());
        Assert.Equal(1, machine.Count<PauseState>());
        // Count goes by exact class: three states were pushed, all derived from GameState, yet the
        // base type counts 0.
        Assert.Equal(0, machine.Count<GameState>());
        Assert.Equal(new[] { "RunningState", "PauseState", "RunningState" }, machine.PushedStatesNames);
    }

    [Fact]
    public void Nothing_follows_Postgame_not_even_Postgame()
    {
        var machine = Machine();
        machine.Push(new LoseState());
        machine.Push(new PostgameState());
        machine.Push(new PostgameState());
        machine.Push(new RunningState());

        Assert.Equal(new[] { "PostgameState can't go after PostgameState", "RunningState can't go after PostgameState" }, _scene.Errors);
        // WasAny needs just one of its types in the history, here LoseState. Was<GameState>, like
        // Count, ignores derived classes and so is false.
        Assert.True(machine.WasAny<WinState, LoseState>());
        Assert.False(machine.Was<GameState>());
        Assert.False(machine.Was<WinState>());
    }

    [Fact]
    public void A_failing_subscriber_is_skipped_and_the_rest_still_run_in_order()
    {
        var machine = Machine();
        machine.On<WinState>(Record("win1"));
        // The exception ends only this callback. It neither leaves Push nor appears among the
        // scene's error lines.
        machine.On<WinState>(() => throw new InvalidOperationException("broken listener"));
        machine.On<WinState>(Record("win3"));
        machine.On<GameState>(Record("any"));
        machine.On<WinState, LoseState>(Record("finish"));

        machine.Push(new WinState());

        // "finish" was subscribed after "any" but runs before it: subscribers to GameState come
        // last, after those of the concrete state, whatever the order of subscription.
        Assert.Equal(new[] { "win1", "win3", "finish", "any" }, _calls);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void Subscriptions_made_during_a_walk_run_in_the_same_walk_and_null_actions_are_dropped()
    {
        var machine = Machine();
        machine.On<RunningState>(null);
        machine.On<RunningState>(() =>
        {
            _calls.Add("first");
            // Each run of the outer callback adds one more subscriber, so the list grows while it
            // is being walked. A walk over a fixed copy or a foreach over a List would miss the
            // new entry or throw.
            machine.On<RunningState>(Record("added during walk"));
        });

        machine.Push(new RunningState());
        Assert.Equal(new[] { "first", "added during walk" }, _calls);

        _calls.Clear();
        machine.Push(new PauseState());
        machine.Push(new RunningState());
        // The second RunningState walk meets "first", the entry left by the first walk, and the
        // one that "first" has just added, hence two additions.
        Assert.Equal(new[] { "first", "added during walk", "added during walk" }, _calls);
    }

    [Fact]
    public void A_push_from_a_callback_completes_before_the_outer_walk_goes_on()
    {
        var machine = Machine();
        machine.On<RunningState>(() => { _calls.Add("run"); machine.Push(new WinState()); });
        machine.On<RunningState>(Record("run2"));
        machine.On<WinState>(Record("win"));
        machine.On<GameState>(() => _calls.Add("any:" + machine.Last));

        machine.Push(new RunningState());

        // "run" pushes WinState, whose whole walk gives "win" and "any:WinState". The outer walk
        // then resumes with "run2", and its GameState subscriber also sees WinState, because Last
        // already holds the inner push. A callback can't rely on Last being the state it was
        // called for.
        Assert.Equal(new[] { "run", "win", "any:WinState", "run2", "any:WinState" }, _calls);
    }

    [Fact]
    public void Space_does_nothing_in_a_players_game()
    {
        var machine = Machine(CommonGameState.Running);
        // The first step enters RunningState, so the tap that follows meets a running level and
        // not an empty machine.
        _scene.Step();
        _scene.Input.Tap(Key.Space);
        _scene.Step();
        Assert.IsType<RunningState>(machine.Last);
    }

    [Fact]
    public void With_developer_shortcuts_Space_wins_a_running_level_and_a_second_press_is_refused()
    {
        _scene.Host.DeveloperShortcuts = true;
        var machine = Machine(CommonGameState.Running);
        machine.On<WinState>(Record("win"));
        _scene.Step();

        _scene.Input.Tap(Key.Space);
        _scene.Step();
        Assert.Equal(new[] { "win" }, _calls);
        Assert.IsType<WinState>(machine.Last);

        // The shortcut has no check of its own for the current state: the second press reaches
        // Push and is refused there with an error line.
        _scene.Input.Tap(Key.Space);
        _scene.Step();
        Assert.Equal(new[] { "WinState can't go after WinState" }, _scene.Errors);
        Assert.Single(_calls);
    }

    [Fact]
    public void Callbacks_of_destroyed_components_are_still_called()
    {
        var machine = Machine();
        var listener = _scene.Add<CoreMarker>("listener");
        // Passing the owning entity doesn't tie the subscription to its lifetime. The callback
        // runs after the destruction, and reading Name from the destroyed component still works.
        machine.On<RunningState>(() => _calls.Add(listener.Name), listener.Entity);
        Engine.Destroy(listener.Entity);
        _scene.Step();

        machine.Push(new RunningState());
        Assert.Equal(new[] { "listener" }, _calls);
    }

    [Fact]
    public void States_name_themselves_by_their_class()
    {
        Assert.Equal("RunningState", new RunningState().ToString());
        Assert.Equal("PostgameState", new PostgameState().ToString());
    }
}
