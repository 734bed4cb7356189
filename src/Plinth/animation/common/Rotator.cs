using System.Numerics;
using Plinth.Platform;
using Plinth.Utilities;

namespace Plinth.Common;

/// <summary>Spins its entity about one local axis, through its transform or through its rigid body.</summary>
/// <remarks>
/// The speed (degrees per second) is drawn once on creation; <see cref="speedFactor"/> and
/// <see cref="RecalculateSpeed"/> are the run-time controls. Through a body the turn is a kinematic rotation move
/// applied by the next physics step.
/// </remarks>
public sealed class Rotator : Behaviour
{
    [Configured] private Vector2 _speed = Vector2.Zero;
    [Configured] private float speed = 0f;
    [Configured] private bool _randomizeSign = false;
    [Configured] private Axis _axis = Axis.Z;
    [Configured] private UpdateType _updateType = UpdateType.PerFrame;
    [Configured] private bool _useRigidbody = false;

    /// <summary>Multiplies the speed; code may change it at run time.</summary>
    public float speedFactor = 1f;

    /// <summary>Use the <c>_speed</c> range instead of <c>speed</c>.</summary>
    public bool isRandom;

    private Vector3 _torqueVector;
    private Rigidbody? _rigidbody;
    private bool _missingBodyReported;

    /// <summary>The signed speed in use, in degrees per second.</summary>
    public float CalculatedSpeed { get; private set; }

    protected internal override void OnCreate()
    {
        _rigidbody = GetComponent<Rigidbody>();
        RecalculateSpeed();
        _torqueVector = _axis switch
        {
            Axis.X => Vector3.UnitX,
            Axis.Y => Vector3.UnitY,
            _ => Vector3.UnitZ,
        };
    }

    /// <summary>Draws the speed again (and its sign, when randomised).</summary>
    public void RecalculateSpeed()
    {
        CalculatedSpeed = PMath.RandomFloat(isRandom ? _speed : new Vector2(speed, speed));
        if (_randomizeSign) CalculatedSpeed *= PMath.RandomSign();
    }

    protected internal override void OnFrame()
    {
        if (_updateType == UpdateType.PerFrame) Rotate();
    }

    protected internal override void OnFixedStep()
    {
        if (_updateType == UpdateType.PerPhysicsStep) Rotate();
    }

    protected internal override void OnAfterFrame()
    {
        if (_updateType == UpdateType.AfterFrame) Rotate();
    }

    private void Rotate()
    {
        var increment = _torqueVector * (CalculatedSpeed * speedFactor * Engine.Time.DeltaTime);
        if (_useRigidbody)
        {
            if (_rigidbody.IsAbsent()) _rigidbody = GetComponent<Rigidbody>();
            if (_rigidbody is not null)
            {
                // Build on a move still pending, so frames between two steps add up instead of replacing each other.
                _rigidbody.MoveRotation(_rigidbody.PendingRotation * Euler.ToQuaternion(increment));
                return;
            }
            if (!_missingBodyReported)
            {
                _missingBodyReported = true;
                Engine.Console.Error($"Rotator on '{Name}' turns through its Rigidbody, but the entity has none; it turns the transform instead.");
            }
        }
        Transform.Rotate(increment);
    }
}
