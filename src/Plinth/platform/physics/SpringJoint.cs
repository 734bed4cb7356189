using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// A damped spring between a point of this entity's body and a point of a connected body (or of the world).
/// </summary>
/// <remarks>
/// <see cref="Anchor"/> is in this body's local frame, <see cref="ConnectedAnchor"/> in the connected body's (world
/// coordinates without one); both scale with their entity. While the distance d between the two points lies within
/// [<see cref="MinDistance"/>, <see cref="MaxDistance"/>] the spring is slack; outside it pulls (or pushes) both
/// points towards the band with spring × overshoot, and the damper resists the points' relative motion with
/// damper × their relative velocity (in every direction, so a loaded spring's sideways swing dies down too).
/// With <see cref="AutoConfigureConnectedAnchor"/> (the default) the connected anchor is placed where the anchor is
/// when the joint is set up, so the rest state is the bodies' placement at that moment: the spring pulls them back to
/// their initial distance and offset. Applied as forces every physics step, before the solver runs.
/// Needs a <see cref="Rigidbody"/> on its own entity.
/// </remarks>
public sealed class SpringJoint : Component
{
    // Scene data sets these by name; the world reads them every step.
    [Configured] internal Vector3 anchor;
    [Configured] internal Vector3 connectedAnchor;
    [Configured] internal bool autoConfigureConnectedAnchor = true;
    [Configured] internal float spring = 10f;
    [Configured] internal float damper = 0.2f;
    [Configured] internal float minDistance;
    [Configured] internal float maxDistance;
    [Configured] private Rigidbody? connectedBody;

    /// <summary>The point on this body, in its entity's local frame.</summary>
    public Vector3 Anchor { get => anchor; set => anchor = value; }

    /// <summary>The point on the connected body, in its entity's local frame (world coordinates without one).</summary>
    public Vector3 ConnectedAnchor { get => connectedAnchor; set => connectedAnchor = value; }

    /// <summary>Place the connected anchor where the anchor is when the joint is set up (default on).</summary>
    public bool AutoConfigureConnectedAnchor { get => autoConfigureConnectedAnchor; set => autoConfigureConnectedAnchor = value; }

    /// <summary>Strength: newtons per metre beyond the distance band.</summary>
    public float Spring { get => spring; set => spring = value; }

    /// <summary>Newtons per metre per second of relative motion while the spring acts.</summary>
    public float Damper { get => damper; set => damper = value; }

    public float MinDistance { get => minDistance; set => minDistance = value; }

    public float MaxDistance { get => maxDistance; set => maxDistance = value; }

    private bool _configured;
    internal Rigidbody? Body;
    internal PhysicsWorld? World;
    internal int RegistryIndex = -1;
    internal string? RefusedFor;

    /// <summary>The body at the other end, or null to hang on a world point. Setting it re-places the connected anchor when auto-configuring.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            connectedBody = value;
            if (autoConfigureConnectedAnchor && !IsDestroyed) ConfigureConnectedAnchor();
        }
    }

    /// <summary>The anchor in world space.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>The connected anchor in world space.</summary>
    public Vector3 WorldConnectedAnchor => connectedBody.IsPresent() ? connectedBody.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    protected internal override void OnEnabled()
    {
        if (!_configured && autoConfigureConnectedAnchor) ConfigureConnectedAnchor();
        PhysicsWorld.Of(EntityUnchecked.Runtime).Register(this);
    }

    protected internal override void OnDisabled() => World?.Unregister(this);

    /// <summary>Places the connected anchor where the anchor is now.</summary>
    public void ConfigureConnectedAnchor()
    {
        var worldAnchor = Transform.TransformPoint(anchor);
        connectedAnchor = connectedBody.IsPresent() ? connectedBody.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        _configured = true;
    }

    /// <summary>A problem with the settings, or null (checked every step, so it builds no text unless there is one).</summary>
    internal string? Check()
    {
        if (!float.IsFinite(spring) || spring < 0) return FormattableString.Invariant($"{Who} has an invalid spring {spring}: it must be a finite number of 0 or more.");
        if (!float.IsFinite(damper) || damper < 0) return FormattableString.Invariant($"{Who} has an invalid damper {damper}: it must be a finite number of 0 or more.");
        if (!float.IsFinite(minDistance) || !float.IsFinite(maxDistance) || minDistance < 0 || maxDistance < minDistance)
            return FormattableString.Invariant($"{Who} has an invalid distance band [{minDistance}, {maxDistance}]: it needs 0 ≤ minDistance ≤ maxDistance.");
        if (!Collider.Finite(anchor) || !Collider.Finite(connectedAnchor)) return $"{Who} has a non-finite anchor {Collider.Show(anchor)} or connected anchor {Collider.Show(connectedAnchor)}.";
        if (ReferenceEquals(connectedBody, Body) && Body is not null) return $"{Who} is connected to its own body.";
        return null;
    }

    private string Who => $"SpringJoint on '{DisplayName}'";
}
