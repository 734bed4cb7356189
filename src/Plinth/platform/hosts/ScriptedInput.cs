namespace Plinth.Platform;

/// <summary>Input for tests, replays and bots: key presses and holds queued by frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<(int Frame, Key Key, bool Down, bool Tap)> _events = new();
    private int _frame;

    /// <summary>Frames polled so far.</summary>
    public int Frame => _frame;

    /// <summary>Presses and releases a key within the next polled frame (or <paramref name="framesFromNow"/> later).</summary>
    public void Tap(Key key, int framesFromNow = 0) => _events.Add((_frame + framesFromNow, key, true, true));

    public void Press(Key key, int framesFromNow = 0) => _events.Add((_frame + framesFromNow, key, true, false));

    public void Release(Key key, int framesFromNow = 0) => _events.Add((_frame + framesFromNow, key, false, false));

    /// <summary>Extension point: more kinds of device state (pointer, touches, axes) are applied here each frame.</summary>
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
        Polling?.Invoke(state, _frame);
        _frame++;
    }
}
