using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// A damped spring between a point of this entity's body and a point of a connected body (or of the world).
/// </summary>
/// <remarks>
/// <see cref="anchor"/> is in this body's local frame, <see cref="connectedAnchor"/> in the connected body's (world
/// coordinates without one); both scale with their entity. While the distance d between the two points lies within
/// [<see cref="minDistance"/>, <see cref="maxDistance"/>] the spring is slack; outside it pulls (or pushes) both
/// points towards the band with spring × overshoot, and the damper resists the points' relative motion with
/// damper × their relative velocity (in every direction, so a loaded spring's sideways swing dies down too).
/// With <see cref="autoConfigureConnectedAnchor"/> (the default) the connected anchor is placed where the anchor is
/// when the joint is set up, so the rest state is the bodies' placement at that moment: the spring pulls them back to
/// their initial distance and offset. Applied as forces every physics step, before the solver runs.
/// Needs a <see cref="Rigidbody"/> on its own entity.
/// </remarks>
public sealed class SpringJoint : Component
{
    public Vector3 anchor;
    public Vector3 connectedAnchor;
    public bool autoConfigureConnectedAnchor = true;
    public float spring = 10f;
    public float damper = 0.2f;
    public float minDistance;
    public float maxDistance;

    [Configured] private Rigidbody? connectedBody;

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

    /// <summary>A problem with the settings, or null.</summary>
    internal string? Check()
    {
        string who = $"SpringJoint on '{DisplayName}'";
        if (!float.IsFinite(spring) || spring < 0) return FormattableString.Invariant($"{who} has an invalid spring {spring}: it must be a finite number of 0 or more.");
        if (!float.IsFinite(damper) || damper < 0) return FormattableString.Invariant($"{who} has an invalid damper {damper}: it must be a finite number of 0 or more.");
        if (!float.IsFinite(minDistance) || !float.IsFinite(maxDistance) || minDistance < 0 || maxDistance < minDistance)
            return FormattableString.Invariant($"{who} has an invalid distance band [{minDistance}, {maxDistance}]: it needs 0 ≤ minDistance ≤ maxDistance.");
        if (!Collider.Finite(anchor) || !Collider.Finite(connectedAnchor)) return $"{who} has a non-finite anchor {Collider.Show(anchor)} or connected anchor {Collider.Show(connectedAnchor)}.";
        if (ReferenceEquals(connectedBody, Body) && Body is not null) return $"{who} is connected to its own body.";
        return null;
    }
}
