using System.Numerics;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Gameplay;

/// <summary>Paints the floor chunks under the player, every frame and every physics step.</summary>
/// <remarks>
/// A fast slide at a low frame rate moves the body over several chunks between two probes, so each probe also casts
/// along the way from the previous probe's place, at most <see cref="SweepStep"/> apart: a chunk the body passed is
/// never skipped. A jump longer than <see cref="MaxSweep"/> (a teleport, not a slide) is not swept.
/// Each chunk that a probe newly paints gets one burst of <c>_paintEffect</c> on its top, over its centre, in the paint's
/// colour unless the emitter brings a palette of its own; the one emitter serves every chunk, so a splash never
/// allocates.
/// </remarks>
public sealed class PlayerPainting : Script
{
    /// <summary>Spacing of the casts along the path; well under a chunk, so none can fall between two.</summary>
    public const float SweepStep = 0.25f;
    public const float MaxSweep = 16f;
    private const float SplashLift = 0.1f;

    [Configured] private Transform? _middleRay = null;
    [Configured] private float _raycastLength = 0;
    [Configured] private Material? _painMaterial = null;
    [Configured] private ParticleEmitter? _paintEffect = null;

    private Vector3 _lastOrigin;
    private bool _hasLast;

    protected internal override void OnEnabled() => _hasLast = false;

    /// <summary>The body was put somewhere at once (an undone move): the next probe must not sweep the way from the old place.</summary>
    public void ForgetPath() => _hasLast = false;

    protected internal override void OnFrame() => Probe();

    protected internal override void OnFixedStep() => Probe();

    private void Probe()
    {
        if (_middleRay is null) return;
        var origin = _middleRay.Position;
        var direction = _middleRay.Forward;
        int mask = PlayerMovement.GroundMask;
        if (_hasLast)
        {
            float distance = Vector3.Distance(_lastOrigin, origin);
            if (distance > SweepStep && distance <= MaxSweep)
            {
                int steps = (int)MathF.Ceiling(distance / SweepStep);
                for (int i = 1; i < steps; i++) PaintAt(Vector3.Lerp(_lastOrigin, origin, i / (float)steps), direction, mask);
            }
        }
        _lastOrigin = origin;
        _hasLast = true;

        var hit = Plinth.Utilities.PRay.GetForwardHit(_middleRay, _raycastLength, mask);
        if (hit is { } h) PaintHit(h);
    }

    private void PaintAt(Vector3 origin, Vector3 direction, int mask)
    {
        if (Physics.Raycast(origin, direction, out var hit, _raycastLength, mask)) PaintHit(hit);
    }

    private void PaintHit(in RaycastHit hit)
    {
        var collider = hit.Collider;
        if (collider.IsAbsent()) return;
        var chunk = collider.Entity.GetComponent<MazeChunk>();
        if (chunk is null || chunk.WasPainted) return;
        chunk.Paint(_painMaterial);
        if (chunk.WasPainted)
        {
            var centre = chunk.Transform.Position;
            Splash(new Vector3(centre.X, hit.Point.Y, centre.Z));
        }
    }

    private void Splash(Vector3 at)
    {
        var effect = _paintEffect;
        if (effect.IsAbsent() || !effect.IsActiveAndEnabled) return;
        if (_painMaterial is not null && effect.Colors.Count == 0) effect.Color = _painMaterial.color;
        // Particles live in world space, so moving the emitter leaves earlier splashes where they were. Lifted a
        // little, so no drop starts inside the floor.
        effect.Transform.Position = at + new Vector3(0f, SplashLift, 0f);
        effect.Emit(effect.Burst);
    }
}
