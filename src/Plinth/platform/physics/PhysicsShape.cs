using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Plinth.Platform;

internal enum ShapeKind : byte { Box, Sphere, Hull }

/// <summary>
/// The physics engine's view of one collider: a convex support shape in its body's frame, with the collider's
/// centre, scale and (for colliders below their body's entity) relative pose baked in.
/// </summary>
/// <remarks>
/// One class for every kind keeps the broad-phase filter and the ray filter to a single type test.
/// Boxes and spheres get exact ray casts, bounds and mass properties; hulls fall back to the support-map routines.
/// A ray that starts inside a shape does not hit it (the common engines' rule), so queries need no post-filter.
/// </remarks>
internal sealed class PhysicsShape : RigidBodyShape
{
    public readonly Collider Owner;
    public readonly Entity Entity;
    public ShapeKind Kind;
    public bool IsTrigger;
    /// <summary>The entity's layer as a mask bit, copied at each sync so queries need not reach the entity.</summary>
    public int LayerBit;

    // Geometry in the body frame.
    public Vector3 Half;            // box half extents
    public float Radius;            // sphere radius
    public Vector3 Offset;          // shape centre (box, sphere) in the body frame
    public Quaternion Rotation = Quaternion.Identity; // box axes in the body frame
    public bool Rotated;
    public Vector3[] Points = Array.Empty<Vector3>(); // hull points in the body frame
    public Vector3 HullCenter, HullHalf; // the hull's axis-aligned box in the body frame

    public PhysicsShape(Collider owner)
    {
        Owner = owner;
        Entity = owner.EntityUnchecked;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 V(in JVector v) => Unsafe.As<JVector, Vector3>(ref Unsafe.AsRef(in v));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static JVector J(Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Quaternion Q(in JQuaternion q) => Unsafe.As<JQuaternion, Quaternion>(ref Unsafe.AsRef(in q));

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var d = V(direction);
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                if (Rotated) d = Vector3.Transform(d, Quaternion.Conjugate(Rotation));
                var s = new Vector3(d.X >= 0 ? Half.X : -Half.X, d.Y >= 0 ? Half.Y : -Half.Y, d.Z >= 0 ? Half.Z : -Half.Z);
                if (Rotated) s = Vector3.Transform(s, Rotation);
                result = J(s + Offset);
                return;
            }
            case ShapeKind.Sphere:
            {
                float len = d.Length();
                var s = len > 1e-20f ? d * (Radius / len) : new Vector3(Radius, 0, 0);
                result = J(s + Offset);
                return;
            }
            default:
            {
                var pts = Points;
                int best = 0;
                float bestDot = float.NegativeInfinity;
                for (int i = 0; i < pts.Length; i++)
                {
                    float dot = Vector3.Dot(pts[i], d);
                    if (dot > bestDot) { bestDot = dot; best = i; }
                }
                result = J(pts[best]);
                return;
            }
        }
    }

    public override void GetCenter(out JVector point) => point = J(Kind == ShapeKind.Hull ? HullCenter : Offset);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var q = Q(orientation);
        var p = V(position);
        Vector3 center, extent;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                center = p + Vector3.Transform(Offset, q);
                extent = new Vector3(Radius);
                break;
            case ShapeKind.Box:
                center = p + Vector3.Transform(Offset, q);
                extent = RotatedExtent(Rotated ? q * Rotation : q, Half);
                break;
            default:
                center = p + Vector3.Transform(HullCenter, q);
                extent = RotatedExtent(q, HullHalf);
                break;
        }
        box = new JBoundingBox(J(center - extent), J(center + extent));
    }

    /// <summary>Half extents of the world box around a box with half extents <paramref name="half"/> turned by <paramref name="q"/>.</summary>
    internal static Vector3 RotatedExtent(Quaternion q, Vector3 half)
    {
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        float m11 = 1 - 2 * (yy + zz), m12 = 2 * (xy - wz), m13 = 2 * (xz + wy);
        float m21 = 2 * (xy + wz), m22 = 1 - 2 * (xx + zz), m23 = 2 * (yz - wx);
        float m31 = 2 * (xz - wy), m32 = 2 * (yz + wx), m33 = 1 - 2 * (xx + yy);
        return new Vector3(
            MathF.Abs(m11) * half.X + MathF.Abs(m12) * half.Y + MathF.Abs(m13) * half.Z,
            MathF.Abs(m21) * half.X + MathF.Abs(m22) * half.Y + MathF.Abs(m23) * half.Z,
            MathF.Abs(m31) * half.X + MathF.Abs(m32) * half.Y + MathF.Abs(m33) * half.Z);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var o = V(origin) - Offset;
                var d = V(direction);
                if (Rotated)
                {
                    var inv = Quaternion.Conjugate(Rotation);
                    o = Vector3.Transform(o, inv);
                    d = Vector3.Transform(d, inv);
                }
                if (!RayBox(o, d, Half, out var n, out lambda)) { normal = default; return false; }
                normal = J(Rotated && n != Vector3.Zero ? Vector3.Transform(n, Rotation) : n);
                return true;
            }
            case ShapeKind.Sphere:
            {
                var o = V(origin) - Offset;
                var d = V(direction);
                float c = Vector3.Dot(o, o) - Radius * Radius;
                if (c <= 0f) { normal = default; lambda = 0f; return false; }
                float b = Vector3.Dot(o, d);
                float a = Vector3.Dot(d, d);
                float disc = b * b - a * c;
                if (b >= 0f || disc < 0f || a <= 0f) { normal = default; lambda = 0f; return false; }
                lambda = (-b - MathF.Sqrt(disc)) / a;
                normal = J(Vector3.Normalize(o + lambda * d));
                return true;
            }
            default:
                // The support-map cast reports an origin inside as a hit at 0 without a normal.
                return base.LocalRayCast(origin, direction, out normal, out lambda) && (lambda > 0f || normal.LengthSquared() > 0f);
        }
    }

    /// <summary>Slab test of a ray against a box centred at the origin; a ray from inside does not hit.</summary>
    private static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out Vector3 normal, out float lambda)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { normal = default; lambda = 0; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) { normal = default; lambda = 0; return false; }
        }
        if (tMax < 0f) { normal = default; lambda = 0; return false; }
        if (tMin <= 0f || axis < 0) { normal = default; lambda = 0f; return false; }
        lambda = tMin;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        Vector3 c, h;
        Quaternion r = Quaternion.Identity;
        float m;
        float ix, iy, iz;
        switch (Kind)
        {
            case ShapeKind.Sphere:
                c = Offset;
                m = 4f / 3f * MathF.PI * Radius * Radius * Radius;
                ix = iy = iz = 0.4f * m * Radius * Radius;
                break;
            case ShapeKind.Box:
                c = Offset; h = Half; r = Rotated ? Rotation : Quaternion.Identity;
                m = 8f * h.X * h.Y * h.Z;
                ix = m / 3f * (h.Y * h.Y + h.Z * h.Z);
                iy = m / 3f * (h.X * h.X + h.Z * h.Z);
                iz = m / 3f * (h.X * h.X + h.Y * h.Y);
                break;
            default:
                // The hull's box is close enough for the bodies the game builds; it keeps tiny hulls invertible.
                c = HullCenter; h = HullHalf;
                m = 8f * h.X * h.Y * h.Z;
                ix = m / 3f * (h.Y * h.Y + h.Z * h.Z);
                iy = m / 3f * (h.X * h.X + h.Z * h.Z);
                iz = m / 3f * (h.X * h.X + h.Y * h.Y);
                break;
        }
        // Rotate the principal tensor into the body frame, then move it to the body origin (parallel axes). The
        // 3 × 3 tables are on the stack (row-major): a body's mass is set again whenever its collider changes.
        var rm = Matrix4x4.CreateFromQuaternion(r);
        Span<float> R = [rm.M11, rm.M21, rm.M31, rm.M12, rm.M22, rm.M32, rm.M13, rm.M23, rm.M33];
        Span<float> d = [ix, iy, iz];
        Span<float> I = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                float s = 0;
                for (int k = 0; k < 3; k++) s += R[i * 3 + k] * d[k] * R[j * 3 + k];
                I[i * 3 + j] = s;
            }
        float cc = Vector3.Dot(c, c);
        Span<float> cv = [c.X, c.Y, c.Z];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                I[i * 3 + j] += m * ((i == j ? cc : 0f) - cv[i] * cv[j]);
        inertia = new JSymmetricMatrix(I[0], I[1], I[2], I[4], I[5], I[8]);
        com = J(c);
        mass = m;
    }
}
