using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Plinth.Platform;

/// <summary>
/// Finds which colliders touch a trigger (or which triggers touch a collider) after each step, along the whole
/// path each moving collider travelled in the step, and turns the changes into entered and left events.
/// </summary>
/// <remarks>
/// A pair is tested when one side belongs to a body, or is a static collider that moved this step. The test is an
/// overlap at the end of the step, and otherwise a linear sweep of the two shapes from where they were at the end
/// of the previous step: a collider that crossed a trigger within one step enters and leaves it in that step, so a
/// slow frame rate never skips a trigger. Rotation during a step is not swept.
/// </remarks>
internal sealed class TriggerTracker
{
    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public long Key;
        public int Stamp = -1;
        public bool Inside, Touched, WasInside;
    }

    private readonly struct TriggerEvent(Collider self, Collider other, bool entered, long pair, int order)
    {
        public readonly Collider Self = self, Other = other;
        public readonly bool Entered = entered;
        public readonly long Pair = pair;
        public readonly int Order = order;
    }

    /// <summary>Delivery follows the colliders' creation order, not the broad phase's, so runs replay alike.</summary>
    private sealed class EventOrder : IComparer<TriggerEvent>
    {
        public static readonly EventOrder Instance = new();
        public int Compare(TriggerEvent a, TriggerEvent b) => a.Pair != b.Pair ? a.Pair.CompareTo(b.Pair) : a.Order.CompareTo(b.Order);
    }

    private void Add(Pair p, bool entered) => _events.Add(new TriggerEvent(p.A, p.B, entered, p.Key, _events.Count));

    private readonly PhysicsWorld _world;
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _pairList = new();
    private readonly Stack<Pair> _pool = new();
    private readonly List<TriggerEvent> _events = new();
    internal readonly List<IDynamicTreeProxy> Candidates = new();

    private static readonly Action<Component, TriggerReport> CallEntered = static (c, report) => c.OnTriggerEntered(report);
    private static readonly Action<Component, TriggerReport> CallLeft = static (c, report) => c.OnTriggerLeft(report);

    public TriggerTracker(PhysicsWorld world) => _world = world;

    public int PairCount => _pairList.Count;

    /// <summary>Drops every pair of a collider that leaves the world; no events (as the common engines do).</summary>
    public void Forget(Collider c)
    {
        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) RemovePairAt(i);
        }
    }

    public void Sweep(List<Rigidbody> bodies, List<Collider> movedStatics, int stamp)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var colliders = bodies[i].Colliders;
            for (int k = 0; k < colliders.Count; k++) Probe(colliders[k], stamp, needOtherBody: false);
        }
        for (int i = 0; i < movedStatics.Count; i++) Probe(movedStatics[i], stamp, needOtherBody: true);

        for (int i = _pairList.Count - 1; i >= 0; i--)
        {
            var p = _pairList[i];
            if (p.Stamp == stamp)
            {
                if (p.Inside)
                {
                    if (!p.WasInside) Add(p, true);
                }
                else if (p.WasInside) Add(p, false);
                else if (p.Touched)
                {
                    // Crossed within the step.
                    Add(p, true);
                    Add(p, false);
                }
                p.WasInside = p.Inside;
                if (!p.Inside) RemovePairAt(i);
            }
            else
            {
                // Nobody looked at it this step: the two are no longer near each other.
                if (p.WasInside) Add(p, false);
                RemovePairAt(i);
            }
        }
    }

    private void Probe(Collider m, int stamp, bool needOtherBody)
    {
        var shape = m.Shape;
        if (shape is null) return;
        Poses(m, stamp, out var startPos, out var startRot, out var endPos, out var endRot);
        shape.CalculateBoundingBox(startRot, startPos, out var b0);
        shape.CalculateBoundingBox(endRot, endPos, out var b1);
        JBoundingBox.CreateMerged(b0, b1, out var box);
        Candidates.Clear();
        var sink = new ProxySink(Candidates);
        _world.Jitter.DynamicTree.Query(ref sink, in box);
        for (int i = 0; i < Candidates.Count; i++)
        {
            if (Candidates[i] is not PhysicsShape other || ReferenceEquals(other, shape)) continue;
            if (!shape.IsTrigger && !other.IsTrigger) continue;
            if (ReferenceEquals(other.RigidBody, shape.RigidBody)) continue;
            var o = other.Owner;
            if (needOtherBody && o.Owner is null) continue;
            long key = m.Id < o.Id ? ((long)m.Id << 32) | (uint)o.Id : ((long)o.Id << 32) | (uint)m.Id;
            if (!_pairs.TryGetValue(key, out var pair))
            {
                pair = _pool.Count > 0 ? _pool.Pop() : new Pair();
                pair.Key = key;
                pair.A = m; pair.B = o;
                pair.Stamp = -1;
                pair.WasInside = false;
                _pairs.Add(key, pair);
                _pairList.Add(pair);
            }
            if (pair.Stamp == stamp) continue;
            pair.Stamp = stamp;
            Test(m, o, stamp, out pair.Inside, out pair.Touched);
        }
        Candidates.Clear();
    }

    private static void Test(Collider a, Collider b, int stamp, out bool inside, out bool touched)
    {
        var sa = a.Shape!; var sb = b.Shape!;
        Poses(a, stamp, out var a0, out _, out var a1, out var qa);
        Poses(b, stamp, out var b0, out _, out var b1, out var qb);
        inside = NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in a1, in b1);
        if (inside) { touched = true; return; }
        JVector va = a1 - a0, vb = b1 - b0;
        if ((va - vb).LengthSquared() < 1e-14f) { touched = false; return; }
        touched = NarrowPhase.Sweep(in sa, in sb, in qa, in qb, in a0, in b0, in va, in vb, out _, out _, out _, out float lambda)
                  && lambda <= 1f;
    }

    /// <summary>Where a collider's body was at the end of the last step and where it is now.</summary>
    private static void Poses(Collider c, int stamp, out JVector startPos, out JQuaternion startRot, out JVector endPos, out JQuaternion endRot)
    {
        var body = c.Shape!.RigidBody;
        endPos = body.Position;
        endRot = body.Orientation;
        if (c.Owner is { } r)
        {
            startPos = r.StepStartPosition;
            startRot = r.StepStartRotation;
        }
        else if (c.MovedStamp == stamp)
        {
            startPos = c.StepStartPosition;
            startRot = c.StepStartRotation;
        }
        else
        {
            startPos = endPos;
            startRot = endRot;
        }
    }

    private void RemovePairAt(int i)
    {
        var p = _pairList[i];
        _pairs.Remove(p.Key);
        int last = _pairList.Count - 1;
        _pairList[i] = _pairList[last];
        _pairList.RemoveAt(last);
        p.A = p.B = null!;
        _pool.Push(p);
    }

    /// <summary>Hands this step's events to both parties, entered before left for each pair.</summary>
    public void Deliver()
    {
        if (_events.Count > 1) _events.Sort(EventOrder.Instance);
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var hook = e.Entered ? CallEntered : CallLeft;
            _world.Deliver(e.Self, new TriggerReport(e.Other, e.Self), hook);
            _world.Deliver(e.Other, new TriggerReport(e.Self, e.Other), hook);
        }
        _events.Clear();
    }
}
