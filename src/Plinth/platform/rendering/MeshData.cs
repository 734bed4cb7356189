using System.Numerics;

namespace Plinth.Platform;

/// <summary>A named set of per-vertex offsets that a weight blends into a mesh.</summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] deltaPositions, Vector3[] deltaNormals)
    {
        Name = name;
        DeltaPositions = deltaPositions;
        DeltaNormals = deltaNormals;
    }

    public string Name { get; }
    public Vector3[] DeltaPositions { get; }
    public Vector3[] DeltaNormals { get; }
}

/// <summary>
/// Triangle-mesh data built by the engine: positions, normals, texture coordinates, 16-bit indices and blend shapes.
/// </summary>
/// <remarks>
/// Winding: seen from the front, with right = +x and up = +y on screen, a triangle's corners run counter-clockwise.
/// In the engine's left-handed axes that means <c>cross(b - a, c - a)</c> points into the surface. Shared and immutable
/// once built.
/// </remarks>
public sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices, BlendShape[]? blendShapes = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("A mesh needs one normal and one texture coordinate per position.");
        if (indices.Length % 3 != 0) throw new ArgumentException("A mesh's index count must be a multiple of 3.");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        BlendShapes = blendShapes ?? Array.Empty<BlendShape>();
        var b = new Bounds(positions.Length > 0 ? positions[0] : Vector3.Zero, Vector3.Zero);
        foreach (var p in positions) b.Encapsulate(p);
        // Blend shapes can push vertices out; the bounds hold every shape at full weight either way.
        foreach (var shape in BlendShapes)
            for (int i = 0; i < positions.Length; i++)
            {
                b.Encapsulate(positions[i] + shape.DeltaPositions[i]);
                b.Encapsulate(positions[i] - shape.DeltaPositions[i]);
            }
        LocalBounds = b;
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public BlendShape[] BlendShapes { get; }
    public Bounds LocalBounds { get; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// Blends the shapes into <paramref name="positions"/> and <paramref name="normals"/> (xyz per vertex).
    /// Weights are in percent: 100 gives the full shape; negative and larger weights extrapolate.
    /// </summary>
    public void Blend(ReadOnlySpan<float> weights, Span<float> positions, Span<float> normals)
    {
        int n = Positions.Length;
        if (positions.Length < n * 3 || normals.Length < n * 3) throw new ArgumentException("The output buffers are too small for the mesh.");
        for (int i = 0; i < n; i++)
        {
            var p = Positions[i];
            var nm = Normals[i];
            for (int s = 0; s < BlendShapes.Length && s < weights.Length; s++)
            {
                float w = weights[s] * 0.01f;
                if (w == 0f) continue;
                p += BlendShapes[s].DeltaPositions[i] * w;
                nm += BlendShapes[s].DeltaNormals[i] * w;
            }
            float len = nm.Length();
            if (len > 1e-6f) nm /= len;
            positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
            normals[i * 3] = nm.X; normals[i * 3 + 1] = nm.Y; normals[i * 3 + 2] = nm.Z;
        }
    }
}
