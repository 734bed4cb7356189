namespace Plinth.Platform;

/// <summary>
/// What the player's devices said this frame. An <see cref="IInputSource"/> fills it once per frame
/// before any hook runs; game code only reads it.
/// </summary>
public sealed class InputState
{
    internal const int KeyCount = (int)Key.Grave + 1;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _heldBefore = new bool[KeyCount];
    private readonly bool[] _pressedThisFrame = new bool[KeyCount];

    /// <summary>The drawable screen in pixels as the host last reported it (0 while minimised); cameras read it.</summary>
    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    /// <summary>A source reports the screen's size in pixels; negative values count as 0.</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(0, width);
        ScreenHeight = Math.Max(0, height);
    }

    /// <summary>Called by the engine at the start of a frame, before the source polls.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_held, _heldBefore, KeyCount);
        Array.Clear(_pressedThisFrame);
    }

    /// <summary>A source reports a key's state. A press and release inside one frame still counts as went-down.</summary>
    public void SetKey(Key key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount || key == Key.None) return;
        if (down && !_held[i]) _pressedThisFrame[i] = true;
        _held[i] = down;
    }

    /// <summary>A source reports a press that may already be over (a tap shorter than a frame).</summary>
    public void PressKey(Key key)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount || key == Key.None) return;
        _pressedThisFrame[i] = true;
    }

    public bool KeyWentDown(Key key) => (uint)key < KeyCount && _pressedThisFrame[(int)key];

    public bool KeyHeld(Key key) => (uint)key < KeyCount && _held[(int)key];

    public bool KeyWentUp(Key key) => (uint)key < KeyCount && _heldBefore[(int)key] && !_held[(int)key];

    public bool AnyKeyHeld
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_held[i]) return true;
            return false;
        }
    }

    public bool AnyKeyWentDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_pressedThisFrame[i]) return true;
            return false;
        }
    }

    /// <summary>Lets go of everything (the window lost focus, a scene was replaced by a host).</summary>
    public void ReleaseAll() => Array.Clear(_held);
}

/// <summary>Where input comes from: the desktop window, or a script in tests and replays.</summary>
public interface IInputSource
{
    /// <summary>Reports this frame's device state into <paramref name="state"/>.</summary>
    void Poll(InputState state);
}

/// <summary>A source that reports nothing.</summary>
public sealed class NoInput : IInputSource
{
    public static readonly NoInput Instance = new();
    public void Poll(InputState state) { }
}
