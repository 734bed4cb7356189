using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Plinth.Platform;

/// <summary>
/// The engine's 3D physics: colliders, bodies and springs over one Jitter2 world, stepped on the engine's fixed step.
/// </summary>
/// <remarks>
/// Each fixed step: pending colliders are built and changed settings and transforms are pushed into the bodies;
/// springs and queued forces are applied; kinematic bodies get the velocity that carries them to their target; the
/// world steps; dynamic bodies write their poses to their transforms; then trigger pairs are swept and trigger and
/// collision events are delivered to every live component of both entities (and of the body's entity when a
/// collider sits below it). Queries (<see cref="Physics"/>) first bring the world up to date when a tracked transform
/// moved or a collider was added since the last look, so they always see the scene as it is.
/// Static colliders get a static body each; dynamic, kinematic and static pairs follow the common rules: nothing is
/// solved or reported between two bodies that are both static or kinematic, except that triggers report against
/// anything as long as one side has a <see cref="Rigidbody"/>.
/// One per runtime, installed when the runtime is made (<see cref="Of"/> finds it); the solver's world underneath is
/// made when the first physics component arrives.
/// </remarks>
public sealed class PhysicsWorld : EngineSystem, IBroadPhaseFilter
{
    private World? _jitter;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<SpringJoint> _joints = new();
    private readonly List<Collider> _pending = new();
    private readonly List<Collider> _moved = new();
    private readonly Dictionary<ulong, PhysicsShape> _shapes = new();
    private readonly List<(ulong A, ulong B, Vector3 RelativeVelocity)> _begun = new();
    private readonly List<Collider> _rebindScratch = new();
    private readonly Stack<List<Component>> _componentScratch = new();
    private readonly TriggerTracker _triggers;
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private int _nextId = 1;
    private readonly List<Collider> _changed = new();
    private readonly List<Transform> _movedScratch = new();
    private bool _disposed;
    private int _queryMask;
    private bool _queryTriggers;

    public PhysicsWorld()
    {
        _triggers = new TriggerTracker(this);
        _onBeginCollide = OnBeginCollide;
        _rayPre = RayPre;
    }

    /// <summary>The runtime's physics world (added as a system if a runtime somehow lacks one).</summary>
    public static PhysicsWorld Of(EngineRuntime runtime) => runtime.GetSystem<PhysicsWorld>() ?? runtime.AddSystem(new PhysicsWorld());

    public override int Order => -100;

    /// <summary>The Jitter2 world underneath, for benchmarks and engine code.</summary>
    /// <remarks>Made on first use, so a runtime without physics pays nothing for it.</remarks>
    internal World Jitter => _jitter ??= CreateJitterWorld();

    private World CreateJitterWorld()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld));
        // Gravity is applied here before each step rather than by the solver, which would carry it over into the
        // following step and so undo a velocity set in between.
        return new World
        {
            Gravity = JVector.Zero,
            BroadPhaseFilter = this,
        };
    }

    /// <summary>Length of the last (or next) physics step in seconds.</summary>
    public float StepLength { get; private set; } = 0.02f;

    /// <summary>Steps taken so far.</summary>
    public int StepCount { get; private set; }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!Collider.Finite(value)) throw new ArgumentException($"Gravity must be finite, not {Collider.Show(value)}.");
            _gravity = value;
        }
    }

    private Vector3 _gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether queries hit triggers when they do not say (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int ColliderCount => _colliders.Count;
    public int BodyCount => _bodies.Count;

    // ---------------- Registration ----------------

    internal void Register(Collider c)
    {
        if (_disposed || c.RegistryIndex >= 0) return;
        c.World = this;
        if (c.Id == 0) c.Id = _nextId++;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
        c.EntityUnchecked.TransformUnchecked.PhysicsRefs++;
        MarkForBind(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.RegistryIndex < 0) return;
        Unbind(c);
        _triggers.Forget(c);
        if (c.SettingsDirty) { _changed.Remove(c); c.SettingsDirty = false; }
        RemoveAt(_colliders, c.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        c.RegistryIndex = -1;
        c.NeedsBind = false;
        c.World = null;
        c.EntityUnchecked.TransformUnchecked.PhysicsRefs--;
    }

    internal void Register(Rigidbody r)
    {
        if (_disposed || r.RegistryIndex >= 0) return;
        var t = r.EntityUnchecked.TransformUnchecked;
        r.World = this;
        r.RegistryIndex = _bodies.Count;
        _bodies.Add(r);
        t.PhysicsRefs++;

        var body = Jitter.CreateRigidBody();
        body.Tag = r;
        r.Body = body;
        var pos = t.Position; var rot = t.Rotation;
        if (!Collider.Finite(pos) || !float.IsFinite(rot.W)) { pos = Vector3.Zero; rot = Quaternion.Identity; }
        body.Position = pos;
        body.Orientation = rot;
        r.StepStartPosition = pos;
        r.StepStartRotation = rot;
        r.SeenVersion = t.Version;
        r.Scale = t.LossyScale;
        r.HasTarget = false;
        r.AppliedMass = r.AppliedDrag = r.AppliedAngularDrag = r.AppliedStep = float.NaN;
        r.AppliedConstraints = (RigidbodyConstraints)(-1);
        r.MassDirty = true;
        ApplySettings(r);
        body.BeginCollide += _onBeginCollide;

        // Colliders here and below that now belong to this body move over to it.
        var list = _rebindScratch;
        r.EntityUnchecked.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
            if (c.RegistryIndex >= 0 && !ReferenceEquals(c.Owner, r) && ReferenceEquals(FindOwner(c), r)) { Unbind(c); MarkForBind(c); }
        list.Clear();
    }

    internal void Unregister(Rigidbody r)
    {
        if (r.RegistryIndex < 0) return;
        var body = r.Body!;
        r.RegistryIndex = -1; // so the colliders look past it
        var attached = _rebindScratch;
        attached.Clear();
        attached.AddRange(r.Colliders);
        foreach (var c in attached) { Unbind(c); if (c.RegistryIndex >= 0) MarkForBind(c); }
        attached.Clear();
        body.BeginCollide -= _onBeginCollide;
        if (!_disposed) Jitter.Remove(body);
        r.Body = null;
        int index = _bodies.IndexOf(r);
        RemoveAt(_bodies, index, static (x, i) => x.RegistryIndex = i);
        r.RegistryIndex = -1;
        r.World = null;
        r.EntityUnchecked.TransformUnchecked.PhysicsRefs--;
    }

    internal void Register(SpringJoint j)
    {
        if (_disposed || j.RegistryIndex >= 0) return;
        j.World = this;
        j.RegistryIndex = _joints.Count;
        _joints.Add(j);
    }

    internal void Unregister(SpringJoint j)
    {
        if (j.RegistryIndex < 0) return;
        RemoveAt(_joints, j.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        j.RegistryIndex = -1;
        j.World = null;
        j.Body = null;
    }

    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    private void MarkForBind(Collider c)
    {
        if (c.NeedsBind) return;
        c.NeedsBind = true;
        _pending.Add(c);
    }

    /// <summary>The nearest registered body on the collider's entity or an ancestor.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.EntityUnchecked.TransformUnchecked; t is not null; t = t.ParentUnchecked)
        {
            var comps = t.Entity.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r.RegistryIndex >= 0 && !r.IsDestroyed) return r;
        }
        return null;
    }

    // ---------------- Building shapes ----------------

    private void FlushPending()
    {
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!c.NeedsBind) continue;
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
        var problem = c.Build(shape, scale, relPos, relRot);
        if (problem is not null) { Refuse(c, problem); return; }
        c.RefusedFor = null;
        shape.IsTrigger = c.IsTrigger;
        shape.LayerBit = 1 << c.EntityUnchecked.Layer;

        if (owner is not null)
        {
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

    private static void RelativePose(Rigidbody owner, Transform t, out Vector3 relPos, out Quaternion relRot)
    {
        var bt = owner.EntityUnchecked.TransformUnchecked;
        var inv = Quaternion.Conjugate(bt.Rotation);
        relRot = Quaternion.Normalize(inv * t.Rotation);
        relPos = Vector3.Transform(t.Position - bt.Position, inv);
    }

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
        if (c.RefusedFor == problem) return;
        c.RefusedFor = problem;
        Runtime.Console.Error(problem);
    }

    // ---------------- Keeping bodies and transforms in step ----------------

    /// <summary>Builds pending colliders and pushes moved transforms in, if anything changed since the last look.</summary>
    public void SyncTransforms()
    {
        if (_disposed) return;
        Sync();
    }

    internal void EnsureSynced()
    {
        if (_pending.Count > 0 || _changed.Count > 0 || Runtime.PhysicsMoved.Count > 0) Sync();
    }

    /// <summary>A collider's settings changed: rebuild it at the next look.</summary>
    internal void MarkChanged(Collider c)
    {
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
            if (c.RegistryIndex >= 0 && !c.NeedsBind) Rebuild(c);
        }
        _changed.Clear();

        // Take the queue first: nothing below moves a transform, but a hook could, and it would queue for next time.
        var moved = Runtime.PhysicsMoved;
        _movedScratch.AddRange(moved);
        moved.Clear();
        foreach (var t in _movedScratch)
        {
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
        FlushPending();
    }

    private void SyncBody(Rigidbody r)
    {
        var t = r.EntityUnchecked.TransformUnchecked;
        if (t.Version == r.SeenVersion) return;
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
        body.Position = pos;
        body.Orientation = rot;
    }

    private void ApplySettings(Rigidbody r)
    {
        var body = r.Body!;
        if (!r.mass.Equals(r.AppliedMass))
        {
            if (!float.IsFinite(r.mass) || r.mass <= 0f) RefuseBody(r, FormattableString.Invariant($"Rigidbody on '{r.DisplayName}' has an invalid mass {r.mass}: it must be a finite number above 0."));
            else { r.AppliedMass = r.mass; r.MassDirty = true; }
        }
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
        c.Shape.LayerBit = 1 << c.EntityUnchecked.Layer;
        if (t.Version == c.SeenVersion) return;
        var scale = t.LossyScale;
        if (c.Owner is { } owner)
        {
            c.SeenVersion = t.Version;
            bool sameEntity = ReferenceEquals(owner.EntityUnchecked, c.EntityUnchecked);
            if (!Near(scale, c.BuiltScale)) { Rebuild(c); return; }
            if (!sameEntity)
            {
                RelativePose(owner, t, out var relPos, out var relRot);
                if (!Near(relPos, c.BuiltRelPosition) || MathF.Abs(Quaternion.Dot(relRot, c.BuiltRelRotation)) < 0.999999f) Rebuild(c);
            }
            return;
        }
        var pos = t.Position; var rot = t.Rotation;
        if (!Collider.Finite(pos) || !float.IsFinite(rot.W) || !Near(scale, c.BuiltScale)) { Rebuild(c); return; }
        c.SeenVersion = t.Version;
        var body = c.StaticBody!;
        // Each pose write re-files the body in the broad phase, so only write what changed.
        bool moved = (Vector3)body.Position != pos, turned = (Quaternion)body.Orientation != rot;
        if (!moved && !turned) return;
        NoteStaticMove(c, body);
        if (moved) body.Position = pos;
        if (turned) body.Orientation = rot;
    }

    private void NoteStaticMove(Collider c, JitterBody body)
    {
        if (c.MovedStamp == StepCount) return;
        c.MovedStamp = StepCount;
        c.StepStartPosition = body.Position;
        c.StepStartRotation = body.Orientation;
        _moved.Add(c);
    }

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

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-12f * MathF.Max(1f, a.LengthSquared());

    private void ApplyMass(Rigidbody r)
    {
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
        if (shapesMass > 0f) inertia = JSymmetricMatrix.Multiply(inertia, m / shapesMass);
        else inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m);
        try { r.Body!.SetMassInertia(inertia, m, false); }
        catch (ArgumentException) { r.Body!.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m), m, false); }
    }

    // ---------------- The step ----------------

    protected internal override void FixedStep(float step)
    {
        if (_disposed || !(step > 0f)) return;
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
            r.SeenVersion = r.EntityUnchecked.TransformUnchecked.Version;
        }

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
            if (c.StaticBody is null) continue;
            c.StepStartPosition = c.StaticBody.Position;
            c.StepStartRotation = c.StaticBody.Orientation;
        }
        _moved.Clear();
        StepCount++;

        _triggers.Deliver();
        DeliverCollisions();
    }

    private void PrepareBody(Rigidbody r, float dt)
    {
        ApplyMass(r);
        var body = r.Body!;
        if (body.MotionType == MotionType.Kinematic)
        {
            r.PendingLinearImpulse = r.PendingAngularImpulse = r.PendingAngularVelocity = Vector3.Zero;
            if (!r.HasTarget) return;
            var start = r.StepStartPosition; var startRot = r.StepStartRotation;
            if ((Vector3)body.Position != start) body.Position = start;
            if ((Quaternion)body.Orientation != startRot) body.Orientation = startRot;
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
            r.EntityUnchecked.TransformUnchecked.SetPositionAndRotation(r.TargetPosition, r.TargetRotation);
        }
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
        var m = body.InverseInertia;
        var r = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(r, q);
    }

    internal static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (dq.W < 0f) dq = Quaternion.Negate(dq);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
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
            if (Vector3.DistanceSquared(body.Position, r.TargetPosition) > 1e-12f) body.Position = r.TargetPosition;
            if (MathF.Abs(Quaternion.Dot(body.Orientation, r.TargetRotation)) < 0.9999999f) body.Orientation = r.TargetRotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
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
        var pa = posA + Vector3.Transform(j.anchor * a.Scale, (Quaternion)ba.Orientation);
        Vector3 pb, posB = default, vb = Vector3.Zero;
        if (toWorld) pb = j.connectedAnchor;
        else
        {
            var bb = b!.Body!;
            posB = bb.Position;
            pb = posB + Vector3.Transform(j.connectedAnchor * b.Scale, (Quaternion)bb.Orientation);
            vb = (Vector3)bb.Velocity + Vector3.Cross(bb.AngularVelocity, pb - posB);
        }
        var delta = pb - pa;
        float d = delta.Length();
        float stretch = d > j.maxDistance ? d - j.maxDistance : d < j.minDistance ? d - j.minDistance : 0f;
        if (stretch == 0f || d < 1e-9f) return;
        var n = delta / d;
        var va = (Vector3)ba.Velocity + Vector3.Cross(ba.AngularVelocity, pa - posA);
        // The damper resists all relative motion of the two points while the spring acts, not only along the
        // line: a spring that hangs stretched under a load would otherwise let sideways swings ring on.
        var force = n * (j.spring * stretch) + (vb - va) * j.damper;
        var impulse = force * StepLength;
        if (!Collider.Finite(impulse)) return;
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
        if (j.RefusedFor == problem) return;
        j.RefusedFor = problem;
        Runtime.Console.Error(problem);
    }

    // ---------------- Solid contacts ----------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not PhysicsShape a || proxyB is not PhysicsShape b) return false;
        if (a.IsTrigger || b.IsTrigger) return false;
        var ba = a.RigidBody; var bb = b.RigidBody;
        return ba.MotionType == MotionType.Dynamic || bb.MotionType == MotionType.Dynamic;
    }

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
            Vector3 point = ((Vector3)b1.Position + (Vector3)b2.Position) * 0.5f;
            Vector3 normal = Vector3.Zero;
            if (Jitter.GetArbiter(k1, k2, out var arbiter) || Jitter.GetArbiter(k2, k1, out arbiter))
            {
                ref var cd = ref arbiter.Handle.Data;
                uint used = cd.UsageMask;
                if ((used & ContactData.MaskContactAll) != 0)
                {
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
        var list = _componentScratch.Count > 0 ? _componentScratch.Pop() : new List<Component>();
        list.AddRange(e.ComponentList);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { hook(c, argument); }
            catch (Exception ex) { Runtime.ReportHookError(c, ex); }
        }
        list.Clear();
        _componentScratch.Push(list);
    }

    // ---------------- Queries ----------------

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not PhysicsShape s) return false;
        if ((_queryMask & s.LayerBit) == 0) return false;
        return _queryTriggers || !s.IsTrigger;
    }

    /// <summary>The nearest hit along a ray, or none; see <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (_disposed || !Collider.Finite(origin) || !Collider.Finite(direction)) return false;
        float length = direction.Length();
        if (!(length > 1e-20f) || !float.IsFinite(length) || !(maxDistance > 0f) || !float.IsFinite(maxDistance)) return false;
        EnsureSynced();
        var dir = direction / length;
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.UseGlobal ? QueriesHitTriggers : triggers == QueryTriggerInteraction.Collide;
        if (_jitter is null || !_jitter.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        var shape = (PhysicsShape)proxy!;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, shape.Owner);
        return true;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders that overlap a sphere; returns their count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !Collider.Finite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        EnsureSynced();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggerInteraction.UseGlobal ? QueriesHitTriggers : triggers == QueryTriggerInteraction.Collide;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        var candidates = _triggers.Candidates;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        if (_jitter is null) return 0;
        _jitter.DynamicTree.Query(ref sink, in box);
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
        candidates.Clear();
        return results.Count;
    }

    protected internal override void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        _jitter?.Dispose();
    }
}

/// <summary>Fills a list from the tree's box and ray queries without allocating.</summary>
internal struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> _list;
    public ProxySink(List<IDynamicTreeProxy> list) => _list = list;
    public void Add(in IDynamicTreeProxy item) => _list.Add(item);
}
