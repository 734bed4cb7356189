using System.Numerics;
using Plinth.Platform;

namespace Plinth;

/// <summary>
/// Keeps the player's body on uneven ground: the body goes down (or up) by as much as the ground under its probe
/// dropped (or rose) since the probe's first hit.
/// </summary>
/// <remarks>The probe must not move with the body, or the two would chase each other.</remarks>
public sealed class PlayerBodyAutoHeightDetect : Script
{
    [Configured] private PRay? _autoHeightRay = null;
    private float _initialPlayerHeight;
    private float _initialRayLength;
    private bool _wasInitialized;

    protected internal override void OnFirstFrame() => _initialPlayerHeight = Transform.LocalPosition.Y;

    protected internal override void OnFrame()
    {
        if (_autoHeightRay.IsAbsent() || _autoHeightRay.Hit is not { } hit) return;
        if (!_wasInitialized)
        {
            _initialRayLength = hit.Distance;
            _wasInitialized = true;
        }
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, _initialPlayerHeight - (hit.Distance - _initialRayLength), local.Z);
    }
}
