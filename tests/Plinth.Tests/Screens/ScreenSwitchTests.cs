/*
 * Tests the parts of a level that appear, vanish or move as the game changes state.
 * ScreenSwitchTests pushes states onto a GameStateMachine and steps a scene with coarse frames, so
 * that each delay can be checked just before and just after it ends. TutorialTests builds a small
 * level whose machine starts empty and lets touch or keys start the run, then covers the key label
 * and two layout helpers. Both classes hold one TestScene for each test and dispose of it
 * afterwards.
 */
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.UI;

namespace Plinth.Tests.Screens;

public sealed class ScreenSwitchTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so adding frames brings no rounding error into the
    /// delay checks.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly TestScene _scene = new TestScene(frameDelta: Frame).Start();
    private readonly GameStateMachine _machine;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one begins with its own machine already in
    /// the running state.
    /// </summary>
    public ScreenSwitchTests()
    {
        _machine = _scene.Add<GameStateMachine>();
        _machine.Push(new RunningState());
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Turns seconds into whole frames: 0.875 s is 7 frames and 1.5 s is 12. Time that is not a
    /// multiple of Frame is rounded to the nearest frame.
    /// </summary>
    private void Seconds(float s) => _scene.Step((int)MathF.Round(s / Frame));

    /// <summary>
    /// Sets the named fields by reflection-like configuration while the entity is inactive, so the
    /// component is fully set up when it is activated.
    /// </summary>
    private T Make<T>(string name, params (string Field, object? Value)[] config) where T : Component, new()
    {
        var e = Engine.CreateEntity(name);
        e.SetActive(false);
        var c = e.AddComponent<T>();
        foreach (var (field, value) in config) TestScene.Configure(c, field, value);
        e.SetActive(true);
        return c;
    }

    [Fact]
    public void The_win_window_opens_one_real_second_after_the_win_even_in_slow_motion_and_the_lose_window_stays_hidden()
    {
        var win = Engine.CreateEntity("Win");
        var lose = Engine.CreateEntity("Lose");
        Make<GameFinishWindowsSwitcher>("switcher", ("_winWindow", win), ("_loseWindow", lose));
        Assert.False(win.ActiveSelf);
        Assert.False(lose.ActiveSelf);

        // At a tenth of the speed the 1.125 s stepped below are just 0.1125 s of game time, so a
        // delay counted in game time would leave the window shut.
        _scene.Runtime.Time.TimeScale = 0.1f;
        _machine.Push(new WinState());
        // Seven frames stop one short of the second; the two after them end at 1.125 s, one frame
        // past it.
        Seconds(0.875f);
        Assert.False(win.ActiveSelf);
        Seconds(0.25f);
        Assert.True(win.ActiveSelf);
        Assert.False(lose.ActiveSelf);
    }

    [Fact]
    public void A_switcher_without_windows_takes_a_loss_without_error()
    {
        Make<GameFinishWindowsSwitcher>("switcher");
        _machine.Push(new LoseState());
        // Sixteen frames go well past the one-second delay, so an error raised only when a window
        // is due would show up too.
        Seconds(2f);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void SwitchOn_shows_each_entity_after_its_window_delay_in_real_time_and_SwitchOff_hides_on_its_moment()
    {
        var first = Engine.CreateEntity("first");
        var second = Engine.CreateEntity("second");
        // Only the second entity carries a Window, so the first has no delay and must appear on
        // the first step.
        TestScene.Configure(second.AddComponent<Window>(), "_openDelay", 1.5f);
        first.SetActive(false);
        second.SetActive(false);
        Make<SwitchOn>("on", ("_onWin", new[] { first, second }));
        var offOnFinish = Make<SwitchOff>("offFinish", ("_on", SwitchOff.GameState.GameFinish));
        var offOnRun = Make<SwitchOff>("offRun", ("_on", SwitchOff.GameState.Running));

        // With game time stopped, the 1.5 s delay can only run out in real time.
        _scene.Runtime.Time.TimeScale = 0f;
        _machine.Push(new WinState());
        // No step has run since the push, so SwitchOff must act while the state is being pushed.
        // Only the one set to GameFinish reacts to a win.
        Assert.False(offOnFinish.Entity.ActiveSelf);
        Assert.True(offOnRun.Entity.ActiveSelf);
        _scene.Step();
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Seconds(1.5f);
        Assert.True(second.ActiveSelf);
    }

    [Fact]
    public void DestroyOnPostgame_removes_its_entity_after_its_delay_on_a_win_and_not_on_the_postgame()
    {
        var onPostgame = Make<DestroyOnPostgame>("postgame");
        _machine.Push(new PostgameState());
        _scene.Step(2);
        Assert.True(onPostgame.IsPresent());

        // The first machine has already gone to postgame, so the win needs a fresh scene. Make
        // works through the static Engine and builds the entity in this newer scene.
        using var scene = new TestScene(frameDelta: Frame).Start();
        var machine = scene.Add<GameStateMachine>();
        machine.Push(new RunningState());
        var doomed = Make<DestroyOnPostgame>("doomed", ("_delay", 2f));
        machine.Push(new WinState());
        // 15 frames are 1.875 s, just under the delay of 2 s; two more reach 2.125 s.
        scene.Step(15);
        Assert.True(doomed.IsPresent());
        scene.Step(2);
        Assert.True(doomed.IsAbsent());
    }
}

public sealed class TutorialTests : IDisposable
{
    private readonly TestScene _scene = new TestScene().Start();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Puts the machine and the numbered Level on one entity and activates them together before
    /// adding the tutorial. No state is pushed, so a RunningState found later came from the
    /// tutorial.
    /// </summary>
    private (GameStateMachine Machine, Tutorial Tutorial) Level(int number)
    {
        var game = Engine.CreateEntity("Game");
        game.SetActive(false);
        var machine = game.AddComponent<GameStateMachine>();
        TestScene.Configure(game.AddComponent<Level>(), "_sceneNumber", number);
        game.SetActive(true);
        return (machine, _scene.Add<Tutorial>("Tutorial"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_tutorial_waits_for_the_first_touch_on_levels_one_and_two_and_leaves_at_once_later(int level, bool waits)
    {
        var (machine, tutorial) = Level(level);
        _scene.Step(3);
        Assert.Equal(waits, tutorial.IsPresent());
        // Holds for level 3 as well: a tutorial that leaves at once does not start the run.
        Assert.True(machine.IsEmpty);
        if (!waits) return;

        _scene.Input.ClickPointer(new System.Numerics.Vector2(200f, 300f));
        _scene.Step(3);
        Assert.True(tutorial.IsAbsent());
        Assert.Equal(1, machine.Count<RunningState>());
    }

    [Fact]
    public void A_key_held_while_a_tutorial_level_starts_confirms_it_on_the_first_frame()
    {
        // The key goes down before the level exists and is not released, so the tutorial has to
        // accept a key that is already held.
        _scene.Input.Press(Key.D);
        var (machine, tutorial) = Level(1);
        _scene.Step();
        Assert.Equal(1, machine.Count<RunningState>());
        // The run starts in the first frame, but the tutorial's entity is checked for removal one
        // frame later.
        _scene.Step();
        Assert.True(tutorial.IsAbsent());
    }

    [Fact]
    public void The_tutorial_names_the_move_keys_as_they_are_bound()
    {
        var bindings = new Plinth.Utilities.KeyBindings(new MemorySaveStore());
        Assert.Equal("W A S D or the arrows", TutorialKeysLabel.KeysText(bindings));
        // Only up and right change, so the text keeps its order of up, left, down, right and shows
        // the semicolon as its character.
        bindings.Rebind(Plinth.Utilities.MoveAction.Up, Key.I);
        bindings.Rebind(Plinth.Utilities.MoveAction.Right, Key.Semicolon);
        Assert.Equal("I A S ; or the arrows", TutorialKeysLabel.KeysText(bindings));
    }

    /// <summary>
    /// The second row loses 60 pixels of safe height yet expects a move of 100, so the shift is not
    /// simply the missing height.
    /// </summary>
    [Theory]
    [InlineData(960f, 0f)]
    [InlineData(900f, -100f)]
    public void A_safe_zone_element_moves_down_only_on_a_screen_with_a_notch(float safeHeight, float moved)
    {
        _scene.Input.SetScreen(540, 960, new ScreenRect(0, 0, 540, safeHeight));
        _scene.Step();
        var element = _scene.Add<SafeZoneOffsetY>();
        element.Transform.Position = new System.Numerics.Vector3(10f, 500f, 0f);
        _scene.Step();
        Assert.Equal(new System.Numerics.Vector3(10f, 500f + moved, 0f), element.Transform.Position);
    }

    [Fact]
    public void A_canvas_child_moves_under_the_first_canvas_keeping_where_it_stands()
    {
        var canvas = _scene.Add<Canvas>("Canvas");
        _scene.Step();
        var child = _scene.Add<CanvasChild>("Loose");
        // Placed before the step that reparents it, so this is the position that must survive the
        // move.
        child.Transform.Position = new System.Numerics.Vector3(120f, 340f, 0f);
        _scene.Step();
        Assert.Same(canvas.Transform, child.Transform.Parent);
        // Changing parent recomputes the local position in floats, hence a small tolerance in
        // place of equality.
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(120f, 340f, 0f), child.Transform.Position) < 1e-3f);
    }
}
