using System.Numerics;
using Plinth.Platform;

namespace Plinth.Cameras;

/// <summary>Points the virtual camera of its entity at the scene's player: follow target, look-at target or both.</summary>
public sealed class CameraPlayerAutoFollow : Behaviour
{
    [Configured] private bool _follow = false;
    [Configured] private bool _lookAt = false;

    protected internal override void OnFirstFrame() => UpdateCameraTarget();

    private void UpdateCameraTarget()
    {
        var vcam = Entity.GetComponent<VirtualCamera>();
        var player = Engine.FindFirst<Player>();
        if (vcam is null || player is null) return;
        if (_follow) vcam.Follow = player.Transform;
        if (_lookAt) vcam.LookAt = player.Transform;
    }
}
