using Plinth.Platform;
using Raylib_cs;

namespace Plinth.Desktop;

/// <summary>Haptic impacts on the first gamepad's rumble motors, where raylib can drive them; without a pad they are silent.</summary>
internal sealed class GamepadRumble : IHapticsDevice
{
    public void Play(HapticImpact impact)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        if (impact == HapticImpact.Light) Raylib.SetGamepadVibration(0, 0.15f, 0.3f, 0.08f);
        else Raylib.SetGamepadVibration(0, 0.45f, 0.35f, 0.14f);
    }
}
