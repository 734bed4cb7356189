/*
 * Checks pausing in real levels run frame by frame through LevelRun. The tests tap Escape, push
 * gamepad buttons or take the focus away, step the host, and then read the PauseController, the
 * state machine, the time scale and the player's position. A pause has to stop game time without
 * disturbing a slide, refuse moves, and give back the time scale it found, even when the scene is
 * left while paused.
 */
using System.Numerics;
using Plinth.Core;
using Plinth.Platform;
using Plinth.Tests.Levels;

namespace Plinth.Tests.Core;

public sealed class PauseTests
{
    /// <summary>
    /// Looked up afresh on each read, because a scene load replaces the controller and a kept
    /// reference would point to the old one.
    /// </summary>
    private static PauseController Pause => Engine.FindFirst<PauseController>()!;

    /// <summary>
    /// Takes the first move of the solver's solution, so the move is legal in the level as it
    /// stands.
    /// </summary>
    private static Plinth.Levels.MazeMove FirstMove(LevelRun run) => Plinth.Levels.MazeSolver.Solve(run.Model).Moves[0];

    [Fact]
    public void Esc_pauses_a_level_mid_slide_freezing_game_time_and_Esc_again_resumes_exactly_where_it_stood()
    {
        // The same slide twice: once straight through, once with 90 frames of pause in the middle.
        var straight = new List<Vector3>();
        using (var run = LevelRun.Start("Level_1"))
        {
            run.Press(FirstMove(run));
            // The position is recorded before the step, so straight[0] is the start and
            // straight[n] the place after n frames.
            for (int i = 0; i < 40; i++) { straight.Add(run.Movement.Transform.Position); run.Host.Step(); }
        }

        using (var run = LevelRun.Start("Level_1"))
        {
            run.Press(FirstMove(run));
            var paused = new List<Vector3>();
            for (int i = 0; i < 5; i++) { paused.Add(run.Movement.Transform.Position); run.Host.Step(); }
            run.Input.Tap(Key.Escape);
            run.Host.Step();
            Assert.True(Pause.IsPaused);
            Assert.IsType<PauseState>(run.Machine.Last);
            float gameTime = run.Host.Runtime.Time.Time;
            var at = run.Movement.Transform.Position;
            // Time and position were read after the pause frame and must match exactly after 90
            // more, without any tolerance.
            run.Host.Run(90);
            Assert.Equal(gameTime, run.Host.Runtime.Time.Time);
            Assert.Equal(at, run.Movement.Transform.Position);

            run.Input.Tap(Key.Escape);
            run.Host.Step();
            Assert.False(Pause.IsPaused);
            Assert.IsType<RunningState>(run.Machine.Last);
            Assert.Equal(1f, run.Host.Runtime.Time.TimeScale);
            // The pause key's frame stands still and the resume frame moves: over both the slide goes one frame on, as it
            // would have in one frame, and from there exactly as before.
            for (int i = 0; i < 30; i++) { paused.Add(run.Movement.Transform.Position); run.Host.Step(); }
            Assert.Equal(straight.Take(5), paused.Take(5));
            // Five frames ran before the pause, and the resume frame made the sixth. So paused[5],
            // read just after resuming, matches straight[6], and the offset of one stays up to the
            // end.
            for (int i = 5; i < 35; i++) Assert.True(Vector3.Distance(straight[i + 1], paused[i]) < 1e-4f, $"frame {i}: {straight[i + 1]} vs {paused[i]}");
            Assert.True(Vector3.Distance(straight[0], straight[30]) > 0.5f); // it did slide
            Assert.Empty(run.Host.Console.Errors);
        }
    }

    /// <summary>The host's input with one gamepad button pushed on a chosen frame, played as keys the way the desktop does.</summary>
    private sealed class Pad(IInputSource inner) : IInputSource
    {
        private readonly GamepadKeys _keys = new();
        public GamepadButton? Next;

        public void Poll(InputState state)
        {
            inner.Poll(state);
            // Each button is written on every poll, so the one pushed last frame is released
            // without a separate call.
            foreach (var b in Enum.GetValues<GamepadButton>()) state.SetGamepadButton(b, b == Next);
            // Cleared after one poll, which makes a push last a single frame.
            Next = null;
            _keys.Apply(state, Vector2.Zero);
        }
    }

    [Fact]
    public void A_gamepads_Start_pauses_and_resumes_and_its_B_only_goes_back()
    {
        using var run = LevelRun.Start("Level_1");
        // The pad wraps the host's own source rather than replacing it, so keyboard input still
        // gets through.
        var pad = new Pad(run.Host.Runtime.InputSource);
        run.Host.Runtime.InputSource = pad;
        void Push(GamepadButton b)
        {
            pad.Next = b;
            run.Host.Step();
            run.Host.Step(); // let go
        }

        // East while the level runs must not pause; it closes a pause but cannot open one.
        Push(GamepadButton.East);
        Assert.False(Pause.IsPaused);
        Push(GamepadButton.Start);
        Assert.True(Pause.IsPaused);
        Push(GamepadButton.East);
        Assert.False(Pause.IsPaused);
        // Start is a toggle: the first push pauses and the second resumes.
        Push(GamepadButton.Start);
        Push(GamepadButton.Start);
        Assert.False(Pause.IsPaused);
    }

    [Fact]
    public void A_paused_level_takes_no_moves()
    {
        using var run = LevelRun.Start("Level_3");
        var start = run.Movement.CurrentPoint;
        run.Input.Tap(Key.Escape);
        run.Host.Step();
        // The move key is tapped during the pause. The checks come 60 frames after resuming, so a
        // move that was stored and played late would be caught too.
        run.Input.Tap(Plinth.Gameplay.AutoplayBot.KeyOf(FirstMove(run)));
        run.Host.Run(5);
        run.Input.Tap(Key.Escape);
        run.Host.Run(60);
        Assert.Same(start, run.Movement.CurrentPoint);
        Assert.True(run.Movement.IsIdle);
    }

    [Fact]
    public void Losing_the_focus_pauses_and_the_focus_coming_back_does_not_resume()
    {
        using var run = LevelRun.Start("Level_3");
        run.Host.Runtime.Input.SetFocus(false);
        run.Host.Step();
        Assert.True(Pause.IsPaused);
        // Getting the focus back must leave the game paused until the player resumes it, so the
        // time scale is still 0 after 30 frames.
        run.Host.Runtime.Input.SetFocus(true);
        run.Host.Run(30);
        Assert.True(Pause.IsPaused);
        Assert.Equal(0f, run.Host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Esc_does_nothing_where_nothing_runs_and_a_scene_left_while_paused_gets_its_time_back()
    {
        using var run = LevelRun.Start("MainMenu");
        run.Input.Tap(Key.Escape);
        run.Host.Step();
        Assert.False(Pause.IsPaused);

        run.Host.Runtime.Scenes.Load("Level_3");
        run.Host.Run(2);
        run.Host.Runtime.Time.TimeScale = 0.5f; // slow motion before the pause comes back after it
        run.Input.Tap(Key.Escape);
        run.Host.Step();
        Assert.True(Pause.IsPaused);
        // Leaving the scene ends the pause without a resume key. The scale must return to 0.5, the
        // value before the pause, and not to 0 or a fixed 1.
        run.Host.Runtime.Scenes.Load("Level_4");
        run.Host.Run(2);
        Assert.Equal(0.5f, run.Host.Runtime.Time.TimeScale);
        Assert.False(Pause.IsPaused);
    }
}
