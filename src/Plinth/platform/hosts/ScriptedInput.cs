using System.Numerics;

namespace Plinth.Platform;

/// <summary>Input for tests, replays and bots: keys, pointer, touches, stick and screen, queued by frame.</summary>
/// <remarks>
/// Every call queues its change for the frame that is polled <c>framesFromNow</c> frames after the next one
/// (0: the next polled frame). Pointer positions are screen pixels from the bottom-left corner.
/// </remarks>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(int Frame, Key Key, bool Down, bool Tap)> _events = new();
    private readonly List<(int Frame, Action<InputState> Apply)> _actions = new();
    private int _frame;

    /// <summary>Frames polled so far.</summary>
    public int Frame => _frame;

    /// <summary>Presses and releases a key within the next polled frame (or <paramref name="framesFromNow"/> later).</summary>
    public void Tap(Key key, int framesFromNow = 0) => _events.Add((_frame + framesFromNow, key, true, true));

    public void Press(Key key, int framesFromNow = 0) => _events.Add((_frame + framesFromNow, key, true, false));

    public void Release(Key key, int framesFromNow = 0) => _events.Add((_frame + framesFromNow, key, false, false));

    /// <summary>Moves the pointer to <paramref name="position"/> and presses a mouse button there.</summary>
    public void PressPointer(Vector2 position, int framesFromNow = 0, int button = 0)
        => At(framesFromNow, s => { s.SetPointerPosition(position); s.SetMouseButton(button, true); });

    public void MovePointer(Vector2 position, int framesFromNow = 0) => At(framesFromNow, s => s.SetPointerPosition(position));

    /// <summary>Lets go of a mouse button, at <paramref name="position"/> when given.</summary>
    public void ReleasePointer(Vector2? position = null, int framesFromNow = 0, int button = 0)
        => At(framesFromNow, s => { if (position is { } p) s.SetPointerPosition(p); s.SetMouseButton(button, false); });

    /// <summary>A click shorter than a frame: the button goes down and up in the same frame.</summary>
    public void ClickPointer(Vector2 position, int framesFromNow = 0, int button = 0)
        => At(framesFromNow, s => { s.SetPointerPosition(position); s.ClickMouseButton(button); });

    /// <summary>Presses at <paramref name="from"/>, moves in a straight line over <paramref name="frames"/> frames and releases at <paramref name="to"/>.</summary>
    /// <returns>The number of frames the drag spans, press and release included.</returns>
    public int DragPointer(Vector2 from, Vector2 to, int frames, int framesFromNow = 0, int button = 0)
    {
        frames = Math.Max(1, frames);
        PressPointer(from, framesFromNow, button);
        for (int i = 1; i < frames; i++) MovePointer(Vector2.Lerp(from, to, i / (float)frames), framesFromNow + i);
        ReleasePointer(to, framesFromNow + frames, button);
        return frames + 1;
    }

    public void BeginTouch(int fingerId, Vector2 position, int framesFromNow = 0) => At(framesFromNow, s => s.BeginTouch(fingerId, position));

    public void MoveTouch(int fingerId, Vector2 position, int framesFromNow = 0) => At(framesFromNow, s => s.MoveTouch(fingerId, position));

    public void EndTouch(int fingerId, Vector2 position, int framesFromNow = 0) => At(framesFromNow, s => s.EndTouch(fingerId, position));

    public void CancelTouch(int fingerId, int framesFromNow = 0) => At(framesFromNow, s => s.CancelTouch(fingerId));

    /// <summary>A finger put down at <paramref name="from"/>, moved in a straight line over <paramref name="frames"/> frames and lifted at <paramref name="to"/>.</summary>
    /// <returns>The number of frames the swipe spans.</returns>
    public int SwipeTouch(int fingerId, Vector2 from, Vector2 to, int frames, int framesFromNow = 0)
    {
        frames = Math.Max(1, frames);
        BeginTouch(fingerId, from, framesFromNow);
        for (int i = 1; i < frames; i++) MoveTouch(fingerId, Vector2.Lerp(from, to, i / (float)frames), framesFromNow + i);
        EndTouch(fingerId, to, framesFromNow + frames);
        return frames + 1;
    }

    /// <summary>Holds the gamepad's left stick at <paramref name="value"/> until set again.</summary>
    public void SetStick(Vector2 value, int framesFromNow = 0) => At(framesFromNow, s => s.SetGamepadStick(value));

    public void SetScreen(int width, int height, ScreenRect? safeArea = null, int framesFromNow = 0)
        => At(framesFromNow, s => { s.SetScreenSize(width, height); s.SetSafeArea(safeArea); });

    private void At(int framesFromNow, Action<InputState> apply) => _actions.Add((_frame + Math.Max(0, framesFromNow), apply));

    /// <summary>Extension point: more kinds of device state are applied here each frame.</summary>
    public event Action<InputState, int>? Polling;

    public void Poll(InputState state)
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Frame > _frame) continue;
            if (e.Tap) state.PressKey(e.Key);
            else state.SetKey(e.Key, e.Down);
            _events.RemoveAt(i--);
        }
        for (int i = 0; i < _actions.Count; i++)
        {
            var a = _actions[i];
            if (a.Frame > _frame) continue;
            _actions.RemoveAt(i--);
            a.Apply(state);
        }
        Polling?.Invoke(state, _frame);
        _frame++;
    }
}
