using Plinth.Platform;

namespace Plinth;

/// <summary>The same as <see cref="Cameras.CameraPlayerAutoFollow"/>, through the cached lookups; the rig must carry a virtual camera.</summary>
public sealed class PlayerCamera : Script
{
    [Configured] private bool _follow = false;
    [Configured] private bool _lookAt = false;

    protected internal override void OnFirstFrame() => UpdateCameraTarget();

    private void UpdateCameraTarget()
    {
        var player = CanBeNull().Find<Player>();
        if (player is null) return;
        var vcam = Get<VirtualCamera>()!;
        if (_follow) vcam.Follow = player.Transform;
        if (_lookAt) vcam.LookAt = player.Transform;
    }
}
