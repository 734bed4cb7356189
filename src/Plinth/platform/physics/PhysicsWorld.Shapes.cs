/*
 * Turns queued colliders into solver shapes and takes them out again. FlushPending drains the
 * queue through Bind, which adds the shape to the nearest body above or, without one, to a static
 * body made for that collider alone. A bound collider therefore has a Shape and either an Owner or
 * a StaticBody, and the rest of the world tells the cases apart by these fields. Unbind undoes
 * either case, and a collider that cannot be built stays without a shape.
 */
using System.Numerics;
using Jitter2.Dynamics;

namespace Plinth.Platform;

// Building the solver shapes of colliders and binding them to bodies.
public sealed partial class PhysicsWorld
{
    private void FlushPending()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!c.NeedsBind) continue;
            // Lowered before Bind, so a collider that is refused can be queued again later.
            c.NeedsBind = false;
            if (c.RegistryIndex >= 0 && !c.IsDestroyed) Bind(c);
        }
        _pending.Clear();
    }

    private void Bind(Collider c)
    {
        var t = c.EntityUnchecked.TransformUnchecked;
        var owner = FindOwner(c);
        var pos = t.Position; var rot = t.Rotation; var scale = t.LossyScale;
        // Version, scale and relative pose are what SyncCollider later compares with to decide
        // whether the shape still fits.
        c.SeenVersion = t.Version;
        c.BuiltScale = scale;
        if (!Collider.Finite(pos) || !float.IsFinite(rot.W) || !Collider.Finite(scale))
        {
            Refuse(c, $"{c.Describe()} sits at a non-finite position {Collider.Show(pos)} or scale {Collider.Show(scale)}.");
            return;
        }
        Vector3 relPos = Vector3.Zero; Quaternion relRot = Quaternion.Identity;
        if (owner is not null && !ReferenceEquals(owner.EntityUnchecked, c.EntityUnchecked)) RelativePose(owner, t, out relPos, out relRot);
        c.BuiltRelPosition = relPos;
        c.BuiltRelRotation = relRot;

        var shape = new PhysicsShape(c);
        // Build returns null on success and otherwise the text of what is wrong.
        var problem = c.Build(shape, scale, relPos, relRot);
        if (problem is not null) { Refuse(c, problem); return; }
        c.RefusedFor = null;
        shape.IsTrigger = c.IsTrigger;
        shape.LayerBit = 1 << c.EntityUnchecked.Layer;

        if (owner is not null)
        {
            // Preserve leaves the body's mass alone. MassDirty makes ApplyMass work it out once
            // before the next step, however many shapes were added.
            owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(c);
            owner.MassDirty = true;
            c.Owner = owner;
        }
        else
        {
            var body = Jitter.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            body.Position = pos;
            body.Orientation = rot;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = body;
            c.StepStartPosition = pos;
            c.StepStartRotation = rot;
        }
        c.Shape = shape;
        _shapes[shape.ShapeId] = shape;
    }

    /// <summary>
    /// Gives the collider's pose as seen from the body. With the body at (1, 0, 0) turned 90
    /// degrees about Y and the collider at (1, 0, 2), the difference (0, 0, 2) is turned back to
    /// (-2, 0, 0).
    /// </summary>
    private static void RelativePose(Rigidbody owner, Transform t, out Vector3 relPos, out Quaternion relRot)
    {
        var bt = owner.EntityUnchecked.TransformUnchecked;
        var inv = Quaternion.Conjugate(bt.Rotation);
        relRot = Quaternion.Normalize(inv * t.Rotation);
        relPos = Vector3.Transform(t.Position - bt.Position, inv);
    }

    /// <summary>
    /// Does nothing for a collider without a shape, so repeated calls are harmless. After Shutdown
    /// it resets the fields and leaves the solver alone.
    /// </summary>
    private void Unbind(Collider c)
    {
        var shape = c.Shape;
        if (shape is null) return;
        _shapes.Remove(shape.ShapeId);
        if (c.Owner is { } owner)
        {
            if (owner.Body is not null && !_disposed) owner.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Remove(c);
            owner.MassDirty = true;
            c.Owner = null;
        }
        if (c.StaticBody is not null)
        {
            if (!_disposed) Jitter.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        c.Shape = null;
    }

    private void Refuse(Collider c, string problem)
    {
        // The same problem is reported once, not at each retry. Bind clears RefusedFor on success,
        // so a problem that comes back is reported again.
        if (c.RefusedFor == problem) return;
        c.RefusedFor = problem;
        Runtime.Console.Error(problem);
    }
}
