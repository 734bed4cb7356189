/*
 * Runs one fixed step of the world. Sync takes in scene changes, settings and springs follow,
 * PrepareBody turns pending impulses and targets into velocities, the solver moves the bodies and
 * FinishBody writes the poses to the transforms. Springs only add to the pending impulses, so they
 * have to run before PrepareBody spends them. Triggers are then swept from the start poses kept in
 * StepStartPosition and StepStartRotation, which are renewed right after. Trigger and collision
 * results are delivered last, once the step's own state is settled.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Plinth.Platform;

// The fixed step: settings and forces in, the solver, poses out, then triggers and contacts.
public sealed partial class PhysicsWorld
{
    protected internal override void FixedStep(float step)
    {
        if (_disposed || !(step > 0f)) return;
        // Set first, because damping in ApplySettings and the impulse in ApplySpring are worked
        // out from it.
        StepLength = step;
        Sync();
        for (int i = 0; i < _bodies.Count; i++) ApplySettings(_bodies[i]);
        for (int i = 0; i < _joints.Count; i++) ApplySpring(_joints[i]);
        for (int i = 0; i < _bodies.Count; i++) PrepareBody(_bodies[i], step);
        _begun.Clear();
        // Without a dynamic body there is nothing for the solver to do: kinematic bodies are put at their
        // targets below, and triggers are this world's own business.
        bool anyDynamic = false;
        for (int i = 0; i < _bodies.Count && !anyDynamic; i++) anyDynamic = _bodies[i].Body!.MotionType == MotionType.Dynamic;
        if (anyDynamic && _jitter is not null) _jitter.Step(step, false);
        for (int i = 0; i < _bodies.Count; i++) FinishBody(_bodies[i]);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var r = _bodies[i];
            // FinishBody's own writes change the transform's version. Marking it as seen keeps
            // SyncBody from taking the solver's pose for a move made by the scene.
            r.SeenVersion = r.EntityUnchecked.TransformUnchecked.Version;
        }

        // Has to come before the start poses are overwritten below, or the sweep would have no
        // path to cover.
        _triggers.Sweep(_bodies, _moved, StepCount);
        CollectCollisions();

        // The next step's sweeps start here.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var r = _bodies[i];
            r.StepStartPosition = r.Body!.Position;
            r.StepStartRotation = r.Body.Orientation;
        }
        foreach (var c in _moved)
        {
            // A collider that moved as a static one may since have been unbound or given to a
            // body, and then has no static pose to keep.
            if (c.StaticBody is null) continue;
            c.StepStartPosition = c.StaticBody.Position;
            c.StepStartRotation = c.StaticBody.Orientation;
        }
        _moved.Clear();
        // Moving the count on makes the MovedStamp values of this step stale, so the next move of
        // a static collider notes a new start pose.
        StepCount++;

        _triggers.Deliver();
        DeliverCollisions();
    }

    private void PrepareBody(Rigidbody r, float dt)
    {
        // Mass comes first, since the impulses below are turned into velocity through the body's
        // mass and inertia.
        ApplyMass(r);
        var body = r.Body!;
        if (body.MotionType == MotionType.Kinematic)
        {
            // A kinematic body ignores impulses. They are dropped here so they do not pile up and
            // burst out when it turns dynamic.
            r.PendingLinearImpulse = r.PendingAngularImpulse = r.PendingAngularVelocity = Vector3.Zero;
            if (!r.HasTarget) return;
            var start = r.StepStartPosition; var startRot = r.StepStartRotation;
            // SyncBody may have put the body at its target already for queries. It goes back to
            // the start so that the velocity carries it there during the step.
            if ((Vector3)body.Position != start) body.Position = start;
            if ((Quaternion)body.Orientation != startRot) body.Orientation = startRot;
            // From x = 1 to x = 1.5 in a step of 0.02 this gives a speed of 25.
            body.Velocity = (r.TargetPosition - start) / dt;
            body.AngularVelocity = AngularVelocityBetween(startRot, r.TargetRotation, dt);
            return;
        }
        if (r.HasTarget)
        {
            // A dynamic body asked to move jumps there.
            body.Position = r.TargetPosition;
            body.Orientation = r.TargetRotation;
            r.HasTarget = false;
            r.TargetFromMove = false;
            // FinishBody skips an inactive body, so the transform is brought along here.
            r.EntityUnchecked.TransformUnchecked.SetPositionAndRotation(r.TargetPosition, r.TargetRotation);
        }
        // Gravity changes velocity directly, so mass plays no part: -9.81 over a step of 0.02 adds
        // about -0.196.
        if (r.AppliedGravity && body.IsActive && _gravity != Vector3.Zero)
            body.Velocity = (Vector3)body.Velocity + _gravity * dt;
        if (r.PendingLinearImpulse != Vector3.Zero)
        {
            JVector j = r.PendingLinearImpulse;
            body.ApplyImpulse(j, true);
            r.PendingLinearImpulse = Vector3.Zero;
        }
        if (r.PendingAngularImpulse != Vector3.Zero || r.PendingAngularVelocity != Vector3.Zero)
        {
            // The impulse goes through the inverse inertia, while the pending angular velocity is
            // added as it is, whatever the mass.
            var dw = InverseInertiaWorld(body, r.PendingAngularImpulse) + r.PendingAngularVelocity;
            if (Collider.Finite(dw)) body.AngularVelocity = (Vector3)body.AngularVelocity + dw;
            if (!body.IsActive) body.SetActivationState(true);
            r.PendingAngularImpulse = r.PendingAngularVelocity = Vector3.Zero;
        }
    }

    private static Vector3 InverseInertiaWorld(JitterBody body, Vector3 l)
    {
        // invI_world · l = R · invI_local · Rᵀ · l
        var q = (Quaternion)body.Orientation;
        var local = Vector3.Transform(l, Quaternion.Conjugate(q));
        // The matrix is symmetric, so M12, M13 and M23 also serve for the entries below the
        // diagonal.
        var m = body.InverseInertia;
        var r = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(r, q);
    }

    /// <summary>
    /// Gives the constant angular velocity that turns one rotation into the other in dt. For a
    /// quarter turn about Y in 0.5 seconds, W and s are both about 0.707, the angle is 1.571 and
    /// the result is about 3.142 radians per second about Y.
    /// </summary>
    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // A quaternion and its negative are the same rotation. A positive W picks the shorter way,
        // so 270 degrees one way becomes 90 the other.
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        // s is the sine of half the angle. Near zero there is no usable axis, and dividing by it
        // would blow up.
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        return new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
    }

    private void FinishBody(Rigidbody r)
    {
        var body = r.Body!;
        var t = r.EntityUnchecked.TransformUnchecked;
        if (body.MotionType == MotionType.Kinematic)
        {
            if (!r.HasTarget) return;
            // The solver normally arrives by velocity, so the pose is written only when it is more
            // than about 1e-6 off. Without a solver step this write does the whole move.
            if (Vector3.DistanceSquared(body.Position, r.TargetPosition) > 1e-12f) body.Position = r.TargetPosition;
            if (MathF.Abs(Quaternion.Dot(body.Orientation, r.TargetRotation)) < 0.9999999f) body.Orientation = r.TargetRotation;
            // The speed was meant for this step only; left in place, it would carry the body past
            // its target in the next.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            // A target taken from the transform is already there, so only one set by a move is
            // written back.
            if (r.TargetFromMove) t.SetPositionAndRotation(r.TargetPosition, r.TargetRotation);
            r.HasTarget = false;
            r.TargetFromMove = false;
            return;
        }
        if (!body.IsActive) return;
        t.SetPositionAndRotation(body.Position, body.Orientation);
    }

    private void ApplySpring(SpringJoint j)
    {
        var a = j.Body;
        // The body is remembered between steps and looked up again once it is unregistered or
        // destroyed.
        if (a is null || a.RegistryIndex < 0 || a.IsDestroyed) a = j.Body = j.EntityUnchecked.GetComponent<Rigidbody>();
        if (a is null || a.Body is null)
        {
            RefuseJoint(j, $"SpringJoint on '{j.DisplayName}' needs a Rigidbody on the same entity.");
            return;
        }
        var problem = j.Check();
        if (problem is not null) { RefuseJoint(j, problem); return; }
        j.RefusedFor = null;

        var b = j.ConnectedBody;
        bool toWorld = b is null;
        if (!toWorld && (b!.IsDestroyed || b.Body is null)) return; // the other end is gone: slack

        var ba = a.Body;
        Vector3 posA = ba.Position;
        // The anchor is scaled and turned with the body to get a world point. Without a connected
        // body, connectedAnchor is a world point already.
        var pa = posA + Vector3.Transform(j.anchor * a.Scale, (Quaternion)ba.Orientation);
        Vector3 pb, posB = default, vb = Vector3.Zero;
        if (toWorld) pb = j.connectedAnchor;
        else
        {
            var bb = b!.Body!;
            posB = bb.Position;
            pb = posB + Vector3.Transform(j.connectedAnchor * b.Scale, (Quaternion)bb.Orientation);
            // The speed of the attached point is the body's own plus what its spin adds at that
            // distance from its position.
            vb = (Vector3)bb.Velocity + Vector3.Cross(bb.AngularVelocity, pb - posB);
        }
        var delta = pb - pa;
        float d = delta.Length();
        // Within the two limits the spring is slack. With limits 1 and 3, a distance of 4 gives 1
        // and pulls the ends together, 0.5 gives -0.5 and pushes them apart, and 2 gives 0.
        float stretch = d > j.maxDistance ? d - j.maxDistance : d < j.minDistance ? d - j.minDistance : 0f;
        // A slack spring does not damp either, and ends that coincide give no direction to push
        // along.
        if (stretch == 0f || d < 1e-9f) return;
        var n = delta / d;
        var va = (Vector3)ba.Velocity + Vector3.Cross(ba.AngularVelocity, pa - posA);
        // The damper resists all relative motion of the two points while the spring acts, not only along the
        // line: a spring that hangs stretched under a load would otherwise let sideways swings ring on.
        var force = n * (j.spring * stretch) + (vb - va) * j.damper;
        // Force times step: a spring of 10 stretched by 1 with no damping gives 0.2 in a step of
        // 0.02.
        var impulse = force * StepLength;
        if (!Collider.Finite(impulse)) return;
        // The two ends get opposite impulses, and the cross product turns an off-centre pull into
        // spin. An end that is kinematic or fixed to the world takes none.
        if (a.IsDynamic)
        {
            a.PendingLinearImpulse += impulse;
            a.PendingAngularImpulse += Vector3.Cross(pa - posA, impulse);
        }
        if (!toWorld && b!.IsDynamic)
        {
            b.PendingLinearImpulse -= impulse;
            b.PendingAngularImpulse -= Vector3.Cross(pb - posB, impulse);
        }
    }

    private void RefuseJoint(SpringJoint j, string problem)
    {
        // ApplySpring runs each step, so without this check a broken spring would report the same
        // problem every time.
        if (j.RefusedFor == problem) return;
        j.RefusedFor = problem;
        Runtime.Console.Error(problem);
    }
}
