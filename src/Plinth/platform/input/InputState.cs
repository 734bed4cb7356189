using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// What the player's devices said this frame. An <see cref="IInputSource"/> fills it once per frame
/// before any hook runs; game code only reads it.
/// </summary>
/// <remarks>
/// Screen coordinates are pixels from the bottom-left corner, y growing upward; hosts whose windows count from the
/// top convert (y = height − y_window). Touches carry the phases of one frame: a finger reported down and up
/// within one frame is Began in that frame and Ended in the next, so no phase is ever lost. On a host without a
/// touch screen the primary mouse button stands in for the first touch (finger 0) while no real touch is down;
/// a host with a touch screen reports its touches and drives the primary button from the first one, as phones do.
/// The axes "Horizontal" (A/D, Left/Right) and "Vertical" (S/W, Down/Up) run from −1 to 1; the keys ease in and out
/// at <see cref="AxisSensitivity"/> and <see cref="AxisGravity"/> units per second and snap to 0 on a reversal,
/// while a gamepad's left stick counts as it is (past a small dead zone); the larger of the two wins.
/// </remarks>
public sealed partial class InputState
{
    internal const int KeyCount = (int)Key.Keypad9 + 1;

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
        BeginPointerFrame();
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
    public void ReleaseAll()
    {
        Array.Clear(_held);
        ReleasePointers();
    }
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
