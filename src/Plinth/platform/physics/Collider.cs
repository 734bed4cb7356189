using System.Numerics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Plinth.Platform;

/// <summary>
/// A convex shape on an entity, on the entity's layer: solid, or a trigger that only reports what enters and leaves.
/// </summary>
/// <remarks>
/// A collider belongs to the <see cref="Rigidbody"/> on its own entity or on the nearest ancestor; without one it is
/// static and follows its transform when moved. Scene data sets the fields (<c>isTrigger</c>, <c>center</c>,
/// <c>size</c>, <c>radius</c>, <c>points</c>); code uses the properties, and the world rebuilds the shape before the
/// next step or query. A setting it cannot build (a degenerate size, a non-finite value, a hull without volume) is
/// refused with an error line naming the entity, and the collider stays out of the world until it is mended.
/// Contacts: trigger and collision events need a rigid body on at least one side (static against static never
/// reports). Disabling or destroying a collider drops its contacts without a leave event.
/// </remarks>
public abstract class Collider : Behaviour
{
    [Configured] private bool isTrigger;

    /// <summary>Only reports contacts; nothing bumps into it.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; SettingsChanged(); } }
    }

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
    internal string? RefusedFor;

    // Where a static collider's body stood at the end of the last step, for sweeping its move.
    internal Vector3 StepStartPosition;
    internal Quaternion StepStartRotation = Quaternion.Identity;
    internal int MovedStamp = -1;

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    internal abstract ShapeKind Kind { get; }

    internal bool SettingsDirty;

    /// <summary>Asks the world to rebuild the shape before its next step or query.</summary>
    private protected void SettingsChanged() => World?.MarkChanged(this);

    protected internal override void OnEnabled() => PhysicsWorld.Of(EntityUnchecked.Runtime).Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    /// <summary>Fills the shape's geometry for a collider with lossy scale <paramref name="scale"/> placed at
    /// (<paramref name="relPosition"/>, <paramref name="relRotation"/>) in its body's frame; returns a problem, or null.</summary>
    internal abstract string? Build(PhysicsShape shape, Vector3 scale, Vector3 relPosition, Quaternion relRotation);

    internal string Describe() => $"{GetType().Name} on '{DisplayName}'";

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static string Show(Vector3 v) => FormattableString.Invariant($"({v.X}, {v.Y}, {v.Z})");
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the entity's local frame.</summary>
public sealed class BoxCollider : Collider
{
    [Configured] private Vector3 center;
    [Configured] private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; SettingsChanged(); } }
    }

    /// <summary>Full extents along the local axes (before the entity's scale).</summary>
    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; SettingsChanged(); } }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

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

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Configured] private Vector3 center;
    [Configured] private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; SettingsChanged(); } }
    }

    public float Radius
    {
        get => radius;
        set { if (!radius.Equals(value)) { radius = value; SettingsChanged(); } }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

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

/// <summary>The convex hull of <see cref="Points"/> (local coordinates); it needs four points that are not in one plane.</summary>
public sealed class MeshCollider : Collider
{
    [Configured] private List<Vector3> points = new();

    /// <summary>The hull's points; setting copies them.</summary>
    public IReadOnlyList<Vector3> Points
    {
        get => points;
        set
        {
            points = value is null ? new List<Vector3>() : new List<Vector3>(value);
            SettingsChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Hull;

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
