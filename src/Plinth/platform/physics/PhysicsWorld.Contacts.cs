/*
 * Solid contacts pass through here in three stages: the broad-phase filter picks the pairs that
 * may collide, OnBeginCollide notes each new pair in _begun, and CollectCollisions turns those
 * notes into two reports per pair, one for each side. DeliverCollisions then hands the reports to
 * component hooks, so it has to run after CollectCollisions, which clears both lists as it goes.
 * Deliver and DeliverTo are generic over the argument and do the calling.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Plinth.Platform;

// Solid contacts: which pairs collide, and the collision reports delivered after the step.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A pair needs two solid shapes and at least one dynamic body: dynamic against static passes,
    /// kinematic against static does not.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not PhysicsShape a || proxyB is not PhysicsShape b) return false;
        if (a.IsTrigger || b.IsTrigger) return false;
        var ba = a.RigidBody; var bb = b.RigidBody;
        return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }

    /// <summary>
    /// A pair already noted, in either key order, is dropped, so the velocity from its first
    /// contact is the one reported.
    /// </summary>
    private void OnBeginCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        for (int i = 0; i < _begun.Count; i++)
        {
            var b = _begun[i];
            if ((b.A == key.Key1 && b.B == key.Key2) || (b.A == key.Key2 && b.B == key.Key1)) return;
        }
        // Velocities now, before the solver has taken the impact out of them.
        _begun.Add((key.Key1, key.Key2, (Vector3)arbiter.Body1.Velocity - (Vector3)arbiter.Body2.Velocity));
    }

    private readonly List<(Collider Self, ContactReport Report)> _collisionEvents = new();

    private sealed class BegunOrder : IComparer<(ulong A, ulong B, Vector3 RelativeVelocity)>
    {
        public static readonly BegunOrder Instance = new();

        /// <summary>
        /// Compares the smaller key first, then the larger, so (7, 3) sorts as (3, 7) and the order
        /// within a pair has no effect.
        /// </summary>
        public int Compare((ulong A, ulong B, Vector3 RelativeVelocity) x, (ulong A, ulong B, Vector3 RelativeVelocity) y)
        {
            ulong x0 = Math.Min(x.A, x.B), y0 = Math.Min(y.A, y.B);
            return x0 != y0 ? x0.CompareTo(y0) : Math.Max(x.A, x.B).CompareTo(Math.Max(y.A, y.B));
        }
    }

    private void CollectCollisions()
    {
        _collisionEvents.Clear();
        // In shape creation order rather than the solver's, so runs replay alike.
        if (_begun.Count > 1) _begun.Sort(BegunOrder.Instance);
        foreach (var (k1, k2, relative) in _begun)
        {
            if (!_shapes.TryGetValue(k1, out var s1) || !_shapes.TryGetValue(k2, out var s2)) continue;
            var b1 = s1.RigidBody; var b2 = s2.RigidBody;
            // Fallback when no arbiter or contact is left: the midpoint between the bodies, with a
            // zero normal that OrientNormal replaces.
            Vector3 point = ((Vector3)b1.Position + (Vector3)b2.Position) * 0.5f;
            Vector3 normal = Vector3.Zero;
            if (Jitter.GetArbiter(k1, k2, out var arbiter) || Jitter.GetArbiter(k2, k1, out arbiter))
            {
                ref var cd = ref arbiter.Handle.Data;
                uint used = cd.UsageMask;
                if ((used & ContactData.MaskContactAll) != 0)
                {
                    // Takes the lowest slot in use; with slots 1 and 3 filled, that is Contact1.
                    var contact = (used & ContactData.MaskContact0) != 0 ? cd.Contact0
                        : (used & ContactData.MaskContact1) != 0 ? cd.Contact1
                        : (used & ContactData.MaskContact2) != 0 ? cd.Contact2 : cd.Contact3;
                    point = (Vector3)arbiter.Body1.Position + (Vector3)contact.RelativePosition1;
                    normal = contact.Normal;
                }
            }
            // Key1 belongs to the arbiter's first body, so the velocity difference is already s1's minus s2's.
            // Each side's normal points from the other towards itself.
            var n1 = OrientNormal(normal, (Vector3)b1.Position - (Vector3)b2.Position);
            _collisionEvents.Add((s1.Owner, new ContactReport
            {
                Other = s2.Owner, OtherRigidbody = s2.Owner.Owner, ThisCollider = s1.Owner,
                Point = point, Normal = n1, RelativeVelocity = relative,
            }));
            _collisionEvents.Add((s2.Owner, new ContactReport
            {
                Other = s1.Owner, OtherRigidbody = s1.Owner.Owner, ThisCollider = s2.Owner,
                Point = point, Normal = -n1, RelativeVelocity = -relative,
            }));
        }
        _begun.Clear();
    }

    /// <summary>
    /// The sign comes from the body positions: n (0, -1, 0) with towardsSelf (0, 2, 0) gives a dot
    /// of -2 and returns (0, 1, 0). Without a usable normal it takes the direction between the
    /// bodies, or up when they coincide.
    /// </summary>
    private static Vector3 OrientNormal(Vector3 n, Vector3 towardsSelf)
    {
        if (n.LengthSquared() < 1e-12f) return towardsSelf.LengthSquared() > 1e-12f ? Vector3.Normalize(towardsSelf) : Vector3.UnitY;
        n = Vector3.Normalize(n);
        return Vector3.Dot(n, towardsSelf) < 0f ? -n : n;
    }

    private void DeliverCollisions()
    {
        for (int i = 0; i < _collisionEvents.Count; i++)
        {
            var (self, report) = _collisionEvents[i];
            // Checked just before each call, because an earlier hook may have destroyed either
            // collider.
            if (self.IsDestroyed || ((Collider)report.Other).IsDestroyed) continue;
            Deliver(self, report, static (c, arg) => c.OnCollisionEntered(arg));
        }
        _collisionEvents.Clear();
    }

    /// <summary>Calls a contact hook on every live component of the collider's entity, and of its body's entity when that is another one.</summary>
    internal void Deliver<TArgument>(Collider self, TArgument argument, Action<Component, TArgument> hook)
    {
        DeliverTo(self.EntityUnchecked, argument, hook);
        var owner = self.Owner;
        if (owner is not null && !ReferenceEquals(owner.EntityUnchecked, self.EntityUnchecked)) DeliverTo(owner.EntityUnchecked, argument, hook);
    }

    private void DeliverTo<TArgument>(Entity e, TArgument argument, Action<Component, TArgument> hook)
    {
        if (e.IsDestroyed) return;
        // Hooks may add or remove components or cause a nested delivery, so each call walks its
        // own copy, taken from a pool.
        var list = _componentScratch.Count > 0 ? _componentScratch.Pop() : new List<Component>();
        list.AddRange(e.ComponentList);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            // An exception is reported for its component and the remaining ones still get the
            // call.
            try { hook(c, argument); }
            catch (Exception ex) { Runtime.ReportHookError(c, ex); }
        }
        list.Clear();
        _componentScratch.Push(list);
    }
}
