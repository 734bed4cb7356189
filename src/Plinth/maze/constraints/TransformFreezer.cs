/*
 * Captures the world position and rotation once in OnCreate, then undoes later changes to the
 * frozen parts at each OnFrame.
 */
using System.Numerics;
using Plinth.Platform;

namespace Plinth.Common;

/// <summary>Keeps the chosen world axes, and optionally the rotation, at their values from creation.</summary>
public sealed class TransformFreezer : Behaviour
{
    public bool freezeX;
    public bool freezeY;
    public bool freezeZ;
    public bool freezeRotation;

    [NotConfigured] public Vector3 initialPosition;
    [NotConfigured] public Quaternion initialRotation = Quaternion.Identity;

    protected internal override void OnCreate()
    {
        initialPosition = Transform.Position;
        initialRotation = Transform.Rotation;
    }

    protected internal override void OnFrame()
    {
        var p = Transform.Position;
        // Unfrozen axes keep their current value: with only freezeY set, an entity created at (1,
        // 2, 3) and since moved to (5, 6, 7) goes to (5, 2, 7).
        Transform.Position = new Vector3(freezeX ? initialPosition.X : p.X, freezeY ? initialPosition.Y : p.Y, freezeZ ? initialPosition.Z : p.Z);
        if (freezeRotation) Transform.Rotation = initialRotation;
    }
}
