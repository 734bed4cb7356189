/*
 * Brings the world up to date with the scene before a step or a query. Sync binds pending
 * colliders, rebuilds those with changed settings, then walks the queue of moved transforms and
 * passes their components to SyncBody and SyncCollider. A transform's Version against the stored
 * SeenVersion tells whether a pose is news, and MovedStamp against StepCount tells whether a
 * static collider's start pose is already noted for this step. Body settings and mass wait for the
 * step, where ApplySettings and ApplyMass compare them with the Applied values or a dirty flag.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Plinth.Platform;

// Keeping bodies and transforms in step: pending colliders, changed settings, moved transforms.
public sealed partial class PhysicsWorld
{
    /// <summary>Builds pending colliders and pushes moved transforms in, if anything changed since the last look.</summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        Sync();
    }

    /// <summary>
    /// Lets queries skip the work when nothing is queued. Changed body settings do not count here,
    /// since they are taken in by the step.
    /// </summary>
    internal void EnsureSynced()
    {
        if (_pending.Count > 0 || _changed.Count > 0 || Runtime.PhysicsMoved.Count > 0) Sync();
    }

    /// <summary>A collider's settings changed: rebuild it at the next look.</summary>
    internal void MarkChanged(Collider c)
    {
        // The flag keeps a collider in the list once, however many settings change. An
        // unregistered one is skipped, as Bind reads its settings afresh when it returns.
        if (c.RegistryIndex < 0 || c.SettingsDirty) return;
        c.SettingsDirty = true;
        _changed.Add(c);
    }

    /// <summary>Handles what changed since the last look: new colliders, changed settings, moved transforms.</summary>
    private void Sync()
    {
        FlushPending();
        for (int i = 0; i < _changed.Count; i++)
        {
            var c = _changed[i];
            c.SettingsDirty = false;
            // A collider still waiting to be bound gets its new settings from Bind, so a rebuild
            // would do the work twice.
            if (c.RegistryIndex >= 0 && !c.NeedsBind) Rebuild(c);
        }
        _changed.Clear();

        // Take the queue first: nothing below moves a transform, but a hook could, and it would queue for next time.
        var moved = Runtime.PhysicsMoved;
        _movedScratch.AddRange(moved);
        moved.Clear();
        foreach (var t in _movedScratch)
        {
            // Lowered before the entity is looked at, so a later move can queue the transform
            // again.
            t.PhysicsQueued = false;
            var e = t.Entity;
            if (e.IsDestroyed) continue;
            var comps = e.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r.RegistryIndex >= 0) SyncBody(r);
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Collider c && c.RegistryIndex >= 0) SyncCollider(c);
        }
        _movedScratch.Clear();
        // SyncCollider may have queued colliders that were refused before. A second pass builds
        // them before the caller looks.
        FlushPending();
    }

    private void SyncBody(Rigidbody r)
    {
        var t = r.EntityUnchecked.TransformUnchecked;
        if (t.Version == r.SeenVersion) return;
        // Noted even when the pose is refused below, so the same bad pose is not tried again until
        // the transform changes.
        r.SeenVersion = t.Version;
        var pos = t.Position; var rot = t.Rotation;
        r.Scale = t.LossyScale;
        if (!Collider.Finite(pos) || !float.IsFinite(rot.W) || !float.IsFinite(rot.X) || !float.IsFinite(rot.Y) || !float.IsFinite(rot.Z))
        {
            RefuseBody(r, $"Rigidbody on '{r.DisplayName}' sits at a non-finite position {Collider.Show(pos)} or rotation; the body stays where it was.");
            return;
        }
        var body = r.Body!;
        if (body.MotionType == MotionType.Kinematic)
        {
            // Travel there during the next step; meanwhile queries see it at its new place.
            if (!r.HasTarget || !r.TargetFromMove)
            {
                r.HasTarget = true;
                r.TargetFromMove = false;
                r.TargetPosition = pos;
                r.TargetRotation = rot;
            }
        }
        // For a dynamic body this is a jump that leaves its velocity as it was.
        body.Position = pos;
        body.Orientation = rot;
    }

    private void ApplySettings(Rigidbody r)
    {
        var body = r.Body!;
        // A bad mass is reported and the last good one stays in force; the same holds for drag
        // below.
        if (!r.mass.Equals(r.AppliedMass))
        {
            if (!float.IsFinite(r.mass) || r.mass <= 0f) RefuseBody(r, FormattableString.Invariant($"Rigidbody on '{r.DisplayName}' has an invalid mass {r.mass}: it must be a finite number above 0."));
            else { r.AppliedMass = r.mass; r.MassDirty = true; }
        }
        // The damping factors depend on the step length as well, so a new length means working
        // them out again even with the same drag.
        if (!r.drag.Equals(r.AppliedDrag) || !r.angularDrag.Equals(r.AppliedAngularDrag) || !StepLength.Equals(r.AppliedStep))
        {
            if (!float.IsFinite(r.drag) || r.drag < 0f || !float.IsFinite(r.angularDrag) || r.angularDrag < 0f)
                RefuseBody(r, FormattableString.Invariant($"Rigidbody on '{r.DisplayName}' has an invalid drag {r.drag} or angular drag {r.angularDrag}: each must be a finite number of 0 or more."));
            else
            {
                r.AppliedDrag = r.drag; r.AppliedAngularDrag = r.angularDrag; r.AppliedStep = StepLength;
                body.Damping = (Rigidbody.DampingFactor(r.drag, StepLength), Rigidbody.DampingFactor(r.angularDrag, StepLength));
            }
        }
        r.AppliedGravity = r.useGravity;
        var wantType = r.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != wantType)
        {
            body.MotionType = wantType;
            if (wantType == MotionType.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            // A target set under the old type is dropped, since kinematic bodies travel to a
            // target and dynamic ones jump.
            r.HasTarget = false;
        }
        if (r.constraints != r.AppliedConstraints)
        {
            r.AppliedConstraints = r.constraints;
            body.AllowedMotion = Rigidbody.ToMotionAxes(r.constraints);
        }
    }

    private void RefuseBody(Rigidbody r, string problem)
    {
        // Bad settings are checked again each step, so a repeat of the last message is dropped.
        if (r.RefusedFor == problem) return;
        r.RefusedFor = problem;
        Runtime.Console.Error(problem);
    }

    private void SyncCollider(Collider c)
    {
        if (c.NeedsBind) return;
        var t = c.EntityUnchecked.TransformUnchecked;
        if (c.Shape is null)
        {
            // Refused earlier: try again now that its transform changed.
            MarkForBind(c);
            return;
        }
        // Set before the version check, so a new layer takes effect even when the pose has not
        // changed.
        c.Shape.LayerBit = 1 << c.EntityUnchecked.Layer;
        if (t.Version == c.SeenVersion) return;
        var scale = t.LossyScale;
        if (c.Owner is { } owner)
        {
            c.SeenVersion = t.Version;
            bool sameEntity = ReferenceEquals(owner.EntityUnchecked, c.EntityUnchecked);
            // A collider that moves along with its body keeps its relative pose, and its shape
            // with it. Only a new scale or a shift against the body calls for a rebuild.
            if (!Near(scale, c.BuiltScale)) { Rebuild(c); return; }
            if (!sameEntity)
            {
                RelativePose(owner, t, out var relPos, out var relRot);
                // A dot product below 0.999999 means a turn of more than about 0.16 degrees. The
                // absolute value is needed because a quaternion and its negative are the same
                // rotation.
                if (!Near(relPos, c.BuiltRelPosition) || MathF.Abs(Quaternion.Dot(relRot, c.BuiltRelRotation)) < 0.999999f) Rebuild(c);
            }
            return;
        }
        var pos = t.Position; var rot = t.Rotation;
        // Resize is tried only when the scale changed. When it fails, or a value is not finite,
        // Rebuild goes through Bind, which reports what is wrong.
        if (!Collider.Finite(pos) || !float.IsFinite(rot.W) || (!Near(scale, c.BuiltScale) && !Resize(c, scale))) { Rebuild(c); return; }
        c.SeenVersion = t.Version;
        var body = c.StaticBody!;
        // Each pose write re-files the body in the broad phase, so only write what changed.
        bool moved = (Vector3)body.Position != pos, turned = (Quaternion)body.Orientation != rot;
        if (!moved && !turned) return;
        // Has to come before the writes below, as it records the pose the body is leaving.
        NoteStaticMove(c, body);
        if (moved) body.Position = pos;
        if (turned) body.Orientation = rot;
    }

    /// <summary>
    /// Scales a body-less box or sphere in place, keeping its body and shape: rebuilding both on every frame of a
    /// scale animation (a picked coin shrinking away) allocated them each time. False when it must be rebuilt.
    /// </summary>
    private bool Resize(Collider c, Vector3 scale)
    {
        var shape = c.Shape!;
        if (shape.Kind == ShapeKind.Hull || !Collider.Finite(scale)) return false;
        // The shape sits at the centre of its own static body, so it is built without an offset. A
        // problem is not reported here; the rebuild that follows does that.
        if (c.Build(shape, scale, Vector3.Zero, Quaternion.Identity) is not null) return false;
        c.BuiltScale = scale;
        NoteStaticMove(c, c.StaticBody!);
        // The shape changed size without its body moving, so the tree has to be told to file it
        // anew.
        Jitter.DynamicTree.Update(shape);
        return true;
    }

    private void NoteStaticMove(Collider c, JitterBody body)
    {
        // Only the first move in a step is noted. Going from 0 to 1 and then to 2 keeps 0 as the
        // start, so the sweep covers the whole way.
        if (c.MovedStamp == StepCount) return;
        c.MovedStamp = StepCount;
        c.StepStartPosition = body.Position;
        c.StepStartRotation = body.Orientation;
        _moved.Add(c);
    }

    /// <summary>
    /// Bind sets the start pose to where the collider is now, which would lose the way it came. The
    /// old start is therefore saved first, either the one already noted this step or the old body's
    /// pose, and put back if the new binding is static as well.
    /// </summary>
    private void Rebuild(Collider c)
    {
        bool wasStatic = c.StaticBody is not null;
        bool moved = c.MovedStamp == StepCount;
        Vector3 startPos = wasStatic ? (moved ? c.StepStartPosition : (Vector3)c.StaticBody!.Position) : default;
        Quaternion startRot = wasStatic ? (moved ? c.StepStartRotation : (Quaternion)c.StaticBody!.Orientation) : default;
        Unbind(c);
        Bind(c);
        if (wasStatic && c.StaticBody is not null)
        {
            c.StepStartPosition = startPos;
            c.StepStartRotation = startRot;
            if (!moved) { c.MovedStamp = StepCount; _moved.Add(c); }
        }
    }

    /// <summary>
    /// The allowed distance grows with the size of a: 1e-6 up to length 1, and 1e-4 at length 100,
    /// where floats are coarser. NaN is never near, so it leads to a rebuild.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-12f * MathF.Max(1f, a.LengthSquared());

    private void ApplyMass(Rigidbody r)
    {
        // Without a valid mass yet, the flag stays up and the work waits until ApplySettings
        // accepts one.
        if (!r.MassDirty || float.IsNaN(r.AppliedMass)) return;
        r.MassDirty = false;
        float m = r.AppliedMass;
        var inertia = JSymmetricMatrix.Zero;
        float shapesMass = 0f;
        foreach (var c in r.Colliders)
        {
            if (c.Shape is null) continue;
            c.Shape.CalculateMassInertia(out var si, out _, out var sm);
            inertia = JSymmetricMatrix.Add(inertia, si);
            shapesMass += sm;
        }
        // The shapes report inertia for their own masses, so the sum is scaled to the mass wanted.
        // Shapes of mass 2 and 6 on a body of mass 4 give a factor of 0.5.
        if (shapesMass > 0f) inertia = JSymmetricMatrix.Multiply(inertia, m / shapesMass);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m);
        // An inertia the solver turns down is replaced by the mass times the identity, the same as
        // for a body without shapes, so the body still gets its mass.
        try { r.Body!.SetMassInertia(inertia, m, false); }
        catch (ArgumentException) { r.Body!.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m), m, false); }
    }
}
