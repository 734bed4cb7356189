/*
 * Answers ray casts and sphere overlaps against the solver's tree of shapes. Each query checks its
 * input, calls EnsureSynced so moved or new colliders are in place, and then stores its layer mask
 * and trigger choice in two fields that RayPre reads for each candidate. These fields and the
 * candidate list are shared by the world, so one query has to finish before the next begins. After
 * Shutdown the queries find nothing.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Plinth.Platform;

// Ray and overlap queries.
public sealed partial class PhysicsWorld
{
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not PhysicsShape s) return false;
        // LayerBit is 1 shifted by the layer: layer 3 gives 8, so masks 8, 12 and -1 let it
        // through and mask 4 does not.
        if ((_queryMask & s.LayerBit) == 0) return false;
        return _queryTriggers || !s.IsTrigger;
    }

    /// <summary>The nearest hit along a ray, or none; see <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (_disposed || !Collider.Finite(origin) || !Collider.Finite(direction)) return false;
        float lengthSquared = direction.LengthSquared();
        // The negated comparisons also turn away NaN, which fails every comparison. A finite but
        // huge direction whose squared length overflows to infinity counts as no hit too.
        if (!(lengthSquared > 1e-40f) || !float.IsFinite(lengthSquared) || !(maxDistance > 0f) || !float.IsFinite(maxDistance)) return false;
        EnsureSynced();
        // Directions from rotations (a transform's forward) are unit already, to float precision: no root for them.
        var dir = MathF.Abs(lengthSquared - 1f) <= 1e-6f ? direction : direction / MathF.Sqrt(lengthSquared);
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.UseGlobal ? QueriesHitTriggers : triggers == QueryTriggerInteraction.Collide;
        if (_jitter is null || !_jitter.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        var shape = (PhysicsShape)proxy!;
        // Because dir has unit length, lambda is the distance itself, at most maxDistance.
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, shape.Owner);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders that overlap a sphere; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // A radius of 0 is allowed. The list is already cleared here, so a refused query leaves it
        // empty and not with old results.
        if (_disposed || !Collider.Finite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        EnsureSynced();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.UseGlobal ? QueriesHitTriggers : triggers == QueryTriggerInteraction.Collide;
        // The box only gathers candidates. Its corners lie about 1.73 radii from the centre, so
        // the exact test below has to drop shapes that touch just the box.
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var candidates = _triggers.Candidates;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        if (_jitter is null) return 0;
        _jitter.DynamicTree.Query(ref sink, in box);
        // The floor keeps a query of radius 0 from handing the narrow phase a sphere without size.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        JVector c = center;
        foreach (var proxy in candidates)
        {
            if (!RayPre(proxy)) continue;
            var s = (PhysicsShape)proxy;
            var body = s.RigidBody;
            var ori = body.Orientation; var pos = body.Position;
            if (NarrowPhase.Overlap(in sphere, in s, in identity, in ori, in c, in pos)) results.Add(s.Owner);
        }
        // Emptied again so that the shared list does not hold on to shapes between queries.
        candidates.Clear();
        return results.Count;
    }

    protected internal override void Shutdown()
    {
        if (_disposed) return;
        // Set before the solver goes, so components unregistered later still reset their own
        // fields but no longer remove anything from it.
        _disposed = true;
        _jitter?.Dispose();
    }
}
