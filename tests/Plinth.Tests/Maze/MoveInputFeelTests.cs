using System.Numerics;
using Plinth.Gameplay;
using Plinth.Platform;

namespace Plinth.Tests.Maze;

/// <summary>How the movement takes input as a desktop player expects: dead zone, queued moves, presses from before the level.</summary>
public sealed class MoveInputFeelTests
{
    /// <summary>Start at the origin, a slide of 4 units to −z (0.4 s) and back, and +z (the way S goes on from the start).</summary>
    private static (MazeRig Rig, TravelPoint Start, TravelPoint Far, TravelPoint Near) Line(float frame)
    {
        var rig = new MazeRig(frame, durationPerUnit: 0.1f);
        var start = rig.Point("Start", 0, 0);
        var far = rig.Point("Far", 0, -4);
        var near = rig.Point("Near", 0, 2);
        MazeRig.Connect(start, far, near);
        MazeRig.Connect(far, start);
        MazeRig.Connect(near, start);
        return (rig, start, far, near);
    }

    [Theory]
    [InlineData(1f / 60f, 20, true)]  // about 0.05 s left of the 0.4 s slide
    [InlineData(1f / 60f, 6, false)]  // about 0.28 s left: too early, ignored
    [InlineData(1f / 10f, 2, true)]   // 0.1 s left: the slide's last frame
    [InlineData(1f / 10f, 1, false)]  // 0.2 s left
    public void A_key_near_the_end_of_a_slide_is_played_once_on_arrival_and_an_earlier_one_is_ignored(float frame, int stepsIntoSlide, bool kept)
    {
        var (rig, start, far, _) = Line(frame);
        using var _ = rig;
        rig.Go();
        rig.Scene.Input.Tap(Key.W);
        rig.Scene.Step();
        Assert.Same(far, rig.Movement.CurrentPoint);
        rig.Scene.Host.Run(stepsIntoSlide);
        Assert.True(rig.Movement.IsTravelling);

        rig.Scene.Input.Tap(Key.S);
        Assert.True(rig.WaitIdle());
        rig.Scene.Host.Run(3);
        Assert.True(rig.WaitIdle());
        rig.Scene.Host.Run(3);

        // Kept: back to the start and no further (played once, not again on to Near).
        Assert.Same(kept ? start : far, rig.Movement.CurrentPoint);
        Assert.Equal(rig.Movement.CurrentPoint!.Transform.Position, rig.Position);
    }

    [Fact]
    public void A_drag_released_near_the_end_of_a_slide_is_measured_from_its_own_press()
    {
        var (rig, start, far, _) = Line(1f / 60f);
        using var _ = rig;
        rig.Go();
        rig.Scene.Input.Tap(Key.W);
        rig.Scene.Step();
        rig.Scene.Host.Run(12);
        // Down and to the left on screen is S, (0, 1): back from Far to the start.
        rig.Scene.Input.PressPointer(new Vector2(300, 300));
        rig.Scene.Host.Run(6);
        rig.Scene.Input.ReleasePointer(new Vector2(260, 260));
        Assert.True(rig.WaitIdle());
        rig.Scene.Host.Run(2);
        Assert.True(rig.WaitIdle());
        Assert.Same(start, rig.Movement.CurrentPoint);
    }

    [Theory]
    [InlineData(540, 960, 10f, false)] // dead zone 2 % of 540 = 10.8 px
    [InlineData(540, 960, 11.5f, true)]
    [InlineData(1080, 1920, 20f, false)] // 21.6 px
    [InlineData(1080, 1920, 23f, true)]
    [InlineData(200, 300, 7.5f, false)] // 4 px by share, but never under 8
    [InlineData(200, 300, 8.5f, true)]
    public void A_drag_shorter_than_the_dead_zone_is_a_tap(int width, int height, float length, bool moves)
    {
        var (rig, start, far, _) = Line(0.01f);
        using var _ = rig;
        rig.Scene.Input.SetScreen(width, height);
        rig.Go();
        // Up and to the right on screen is W, (0, −1).
        var from = new Vector2(100, 100);
        rig.Scene.Input.PressPointer(from);
        rig.Scene.Step();
        rig.Scene.Input.ReleasePointer(from + new Vector2(length, length) / MathF.Sqrt(2f));
        rig.Scene.Step();
        Assert.Same(moves ? far : start, rig.Movement.CurrentPoint);
    }

    [Fact]
    public void A_click_begun_before_the_level_ran_is_no_swipe_but_the_next_one_is()
    {
        var (rig, start, far, _) = Line(0.01f);
        using var _ = rig;
        // The menu's click: pressed before the level's player existed, released once it plays.
        rig.Scene.Input.PressPointer(new Vector2(50, 50));
        rig.Scene.Step();
        rig.Go();
        rig.Scene.Step();
        rig.Scene.Input.ReleasePointer(new Vector2(400, 600));
        rig.Scene.Host.Run(3);
        Assert.Same(start, rig.Movement.CurrentPoint);
        Assert.False(rig.Movement.IsTravelling);

        rig.Scene.Input.PressPointer(new Vector2(50, 50));
        rig.Scene.Step();
        rig.Scene.Input.ReleasePointer(new Vector2(90, 90));
        rig.Scene.Step();
        Assert.Same(far, rig.Movement.CurrentPoint);
    }
}
