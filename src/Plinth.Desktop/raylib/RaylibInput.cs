using Plinth.Platform;
using Raylib_cs;

namespace Plinth.Desktop;

/// <summary>The keyboard, mouse and first gamepad of the window, reported to the engine once per frame.</summary>
/// <remarks>
/// Held keys come from the key state; went-down also comes from raylib's queue of presses, which keeps a key
/// that was pressed and released between two frames (a fast tap) that the state alone would miss; a click inside
/// one frame is reported the same way. The pointer is turned to the engine's y-up screen. Touches are not read:
/// on a desktop raylib makes them up from the mouse, and the engine already lets the mouse stand in for a finger.
/// When the window loses focus (or is minimised) everything is let go once, since a key or drag held at that moment
/// would otherwise stay down for good, and nothing more is reported until the focus comes back.
/// </remarks>
internal sealed class RaylibInput : IInputSource
{
    private bool _focused = true;

    public void Poll(InputState state)
    {
        // Cameras map points in screen units, like the pointer; a minimised window has no screen to see into.
        bool minimised = Raylib.IsWindowMinimized();
        if (minimised) state.SetScreenSize(0, 0);
        else state.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (minimised || !Raylib.IsWindowFocused())
        {
            if (_focused) state.ReleaseAll();
            _focused = false;
            while (Raylib.GetKeyPressed() != 0) { } // presses queued before the focus went
            return;
        }
        _focused = true;
        var map = KeyMap.ToRaylib;
        for (int i = 1; i < map.Length; i++) state.SetKey((Key)i, Raylib.IsKeyDown(map[i]));
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = KeyMap.FromRaylib(code);
            if (key != Key.None) state.PressKey(key);
        }
        PollPointer(state);
    }

    private static void PollPointer(InputState state)
    {
        var mouse = Raylib.GetMousePosition();
        state.SetPointerPosition(new System.Numerics.Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
        for (int b = 0; b <= (int)Raylib_cs.MouseButton.Middle; b++)
        {
            var button = (Raylib_cs.MouseButton)b;
            bool down = Raylib.IsMouseButtonDown(button);
            if (!down && Raylib.IsMouseButtonPressed(button)) state.ClickMouseButton(b);
            else state.SetMouseButton(b, down);
        }
        // raylib's stick y grows downward; the engine's axes grow upward.
        if (Raylib.IsGamepadAvailable(0))
            state.SetGamepadStick(new System.Numerics.Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        else state.SetGamepadStick(System.Numerics.Vector2.Zero);
    }
}

/// <summary>The engine's keys and raylib's, both ways.</summary>
internal static class KeyMap
{
    /// <summary>Indexed by <see cref="Key"/>; every engine key but <see cref="Key.None"/> has one.</summary>
    public static readonly KeyboardKey[] ToRaylib = Build();

    private static readonly Key[] Reverse = BuildReverse();

    public static Key FromRaylib(int code) => (uint)code < (uint)Reverse.Length ? Reverse[code] : Key.None;

    private static KeyboardKey[] Build()
    {
        var keys = Enum.GetValues<Key>();
        var map = new KeyboardKey[keys.Length];
        foreach (var key in keys)
        {
            if (key == Key.None) continue;
            map[(int)key] = ToRaylibKey(key);
        }
        return map;
    }

    private static Key[] BuildReverse()
    {
        int size = 0;
        foreach (var rk in ToRaylib) size = Math.Max(size, (int)rk + 1);
        var reverse = new Key[size];
        for (int i = 1; i < ToRaylib.Length; i++)
        {
            int code = (int)ToRaylib[i];
            if (reverse[code] != Key.None)
                throw new InvalidOperationException($"Keys {reverse[code]} and {(Key)i} both map to raylib key {ToRaylib[i]}.");
            reverse[code] = (Key)i;
        }
        return reverse;
    }

    private static KeyboardKey ToRaylibKey(Key key)
    {
        if (key is >= Key.A and <= Key.Z) return KeyboardKey.A + (key - Key.A);
        if (key is >= Key.Digit0 and <= Key.Digit9) return KeyboardKey.Zero + (key - Key.Digit0);
        if (key is >= Key.F1 and <= Key.F12) return KeyboardKey.F1 + (key - Key.F1);
        if (key is >= Key.Keypad0 and <= Key.Keypad9) return KeyboardKey.Kp0 + (key - Key.Keypad0);
        return key switch
        {
            Key.Space => KeyboardKey.Space,
            Key.Enter => KeyboardKey.Enter,
            Key.Escape => KeyboardKey.Escape,
            Key.Tab => KeyboardKey.Tab,
            Key.Backspace => KeyboardKey.Backspace,
            Key.Delete => KeyboardKey.Delete,
            Key.Insert => KeyboardKey.Insert,
            Key.Home => KeyboardKey.Home,
            Key.End => KeyboardKey.End,
            Key.PageUp => KeyboardKey.PageUp,
            Key.PageDown => KeyboardKey.PageDown,
            Key.Left => KeyboardKey.Left,
            Key.Right => KeyboardKey.Right,
            Key.Up => KeyboardKey.Up,
            Key.Down => KeyboardKey.Down,
            Key.LeftShift => KeyboardKey.LeftShift,
            Key.RightShift => KeyboardKey.RightShift,
            Key.LeftControl => KeyboardKey.LeftControl,
            Key.RightControl => KeyboardKey.RightControl,
            Key.LeftAlt => KeyboardKey.LeftAlt,
            Key.RightAlt => KeyboardKey.RightAlt,
            Key.Minus => KeyboardKey.Minus,
            Key.Equals => KeyboardKey.Equal,
            Key.Comma => KeyboardKey.Comma,
            Key.Period => KeyboardKey.Period,
            Key.Slash => KeyboardKey.Slash,
            Key.Semicolon => KeyboardKey.Semicolon,
            Key.Apostrophe => KeyboardKey.Apostrophe,
            Key.LeftBracket => KeyboardKey.LeftBracket,
            Key.RightBracket => KeyboardKey.RightBracket,
            Key.Backslash => KeyboardKey.Backslash,
            Key.Grave => KeyboardKey.Grave,
            // A key added to the engine without a mapping fails the first start, not silently at play.
            _ => throw new InvalidOperationException($"Key {key} has no raylib key."),
        };
    }
}
