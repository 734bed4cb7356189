using System.Numerics;
using Plinth.Animations;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth;

/// <summary>A chunk that moves into place once, when its maze button's event asks it to.</summary>
/// <remarks>Needs a <see cref="MovementAnimation"/> on its own entity; the painting reads <see cref="WasMoved"/>.</remarks>
public sealed class MovingPlatform : Script
{
    [Configured] private Entity? _moveEffect = null;

    public bool WasMoved { get; private set; }

    /// <summary>Puts the platform back where it waits (an undone move), ready to move in again.</summary>
    public void Return(Vector3 waiting)
    {
        if (!WasMoved) return;
        WasMoved = false;
        // Killed, not rebuilt: the next move's play builds its tween afresh from where the platform waits.
        var movement = NoAlloc().Get<MovementAnimation>();
        if (movement is not null && movement.CurrentTween.IsActive) movement.CurrentTween.Kill();
        Transform.Position = waiting;
        ActivationSugar.Off(_moveEffect);
    }

    /// <summary>Moves the platform; calls after the first are ignored.</summary>
    public void Move()
    {
        if (WasMoved) return;
        // Find the animation first, so a platform without one is refused before anything changed.
        // Uncached: the lookup cache would be made mid-play, on the button press, for this one lookup.
        var movement = NoAlloc().Get<MovementAnimation>()!;
        WasMoved = true;
        Engine.Console.Info(WasMoved.ToString());
        movement.Play();
        ActivationSugar.On(_moveEffect);
    }
}
