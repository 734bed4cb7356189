using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>The game's time scale, set together with the physics step so slow motion keeps physics smooth.</summary>
public static class PTime
{
    /// <summary>The physics step, in seconds, at time scale 1.</summary>
    public const float FixedDeltaTimeFactor = 0.02f;

    /// <summary>The engine's time scale; writing it also sets the physics step to value × 0.02 s.</summary>
    /// <remarks>A scale of 0 gives a step of 0, which the engine takes as "no physics steps" until the scale changes.</remarks>
    public static float TimeScale
    {
        get => Engine.Time.TimeScale;
        set
        {
            Engine.Time.TimeScale = value;
            Engine.Time.FixedDeltaTime = value * FixedDeltaTimeFactor;
        }
    }
}
