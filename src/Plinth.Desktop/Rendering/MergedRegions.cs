using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;
using Material = Plinth.Platform.Material;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// Still, opaque mesh renderers merged into one mesh per surface per region of the ground, their vertices already
/// in the world and their colour in a vertex attribute: the maze's floor and walls cost a few draw calls and no
/// per-instance matrix work, and a painted chunk costs one small upload of its colours. Faces that lie against a
/// neighbour in the same region (<see cref="TouchingFaces"/>) are left out, with the vertices only they used.
/// </summary>
/// <remarks>
/// A renderer joins once its place and shape have held for <see cref="MergeAfterFrames"/> frames, and leaves when
/// it moves, changes shape or surface (other than colour), or stops being drawn; its region is then built again.
/// Regions are <see cref="CellSize"/> units square and hold at most <see cref="MaxVertices"/> vertices (16-bit indices);
/// what does not fit stays instanced. A region left empty (its chunk popped, its level unloaded) is kept for
/// <see cref="IdleFramesBeforeRelease"/> frames with its member list, so a level played again, or a chunk that comes
/// back to rest, merges without allocating.
/// </remarks>
internal sealed unsafe class MergedRegions : IDisposable
{
    public const int MergeAfterFrames = 60;
    public const float CellSize = 8f;
    public const int MaxVertices = 65535;

    /// <summary>Frames an empty region is kept for reuse before it is let go.</summary>
    public const int IdleFramesBeforeRelease = 600;

    internal readonly record struct RegionKey(int X, int Z, Color Emission, float Smoothness, bool Casts);

    internal sealed class Region
    {
        public RegionKey Key;
        public readonly List<MeshRendererSlot> Members = new();
        public Mesh Mesh;
        public Bounds Bounds;
        public bool Uploaded, Dirty;
        public int EmptySince;
    }

    private readonly Dictionary<RegionKey, Region> _index = new();
    private readonly TouchingFaces _touching = new();
    // Scratch of a build: the members' vertices in the world, their triangles and owners, what is hidden, where each kept vertex goes.
    private Vector3[] _world = [];
    private int[] _indices = [], _owners = [], _remap = [];
    private bool[] _hidden = [];
    private readonly List<Region> _regions = new();
    private int _frame;

    public List<Region> All => _regions;

    /// <summary>Whether merging is on (<c>PLINTH_RENDER_CACHE=0</c> in the environment turns it off, for comparing pictures).</summary>
    public bool Enabled { get; init; } = true;

    public void BeginFrame() => _frame++;

    /// <summary>
    /// Keeps the renderer's membership up to date for this frame; true when its region draws it (so its batch must not).
    /// </summary>
    public bool Update(MeshRenderer r, MeshRendererSlot slot)
    {
        if (!Enabled) return false;
        slot.SeenFrame = _frame;
        var material = r.SharedMaterial;
        if (slot.Region is { } region)
        {
            if (slot.StillFrames >= MergeAfterFrames && region.Key == KeyOf(r, material))
            {
                // A region waiting to be built takes the colours as they are then.
                if (!region.Dirty && slot.Colour != material.color) Recolour(region, slot, material.color);
                return true;
            }
            Leave(slot);
        }
        if (slot.StillFrames < MergeAfterFrames || slot.MergeRefused || !(material.color.A >= 1f)) return false;
        var key = KeyOf(r, material);
        if (!_index.TryGetValue(key, out region))
        {
            region = new Region { Key = key };
            _index[key] = region;
            _regions.Add(region);
        }
        slot.Region = region;
        slot.Renderer = r;
        region.Members.Add(slot);
        region.Dirty = true;
        return true;
    }

    private static RegionKey KeyOf(MeshRenderer r, Material m)
    {
        var centre = r.Bounds.Center;
        return new RegionKey((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize), m.emission, m.smoothness, r.CastShadows);
    }

    private static void Leave(MeshRendererSlot slot)
    {
        var region = slot.Region!;
        region.Members.Remove(slot);
        region.Dirty = true;
        slot.Region = null;
    }

    /// <summary>Drops members not drawn this frame (disabled, destroyed) and builds the regions that changed.</summary>
    public void EndFrame()
    {
        for (int i = _regions.Count - 1; i >= 0; i--)
        {
            var region = _regions[i];
            var members = region.Members;
            for (int k = members.Count - 1; k >= 0; k--)
            {
                if (members[k].SeenFrame == _frame) continue;
                members[k].Region = null;
                members.RemoveAt(k);
                region.Dirty = true;
            }
            if (region.Dirty)
            {
                Build(region);
                if (members.Count == 0) region.EmptySince = _frame;
            }
            if (members.Count > 0 || _frame - region.EmptySince < IdleFramesBeforeRelease) continue;
            _index.Remove(region.Key);
            _regions.RemoveAt(i);
        }
    }

    private static void Recolour(Region region, MeshRendererSlot slot, Color colour)
    {
        slot.Colour = colour;
        if (!region.Uploaded) return;
        var (r, g, b, a) = colour.ToBytes();
        uint packed = (uint)(r | g << 8 | b << 16 | a << 24);
        new Span<uint>(region.Mesh.Colors + slot.VertexStart * 4, slot.VertexCount).Fill(packed);
        Raylib.UpdateMeshBuffer(region.Mesh, 3, region.Mesh.Colors + slot.VertexStart * 4, slot.VertexCount * 4, slot.VertexStart * 4);
    }

    /// <summary>Writes the members' vertices, in the world, into a fresh mesh for the region.</summary>
    private void Build(Region region)
    {
        region.Dirty = false;
        if (region.Uploaded)
        {
            Raylib.UnloadMesh(region.Mesh);
            region.Mesh = default;
            region.Uploaded = false;
        }
        var members = region.Members;
        int vertices = 0, indices = 0;
        for (int k = 0; k < members.Count; k++)
        {
            var data = members[k].Shape!;
            if (vertices + data.VertexCount > MaxVertices)
            {
                // Stays instanced from now on, so a full region is not built again and again.
                for (int j = members.Count - 1; j >= k; j--)
                {
                    members[j].MergeRefused = true;
                    members[j].Region = null;
                    members.RemoveAt(j);
                }
                break;
            }
            vertices += data.VertexCount;
            indices += data.Indices.Length;
        }
        if (vertices == 0) return;

        EnsureScratch(vertices, indices);
        int v = 0, t = 0;
        for (int k = 0; k < members.Count; k++)
        {
            var data = members[k].Shape!;
            var world = members[k].Renderer!.WorldMatrix;
            for (int i = 0; i < data.VertexCount; i++) _world[v + i] = Vector3.Transform(data.Positions[i], world);
            var source = data.Indices;
            for (int i = 0; i < source.Length; i++) _indices[t + i] = source[i] + v;
            _owners.AsSpan(t / 3, source.Length / 3).Fill(k);
            v += data.VertexCount;
            t += source.Length;
        }
        int triangles = indices / 3;
        int dropped = _touching.Find(_world.AsSpan(0, vertices), _indices.AsSpan(0, indices), _owners.AsSpan(0, triangles), _hidden);
        // Only the vertices a kept triangle uses are kept, member by member, so a member's vertices stay in one run.
        _remap.AsSpan(0, vertices).Fill(-1);
        int kept = 0;
        for (int i = 0, tri = 0; tri < triangles; tri++, i += 3)
        {
            if (_hidden[tri]) continue;
            for (int c = 0; c < 3; c++) _remap[_indices[i + c]] = 0;
        }
        for (int i = 0; i < vertices; i++)
            if (_remap[i] == 0) _remap[i] = kept++;
        if (kept == 0) return;

        var mesh = new Mesh
        {
            VertexCount = kept,
            TriangleCount = triangles - dropped,
            Vertices = (float*)Raylib.MemAlloc((uint)(kept * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(kept * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(kept * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(kept * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)((triangles - dropped) * 3 * sizeof(ushort))),
        };
        var positions = new Span<Vector3>(mesh.Vertices, kept);
        var normals = new Span<Vector3>(mesh.Normals, kept);
        var colours = new Span<uint>(mesh.Colors, kept);
        var triangleIndices = new Span<ushort>(mesh.Indices, (triangles - dropped) * 3);
        new Span<float>(mesh.TexCoords, kept * 2).Clear();
        v = 0;
        int w = 0;
        for (int k = 0; k < members.Count; k++)
        {
            var slot = members[k];
            var data = slot.Shape!;
            var world = slot.Renderer!.WorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var colour = slot.Renderer.SharedMaterial.color;
            slot.Colour = colour;
            var (r, g, b, a) = colour.ToBytes();
            uint packed = (uint)(r | g << 8 | b << 16 | a << 24);
            slot.VertexStart = w;
            slot.IndexStart = slot.IndexCount = 0;
            for (int i = 0; i < data.VertexCount; i++)
            {
                if (_remap[v + i] < 0) continue;
                positions[w] = _world[v + i];
                normals[w] = Vector3.Normalize(Vector3.TransformNormal(data.Normals[i], normalMatrix));
                colours[w] = packed;
                w++;
            }
            slot.VertexCount = w - slot.VertexStart;
            if (slot.VertexCount > 0)
            {
                var memberBox = new Bounds(positions[slot.VertexStart], Vector3.Zero);
                for (int i = slot.VertexStart + 1; i < w; i++) memberBox.Encapsulate(positions[i]);
                slot.MergedBox = memberBox;
            }
            v += data.VertexCount;
        }
        var box = new Bounds(positions[0], Vector3.Zero);
        for (int i = 1; i < kept; i++) box.Encapsulate(positions[i]);
        region.Bounds = box;
        // A member's triangles follow one another, in member order: each gets one run of the indices.
        for (int i = 0, tri = 0, o = 0; tri < triangles; tri++, i += 3)
        {
            if (_hidden[tri]) continue;
            var owner = members[_owners[tri]];
            if (owner.IndexCount == 0) owner.IndexStart = o;
            owner.IndexCount += 3;
            for (int c = 0; c < 3; c++) triangleIndices[o++] = (ushort)_remap[_indices[i + c]];
        }
        Raylib.UploadMesh(ref mesh, dynamic: true);
        // Only the colours are written again (a repaint); positions, normals and coordinates live on the graphics side
        // alone. The indices stay: the library draws a mesh without them as a plain triangle list.
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        mesh.Vertices = mesh.Normals = mesh.TexCoords = null;
        region.Mesh = mesh;
        region.Uploaded = true;
    }

    private void EnsureScratch(int vertices, int indices)
    {
        if (_world.Length < vertices)
        {
            _world = new Vector3[Math.Max(vertices, _world.Length * 2)];
            _remap = new int[_world.Length];
        }
        if (_indices.Length < indices)
        {
            _indices = new int[Math.Max(indices, _indices.Length * 2)];
            _owners = new int[_indices.Length / 3 + 1];
            _hidden = new bool[_owners.Length];
        }
    }

    public void Dispose()
    {
        foreach (var region in _regions)
            if (region.Uploaded) Raylib.UnloadMesh(region.Mesh);
        _regions.Clear();
        _index.Clear();
    }
}
