using System.Numerics;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Plinth.Platform;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>A continuous acceleration, applied over the next step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes along or about which a body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its entity a simulated body: dynamic (moved by forces, gravity and contacts) or kinematic (moved by code).
/// </summary>
/// <remarks>
/// The colliders on this entity and on descendants without a nearer body make up its shape. Transforms and the body
/// are kept in step both ways: before each step a changed transform moves the body (a dynamic body jumps there; a
/// kinematic one travels there during the step, pushing what is in the way and sweeping its triggers); after the
/// step a dynamic body writes its pose back to the transform. The world reads the settings before each step; a
/// setting it cannot use (a mass that is not above 0, a negative or non-finite drag) is refused with an error line
/// naming the entity, and the last good value stays.
/// Linear drag d slows a body as v ← v / (1 + d·dt) each step; angular drag the same for rotation.
/// Angular velocities are in radians per second about world axes.
/// </remarks>
public sealed class Rigidbody : Component
{
    // Scene data sets these by name; the world reads them before each step.
    [Configured] internal float mass = 1f;
    [Configured] internal float drag;
    [Configured] internal float angularDrag = 0.05f;
    [Configured] internal bool useGravity = true;
    [Configured] internal bool isKinematic;
    [Configured] internal RigidbodyConstraints constraints;

    /// <summary>Mass in kilograms (a finite number above 0).</summary>
    public float Mass { get => mass; set => mass = value; }

    /// <summary>Linear drag: v ← v / (1 + drag·dt) each step.</summary>
    public float Drag { get => drag; set => drag = value; }

    /// <summary>Angular drag: ω ← ω / (1 + angularDrag·dt) each step.</summary>
    public float AngularDrag { get => angularDrag; set => angularDrag = value; }

    public bool UseGravity { get => useGravity; set => useGravity = value; }

    /// <summary>Moved by code (its transform, <see cref="MovePosition"/>, <see cref="MoveRotation"/>) rather than by forces.</summary>
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }

    /// <summary>World axes along or about which the body may not move.</summary>
    public RigidbodyConstraints Constraints { get => constraints; set => constraints = value; }

    internal PhysicsWorld? World;
    internal JitterBody? Body;
    internal int RegistryIndex = -1;
    internal readonly List<Collider> Colliders = new();
    internal bool MassDirty = true;
    internal int SeenVersion;
    internal Vector3 Scale = Vector3.One;

    // Settings as last applied to the body.
    internal float AppliedMass = float.NaN, AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN, AppliedStep = float.NaN;
    internal bool AppliedGravity;
    internal RigidbodyConstraints AppliedConstraints = (RigidbodyConstraints)(-1);
    internal string? RefusedFor;

    // Pose at the end of the last step: where this step's sweep starts.
    internal Vector3 StepStartPosition;
    internal Quaternion StepStartRotation = Quaternion.Identity;

    // Where a kinematic body has to be at the end of the next step.
    internal bool HasTarget;
    internal bool TargetFromMove;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation = Quaternion.Identity;

    // Momentum to add at the next step, in world space.
    internal Vector3 PendingLinearImpulse;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingAngularVelocity;

    internal bool IsDynamic => Body is not null && Body.MotionType == MotionType.Dynamic;

    protected internal override void OnEnabled() => PhysicsWorld.Of(EntityUnchecked.Runtime).Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    /// <summary>Linear velocity in world units per second (zero while the body is not in a world).</summary>
    public Vector3 Velocity
    {
        get => Body is null ? Vector3.Zero : (Vector3)Body.Velocity;
        set
        {
            RequireFinite(value, "velocity");
            if (Body is null || Body.MotionType != MotionType.Dynamic) return;
            Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? Vector3.Zero : (Vector3)Body.AngularVelocity;
        set
        {
            RequireFinite(value, "angular velocity");
            if (Body is null || Body.MotionType != MotionType.Dynamic) return;
            Body.AngularVelocity = value;
        }
    }

    /// <summary>The body's world position; setting it moves body and transform at once, without travelling.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : (Vector3)Body.Position;
        set
        {
            RequireFinite(value, "position");
            Transform.Position = value;
            if (Body is null) return;
            Body.Position = value;
            StepStartPosition = value;
            SeenVersion = Transform.Version;
            HasTarget = false;
        }
    }

    /// <summary>The body's world rotation; setting it turns body and transform at once.</summary>
    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : (Quaternion)Body.Orientation;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W) || value.LengthSquared() < 1e-12f)
                throw new ArgumentException($"Rigidbody on '{DisplayName}' was given an invalid rotation {value}.");
            value = Quaternion.Normalize(value);
            Transform.Rotation = value;
            if (Body is null) return;
            Body.Orientation = value;
            StepStartRotation = value;
            SeenVersion = Transform.Version;
            HasTarget = false;
        }
    }

    /// <summary>Where <see cref="MoveRotation"/> will have turned the body by the end of the next step (its rotation when no move is pending).</summary>
    public Quaternion PendingRotation => HasTarget ? TargetRotation : Rotation;

    /// <summary>Whether the body rests and is skipped by the simulation until something wakes it.</summary>
    public bool IsSleeping => Body is not null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Adds a force (or acceleration, impulse, velocity change) through the centre of the body.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, "force");
        if (Body is null) return;
        PendingLinearImpulse += ToImpulse(force, mode, EffectiveMass);
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, "force");
        RequireFinite(position, "force position");
        if (Body is null) return;
        var impulse = ToImpulse(force, mode, EffectiveMass);
        PendingLinearImpulse += impulse;
        PendingAngularImpulse += Vector3.Cross(position - (Vector3)Body.Position, impulse);
    }

    /// <summary>Adds a torque (about world axes) as a force, acceleration, impulse or velocity change.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(torque, "torque");
        if (Body is null) return;
        float dt = World?.StepLength ?? 0.02f;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * dt; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingAngularVelocity += torque * dt; break;
            default: PendingAngularVelocity += torque; break;
        }
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step (dynamic bodies jump there).</summary>
    public void MovePosition(Vector3 position)
    {
        RequireFinite(position, "position");
        if (Body is null) return;
        if (!HasTarget) TargetRotation = (Quaternion)Body.Orientation;
        HasTarget = true;
        TargetFromMove = true;
        TargetPosition = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step (dynamic bodies jump there).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
            throw new ArgumentException($"Rigidbody on '{DisplayName}' was given an invalid rotation {rotation}.");
        if (Body is null) return;
        if (!HasTarget) TargetPosition = (Vector3)Body.Position;
        HasTarget = true;
        TargetFromMove = true;
        TargetRotation = Quaternion.Normalize(rotation);
    }

    private float StepLength => World?.StepLength ?? 0.02f;

    /// <summary>The mass the body is simulated with (the last valid setting).</summary>
    private float EffectiveMass => float.IsFinite(AppliedMass) ? AppliedMass : float.IsFinite(mass) && mass > 0f ? mass : 1f;

    private Vector3 ToImpulse(Vector3 v, ForceMode mode, float m) => mode switch
    {
        ForceMode.Force => v * StepLength,
        ForceMode.Acceleration => v * (m * StepLength),
        ForceMode.Impulse => v,
        _ => v * m,
    };

    private void RequireFinite(Vector3 v, string what)
    {
        if (!Collider.Finite(v)) throw new ArgumentException($"Rigidbody on '{DisplayName}' was given a non-finite {what} {Collider.Show(v)}.");
    }

    /// <summary>The allowed motion for the solver from the freeze flags.</summary>
    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>Per-step damping factor from a drag coefficient, matching v ← v / (1 + d·dt).</summary>
    internal static float DampingFactor(float d, float dt) => d <= 0f ? 0f : Math.Clamp(d * dt / (1f + d * dt), 0f, 1f);

}
