using System.Numerics;
using Plinth.Platform;

namespace Plinth.Cameras;

/// <summary>Makes its entity a child of the scene's camera on its first frame, at the camera or at an offset from it.</summary>
public sealed class AttachSelfToCameraOnStart : Behaviour
{
    [Configured] private bool _isZeroLocalPosition = true;
    [Configured] private Vector3 swift = default;

    protected internal override void OnFirstFrame()
    {
        var camera = Engine.FindFirst<Camera>();
        if (camera is null) return;
        Transform.SetParent(camera.Transform, true);
        Transform.LocalPosition = _isZeroLocalPosition ? Vector3.Zero : swift;
    }
}
