using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// A camera rig: it places itself behind a follow target and aims at a look-at target, with per-axis damping, adds
/// its noise stage, and when it is the live rig its pose drives the main camera through <see cref="CameraOperator"/>.
/// </summary>
/// <remarks>
/// <para>The live rig is the enabled, active rig with the highest <see cref="Priority"/>; among equals the one enabled
/// most recently. Every enabled rig is updated each frame after the after-frame hooks, so a rig that becomes live
/// is already in place.</para>
/// <para>Without a follow target the rig stays where its transform is; without a look-at target it keeps its own
/// rotation. With them it writes its transform each frame (children of the rig ride along).</para>
/// <para>Damping is the time in seconds in which about 99 % of a gap is closed (0 snaps). On its first update after
/// being enabled the rig snaps onto its targets.</para>
/// </remarks>
public sealed class VirtualCamera : Behaviour
{
    private const float Ln100 = 4.6051702f;

    [Configured] private int _priority = 10;
    [Configured] private Transform? _follow;
    [Configured] private Transform? _lookAt;
    [Configured] private Vector3 _followOffset = new(0f, 8f, -8f);
    [Configured] private Vector3 _followDamping = new(0.3f, 0.3f, 0.3f);
    [Configured] private Vector3 _lookAtOffset;
    [Configured] private Vector3 _lookAtDamping = new(0.15f, 0.15f, 0.15f);
    [Configured] private float _fieldOfView = 60f;
    [Configured] private float _blendIn = -1f;

    private bool _placed;
    private Vector3 _position;
    private Vector3 _aim;
    private CameraNoise? _noise;
    private bool _noiseLooked;

    internal long ActivationOrder;

    public int Priority
    {
        get => _priority;
        set => _priority = value;
    }

    public Transform? Follow
    {
        get => _follow;
        set => _follow = value;
    }

    public Transform? LookAt
    {
        get => _lookAt;
        set => _lookAt = value;
    }

    /// <summary>Offset from the follow target in world axes.</summary>
    public Vector3 FollowOffset
    {
        get => _followOffset;
        set => _followOffset = value;
    }

    /// <summary>Seconds per world axis to catch up with the follow target.</summary>
    public Vector3 FollowDamping
    {
        get => _followDamping;
        set => _followDamping = Vector3.Max(value, Vector3.Zero);
    }

    /// <summary>Offset from the look-at target in world axes: the point aimed at.</summary>
    public Vector3 LookAtOffset
    {
        get => _lookAtOffset;
        set => _lookAtOffset = value;
    }

    /// <summary>Seconds per world axis for the aimed point to catch up with the look-at target.</summary>
    public Vector3 LookAtDamping
    {
        get => _lookAtDamping;
        set => _lookAtDamping = Vector3.Max(value, Vector3.Zero);
    }

    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fieldOfView;
    }

    /// <summary>Seconds of the blend when this rig becomes live; negative uses the operator's default.</summary>
    public float BlendIn
    {
        get => _blendIn;
        set => _blendIn = value;
    }

    /// <summary>The noise stage on the rig's entity, or null.</summary>
    public CameraNoise? Noise
    {
        get
        {
            if (!_noiseLooked || _noise.IsAbsent())
            {
                _noise = IsDestroyed ? null : EntityUnchecked.GetComponent<CameraNoise>();
                _noiseLooked = true;
            }
            return _noise.OrNull();
        }
    }

    /// <summary>The rig's pose as of its last update, noise included.</summary>
    public CameraPose Pose { get; private set; }

    /// <summary>Whether this rig drives the main camera now (a blend towards it counts).</summary>
    public bool IsLive => IsActiveAndEnabled && ReferenceEquals(CameraOperator.LiveRigOf(EntityUnchecked.Runtime), this);

    /// <summary>Jump onto the targets at the next update instead of damping towards them (after a teleport).</summary>
    public void SnapToTargets() => _placed = false;

    protected internal override void OnEnabled()
    {
        _placed = false;
        _noiseLooked = false;
        EntityUnchecked.Runtime.Rendering.AddRig(this);
    }

    protected internal override void OnDisabled() => EntityUnchecked.Runtime.Rendering.RemoveRig(this);

    /// <summary>Moves the rig for this frame; the engine calls it after the after-frame hooks.</summary>
    internal void UpdateRig(float dt)
    {
        var t = EntityUnchecked.TransformUnchecked;
        var follow = _follow is not null && !_follow.Entity.IsDestroyed ? _follow : null;
        var lookAt = _lookAt is not null && !_lookAt.Entity.IsDestroyed ? _lookAt : null;

        if (follow is not null)
        {
            var goal = follow.Position + _followOffset;
            _position = _placed ? Damp(_position, goal, _followDamping, dt) : goal;
            t.Position = _position;
        }
        else _position = t.Position;

        var rotation = t.Rotation;
        if (lookAt is not null)
        {
            var goal = lookAt.Position + _lookAtOffset;
            _aim = _placed ? Damp(_aim, goal, _lookAtDamping, dt) : goal;
            var dir = _aim - _position;
            if (dir.LengthSquared() > 1e-10f)
            {
                rotation = Euler.LookRotation(dir, Vector3.UnitY);
                t.Rotation = rotation;
            }
        }
        _placed = true;

        var position = _position;
        var noise = Noise;
        if (noise is not null && noise.IsActiveAndEnabled)
        {
            noise.Step(dt, out var offset, out var degrees);
            position += Vector3.Transform(offset, rotation);
            rotation = Quaternion.Normalize(rotation * Euler.ToQuaternion(degrees));
        }
        Pose = new CameraPose(position, rotation, _fieldOfView);
    }

    private static Vector3 Damp(Vector3 current, Vector3 goal, Vector3 damping, float dt) => new(
        DampAxis(current.X, goal.X, damping.X, dt),
        DampAxis(current.Y, goal.Y, damping.Y, dt),
        DampAxis(current.Z, goal.Z, damping.Z, dt));

    private static float DampAxis(float current, float goal, float damping, float dt)
    {
        if (damping <= 0f) return goal;
        if (dt <= 0f) return current;
        // Frame-rate independent: the same gap closes over the same time whatever the frame length.
        return goal + (current - goal) * MathF.Exp(-Ln100 * dt / damping);
    }
}
