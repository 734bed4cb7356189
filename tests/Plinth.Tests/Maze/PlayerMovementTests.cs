/*
 * Checks how the player slides between connected travel points in answer to keys and drags, how
 * long a slide lasts and when input is ignored. Plus builds a start point with four arms and calls
 * Go before it hands over the rig, so a test begins with the player on the start. The test then
 * feeds an input and steps the scene so that it is read. CurrentPoint names the destination as
 * soon as a slide begins, whereas Position gets there only when WaitIdle has let the slide finish.
 */
using System.Numerics;
using Plinth.Core;
using Plinth.Gameplay;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Maze;

public sealed class PlayerMovementTests
{
    /// <summary>A plus of points around the start: +x at 2, −x at 3, +z at 2, −z at 4.</summary>
    private static (MazeRig Rig, TravelPoint Start, Dictionary<string, TravelPoint> Arms) Plus(float frame = 0.01f, float perUnit = 0.1f, float stopOffset = 0f)
    {
        var rig = new MazeRig(frame, perUnit, stopOffset);
        var start = rig.Point("Start", 0, 0);
        var arms = new Dictionary<string, TravelPoint>
        {
            ["+x"] = rig.Point("+x", 2, 0),
            ["-x"] = rig.Point("-x", -3, 0),
            ["+z"] = rig.Point("+z", 0, 2),
            ["-z"] = rig.Point("-z", 0, -4),
        };
        MazeRig.Connect(start, arms.Values.ToArray());
        // The arms are connected back to the start too, which the return slide from -x in the
        // travel test uses.
        foreach (var arm in arms.Values) MazeRig.Connect(arm, start);
        // The player is put slightly off the start on purpose, so that the snap onto the nearest
        // point can be seen.
        rig.Movement.Transform.Position = new Vector3(0.3f, 0f, -0.2f);
        rig.Go();
        return (rig, start, arms);
    }

    /// <summary>
    /// The directions are relative to the view, not the axes: W leads to -z and A to +x. Letters,
    /// arrows and keypad digits share the same four results, and the yaw belongs to the direction.
    /// </summary>
    [Theory]
    [InlineData(Key.W, "-z", 270f)]
    [InlineData(Key.S, "+z", 90f)]
    [InlineData(Key.A, "+x", 180f)]
    [InlineData(Key.D, "-x", 0f)]
    [InlineData(Key.Up, "-z", 270f)]
    [InlineData(Key.Down, "+z", 90f)]
    [InlineData(Key.Left, "+x", 180f)]
    [InlineData(Key.Right, "-x", 0f)]
    [InlineData(Key.Keypad8, "-z", 270f)]
    [InlineData(Key.Keypad2, "+z", 90f)]
    [InlineData(Key.Keypad4, "+x", 180f)]
    [InlineData(Key.Keypad6, "-x", 0f)]
    public void Each_key_slides_to_the_point_that_way_and_turns_the_body(Key key, string arm, float yaw)
    {
        var (rig, start, arms) = Plus();
        // The rig arrives inside a tuple, so a separate using variable is needed to have it
        // disposed at the end of the test.
        using var _ = rig;
        Assert.Equal(Vector3.Zero, rig.Position); // snapped onto the nearest point
        Assert.Same(start, rig.Movement.CurrentPoint);
        rig.Scene.Input.Tap(key);
        rig.Scene.Step();
        Assert.Same(arms[arm], rig.Movement.CurrentPoint);
        Assert.True(rig.Movement.IsTravelling);
        Assert.Equal(yaw, rig.Body.LocalEulerAngles.Y, 3);
        Assert.True(rig.WaitIdle());
        Assert.Equal(arms[arm].Transform.Position, rig.Position);
    }

    /// <summary>
    /// The borders between quadrants are the screen axes, so each diagonal is the middle of one. Of
    /// the drags on a border, straight down (0, -20) still goes to -x, while straight up (0, 20)
    /// picks nothing, just like a drag of no length.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, "-z")]
    [InlineData(10f, -10f, "-x")]
    [InlineData(-10f, -10f, "+z")]
    [InlineData(-10f, 10f, "+x")]
    [InlineData(0f, -20f, "-x")]
    [InlineData(0f, 20f, null)]
    [InlineData(0f, 0f, null)]
    public void A_drag_picks_the_quadrant_centred_on_the_screen_diagonals(float dx, float dy, string? arm)
    {
        var (rig, start, arms) = Plus();
        using var _ = rig;
        var from = new Vector2(200, 400);
        rig.Scene.Input.PressPointer(from);
        // Press and release fall into different frames, so the starting position has been read
        // before the drag is measured.
        rig.Scene.Step();
        rig.Scene.Input.ReleasePointer(from + new Vector2(dx, dy));
        rig.Scene.Step();
        Assert.Same(arm is null ? start : arms[arm], rig.Movement.CurrentPoint);
    }

    [Fact]
    public void W_with_A_in_one_frame_goes_along_x_and_faces_w()
    {
        var (rig, _, arms) = Plus();
        using var __ = rig;
        rig.Scene.Input.Tap(Key.W);
        rig.Scene.Input.Tap(Key.A);
        rig.Scene.Step();
        // The two keys are settled separately: A decides the destination, +x, while the yaw of 270
        // is the one that belongs to W.
        Assert.Same(arms["+x"], rig.Movement.CurrentPoint);
        Assert.Equal(270f, rig.Body.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Travel_lasts_the_duration_per_unit_times_the_distance_and_stops_shake_twice_in_real_time()
    {
        var (rig, start, _) = Plus(frame: 0.01f, perUnit: 0.1f, stopOffset: -0.5f);
        using var __ = rig;
        Engine.Time.TimeScale = 0.5f;
        // The impacts are counted as a difference from here, so any earlier ones don't matter.
        int medium = Engine.Haptics.MediumImpacts;
        rig.Scene.Input.Tap(Key.D); // 3 units: 0.3 s of game time, 0.6 s of real time at half speed
        rig.Scene.Step();
        Assert.Equal(0.3f, rig.Travel.CalculatedDuration, 4);
        // Together with the step above this makes 18 frames, 0.18 s of real time: past the timed
        // shake at 0.15 s but far from the end at 0.6 s.
        rig.Scene.Step(17);
        Assert.Equal(1, Engine.Haptics.MediumImpacts - medium); // the timed shake at 0.15 s of real time
        Assert.True(rig.Movement.IsTravelling);
        Assert.True(rig.WaitIdle());
        rig.Scene.Step();
        Assert.Equal(2, Engine.Haptics.MediumImpacts - medium);

        // Arrivals don't pile up: the second move shakes twice too, not three times.
        rig.Scene.Input.Tap(Key.A);
        rig.Scene.Step();
        Assert.True(rig.WaitIdle());
        // Another 0.4 s gives a leftover shake from the first move time to show up. The total of 4
        // is two for each move.
        rig.Scene.Step(40);
        Assert.Equal(4, Engine.Haptics.MediumImpacts - medium);
        Assert.Same(start, rig.Movement.CurrentPoint);
    }

    [Fact]
    public void Input_during_travel_is_lost_and_after_the_win_the_player_stays_but_a_move_under_way_ends()
    {
        var (rig, start, arms) = Plus();
        using var _ = rig;
        rig.Scene.Input.Tap(Key.W);
        rig.Scene.Step();
        // S would lead back to the start. Had the key been stored during the slide, CurrentPoint
        // would change later; it has to stay on -z.
        rig.Scene.Input.Tap(Key.S);
        rig.Scene.Step();
        Assert.Same(arms["-z"], rig.Movement.CurrentPoint);
        // The win arrives in the middle of the slide, which must still finish on its point, not
        // stop between two.
        rig.Machine.Push(new WinState());
        Assert.True(rig.Scene.Host.RunUntil(() => !rig.Movement.IsTravelling, 500));
        Assert.Equal(arms["-z"].Transform.Position, rig.Position);
        rig.Scene.Input.Tap(Key.S);
        rig.Scene.Step(30);
        Assert.Same(arms["-z"], rig.Movement.CurrentPoint);
        Assert.False(rig.Movement.Enabled);
    }

    [Fact]
    public void An_action_blocks_input_until_its_first_animation_completes_and_plays_again_for_the_next_button()
    {
        var (rig, _, arms) = Plus();
        using var __ = rig;
        for (int round = 0; round < 2; round++)
        {
            // OnAction starts the action and returns the animation whose end will release the
            // input.
            var first = rig.Movement.OnAction();
            Assert.Same(rig.Action, first);
            Assert.True(rig.Movement.IsActing);
            Assert.True(rig.Action.IsPlaying);
            // This tap falls into the action and must be dropped. The same key works after the
            // loop, which shows that the block has been lifted.
            rig.Scene.Input.Tap(Key.A);
            rig.Scene.Step();
            Assert.False(rig.Movement.IsTravelling);
            Assert.True(rig.Scene.Host.RunUntil(() => !rig.Movement.IsActing, 100), $"action {round} never ended");
        }
        rig.Scene.Input.Tap(Key.A);
        rig.Scene.Step();
        Assert.Same(arms["+x"], rig.Movement.CurrentPoint);
    }
}
