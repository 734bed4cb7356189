/*
 * Checks how subclasses of GameStateMachineUser get hold of a state machine and which hooks they
 * run, in what order, as states are pushed. The two listeners write each hook call to a journal;
 * the tests put them in a TestScene, push states on a GameStateMachine and compare the journal
 * with the expected sequence. No test hands a listener its machine: the listener finds one in the
 * scene or makes one. FinishListener's journal is shared between instances and FullListener's is
 * not, so only the first must be cleared between tests.
 */
using Plinth.Core;
using Plinth.Platform;
using Plinth.Tests.Runtime;
using Plinth.Tests.Support;

namespace Plinth.Tests.Core;

/// <summary>Overrides only the win and finish hooks.</summary>
public sealed class FinishListener : GameStateMachineUser
{
    /// <summary>
    /// Static so that the calls of several listeners land in one list and their relative order
    /// shows; the name before the dot tells them apart.
    /// </summary>
    public static readonly List<string> Journal = new();
    protected override void OnGameWin() => Journal.Add($"{Name}.win");
    protected override void OnGameFinish() => Journal.Add($"{Name}.finish");
    public GameStateMachine? Machine => StateMachine;
}

/// <summary>Overrides every hook.</summary>
public sealed class FullListener : GameStateMachineUser
{
    public readonly List<string> Journal = new();
    protected override void OnGameRun() => Journal.Add("run");
    protected override void OnGamePause() => Journal.Add("pause");
    protected override void OnGameWin() => Journal.Add("win");
    protected override void OnGameLose() => Journal.Add("lose");
    protected override void OnPostgame() => Journal.Add("postgame");
    protected override void OnGameFinish() => Journal.Add("finish");
    public GameStateMachine? Machine => StateMachine;
}

public sealed class StateListenerTests
{
    /// <summary>
    /// xUnit builds the class anew for each test, so this runs before each one. Without it, entries
    /// left in the static journal by an earlier test would fail the exact comparisons.
    /// </summary>
    public StateListenerTests() => FinishListener.Journal.Clear();

    [Fact]
    public void Win_runs_each_listeners_win_hook_before_its_finish_hook()
    {
        using var scene = new TestScene().Start();
        var machine = scene.Add<GameStateMachine>();
        scene.Add<FinishListener>("a");
        scene.Add<FinishListener>("b");

        machine.Push(new WinState());
        // The calls are grouped by listener, not by hook: "a" gets both of its calls before "b"
        // gets its first. An order such as a.win, b.win, a.finish, b.finish would fail.
        Assert.Equal(new[] { "a.win", "a.finish", "b.win", "b.finish" }, FinishListener.Journal);
    }

    [Fact]
    public void Loss_runs_only_the_finish_hook()
    {
        using var scene = new TestScene().Start();
        var machine = scene.Add<GameStateMachine>();
        scene.Add<FinishListener>("a");
        machine.Push(new RunningState());
        machine.Push(new LoseState());
        // RunningState leaves no entry because this listener does not override that hook, and the
        // loss shows up only through its finish hook.
        Assert.Equal(new[] { "a.finish" }, FinishListener.Journal);
    }

    [Fact]
    public void Every_hook_is_bound_to_its_state()
    {
        using var scene = new TestScene().Start();
        var machine = scene.Add<GameStateMachine>();
        var listener = scene.Add<FullListener>();

        machine.Push(new RunningState());
        machine.Push(new PauseState());
        machine.Push(new RunningState());
        machine.Push(new LoseState());
        machine.Push(new PostgameState());

        // Five pushes give six entries: LoseState alone accounts for two, lose and then finish.
        // The second RunningState is recorded again, so returning from a pause counts as a run.
        Assert.Equal(new[] { "run", "pause", "run", "lose", "finish", "postgame" }, listener.Journal);
    }

    [Fact]
    public void Listener_without_a_machine_creates_one_and_receives_its_start_state()
    {
        using var scene = new TestScene().Start();
        var listener = scene.Add<FullListener>();
        var machine = Assert.IsType<GameStateMachine>(listener.Machine);
        // The name proves that the listener made this machine, since the test added none.
        Assert.Equal("GameStateMachine [created at runtime]", machine.Entity.Name);

        machine.Push(new RunningState());
        Assert.Equal(new[] { "run" }, listener.Journal);
    }

    [Fact]
    public void Listeners_in_a_loaded_scene_bind_before_the_start_state_is_pushed()
    {
        var scenes = new CodeSceneSource().Add("Level_1", rt =>
        {
            // The listener comes first so that it binds before the machine's own creation hook runs.
            rt.CreateEntity("listener", typeof(FinishListener), typeof(FullListener));
            var m = rt.CreateEntity("machine").AddComponent<GameStateMachine>();
            // The field is named by a string, so renaming it in GameStateMachine needs the same
            // change here; the compiler will not point it out.
            TestScene.Configure(m, "_startState", CommonGameState.Running);
        });
        using var scene = new TestScene(scenes: scenes).Start("Level_1");
        scene.Step();

        var listener = scene.Runtime.FindFirst<FullListener>()!;
        // The test pushes nothing itself, so this entry can only come from the configured start
        // state, and the listener must have been bound by then.
        Assert.Equal(new[] { "run" }, listener.Journal);
        // A second machine here would mean that the early listener had made its own instead of
        // finding the one in the scene.
        Assert.Single(scene.Runtime.FindAll<GameStateMachine>());
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void A_listener_that_outlives_its_machine_rebinds_to_the_next_one_when_asked()
    {
        using var scene = new TestScene().Start();
        var first = scene.Add<GameStateMachine>();
        var listener = scene.Add<FullListener>();
        Engine.Destroy(first.Entity);
        scene.Step();

        var next = scene.Add<GameStateMachine>();
        // This read is the asking in the test's name; the push after it then reaches the listener
        // through the new machine.
        Assert.Same(next, listener.Machine);
        next.Push(new RunningState());
        Assert.Equal(new[] { "run" }, listener.Journal);
    }
}
