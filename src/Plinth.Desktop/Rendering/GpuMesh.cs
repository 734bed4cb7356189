using System.Numerics;
using Plinth.Platform;
using Raylib_cs;

namespace Plinth.Desktop.Rendering;

/// <summary>Uploads engine meshes to the graphics library; the only place that fills raylib mesh buffers.</summary>
internal static unsafe class GpuMesh
{
    /// <summary>A raylib mesh holding a copy of the data; dynamic meshes can have their vertices rewritten.</summary>
    public static Mesh Upload(MeshData data, bool dynamic)
    {
        int n = data.VertexCount;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = data.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort))),
        };
        for (int i = 0; i < n; i++)
        {
            Vector3 p = data.Positions[i], nm = data.Normals[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = nm.X; mesh.Normals[i * 3 + 1] = nm.Y; mesh.Normals[i * 3 + 2] = nm.Z;
            mesh.TexCoords[i * 2] = data.Uvs[i].X; mesh.TexCoords[i * 2 + 1] = data.Uvs[i].Y;
        }
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    /// <summary>Blends the shapes with <paramref name="weights"/> into the mesh's vertices and normals and sends both.</summary>
    public static void UpdateBlend(ref Mesh mesh, MeshData data, ReadOnlySpan<float> weights)
    {
        int n = data.VertexCount;
        var positions = new Span<float>(mesh.Vertices, n * 3);
        var normals = new Span<float>(mesh.Normals, n * 3);
        data.Blend(weights, positions, normals);
        // Buffer 0 holds positions and buffer 2 normals in the library's mesh layout.
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, n * 3 * sizeof(float), 0);
    }
}
