using System.Numerics;
using Plinth.Platform;
using Raylib_cs;

namespace Plinth.Desktop.Rendering;

/// <summary>A depth-only render target whose depth texture shaders can sample.</summary>
internal sealed class DepthTarget : IDisposable
{
    /// <param name="width">Texels across.</param>
    /// <param name="height">Texels down.</param>
    /// <param name="sixteenBit">
    /// Store 16 bits a texel where the driver allows it instead of the library's default (24 bits, which a software
    /// driver keeps in 32): half the memory, for maps whose readers compare depths with a bias far above 1/65536.
    /// </param>
    public DepthTarget(int width, int height, bool sixteenBit = false)
    {
        Width = width;
        Height = height;
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture.Width = width;
        target.Texture.Height = height;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(width, height, false);
        if (sixteenBit) SixteenBit = DepthStorage.TryStoreSixteenBit(target.Depth.Id, width, height);
        target.Depth.Width = width;
        target.Depth.Height = height;
        target.Depth.Format = (PixelFormat)19; // a 24-bit depth format
        target.Depth.Mipmaps = 1;
        // Reads past an edge take the edge's texel (the lit shader's gathered shadow reads rely on it).
        Rlgl.TextureParameters(target.Depth.Id, 0x2802, 0x812F);
        Rlgl.TextureParameters(target.Depth.Id, 0x2803, 0x812F);
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        Target = target;
    }

    public int Width { get; }
    public int Height { get; }
    public bool Ready { get; }
    public RenderTexture2D Target { get; }

    /// <summary>Whether the depth is stored in 16 bits a texel.</summary>
    public bool SixteenBit { get; }

    public void Dispose()
    {
        Rlgl.UnloadTexture(Target.Depth.Id);
        Rlgl.UnloadFramebuffer(Target.Id);
    }
}

/// <summary>Gives a depth texture 16-bit storage through the graphics library's own entry point.</summary>
/// <remarks>
/// The drawing library makes depth textures in its default precision only, and its binding offers no call that
/// specifies a texture's storage. The library keeps the GL entry points it loaded in exported pointers; where that
/// one is missing (another build of the library), the texture keeps the default storage.
/// </remarks>
internal static unsafe class DepthStorage
{
    private const uint Texture2D = 0x0DE1, DepthComponent = 0x1902, UnsignedShort = 0x1403;
    private const int DepthComponent16 = 0x81A5;

    public static bool TryStoreSixteenBit(uint texture, int width, int height)
    {
        var texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlEntryPoints.Find("glad_glTexImage2D");
        if (texImage2D is null) return false;
        Rlgl.EnableTexture(texture);
        texImage2D(Texture2D, 0, DepthComponent16, width, height, 0, DepthComponent, UnsignedShort, null);
        Rlgl.DisableTexture();
        return true;
    }
}

/// <summary>Where the directional light's shadow map looks: its view and projection, equal when nothing moved.</summary>
internal readonly record struct ShadowFit(Matrix4x4 View, Matrix4x4 Projection)
{
    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>The directional light's depth target, and the fitting of the light's view to the scene.</summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly DepthTarget _depth;

    public ShadowMap(int size)
    {
        Size = size;
        _depth = new DepthTarget(size, size, sixteenBit: true);
    }

    public int Size { get; }
    public bool Ready => _depth.Ready;
    public RenderTexture2D Target => _depth.Target;

    /// <summary>
    /// The light's view and projection around a box of the scene, fitted to the box as the light sees it (a few
    /// texels of margin for the filter). The fitted size goes up in steps of 10 % and the centre is snapped to whole
    /// texels, so the shadows do not shimmer while the camera glides and a cached map stays valid while the box
    /// changes a little.
    /// </summary>
    public ShadowFit Fit(Vector3 direction, in Bounds scene) => Fit(Size, direction, scene);

    /// <summary>As <see cref="Fit(Vector3, in Bounds)"/> for a map of <paramref name="size"/> texels a side.</summary>
    public static ShadowFit Fit(int size, Vector3 direction, in Bounds scene)
    {
        var rotation = Euler.LookRotation(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var inLight = scene.Transformed(Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)));
        float half = MathF.Max(MathF.Max(inLight.Extents.X, inLight.Extents.Y), 0.5f) * (1f + 8f / size);
        half = Step(half);
        float depth = Step(MathF.Max(inLight.Extents.Z, 0.5f));
        float texel = 2f * half / size;
        var centre = inLight.Center;
        centre.X = MathF.Floor(centre.X / texel) * texel;
        centre.Y = MathF.Floor(centre.Y / texel) * texel;
        centre.Z = MathF.Floor(centre.Z / texel) * texel;
        var eye = Vector3.Transform(centre, rotation) - direction * (depth + 1f);
        return new ShadowFit(CameraMath.View(eye, rotation), CameraMath.Orthographic(half, 1f, 0.05f, 2f * depth + 2f));
    }

    private static float Step(float size) => MathF.Pow(1.1f, MathF.Ceiling(MathF.Log(size) / MathF.Log(1.1f)));

    public void Dispose() => _depth.Dispose();
}
