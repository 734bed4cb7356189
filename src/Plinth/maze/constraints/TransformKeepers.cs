using System.Numerics;
using Plinth.Platform;

namespace Plinth;

/// <summary>Puts the local position back to its value from the first frame, every frame.</summary>
public sealed class BakeLocalPosition : Script
{
    private Vector3 _lp;

    protected internal override void OnFirstFrame() => _lp = Transform.LocalPosition;

    protected internal override void OnFrame() => Transform.LocalPosition = _lp;
}

/// <summary>Turns the entity every frame so that its forward axis points at the first camera of the scene.</summary>
public sealed class FaceToCamera : Behaviour
{
    private Camera? _mainCamera;

    protected internal override void OnFirstFrame() => _mainCamera = Engine.FindFirst<Camera>();

    protected internal override void OnFrame()
    {
        if (_mainCamera.IsPresent()) Transform.LookAt(_mainCamera.Transform.Position, Vector3.UnitY);
    }
}

/// <summary>
/// Leaves its parent on the first frame and then follows the former parent's position at the first-frame local
/// offset, taken as a world offset: the parent's rotation and scale no longer reach it.
/// </summary>
public sealed class RotationIgnorer : Behaviour
{
    private Transform? _target;
    private Vector3 _originalSwift;

    protected internal override void OnFirstFrame()
    {
        _originalSwift = Transform.LocalPosition;
        _target = Transform.Parent;
        Transform.SetParent(null);
    }

    protected internal override void OnFrame()
    {
        if (_target is not null && !_target.Entity.IsDestroyed) Transform.Position = _target.Position + _originalSwift;
    }
}
