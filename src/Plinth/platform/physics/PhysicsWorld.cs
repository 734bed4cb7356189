using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter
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
}

/// <summary>Fills a list from the tree's box and ray queries without allocating.</summary>
internal struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    private readonly List<IDynamicTreeProxy> _list;
    public ProxySink(List<IDynamicTreeProxy> list) => _list = list;
    public void Add(in IDynamicTreeProxy item) => _list.Add(item);
}
