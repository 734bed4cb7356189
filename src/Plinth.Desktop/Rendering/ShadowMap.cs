using System.Numerics;
using Plinth.Platform;
using Raylib_cs;

namespace Plinth.Desktop.Rendering;

/// <summary>A depth-only render target whose depth texture shaders can sample.</summary>
internal sealed class DepthTarget : IDisposable
{
    public DepthTarget(int width, int height)
    {
        Width = width;
        Height = height;
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = width;
        target.Texture.Height = height;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(width, height, false);
        target.Depth.Width = width;
        target.Depth.Height = height;
        target.Depth.Format = (PixelFormat)19; // a 24-bit depth format
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        Target = target;
    }

    public int Width { get; }
    public int Height { get; }
    public bool Ready { get; }
    public RenderTexture2D Target { get; }

    public void Dispose()
    {
        Rlgl.UnloadTexture(Target.Depth.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}

/// <summary>The directional light's depth target, and the fitting of the light's view to the scene.</summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly DepthTarget _depth;

    public ShadowMap(int size)
    {
        Size = size;
        _depth = new DepthTarget(size, size);
    }

    public int Size { get; }
    public bool Ready => _depth.Ready;
    public RenderTexture2D Target => _depth.Target;

    /// <summary>
    /// The light's view and projection around a box of the scene. The box's centre is snapped to whole shadow-map
    /// texels and its size to steps of 10 %, so the shadows do not shimmer while the camera glides.
    /// </summary>
    public void Fit(Vector3 direction, in Bounds scene, out Matrix4x4 view, out Matrix4x4 projection)
    {
        var rotation = Euler.LookRotation(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        float radius = MathF.Max(scene.Extents.Length(), 0.5f);
        radius = MathF.Pow(1.1f, MathF.Ceiling(MathF.Log(radius) / MathF.Log(1.1f)));
        float texel = 2f * radius / Size;
        var inLight = Vector3.Transform(scene.Center, Quaternion.Conjugate(rotation));
        inLight.X = MathF.Floor(inLight.X / texel) * texel;
        inLight.Y = MathF.Floor(inLight.Y / texel) * texel;
        var centre = Vector3.Transform(inLight, rotation);
        var eye = centre - direction * (radius + 1f);
        view = CameraMath.View(eye, rotation);
        projection = CameraMath.Orthographic(radius, 1f, 0.05f, 2f * radius + 2f);
    }

    public void Dispose() => _depth.Dispose();
}
