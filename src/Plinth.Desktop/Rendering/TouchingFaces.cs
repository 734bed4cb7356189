using System.Numerics;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// Finds the triangles of merged still geometry that lie against a neighbour: flat, axis-aligned faces that a
/// flat face of another member covers from the other side (two floor chunks side by side, a wall standing on a
/// chunk). Such faces can never be seen nor throw a shadow of their own, so the merged mesh leaves them out.
/// </summary>
/// <remarks>
/// A neighbour's face covers only where it is whole: its coplanar triangles must fill their bounding rectangle (a
/// rounded box's flat face does; its rounded edges are not flat and are never dropped). Everything is kept in
/// reused buffers, so rebuilding a region allocates nothing once they have grown.
/// </remarks>
internal sealed class TouchingFaces
{
    /// <summary>How far apart two faces may be and still touch, in world units.</summary>
    private const float PlaneTolerance = 1e-3f;

    /// <summary>A member's whole flat face: a rectangle on a plane, facing one way along an axis.</summary>
    private struct Face
    {
        public long Key;
        public int Owner;
        public Vector2 Min, Max;
        public float Area;
    }

    // The flat triangles, then (in their place, from the front) the whole faces they make.
    private Face[] _flat = [];
    // Sort keys beside them: the face's key, then its owner in the low 16 bits (a region has fewer than 65,536
    // members), sorted as plain numbers so that sorting allocates nothing.
    private long[] _flatKeys = [];

    private static long SortKey(long key, int owner) => key << 16 | (uint)owner;

    /// <summary>
    /// Marks in <paramref name="hidden"/> the triangles (vertex indices in threes into <paramref name="positions"/>,
    /// each triangle owned by a member) that touch another member's flat face; returns how many.
    /// </summary>
    public int Find(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, ReadOnlySpan<int> owners, Span<bool> hidden)
    {
        int triangles = owners.Length;
        if (_flat.Length < triangles)
        {
            int size = Math.Max(triangles, _flat.Length * 2);
            (_flat, _flatKeys) = (new Face[size], new long[size]);
        }
        hidden[..triangles].Clear();

        // Each flat triangle with its plane; then a member's triangles on one plane make a face if they fill it.
        int flat = 0;
        for (int t = 0; t < triangles; t++)
        {
            if (!Flat(positions[indices[t * 3]], positions[indices[t * 3 + 1]], positions[indices[t * 3 + 2]], out var face)) continue;
            face.Owner = owners[t];
            _flatKeys[flat] = SortKey(face.Key, face.Owner);
            _flat[flat++] = face;
        }
        var sorted = _flat.AsSpan(0, flat);
        _flatKeys.AsSpan(0, flat).Sort(sorted);
        int whole = 0;
        for (int i = 0; i < flat;)
        {
            var face = sorted[i];
            float area = 0f;
            int j = i;
            for (; j < flat && sorted[j].Key == face.Key && sorted[j].Owner == face.Owner; j++)
            {
                face.Min = Vector2.Min(face.Min, sorted[j].Min);
                face.Max = Vector2.Max(face.Max, sorted[j].Max);
                area += sorted[j].Area;
            }
            var size = face.Max - face.Min;
            float rect = size.X * size.Y;
            if (rect > 0f && MathF.Abs(area - rect) <= rect * 1e-3f)
            {
                // Over the runs already read: there are never more faces kept than runs read.
                _flatKeys[whole] = SortKey(face.Key, face.Owner);
                sorted[whole++] = face;
            }
            i = j;
        }
        // Already in key order: the flat triangles were sorted so.
        var faces = _flat.AsSpan(0, whole);
        var faceKeys = _flatKeys.AsSpan(0, whole);

        int count = 0;
        for (int t = 0; t < triangles; t++)
        {
            if (!Flat(positions[indices[t * 3]], positions[indices[t * 3 + 1]], positions[indices[t * 3 + 2]], out var tri)) continue;
            // The face against this one looks the other way along the same axis, on the same plane.
            long against = tri.Key ^ 1;
            for (int k = LowerBound(faceKeys, SortKey(against, 0)); k < faces.Length && faces[k].Key == against; k++)
            {
                ref readonly var f = ref faces[k];
                if (f.Owner == owners[t]) continue;
                if (tri.Min.X < f.Min.X - PlaneTolerance || tri.Min.Y < f.Min.Y - PlaneTolerance
                    || tri.Max.X > f.Max.X + PlaneTolerance || tri.Max.Y > f.Max.Y + PlaneTolerance) continue;
                hidden[t] = true;
                count++;
                break;
            }
        }
        return count;
    }

    /// <summary>
    /// Whether the triangle lies on a plane across an axis; its key packs the plane (in thousandths of a unit), the
    /// axis and the way it faces, and its rectangle is in the other two axes.
    /// </summary>
    private static bool Flat(Vector3 a, Vector3 b, Vector3 c, out Face face)
    {
        face = default;
        var n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        if (!(length > 1e-10f)) return false;
        int axis = MathF.Abs(n.X) >= MathF.Abs(n.Y) ? (MathF.Abs(n.X) >= MathF.Abs(n.Z) ? 0 : 2) : (MathF.Abs(n.Y) >= MathF.Abs(n.Z) ? 1 : 2);
        float along = axis == 0 ? n.X : axis == 1 ? n.Y : n.Z;
        if (MathF.Abs(along) < length * 0.99999f) return false;
        float pa = Along(a, axis), pb = Along(b, axis), pc = Along(c, axis);
        if (MathF.Abs(pa - pb) > PlaneTolerance * 0.1f || MathF.Abs(pa - pc) > PlaneTolerance * 0.1f) return false;
        long plane = (long)MathF.Round((pa + pb + pc) / 3f / PlaneTolerance);
        face.Key = plane << 3 | (long)(axis * 2 + (along > 0f ? 1 : 0));
        Vector2 ua = Across(a, axis), ub = Across(b, axis), uc = Across(c, axis);
        face.Min = Vector2.Min(ua, Vector2.Min(ub, uc));
        face.Max = Vector2.Max(ua, Vector2.Max(ub, uc));
        face.Area = length * 0.5f;
        return true;
    }

    private static float Along(Vector3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    private static Vector2 Across(Vector3 p, int axis) => axis == 0 ? new Vector2(p.Y, p.Z) : axis == 1 ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);

    private static int LowerBound(ReadOnlySpan<long> keys, long key)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid] < key) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
