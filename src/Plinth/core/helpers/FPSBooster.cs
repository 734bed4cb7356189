using Plinth.Platform;

namespace Plinth.Utilities;

/// <summary>Asks the engine for a target frame rate when the scene starts; the platform may still cap it.</summary>
public sealed class FPSBooster : Behaviour
{
    [Configured] private int _desiredFPS = 60;

    protected internal override void OnFirstFrame()
    {
        Engine.Time.TargetFrameRate = _desiredFPS;
    }
}
