using System.Numerics;

namespace Plinth.Platform;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>What a ray cast hit.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The world point where the ray met the surface.</summary>
    public Vector3 Point { get; }
    /// <summary>The surface's unit normal there.</summary>
    public Vector3 Normal { get; }
    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public Entity Entity => Collider.Entity;

    public override string ToString() => FormattableString.Invariant($"hit '{Collider?.DisplayName}' at {Point} (distance {Distance})");
}

/// <summary>
/// Physics queries and settings of the running engine, over its <see cref="PhysicsWorld"/>.
/// </summary>
/// <remarks>
/// Rays that start inside a collider do not hit that collider. A ray with a zero, tiny or non-finite direction,
/// a non-finite origin, or a length that is not a finite number above 0 hits nothing (pass <see cref="float.MaxValue"/>
/// for "as far as it goes"). Queries see the scene as it is: moved transforms and new colliders are picked up first.
/// </remarks>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    private static EngineRuntime? _cachedRuntime;
    private static PhysicsWorld? _cachedWorld;

    /// <summary>The running engine's physics world (created on first use).</summary>
    public static PhysicsWorld World
    {
        get
        {
            var runtime = Engine.Current;
            if (!ReferenceEquals(runtime, _cachedRuntime) || _cachedWorld is null)
            {
                _cachedWorld = PhysicsWorld.Of(runtime);
                _cachedRuntime = runtime;
            }
            return _cachedWorld;
        }
    }

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether queries that do not say hit triggers (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Casts a ray and reports the nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.MaxValue,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Whether a ray hits anything within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.MaxValue,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Casts along a <see cref="Ray"/> (for instance one a camera made from a screen point).</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.MaxValue,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping a sphere; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => World.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>Pushes moved transforms and new colliders into the world now (queries do this by themselves).</summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
