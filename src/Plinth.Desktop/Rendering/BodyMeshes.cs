using System.Numerics;
using Plinth.Platform;
using Raylib_cs;

namespace Plinth.Desktop.Rendering;

/// <summary>The blend-shaped bodies: each its own dynamic copy of its mesh, blended again when its weights change.</summary>
internal sealed class BodyMeshes : IDisposable
{
    private sealed class Body
    {
        public Mesh Mesh;
        public MeshData Data = null!;
        public SkinnedMeshRenderer Owner = null!;
        public int WeightsVersion = int.MinValue;
    }

    private readonly List<Body> _bodies = new();
    private readonly Matrix4x4[] _single = new Matrix4x4[1];

    /// <summary>Lets go of the meshes of bodies that were destroyed.</summary>
    public void ReleaseDestroyed()
    {
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            if (!_bodies[i].Owner.IsDestroyed) continue;
            Raylib.UnloadMesh(_bodies[i].Mesh);
            _bodies.RemoveAt(i);
        }
    }

    /// <summary>
    /// Draws the bodies in view (<paramref name="lit"/> sets each one's surface first) or, with
    /// <paramref name="visibleOnly"/> false, those that throw a shadow.
    /// </summary>
    public int Draw(RenderWorld world, bool visibleOnly, Raylib_cs.Material material, LitShaders? lit) =>
        Draw(world, visibleOnly, material, lit, FrameCache.PixelRect.Empty, Matrix4x4.Identity, 0, 0);

    /// <summary>As above, leaving out bodies whose box on screen misses <paramref name="clip"/> (unless it is empty).</summary>
    public int Draw(RenderWorld world, bool visibleOnly, Raylib_cs.Material material, LitShaders? lit,
        in FrameCache.PixelRect clip, in Matrix4x4 viewProjection, int width, int height)
    {
        int calls = 0;
        var bodies = world.SkinnedMeshRenderers;
        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            if (visibleOnly ? !r.IsVisible : !r.CastShadows) continue;
            if (!clip.IsEmpty && FrameCache.ScreenRect(r.Bounds, viewProjection, width, height, out var onScreen) && !onScreen.Overlaps(clip)) continue;
            var body = BodyFor(r);
            if (body.WeightsVersion != r.WeightsVersion)
            {
                GpuMesh.UpdateBlend(ref body.Mesh, body.Data, r.BlendShapeWeights);
                body.WeightsVersion = r.WeightsVersion;
            }
            lit?.SetSurface(r.SharedMaterial);
            _single[0] = Matrix4x4.Transpose(r.WorldMatrix);
            Raylib.DrawMeshInstanced(body.Mesh, material, _single, 1);
            calls++;
        }
        return calls;
    }

    private Body BodyFor(SkinnedMeshRenderer r)
    {
        if (r.IsHostCacheCurrent && r.HostCache is Body cached) return cached;
        var data = r.MeshData;
        // Each body blends its own copy of the mesh; a mesh change gives it a fresh one.
        if (r.HostCache is Body old)
        {
            Raylib.UnloadMesh(old.Mesh);
            _bodies.Remove(old);
        }
        var body = new Body { Mesh = GpuMesh.Upload(data, dynamic: true), Data = data, Owner = r };
        _bodies.Add(body);
        r.SetHostCache(body);
        return body;
    }

    public void Dispose()
    {
        foreach (var body in _bodies) Raylib.UnloadMesh(body.Mesh);
        _bodies.Clear();
    }
}
