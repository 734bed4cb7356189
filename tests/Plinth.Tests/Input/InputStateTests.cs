/*
 * Scripts mouse, touch, key and stick events on a headless host, steps it frame by frame and reads
 * the resulting InputState. An event scheduled n frames from now shows in step n + 1, so one with
 * no delay shows in the very next step. xUnit builds a new instance for each test, so each starts
 * with a fresh host.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    /// <summary>
    /// Each step lasts 0.1 s, and the expected axis values below depend on it.
    /// </summary>
    private readonly HeadlessHost _host = new(0.1f);

    public InputStateTests() => _host.Start();

    public void Dispose() => _host.Dispose();

    private InputState State => _host.Runtime.Input;
    private ScriptedInput Script => _host.Input;

    /// <summary>
    /// Writes the current touches as "finger:phase@x,y", with an "m" after those made by the mouse,
    /// so a whole frame compares as one string.
    /// </summary>
    private string Touches()
    {
        var parts = new List<string>();
        for (int i = 0; i < State.TouchCount; i++)
        {
            var t = State.GetTouch(i);
            parts.Add($"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}{(t.FromMouse ? "m" : "")}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void Mouse_buttons_go_down_stay_held_and_come_up_and_a_click_inside_one_frame_shows_both_edges()
    {
        Script.PressPointer(new Vector2(10, 20));
        Script.ReleasePointer(new Vector2(30, 20), framesFromNow: 2);
        // Press and release fall in the same frame, the fifth: both edges read true there while
        // held reads false.
        Script.ClickPointer(new Vector2(5, 5), framesFromNow: 4, button: 1);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            _host.Step();
            seen.Add($"{State.MouseButtonWentDown(0)}{State.MouseButtonHeld(0)}{State.MouseButtonWentUp(0)}|{State.MouseButtonWentDown(MouseButton.Right)}{State.MouseButtonHeld(MouseButton.Right)}{State.MouseButtonWentUp(MouseButton.Right)}");
        }
        Assert.Equal(new[]
        {
            "TrueTrueFalse|FalseFalseFalse",
            "FalseTrueFalse|FalseFalseFalse",
            "FalseFalseTrue|FalseFalseFalse",
            "FalseFalseFalse|FalseFalseFalse",
            "FalseFalseFalse|TrueFalseTrue",
        }, seen);
        Assert.Equal(new Vector2(5, 5), State.PointerPosition);
    }

    [Fact]
    public void Touches_pass_through_their_phases_one_frame_at_a_time()
    {
        // A touch with no event in a frame turns Stationary. An ended or cancelled one is listed
        // for one last frame, the cancelled one at its last position, and is gone in the next.
        Script.BeginTouch(3, new Vector2(100, 100));
        Script.MoveTouch(3, new Vector2(110, 100), framesFromNow: 2);
        Script.EndTouch(3, new Vector2(120, 100), framesFromNow: 3);
        Script.BeginTouch(4, new Vector2(5, 5), framesFromNow: 3);
        Script.CancelTouch(4, framesFromNow: 4);
        var seen = new List<string>();
        for (int i = 0; i < 6; i++) { _host.Step(); seen.Add(Touches()); }
        Assert.Equal(new[]
        {
            "3:Began@100,100",
            "3:Stationary@100,100",
            "3:Moved@110,100",
            "3:Ended@120,100 4:Began@5,5",
            "4:Canceled@5,5",
            "",
        }, seen);
    }

    [Fact]
    public void A_touch_that_begins_and_ends_within_one_frame_still_shows_began_then_ended()
    {
        Script.BeginTouch(0, new Vector2(1, 2));
        // The end is held back a frame so that a reader polling once per frame still sees Began.
        // The movement shows up with it: (3,4) minus (1,2) is (2,2).
        Script.EndTouch(0, new Vector2(3, 4));
        _host.Step();
        Assert.Equal("0:Began@1,2", Touches());
        Assert.Equal(Vector2.Zero, State.GetTouch(0).DeltaPosition);
        _host.Step();
        Assert.Equal("0:Ended@3,4", Touches());
        Assert.Equal(new Vector2(2, 2), State.GetTouch(0).DeltaPosition);
        _host.Step();
        Assert.Equal(0, State.TouchCount);
    }

    [Fact]
    public void The_primary_mouse_button_stands_in_for_the_first_touch_while_no_real_touch_is_down()
    {
        // The drag takes four frames, at x = 0, 10, 20 and 30, and that count is returned. The
        // click at frames + 1 therefore falls in the sixth step, after one empty frame, and the
        // loop runs seven steps.
        int frames = Script.DragPointer(new Vector2(0, 0), new Vector2(30, 0), frames: 3);
        Script.ClickPointer(new Vector2(7, 7), framesFromNow: frames + 1);
        var seen = new List<string>();
        for (int i = 0; i < frames + 3; i++) { _host.Step(); seen.Add(Touches()); }
        Assert.Equal(new[] { "0:Began@0,0m", "0:Moved@10,0m", "0:Moved@20,0m", "0:Ended@30,0m", "", "0:Began@7,7m", "0:Ended@7,7m" }, seen);

        // A real touch takes precedence; the right button never counts.
        Script.BeginTouch(5, new Vector2(50, 50));
        Script.PressPointer(new Vector2(1, 1));
        Script.PressPointer(new Vector2(1, 1), button: 1);
        _host.Step();
        Assert.Equal("5:Began@50,50", Touches());

        // With simulation off, the second press is down during the last two of the three frames
        // and still makes no touch.
        State.SimulateTouchWithMouse = false;
        Script.EndTouch(5, new Vector2(50, 50));
        Script.ReleasePointer();
        Script.PressPointer(new Vector2(2, 2), framesFromNow: 1);
        _host.Run(3);
        Assert.Equal("", Touches());
    }

    [Fact]
    public void Keys_ease_the_axes_in_and_out_snap_on_reversal_and_raw_axes_jump()
    {
        Script.Press(Key.D);
        _host.Step(); // 0.1 s at 3 units per second
        Assert.Equal(0.3f, State.GetAxis("Horizontal"), 4);
        Assert.Equal(1f, State.GetAxisRaw("Horizontal"));
        // Five more steps would reach 1.8, but the axis stops at exactly 1.
        _host.Run(5);
        Assert.Equal(1f, State.GetAxis("Horizontal"));
        Script.Release(Key.D);
        Script.Press(Key.Left);
        // Without the snap to 0, easing from 1 would give 0.7 here.
        _host.Step();
        Assert.Equal(-0.3f, State.GetAxis("Horizontal"), 4); // snapped to 0 first
        Script.Press(Key.Right);
        _host.Step();
        Assert.Equal(0f, State.GetAxisRaw("Horizontal")); // both ways at once cancel
        // With both keys held the target is 0, so the axis eases from -0.3 by one step of 0.3.
        Assert.Equal(-0.0f, State.GetAxis("Horizontal"), 4);

        Script.Press(Key.W);
        _host.Step();
        Assert.Equal(0.3f, State.GetAxis("Vertical"), 4);
        Script.Release(Key.W);
        Script.Press(Key.Down);
        // From 0.3 the axis snaps to 0, then four steps of 0.3 would pass -1, where it stops.
        _host.Run(4);
        Assert.Equal(-1f, State.GetAxisRaw("Vertical"));
        Assert.Equal(-1f, State.GetAxis("Vertical"), 4);
        // An unknown axis name throws instead of reading as 0.
        Assert.Throws<ArgumentException>(() => State.GetAxis("Jump"));
    }

    [Fact]
    public void The_gamepad_stick_counts_past_its_dead_zone_and_the_larger_of_stick_and_keys_wins()
    {
        Script.SetStick(new Vector2(0.5f, -0.1f));
        _host.Step();
        // Past the dead zone the stick value comes through unscaled.
        Assert.Equal(0.5f, State.GetAxis("Horizontal"));
        Assert.Equal(0f, State.GetAxisRaw("Vertical")); // inside the dead zone
        Script.Press(Key.A);
        _host.Run(3); // keys at −0.9 now
        // Size decides, not sign: the keys' -0.9 beats the stick's 0.5.
        Assert.Equal(-0.9f, State.GetAxis("Horizontal"), 4);
        Assert.Equal(-1f, State.GetAxisRaw("Horizontal"));
        // NaN in one component discards the other too: the vertical 3 reads as 0 and is not cut
        // down to 1.
        Script.SetStick(new Vector2(float.NaN, 3f));
        _host.Step();
        Assert.Equal(0f, State.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Screen_size_and_safe_area_come_from_the_host_and_releasing_all_cancels_touches()
    {
        Assert.Equal(new ScreenRect(0, 0, 540, 960), State.SafeArea);
        Script.SetScreen(1080, 1920, new ScreenRect(0, 60, 1080, 1800));
        Script.BeginTouch(1, new Vector2(3, 3));
        Script.PressPointer(new Vector2(3, 3), button: 2);
        _host.Step();
        Assert.Equal((1080, 1920), (State.ScreenWidth, State.ScreenHeight));
        // The safe area starts at 60 and is 1800 high, so it ends at 1860.
        Assert.Equal(1860f, State.SafeArea.YMax);
        Assert.True(State.AnyKeyOrButtonHeld);
        // Held buttons clear at once, while the touch needs another step to show its Canceled
        // phase.
        State.ReleaseAll();
        Assert.False(State.AnyKeyOrButtonHeld);
        _host.Step();
        Assert.Equal("1:Canceled@3,3", Touches()); // it began this frame, so the cancel shows in the next
    }
}
