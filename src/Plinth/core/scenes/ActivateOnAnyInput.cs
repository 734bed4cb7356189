using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Core;

/// <summary>Activates an entity when the player presses one of the start keys or clicks (a menu's "press to start").</summary>
/// <remarks>The window's own keys (F11, Alt+Enter for fullscreen) are not start keys unless listed.</remarks>
public sealed class ActivateOnAnyInput : Behaviour
{
    [Configured] private Entity? _target = null;
    public List<Key> keys = new() { Key.Space, Key.Enter, Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Keypad8, Key.Keypad4, Key.Keypad2, Key.Keypad6 };
    public bool pointer = true;

    public bool HasFired { get; private set; }

    protected internal override void OnFrame()
    {
        if (HasFired || _target.IsAbsent()) return;
        var input = Engine.Input;
        bool go = pointer && input.MouseButtonWentDown(MouseButton.Left);
        if (input.KeyHeld(Key.LeftAlt) || input.KeyHeld(Key.RightAlt)) go = false;
        else
            for (int i = 0; i < keys.Count && !go; i++) go = input.KeyWentDown(keys[i]);
        if (!go) return;
        HasFired = true;
        _target.SetActive(true);
    }
}
