/*
 * Turns a shape description into triangle data and hands callers a shared mesh for it. Get looks
 * the shape up under a lock; on a miss Build checks the parameters, fills in default segment
 * counts and picks one generator by kind. A generator adds vertices to a Builder, then joins them
 * by index through Tri or Quad, which settle the winding, and Finish turns the lists into a
 * MeshData. The cache and its lock are the state shared between calls; each Builder lives for one
 * build.
 */
using System.Numerics;

namespace Plinth.Platform;

/// <summary>
/// Builds the procedural meshes from their <see cref="MeshShape"/> and keeps one copy per distinct shape.
/// </summary>
/// <remarks>Shared by every renderer and host in the process; built meshes are immutable.</remarks>
public static class MeshLibrary
{
    private static readonly Dictionary<MeshShape, MeshData> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The mesh for a shape, built on first use. Bad parameters are refused with an error naming the shape.</summary>
    public static MeshData Get(MeshShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        // Building inside the lock means two threads asking for the same new shape get one mesh,
        // at the price of making other callers wait. If Build throws, nothing is stored and the
        // next request tries again.
        lock (Gate)
        {
            if (Cache.TryGetValue(shape, out var mesh)) return mesh;
            mesh = Build(shape);
            // The key is a clone, so a caller that later alters its own shape cannot change a key
            // already hashed. Finding it again relies on MeshShape comparing by value.
            Cache[shape.Clone()] = mesh;
            return mesh;
        }
    }

    /// <summary>
    /// Takes the lock because a Dictionary must not be read while another thread is adding to it.
    /// </summary>
    public static int CachedCount
    {
        get { lock (Gate) return Cache.Count; }
    }

    private static MeshData Build(MeshShape s)
    {
        var size = s.size;
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(size.Z) || size.X < 0 || size.Y < 0 || size.Z < 0)
            throw new ArgumentException($"Mesh {s}: the size must be finite and not negative.");
        if (!float.IsFinite(s.radius) || s.radius < 0) throw new ArgumentException($"Mesh {s}: the radius must be finite and not negative.");
        if (s.segments < 0 || s.segments > 64) throw new ArgumentException($"Mesh {s}: segments must be 0 (the default) to 64.");
        // Zero segments selects each kind's default. The lower limits matter: two cylinder slices
        // would enclose no volume, and a sphere of one ring would lose every triangle to the pole
        // tests. SoftCube's four inner steps give its curved lean vertices to bend between the
        // rims.
        return s.kind switch
        {
            MeshKind.Box => BoxGrid(size, 0f, 0, 1, false),
            MeshKind.RoundedBox => BoxGrid(size, s.radius, s.segments == 0 ? 3 : s.segments, 1, false),
            MeshKind.SoftCube => BoxGrid(size, s.radius, s.segments == 0 ? 3 : s.segments, 4, true),
            MeshKind.Cylinder => Cylinder(size, s.segments == 0 ? 24 : Math.Max(3, s.segments)),
            MeshKind.Sphere => Sphere(size, s.segments == 0 ? 12 : Math.Max(2, s.segments)),
            MeshKind.Plane => Plane(size, s.segments == 0 ? 1 : s.segments),
            _ => throw new ArgumentException($"Mesh {s}: unknown kind."),
        };
    }

    /// <summary>
    /// The vertex lists grow in step, so one index addresses position, normal and texture
    /// coordinate alike. Triangles may only use indices Add has already returned, since Tri reads
    /// their positions.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<ushort> I = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            P.Add(p); N.Add(n); Uv.Add(uv);
            return P.Count - 1;
        }

        /// <summary>Adds a triangle wound the engine's way for a surface whose outside faces <paramref name="outward"/>.</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // A front-facing triangle's cross product points into the surface, so a positive dot
            // with the outward direction means the corners run the wrong way and two are swapped.
            // Only the sign counts, so outward may be rough and of any length.
            var cross = Vector3.Cross(P[b] - P[a], P[c] - P[a]);
            if (Vector3.Dot(cross, outward) > 0f) (b, c) = (c, b);
            I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c);
        }

        /// <summary>
        /// Corners must follow the outline in either direction; the quad is split along a–c and
        /// each half is wound separately.
        /// </summary>
        public void Quad(int a, int b, int c, int d, Vector3 outward)
        {
            Tri(a, b, c, outward);
            Tri(a, c, d, outward);
        }

        public MeshData Finish(string what, BlendShape[]? shapes = null)
        {
            // Tri has already cast indices to 16 bits, where larger ones wrap, so this check must
            // come before a mesh is made. A rounded box with 52 rim steps has 106 × 106 × 6 =
            // 67416 vertices and is refused; 51 steps give 64896 and pass.
            if (P.Count > ushort.MaxValue) throw new ArgumentException($"Mesh {what}: {P.Count} vertices is more than a 16-bit mesh holds; use fewer segments.");
            return new MeshData(P.ToArray(), N.ToArray(), Uv.ToArray(), I.ToArray(), shapes);
        }
    }

    /// <summary>
    /// Each row is a face normal and the two positive axes spanning that face. BoxGrid takes
    /// absolute values of them to pick the matching component of the half size.
    /// </summary>
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    {
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    };

    /// <summary>Coordinates along one axis of a face: the flat middle in <paramref name="inner"/> steps, then the rounded rims.</summary>
    private static float[] AxisSteps(float half, float radius, int rimSteps, int inner)
    {
        // Gives 2 × rimSteps + inner + 1 ascending values from -half to half. With half 1, radius
        // 0.5, two rim steps and one inner step: -1, -0.707, -0.5, 0.5, 0.707, 1.
        var list = new List<float>();
        float ih = half - radius;
        // Rims are sampled at even angles once projected onto the rounding.
        for (int k = rimSteps; k >= 1; k--) list.Add(-ih - radius * MathF.Tan(k / (float)rimSteps * MathF.PI / 4f));
        for (int k = 0; k <= inner; k++) list.Add(-ih + 2f * ih * k / inner);
        for (int k = 1; k <= rimSteps; k++) list.Add(ih + radius * MathF.Tan(k / (float)rimSteps * MathF.PI / 4f));
        return list.ToArray();
    }

    private static MeshData BoxGrid(Vector3 size, float radius, int rimSteps, int inner, bool softShapes)
    {
        var half = size * 0.5f;
        // The rounding cannot exceed the smallest half extent, or the inner core would have
        // negative size; a flat box therefore gets no rounding.
        radius = MathF.Min(radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        if (radius <= 0f) { radius = 0f; rimSteps = 0; }
        var innerHalf = half - new Vector3(radius);
        var b = new Builder();
        foreach (var (n, u, v) in Faces)
        {
            float hu = Vector3.Dot(Vector3.Abs(u), half), hv = Vector3.Dot(Vector3.Abs(v), half), hn = Vector3.Dot(Vector3.Abs(n), half);
            var su = AxisSteps(hu, radius, rimSteps, inner);
            var sv = AxisSteps(hv, radius, rimSteps, inner);
            // Every face has its own vertices, so sharp edges keep separate normals and each face
            // its own 0 to 1 texture range.
            int start = b.P.Count;
            for (int j = 0; j < sv.Length; j++)
                for (int i = 0; i < su.Length; i++)
                {
                    var onCube = n * hn + u * su[i] + v * sv[j];
                    var pos = onCube;
                    var normal = n;
                    if (radius > 0f)
                    {
                        // The nearest point of the inner core is the centre of the rounding. With
                        // half 1 and radius 0.5, (1, 1, 0) has core (0.5, 0.5, 0) and moves to
                        // about (0.854, 0.854, 0); the adjoining face computes the same point and
                        // normal, so the seam closes. In the flat middle the point stays put.
                        var core = Vector3.Clamp(onCube, -innerHalf, innerHalf);
                        var d = onCube - core;
                        if (d.LengthSquared() > 1e-12f)
                        {
                            normal = Vector3.Normalize(d);
                            pos = core + normal * radius;
                        }
                    }
                    b.Add(pos, normal, new Vector2(i / (float)(su.Length - 1), j / (float)(sv.Length - 1)));
                }
            int w = su.Length;
            for (int j = 0; j < sv.Length - 1; j++)
                for (int i = 0; i < w - 1; i++)
                {
                    int a = start + j * w + i;
                    b.Quad(a, a + 1, a + w + 1, a + w, n);
                }
        }
        return b.Finish($"box {size}", softShapes ? SoftCubeBlendShapes(b, half) : null);
    }

    /// <summary>
    /// Returns offsets from the rest pose in the builder's vertex order, so it must run after all
    /// vertices are added.
    /// </summary>
    private static BlendShape[] SoftCubeBlendShapes(Builder b, Vector3 half)
    {
        int count = b.P.Count;
        var runP = new Vector3[count]; var runN = new Vector3[count];
        var wobP = new Vector3[count]; var wobN = new Vector3[count];
        // Running squash: stretched along forward, lowered and narrowed about the bottom so it stays on the ground.
        var run = new Vector3(0.86f, 0.72f, 1.45f);
        // Stop wobble: the top leans forward by up to 30 % of the depth while the body settles by 8 %.
        const float lean = 0.3f, settle = 0.92f;
        for (int i = 0; i < count; i++)
        {
            var p = b.P[i];
            var n = b.N[i];
            float fromBottom = p.Y + half.Y;
            runP[i] = new Vector3(p.X * (run.X - 1f), fromBottom * (run.Y - 1f), p.Z * (run.Z - 1f));
            // Normals scale by the inverse of the stretch. Storing the difference lets
            // MeshData.Blend reach the deformed normal at weight 100.
            runN[i] = Vector3.Normalize(n / run) - n;

            float u = half.Y > 0 ? fromBottom / (2f * half.Y) : 0f;
            float depth = 2f * half.Z;
            // The lean grows with the square of height: in a unit cube the top moves 0.3 forward,
            // the middle 0.075 and the bottom not at all.
            wobP[i] = new Vector3(0f, fromBottom * (settle - 1f), lean * depth * u * u);
            // Normals follow the inverse transpose of the deformation's Jacobian.
            float g = half.Y > 0 ? lean * depth * u / half.Y : 0f;
            // Here g is the slope of the lean, its change in z per unit of height. At the top of a
            // unit cube g is 0.6, so a forward normal becomes (0, -0.652, 1) and tips downward.
            var bent = new Vector3(n.X, (n.Y - g * n.Z) / settle, n.Z);
            wobN[i] = Vector3.Normalize(bent) - n;
        }
        return new[] { new BlendShape("Run", runP, runN), new BlendShape("Wobble", wobP, wobN) };
    }

    private static MeshData Cylinder(Vector3 size, int slices)
    {
        var b = new Builder();
        float rx = size.X * 0.5f, rz = size.Z * 0.5f, h = size.Y * 0.5f;
        // The last column repeats the first position so that the texture can end at 1 there
        // instead of running back to 0.
        for (int i = 0; i <= slices; i++)
        {
            float t = i / (float)slices, a = t * MathF.Tau;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // Dividing by the radii gives the true normal of an ellipse; a zero radius skips the
            // division.
            var n = SafeNormalize(new Vector3(rx > 0 ? c / rx : c, 0f, rz > 0 ? s / rz : s));
            b.Add(new Vector3(c * rx, -h, s * rz), n, new Vector2(t, 0f));
            b.Add(new Vector3(c * rx, h, s * rz), n, new Vector2(t, 1f));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = i * 2;
            // Columns are bottom and top pairs, so column i starts at 2i. The sum of neighbouring
            // normals points out through the middle of the side.
            var outward = b.N[a] + b.N[a + 2];
            b.Quad(a, a + 2, a + 3, a + 1, outward);
        }
        foreach (float y in new[] { -h, h })
        {
            // The caps have their own rims because their normals are flat. At zero height both
            // caps face up.
            var n = new Vector3(0f, MathF.Sign(y) == 0 ? 1f : MathF.Sign(y), 0f);
            int centre = b.Add(new Vector3(0f, y, 0f), n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= slices; i++)
            {
                float a = i / (float)slices * MathF.Tau;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                b.Add(new Vector3(c * rx, y, s * rz), n, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
            }
            for (int i = 0; i < slices; i++) b.Tri(centre, centre + 1 + i, centre + 2 + i, n);
        }
        return b.Finish($"cylinder {size}");
    }

    private static MeshData Sphere(Vector3 size, int rings)
    {
        var b = new Builder();
        var r = size * 0.5f;
        // Rows run from the bottom pole to the top one, each with slices + 1 vertices to close the
        // texture seam.
        int slices = rings * 2;
        for (int j = 0; j <= rings; j++)
        {
            float v = j / (float)rings, lat = v * MathF.PI;
            for (int i = 0; i <= slices; i++)
            {
                float u = i / (float)slices, lon = u * MathF.Tau;
                var dir = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), -MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                var n = SafeNormalize(new Vector3(r.X > 0 ? dir.X / r.X : dir.X, r.Y > 0 ? dir.Y / r.Y : dir.Y, r.Z > 0 ? dir.Z / r.Z : dir.Z));
                b.Add(dir * r, n, new Vector2(u, v));
            }
        }
        int w = slices + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * w + i;
                // The sphere is centred on the origin, so the sum of two opposite quad corners
                // points outward.
                var outward = b.P[a] + b.P[a + w + 1];
                // Skip the collapsed halves of the quads at the poles.
                if (j != 0) b.Tri(a, a + 1, a + w + 1, outward);
                if (j != rings - 1) b.Tri(a, a + w + 1, a + w, outward);
            }
        return b.Finish($"sphere {size}");
    }

    /// <summary>
    /// A grid in the xz plane facing up and centred on the origin; size.Y has no effect on it.
    /// </summary>
    private static MeshData Plane(Vector3 size, int cells)
    {
        var b = new Builder();
        int w = cells + 1;
        for (int j = 0; j <= cells; j++)
            for (int i = 0; i <= cells; i++)
            {
                float u = i / (float)cells, v = j / (float)cells;
                b.Add(new Vector3((u - 0.5f) * size.X, 0f, (v - 0.5f) * size.Z), Vector3.UnitY, new Vector2(u, v));
            }
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                int a = j * w + i;
                b.Quad(a, a + 1, a + w + 1, a + w, Vector3.UnitY);
            }
        return b.Finish($"plane {size}");
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        // A vector too short to have a direction becomes straight up, which keeps NaN out of the
        // normals.
        return l > 1e-9f ? v / l : Vector3.UnitY;
    }
}
