using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// The last frame's 3D picture, kept in a texture so that a frame where little changed redraws only the rectangle
/// where it changed: around what moved, changed material or throws a moving shadow, where it is now and where it was.
/// </summary>
/// <remarks>
/// Everything is still drawn (vertices cost the same), but fragments outside the rectangle are cut by the scissor,
/// which on a software renderer is most of a frame's cost. The whole frame is drawn when the camera, the light, the
/// clear colour or the window size changed, when the shadow map moved (a new fit), when renderers came or went or a
/// material changed its look, and while sprites or lines are shown.
/// </remarks>
internal sealed class FrameCache : IDisposable
{
    /// <summary>Pixels around each changed box's rectangle: the shadow filter's blur and rounding.</summary>
    private const int Padding = 4;

    private RenderTexture2D _target;
    private bool _made, _valid;
    private Matrix4x4 _view, _projection;
    private LightSettings _light;
    private Color _clear;
    private PixelRect _previous = PixelRect.Empty;

    /// <summary>A rectangle of pixels, y up from the bottom row as the graphics library counts them.</summary>
    public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public static readonly PixelRect Empty = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public PixelRect Union(in PixelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
        public PixelRect Clip(int width, int height) => new(Math.Max(X0, 0), Math.Max(Y0, 0), Math.Min(X1, width), Math.Min(Y1, height));
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public RenderTexture2D Target => _target;

    /// <summary>Frames drawn whole and in part so far, for the frame benchmark.</summary>
    public int FullFrames { get; private set; }
    public int PartialFrames { get; private set; }

    /// <summary>
    /// What must be drawn this frame: <paramref name="full"/>, or the returned rectangle (empty when nothing changed).
    /// </summary>
    public PixelRect Plan(int width, int height, in Matrix4x4 view, in Matrix4x4 projection, in LightSettings light, Color clear,
        bool forceFull, MeshBatches batches, RenderWorld world, float ground, out bool full)
    {
        EnsureTarget(width, height);
        full = forceFull || !_valid || batches.Reshuffled || view != _view || projection != _projection || light != _light || clear != _clear;
        _view = view;
        _projection = projection;
        _light = light;
        _clear = clear;
        var current = PixelRect.Empty;
        if (!full)
        {
            var viewProjection = view * projection;
            var dir = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
            bool shadows = light.Shadows && light.ShadowStrength > 0f;
            var changed = batches.ChangedBoxes;
            for (int i = 0; i < changed.Length && !full; i++)
                full = !Add(ref current, changed[i].Box, changed[i].Casts && shadows, viewProjection, dir, ground, width, height);
            var bodies = world.SkinnedMeshRenderers;
            for (int i = 0; i < bodies.Count && !full; i++)
                full = !Add(ref current, bodies[i].Bounds, bodies[i].CastShadows && shadows, viewProjection, dir, ground, width, height);
            var emitters = world.ParticleEmitters;
            for (int i = 0; i < emitters.Count && !full; i++)
                if (emitters[i].IsVisible && emitters[i].ParticleCount > 0) full = !Add(ref current, ParticleBox(emitters[i]), false, viewProjection, dir, ground, width, height);
            full |= AnyVisible(world.SpriteRenderers) || AnyVisible(world.LineRenderers);
        }
        var rect = full ? new PixelRect(0, 0, width, height) : current.Union(_previous).Clip(width, height);
        _previous = full ? PixelRect.Empty : current;
        _valid = true;
        if (full) FullFrames++;
        else if (!rect.IsEmpty) PartialFrames++;
        return rect;
    }

    /// <summary>Forgets the kept picture (the next frame is drawn whole).</summary>
    public void Invalidate() => _valid = false;

    private static bool AnyVisible<T>(RenderList<T> list) where T : Renderer
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsVisible) return true;
        return false;
    }

    private static Bounds ParticleBox(ParticleEmitter e)
    {
        var particles = e.Particles;
        var box = new Bounds(particles[0].Position, Vector3.Zero);
        float size = 0f;
        for (int i = 0; i < particles.Length; i++)
        {
            box.Encapsulate(particles[i].Position);
            size = MathF.Max(size, particles[i].Size);
        }
        box.Extents += new Vector3(size);
        return box;
    }

    /// <summary>
    /// Adds the rectangle of a box on screen (and of its shadow down to the ground, along the light); false when the
    /// box reaches behind the camera or the light grazes the ground, where the whole frame is simpler.
    /// </summary>
    private static bool Add(ref PixelRect rect, in Bounds box, bool shadow, in Matrix4x4 viewProjection, Vector3 light, float ground, int width, int height)
    {
        if (shadow && light.Y > -0.05f) return false;
        var min = box.Min;
        var max = box.Max;
        for (int c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            if (!AddPoint(ref rect, p, viewProjection, width, height)) return false;
            if (!shadow) continue;
            float t = MathF.Max(0f, (p.Y - ground) / -light.Y);
            if (!AddPoint(ref rect, p + light * t, viewProjection, width, height)) return false;
        }
        return true;
    }

    private static bool AddPoint(ref PixelRect rect, Vector3 world, in Matrix4x4 viewProjection, int width, int height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W <= 1e-3f) return false;
        float x = (clip.X / clip.W + 1f) * 0.5f * width, y = (clip.Y / clip.W + 1f) * 0.5f * height;
        var point = new PixelRect((int)MathF.Floor(x) - Padding, (int)MathF.Floor(y) - Padding, (int)MathF.Ceiling(x) + Padding, (int)MathF.Ceiling(y) + Padding);
        rect = rect.Union(point);
        return true;
    }

    private void EnsureTarget(int width, int height)
    {
        if (_made && Width == width && Height == height) return;
        if (_made) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(width, height);
        _made = true;
        _valid = false;
        Width = width;
        Height = height;
    }

    /// <summary>Starts drawing into the kept picture, limited to <paramref name="rect"/> unless it is the whole frame.</summary>
    public void Begin(in PixelRect rect, bool full)
    {
        Raylib.BeginTextureMode(_target);
        if (full) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(rect.X0, rect.Y0, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
    }

    public void End(bool full)
    {
        if (!full)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        Raylib.EndTextureMode();
    }

    /// <summary>Copies the kept picture onto the window, opaque (blended particles lowered its alpha).</summary>
    public void Present(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_made) Raylib.UnloadRenderTexture(_target);
        _made = false;
    }
}
