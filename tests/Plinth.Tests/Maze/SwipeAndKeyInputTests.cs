/*
 * Feeds simulated touches, mouse and keys into a scene and checks what PSwipes, PInput and the tap
 * and key components make of them. Input is queued on the scene's input object and takes effect as
 * the scene steps, so each test queues, steps, then reads. PSwipes reports through a static event,
 * which the constructor connects to a list the tests inspect. The tap and key components raise a
 * GameEvent, counted by a listener.
 */
using System.Numerics;
using Plinth.Common;
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Maze;

public sealed class SwipeAndKeyInputTests : IDisposable
{
    private readonly TestScene _scene = new TestScene(frameDelta: 1f / 60f).Start();
    private readonly List<SwipeData> _swipes = new();

    public SwipeAndKeyInputTests() => PSwipes.SwipeHappened += _swipes.Add;

    public void Dispose() => _scene.Dispose();

    private PSwipes Swipes(bool onlyAfterRelease = false)
    {
        var s = _scene.Add<PSwipes>();
        s.detectSwipeOnlyAfterRelease = onlyAfterRelease;
        return s;
    }

    /// <summary>
    /// Steps once more than the frame count returned by SwipeTouch, so that the last queued touch
    /// event is also processed.
    /// </summary>
    private void Swipe(Vector2 delta, int frames = 1)
    {
        int n = _scene.Input.SwipeTouch(0, new Vector2(100, 100), new Vector2(100, 100) + delta, frames);
        _scene.Step(n + 1);
    }

    [Theory]
    [InlineData(10f, 0f, null)]           // exactly the threshold is no swipe
    [InlineData(10.5f, 0f, SwipeDirection.Right)]
    [InlineData(30f, 30f, SwipeDirection.Right)] // a tie is horizontal
    [InlineData(-30f, 30f, SwipeDirection.Left)]
    [InlineData(5f, -40f, SwipeDirection.Down)]
    [InlineData(0f, 12f, SwipeDirection.Up)]
    public void A_drag_becomes_the_swipe_of_its_larger_axis_past_the_threshold(float dx, float dy, SwipeDirection? expected)
    {
        // The cases imply a threshold of 10 pixels that must be exceeded. The larger absolute
        // component picks the axis and its sign the direction: (5, -40) is Down.
        Swipes();
        Swipe(new Vector2(dx, dy));
        if (expected is null) { Assert.Empty(_swipes); return; }
        var swipe = Assert.Single(_swipes);
        Assert.Equal(expected, swipe.direction);
        Assert.Equal(new Vector2(100 + dx, 100 + dy), swipe.startPosition); // where it was recognised
        Assert.Equal(new Vector2(100, 100), swipe.endPosition);            // where the stretch began
    }

    [Fact]
    public void A_slow_drag_yields_a_swipe_each_time_the_finger_travels_past_the_threshold_again()
    {
        Swipes();
        Swipe(new Vector2(35, 0), frames: 35); // one pixel per frame
        Assert.Equal(3, _swipes.Count);
        Assert.All(_swipes, s => Assert.Equal(SwipeDirection.Right, s.direction));
        // At one pixel a frame the first distance above 10 is 11, and each swipe restarts the
        // measure there: 111, 122, 133. The last 2 pixels to 135 are too few for a fourth.
        Assert.Equal(new[] { 111f, 122f, 133f }, _swipes.Select(s => s.startPosition.X));
        Assert.Equal(new[] { 100f, 111f, 122f }, _swipes.Select(s => s.endPosition.X));
    }

    [Fact]
    public void Only_after_release_the_same_drag_yields_one_swipe_on_the_lift()
    {
        Swipes(onlyAfterRelease: true);
        Swipe(new Vector2(35, 0), frames: 35);
        var swipe = Assert.Single(_swipes);
        Assert.Equal(new Vector2(135, 100), swipe.startPosition);
    }

    [Fact]
    public void Without_listeners_detection_still_moves_the_stretch_on()
    {
        // Delegates with the same target and method compare equal, so this removes the handler
        // added in the constructor.
        PSwipes.SwipeHappened -= _swipes.Add;
        Swipes();
        _scene.Input.BeginTouch(0, new Vector2(0, 0));
        _scene.Input.MoveTouch(0, new Vector2(15, 0), framesFromNow: 1);
        _scene.Step(2);
        PSwipes.SwipeHappened += _swipes.Add;
        _scene.Input.EndTouch(0, new Vector2(20, 0));
        _scene.Step(2);
        Assert.Empty(_swipes); // the lift is only 5 px past the point of the unheard swipe
    }

    [Fact]
    public void The_mouse_stands_in_for_a_finger_on_a_desktop()
    {
        Swipes();
        // Screen y grows upwards here, so going from 50 to 10 is a swipe down.
        int n = _scene.Input.DragPointer(new Vector2(50, 50), new Vector2(50, 10), frames: 1);
        _scene.Step(n + 1);
        Assert.Equal(SwipeDirection.Down, Assert.Single(_swipes).direction);
    }

    [Fact]
    public void Turning_input_off_silences_the_button_queries_but_not_the_ui_check()
    {
        _scene.Input.PressPointer(new Vector2(1, 1));
        _scene.Step();
        Assert.True(PInput.IsMousePressed);
        Assert.True(PInput.IsMousePressing);
        PInput.isInputOn = false;
        Assert.False(PInput.IsMousePressed);
        Assert.False(PInput.IsMousePressing);
        _scene.Runtime.Input.UiRaycaster = new EverywhereUi();
        Assert.True(PInput.IsMouseOverEntity);
        _scene.Input.ReleasePointer();
        _scene.Step();
        Assert.False(PInput.IsMouseReleased);
        PInput.isInputOn = true;
        // No step has passed since the release, so the same frame's release becomes visible again
        // once input is back on.
        Assert.True(PInput.IsMouseReleased);
    }

    /// <summary>
    /// Reports a UI element under each point asked about, so the over-UI answer does not depend on
    /// a layout.
    /// </summary>
    private sealed class EverywhereUi : IUiRaycaster
    {
        public bool HitsAnyElement(Vector2 screenPoint) => true;
    }

    [Fact]
    public void Two_fingers_down_in_one_frame_tap_twice_and_a_held_key_fires_once()
    {
        var tap = _scene.Add<DoActionOnTap>();
        tap.action = new GameEvent();
        int taps = 0;
        tap.action.AddListener(() => taps++);
        var key = _scene.Add<DoActionOnKeyDown>();
        key.keyCode = Key.Space;
        key.action = new GameEvent();
        int presses = 0;
        key.action.AddListener(() => presses++);

        // Both touches begin before the next step, so one frame has to raise the action once per
        // finger.
        _scene.Input.BeginTouch(1, new Vector2(10, 10));
        _scene.Input.BeginTouch(2, new Vector2(90, 10));
        _scene.Input.Press(Key.Space);
        _scene.Step(5);
        Assert.Equal(2, taps);
        Assert.Equal(1, presses);
        _scene.Input.Release(Key.Space);
        // The tap is put one frame later so that the key is seen up in between; only then does it
        // count as a new press.
        _scene.Input.Tap(Key.Space, framesFromNow: 1);
        _scene.Step(3);
        Assert.Equal(2, presses);
    }
}
