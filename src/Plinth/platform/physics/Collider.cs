using System.Numerics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Plinth.Platform;

/// <summary>
/// A convex shape on an entity, on the entity's layer: solid, or a trigger that only reports what enters and leaves.
/// </summary>
/// <remarks>
/// A collider belongs to the <see cref="Rigidbody"/> on its own entity or on the nearest ancestor; without one it is
/// static and follows its transform when moved. Settings are plain fields: the physics world picks up changes
/// before each step (and before a query). A setting it cannot build (a degenerate size, a non-finite value, a hull
/// without volume) is refused with an error line naming the entity, and the collider stays out of the world until
/// the setting is mended.
/// Contacts: trigger and collision events need a rigid body on at least one side (static against static never
/// reports). Disabling or destroying a collider drops its contacts without a leave event.
/// </remarks>
public abstract class Collider : Behaviour
{
    /// <summary>Only reports contacts; nothing bumps into it.</summary>
    public bool isTrigger;

    internal PhysicsWorld? World;
    internal int RegistryIndex = -1;
    internal int Id;
    internal PhysicsShape? Shape;
    internal JitterBody? StaticBody;
    internal Rigidbody? Owner;
    internal bool NeedsBind;
    internal int SeenVersion;
    internal Vector3 BuiltScale;
    internal Vector3 BuiltRelPosition;
    internal Quaternion BuiltRelRotation = Quaternion.Identity;
    internal bool BuiltTrigger;
    internal string? RefusedFor;

    // Where a static collider's body stood at the end of the last step, for sweeping its move.
    internal Vector3 StepStartPosition;
    internal Quaternion StepStartRotation = Quaternion.Identity;
    internal int MovedStamp = -1;

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    internal abstract ShapeKind Kind { get; }

    protected internal override void OnEnabled() => PhysicsWorld.Of(EntityUnchecked.Runtime).Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    /// <summary>Whether the fields still match the shape that was built (scale and pose are checked by the world).</summary>
    internal abstract bool SettingsMatchBuilt();

    /// <summary>Remembers the fields the shape was built from.</summary>
    internal abstract void RememberBuilt();

    /// <summary>Fills the shape's geometry for a collider with lossy scale <paramref name="scale"/> placed at
    /// (<paramref name="relPosition"/>, <paramref name="relRotation"/>) in its body's frame; returns a problem, or null.</summary>
    internal abstract string? Build(PhysicsShape shape, Vector3 scale, Vector3 relPosition, Quaternion relRotation);

    internal string Describe() => $"{GetType().Name} on '{DisplayName}'";

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static string Show(Vector3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the entity's local frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    private Vector3 _builtCenter, _builtSize;

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override bool SettingsMatchBuilt() => center == _builtCenter && size == _builtSize && isTrigger == BuiltTrigger;

    internal override void RememberBuilt() { _builtCenter = center; _builtSize = size; BuiltTrigger = isTrigger; }

    internal override string? Build(PhysicsShape shape, Vector3 scale, Vector3 relPosition, Quaternion relRotation)
    {
        if (!Finite(center)) return $"{Describe()} has a non-finite center {Show(center)}.";
        var half = Vector3.Abs(size * scale) * 0.5f;
        if (!Finite(half) || half.X < 1e-7f || half.Y < 1e-7f || half.Z < 1e-7f)
            return $"{Describe()} has a degenerate size {Show(size)} (scaled {Show(size * scale)}): every side must be a finite number above 0.";
        shape.Kind = ShapeKind.Box;
        shape.Half = half;
        shape.Rotation = relRotation;
        shape.Rotated = !IsIdentity(relRotation);
        shape.Offset = relPosition + Vector3.Transform(center * scale, relRotation);
        return null;
    }

    internal static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 0.9999999f;
}

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    private Vector3 _builtCenter;
    private float _builtRadius;

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override bool SettingsMatchBuilt() => center == _builtCenter && radius.Equals(_builtRadius) && isTrigger == BuiltTrigger;

    internal override void RememberBuilt() { _builtCenter = center; _builtRadius = radius; BuiltTrigger = isTrigger; }

    internal override string? Build(PhysicsShape shape, Vector3 scale, Vector3 relPosition, Quaternion relRotation)
    {
        if (!Finite(center)) return $"{Describe()} has a non-finite center {Show(center)}.";
        var a = Vector3.Abs(scale);
        float r = radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!float.IsFinite(r) || r < 1e-7f)
            return FormattableString.Invariant($"{Describe()} has a degenerate radius {radius} (scaled {r}): it must be a finite number above 0.");
        shape.Kind = ShapeKind.Sphere;
        shape.Radius = r;
        shape.Offset = relPosition + Vector3.Transform(center * scale, relRotation);
        return null;
    }
}

/// <summary>The convex hull of <see cref="points"/> (local coordinates); it needs four points that are not in one plane.</summary>
/// <remarks>The world notices a new list or a changed count or point before the next step.</remarks>
public sealed class MeshCollider : Collider
{
    public List<Vector3> points = new();

    private Vector3[] _builtPoints = Array.Empty<Vector3>();

    internal override ShapeKind Kind => ShapeKind.Hull;

    internal override bool SettingsMatchBuilt()
    {
        if (isTrigger != BuiltTrigger) return false;
        var list = points;
        if (list is null) return _builtPoints.Length == 0;
        if (list.Count != _builtPoints.Length) return false;
        for (int i = 0; i < _builtPoints.Length; i++)
            if (list[i] != _builtPoints[i]) return false;
        return true;
    }

    internal override void RememberBuilt()
    {
        BuiltTrigger = isTrigger;
        _builtPoints = points is null ? Array.Empty<Vector3>() : points.ToArray();
    }

    internal override string? Build(PhysicsShape shape, Vector3 scale, Vector3 relPosition, Quaternion relRotation)
    {
        var list = points;
        int n = list?.Count ?? 0;
        for (int i = 0; i < n; i++)
            if (!Finite(list![i])) return $"{Describe()} has a non-finite point {Show(list[i])} at index {i}.";
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++) pts[i] = relPosition + Vector3.Transform(list![i] * scale, relRotation);
        if (!HasVolume(pts))
            return $"{Describe()} needs at least four points that are not all in one plane to make a convex hull; it has {n}{(n >= 4 ? " in one plane" : "")}.";
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        shape.Kind = ShapeKind.Hull;
        shape.Points = pts;
        shape.HullCenter = (min + max) * 0.5f;
        shape.HullHalf = (max - min) * 0.5f;
        return null;
    }

    /// <summary>Whether some four of the points span a tetrahedron of noticeable volume (relative to their extent).</summary>
    internal static bool HasVolume(Vector3[] pts)
    {
        if (pts.Length < 4) return false;
        // The farthest pair, the point farthest from their line, the point farthest from that plane.
        var a = pts[0];
        int ib = 0; float best = 0;
        for (int i = 0; i < pts.Length; i++) { float d = Vector3.DistanceSquared(a, pts[i]); if (d > best) { best = d; ib = i; } }
        var b = pts[ib];
        float extent = MathF.Sqrt(best);
        if (extent < 1e-6f) return false;
        var ab = b - a;
        int ic = 0; best = 0;
        for (int i = 0; i < pts.Length; i++) { float d = Vector3.Cross(ab, pts[i] - a).LengthSquared(); if (d > best) { best = d; ic = i; } }
        var n = Vector3.Cross(ab, pts[ic] - a);
        float nl = n.Length();
        if (nl < 1e-6f * extent * extent) return false;
        n /= nl;
        best = 0;
        for (int i = 0; i < pts.Length; i++) best = MathF.Max(best, MathF.Abs(Vector3.Dot(n, pts[i] - a)));
        return best > 1e-4f * extent;
    }
}
