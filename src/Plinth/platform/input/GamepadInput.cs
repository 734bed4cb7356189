using System.Numerics;

namespace Plinth.Platform;

/// <summary>Gamepad buttons the engine reads, named by place (South is A on most pads, East is B).</summary>
public enum GamepadButton
{
    DPadUp = 0,
    DPadLeft = 1,
    DPadDown = 2,
    DPadRight = 3,
    South = 4,
    East = 5,
    West = 6,
    North = 7,
    Start = 8,
    Back = 9,
}

public sealed partial class InputState
{
    private const int GamepadButtonCount = (int)GamepadButton.Back + 1;

    private readonly bool[] _padHeld = new bool[GamepadButtonCount];
    private readonly bool[] _padPressed = new bool[GamepadButtonCount];

    /// <summary>Whether the window has the keyboard focus (hosts without windows always have it).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>A host reports whether its window has the focus.</summary>
    public void SetFocus(bool focused) => HasFocus = focused;

    /// <summary>A host reports a gamepad button's state; a press is remembered for the frame.</summary>
    public void SetGamepadButton(GamepadButton button, bool down)
    {
        int i = (int)button;
        if ((uint)i >= GamepadButtonCount) return;
        if (down && !_padHeld[i]) _padPressed[i] = true;
        _padHeld[i] = down;
    }

    public bool GamepadButtonWentDown(GamepadButton button) => (uint)button < GamepadButtonCount && _padPressed[(int)button];

    public bool GamepadButtonHeld(GamepadButton button) => (uint)button < GamepadButtonCount && _padHeld[(int)button];

    private void BeginGamepadFrame() => Array.Clear(_padPressed);
}

/// <summary>
/// Plays a gamepad as the keyboard: the d-pad and the left stick tap the arrow keys (one tap per push), South (A)
/// taps Enter, East (B) and Start tap Escape. Game code and the UI then need no gamepad of their own, and the arrows
/// already move the player and the focus.
/// </summary>
/// <remarks>
/// A stick push counts once it passes <see cref="PushAt"/> along one axis (the larger one) and must fall back under
/// <see cref="ReleaseAt"/> before it counts again, so a stick held over, or wobbling around the dead zone, moves
/// once. Call <see cref="Apply"/> after the buttons and stick of the frame have been reported.
/// </remarks>
public sealed class GamepadKeys
{
    public const float PushAt = 0.6f;
    public const float ReleaseAt = 0.35f;

    private static readonly Key[] Arrows = [Key.Up, Key.Left, Key.Down, Key.Right];

    private int _stickHeld = -1;

    public void Apply(InputState input, Vector2 stick)
    {
        for (int i = 0; i < Arrows.Length; i++)
            if (input.GamepadButtonWentDown((GamepadButton)i)) input.PressKey(Arrows[i]);
        if (input.GamepadButtonWentDown(GamepadButton.South)) input.PressKey(Key.Enter);
        if (input.GamepadButtonWentDown(GamepadButton.East) || input.GamepadButtonWentDown(GamepadButton.Start)) input.PressKey(Key.Escape);

        float ax = MathF.Abs(stick.X), ay = MathF.Abs(stick.Y);
        if (!float.IsFinite(ax) || !float.IsFinite(ay)) ax = ay = 0f;
        if (_stickHeld >= 0)
        {
            if (MathF.Max(ax, ay) < ReleaseAt) _stickHeld = -1;
            return;
        }
        if (MathF.Max(ax, ay) < PushAt) return;
        // Up is +y on the engine's stick.
        _stickHeld = ay >= ax ? (stick.Y > 0f ? 0 : 2) : (stick.X < 0f ? 1 : 3);
        input.PressKey(Arrows[_stickHeld]);
    }
}
