/*
 * Feeds a stick position and at most one gamepad button per frame through GamepadKeys, and
 * collects the keys that InputState then reports as newly pressed. One local function plays a
 * frame, so the final list shows both the order of the taps and that holding adds none.
 */
using System.Numerics;
using Plinth.Platform;
using Plinth.Tests.Support;

namespace Plinth.Tests.Input;

public sealed class GamepadTests
{
    [Fact]
    public void The_stick_taps_an_arrow_once_per_push_past_the_dead_zone_and_buttons_tap_their_keys()
    {
        using var scene = new TestScene().Start();
        var input = scene.Runtime.Input;
        var pad = new GamepadKeys();
        var taps = new List<Key>();
        void Frame(Vector2 stick, GamepadButton? button = null)
        {
            // Stepping first clears the previous frame's key edges. Each button is then set, so
            // one not named counts as released.
            scene.Step();
            foreach (var b in Enum.GetValues<GamepadButton>()) input.SetGamepadButton(b, b == button);
            pad.Apply(input, stick);
            foreach (var k in new[] { Key.Up, Key.Left, Key.Down, Key.Right, Key.Enter, Key.Escape })
                if (input.KeyWentDown(k)) taps.Add(k);
        }

        Frame(new Vector2(0.3f, 0f));        // inside the dead zone
        Frame(new Vector2(0.9f, 0.2f));      // right
        Frame(new Vector2(1f, 0f));          // still held: nothing more
        // A push starts by 0.9 but is not over at 0.5, so the return to 0.8 adds no second tap.
        Frame(new Vector2(0.5f, 0.1f));      // wobbling back, not released
        Frame(new Vector2(0.8f, 0f));
        Frame(Vector2.Zero);                 // released
        Frame(new Vector2(-0.2f, 0.95f));    // up
        Frame(Vector2.Zero, GamepadButton.DPadLeft);
        Frame(Vector2.Zero, GamepadButton.DPadLeft); // held: one push
        Frame(Vector2.Zero, GamepadButton.South);
        Frame(Vector2.Zero, GamepadButton.East);
        Frame(Vector2.Zero, GamepadButton.Start);
        Assert.Equal([Key.Right, Key.Up, Key.Left, Key.Enter, Key.Escape, Key.Escape], taps);
    }
}
