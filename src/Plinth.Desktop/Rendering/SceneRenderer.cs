using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene from the main camera with raylib: the shadow maps of the directional light, the lit
/// meshes (equal mesh and material drawn instanced), blend-shaped bodies, then sprites, particles and lines.
/// </summary>
/// <remarks>
/// Matrices come from the engine's <see cref="CameraMath"/>, which maps the left-handed world straight into clip
/// space; here they are only transposed into raylib's column layout. Steady frames allocate nothing: batches,
/// matrix arrays and sort buffers are kept and reused, and meshes are uploaded once per distinct shape. The shadows
/// of still casters are kept between frames (<see cref="ShadowCache"/>).
/// Call <see cref="Render"/> between the window's begin and end of drawing; a zero-sized window draws nothing.
/// </remarks>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Color NoCameraBackground = new(0.93f, 0.90f, 0.86f, 1f);

    private readonly MeshBatches _batches;
    private readonly BodyMeshes _bodies = new();
    private readonly TransparentPass _transparent = new();
    private readonly FrameCache _frame = new();
    // The blended things drawn over the picture this frame and last, for what changed on screen.
    private readonly DrawnItems _blendedItems = new();
    // A frame waiting to be drawn in part over the last (see ShowPicture), with what it is drawn from.
    private RenderWorld? _waiting;
    private Camera? _waitingCamera;
    private Matrix4x4 _waitingView, _waitingProjection;
    private LightSettings _waitingLight;
    private bool _waitingBlended, _waitingShadows, _listed;
    private readonly bool _cache;

    // Made on the first frame that has something 3D to draw: a menu of UI alone starts without compiling shaders.
    private LitShaders? _shaders;
    private ShadowCache? _shadows;
    private DepthTarget? _sceneDepth;

    /// <summary>A renderer that keeps still shadows and merges still geometry unless told not to (or the environment says so).</summary>
    public SceneRenderer(bool? cache = null)
    {
        _cache = cache ?? ShadowCache.CachingFromEnvironment();
        _batches = new MeshBatches(merge: _cache);
    }

    /// <summary>Draw calls of the last frame (instanced batches count once), for the frame benchmark.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Times the still casters' shadow map was drawn so far, for the frame benchmark.</summary>
    public int ShadowRedraws => _shadows?.StillRedraws ?? 0;

    /// <summary>Frames drawn whole and in part (the rest showed the kept picture), for the frame benchmark.</summary>
    public (int Full, int Partial) FramesDrawn => (_frame.FullFrames, _frame.PartialFrames);

    /// <summary>The shares of the picture redrawn, summed over the frames so far, for the frame benchmark.</summary>
    public double RedrawnShare => _frame.RedrawnShare;

    /// <summary>
    /// The depth texture of the last frame's opaque scene from the main camera, drawn only while that camera asks for
    /// one (<see cref="DepthTextureMode.Depth"/>); 0 otherwise. The lit shader sees it as <c>sceneDepth</c>.
    /// </summary>
    public uint SceneDepthTexture => _sceneDepth?.Target.Depth.Id ?? 0;

    /// <summary>
    /// Draws the world into the current target of <paramref name="width"/> × <paramref name="height"/> pixels, adding
    /// to <paramref name="damage"/> where the window's picture changed. True when only part of the window is to be
    /// drawn again, over the last frame that its back buffer holds: the caller draws the rectangles of the changes
    /// (<see cref="ShowPicture"/>, <see cref="ShowBlended"/>). Otherwise the frame is on the window, and the damage is
    /// all of it.
    /// </summary>
    public bool Render(RenderWorld world, int width, int height, ScreenDamage? damage = null)
    {
        _waiting = null;
        _listed = false;
        bool waits = RenderKept(world, width, height, damage);
        // A frame whose blended things went unlisted leaves the next one nothing to compare them against.
        if (!_listed) _blendedItems.Forget();
        if (!waits) damage?.MarkFull();
        return waits;
    }

    /// <summary>
    /// Draws the scene again (waiting since <see cref="Render"/>) in <paramref name="clip"/> of the window's back buffer,
    /// or whole when it is empty; call under the clip's scissor, then <see cref="ShowBlended"/>.
    /// </summary>
    public void ShowPicture(in FrameCache.PixelRect clip)
    {
        if (_waiting is { } world)
            DrawLit(world, _waitingCamera!, _waitingLight, _waitingView, _waitingProjection, _waitingShadows, clip);
    }

    /// <summary>Draws the blended things over the picture shown by <see cref="ShowPicture"/>, in <paramref name="clip"/> alone (call under its scissor) or whole.</summary>
    public void ShowBlended(in FrameCache.PixelRect clip)
    {
        if (_waiting is not { } world || !_waitingBlended) return;
        var camera = _waitingCamera!;
        Draw3D.Begin(_waitingView, _waitingProjection);
        _transparent.Draw(world, camera.Transform.Position, camera.Transform.Rotation, null, _waitingView * _waitingProjection, _frame.Width, _frame.Height, clip);
        Draw3D.End();
    }

    /// <summary>Draws the world; true when it waits to be drawn in part (see <see cref="Render"/>), with what changed added to <paramref name="damage"/>.</summary>
    private bool RenderKept(RenderWorld world, int width, int height, ScreenDamage? damage)
    {
        DrawCalls = 0;
        if (width <= 0 || height <= 0) return false;
        var camera = world.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(Draw3D.ToRaylib(NoCameraBackground));
            return false;
        }

        var camTransform = camera.Transform;
        var eye = camTransform.Position;
        var rotation = camTransform.Rotation;
        var view = CameraMath.View(eye, rotation);
        float far = MathF.Max(camera.FarClipPlane, camera.NearClipPlane * 1.001f + 1e-4f);
        var projection = CameraMath.Perspective(camera.FieldOfView, width / (float)height, camera.NearClipPlane, far);

        _bodies.ReleaseDestroyed();
        bool any = _batches.Collect(world, out var visibleBounds, out bool stillSetChanged);
        any |= AddBodies(world, ref visibleBounds, any);
        if (!any && world.SpriteRenderers.Count == 0 && world.ParticleEmitters.Count == 0 && world.LineRenderers.Count == 0)
        {
            // Nothing 3D to show (a menu of UI alone): its clear colour, without shaders, maps or the kept picture.
            if (stillSetChanged) _shadows?.StillChangedUnseen();
            Raylib.ClearBackground(Draw3D.ToRaylib(camera.ClearColor));
            _frame.Invalidate();
            ReleaseSceneDepth();
            return false;
        }
        _shaders ??= new LitShaders();
        var shaders = _shaders;
        var light = world.Light;
        bool shadows = light.Shadows && light.ShadowStrength > 0f && any;
        bool shadowsMoved = false;
        // The maps (about 32 MB of depth) are made when something first casts: a menu of UI alone starts without them.
        if (shadows) shadows = (_shadows ??= new ShadowCache(_cache)).Ready;
        if (shadows && _shadows is not null)
        {
            var direction = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
            // Whole units around the scene, so a body's bounce does not move the fit (and redraw the cached map) each frame.
            var around = Bounds.FromMinMax(Floor(visibleBounds.Min), Ceiling(visibleBounds.Max));
            var fit = _shadows.Map.Fit(direction, around);
            DrawCalls += _shadows.Update(fit, _batches, stillSetChanged, _bodies, world, shaders);
            shadowsMoved = _shadows.ChangedEverywhere;
        }
        else if (stillSetChanged)
            _shadows?.StillChangedUnseen();

        bool depthTexture = camera.DepthTextureMode == DepthTextureMode.Depth;
        if (depthTexture) SceneDepthPass(world, view, projection, width, height);
        else ReleaseSceneDepth();

        if (!_cache || depthTexture)
        {
            // Straight onto the window: the frame is drawn whole each time.
            _frame.Invalidate();
            DrawLit(world, camera, light, view, projection, shadows, FrameCache.PixelRect.Empty);
            DrawBlended(world, camera, view, projection);
            return false;
        }
        int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
        float ground = any ? MathF.Floor(visibleBounds.Min.Y) : 0f;
        if (damage is { KeepsBackBuffer: true } && screenWidth == width && screenHeight == height)
            return RenderOnWindow(world, camera, light, view, projection, shadows, shadowsMoved, ground, width, height, damage);
        var rects = _frame.Plan(width, height, view, projection, light, camera.ClearColor, shadowsMoved, _batches, world, ground, out bool full);
        if (rects.Length > 0)
        {
            // Each rectangle is drawn under its own scissor, all into the kept picture at one go.
            _frame.Begin(full);
            for (int k = 0; k < rects.Length; k++)
            {
                if (!full) _frame.Scissor(rects[k]);
                DrawLit(world, camera, light, view, projection, shadows, full ? FrameCache.PixelRect.Empty : rects[k]);
            }
            _frame.End(full);
        }
        bool blended = _transparent.AnyVisible(world);
        if (_frame.PresentsAsIs(screenWidth, screenHeight) && _frame.CopiesDepth
            && _frame.Present(screenWidth, screenHeight, depth: blended, overlay: false))
        {
            if (blended) DrawBlended(world, camera, view, projection);
            return false;
        }
        if (blended)
        {
            _frame.BeginOverlay();
            DrawBlended(world, camera, view, projection);
            _frame.EndOverlay();
        }
        _frame.Present(screenWidth, screenHeight, depth: false, overlay: blended);
        return false;
    }

    /// <summary>
    /// The frame where the window keeps its back buffer: the back buffer is the kept picture. A whole frame is drawn
    /// straight onto it; otherwise what changed is added to <paramref name="damage"/>, and the caller has its
    /// rectangles drawn again (<see cref="ShowPicture"/>): true then.
    /// </summary>
    private bool RenderOnWindow(RenderWorld world, Camera camera, in LightSettings light, in Matrix4x4 view, in Matrix4x4 projection, bool shadows,
        bool shadowsMoved, float ground, int width, int height, ScreenDamage damage)
    {
        var rects = _frame.Plan(width, height, view, projection, light, camera.ClearColor, shadowsMoved, _batches, world, ground,
            out bool full, keep: false);
        bool blended = _transparent.AnyVisible(world);
        _blendedItems.Begin();
        _listed = true;
        if (full || damage.IsFull)
        {
            DrawLit(world, camera, light, view, projection, shadows, FrameCache.PixelRect.Empty);
            if (blended) DrawBlended(world, camera, view, projection, _blendedItems);
            return false;
        }
        for (int k = 0; k < rects.Length; k++) damage.Add(rects[k]);
        if (blended) _transparent.Measure(world, camera.Transform.Position, camera.Transform.Rotation, _blendedItems, view * projection, width, height);
        _blendedItems.AddChanges(damage);
        (_waiting, _waitingCamera, _waitingLight, _waitingView, _waitingProjection, _waitingBlended, _waitingShadows) =
            (world, camera, light, view, projection, blended, shadows);
        return true;
    }

    /// <summary>The unlit, blended things over the lit scene, depth-tested against it (each added to <paramref name="items"/>, when given).</summary>
    private void DrawBlended(RenderWorld world, Camera camera, in Matrix4x4 view, in Matrix4x4 projection, DrawnItems? items = null)
    {
        if (!_transparent.AnyVisible(world)) return;
        Draw3D.Begin(view, projection);
        _transparent.Draw(world, camera.Transform.Position, camera.Transform.Rotation, items, view * projection, _frame.Width, _frame.Height);
        Draw3D.End();
    }

    /// <summary>
    /// The lit pass: clear, meshes, merged geometry, bodies. With a <paramref name="scissor"/> (a partial frame), merged
    /// regions wholly outside it are not drawn at all: the scissor would cut all their fragments, but not the cost of
    /// their vertices.
    /// </summary>
    private void DrawLit(RenderWorld world, Camera camera, in LightSettings light, in Matrix4x4 view, in Matrix4x4 projection, bool shadows,
        in FrameCache.PixelRect scissor)
    {
        var shaders = _shaders!;
        var eye = camera.Transform.Position;
        Raylib.ClearBackground(Draw3D.ToRaylib(camera.ClearColor));
        Draw3D.Begin(view, projection);
        shaders.SetLighting(light, eye, shadows ? _shadows : null, _sceneDepth is { Ready: true } d ? d.Target.Depth.Id : 0);
        bool clipped = !scissor.IsEmpty;
        var viewProjection = view * projection;
        var all = _batches.All;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.VisibleCount == 0) continue;
            if (clipped && !Reaches(b, scissor, viewProjection)) continue;
            shaders.SetSurface(b.Material);
            Raylib.DrawMeshInstanced(b.Entry.Mesh, shaders.Lit, b.Visible, b.VisibleCount);
            DrawCalls++;
        }
        var regions = _batches.Merged.All;
        for (int i = 0; i < regions.Count; i++)
        {
            var region = regions[i];
            if (!region.Uploaded) continue;
            if (clipped && FrameCache.ScreenRect(region.Bounds, viewProjection, _frame.Width, _frame.Height, out var onScreen) && !onScreen.Overlaps(scissor)) continue;
            shaders.SetMergedSurface(region.Key.Emission, region.Key.Smoothness);
            DrawCalls += RegionDraw.Draw(region, shaders.MergedLit, scissor, viewProjection, _frame.Width, _frame.Height);
        }
        DrawCalls += _bodies.Draw(world, visibleOnly: true, shaders.Lit, shaders, scissor, viewProjection, _frame.Width, _frame.Height);
        Draw3D.End();
        LitShaders.UnbindTextures();
    }

    /// <summary>Whether any of the batch's instances in view reaches into <paramref name="scissor"/> on screen.</summary>
    private bool Reaches(MeshBatch b, in FrameCache.PixelRect scissor, in Matrix4x4 viewProjection)
    {
        var local = b.Entry.Data.LocalBounds;
        for (int k = 0; k < b.VisibleCount; k++)
        {
            // The batch keeps the library's column layout.
            var box = local.Transformed(Matrix4x4.Transpose(b.Visible[k]));
            if (!FrameCache.ScreenRect(box, viewProjection, _frame.Width, _frame.Height, out var onScreen) || onScreen.Overlaps(scissor)) return true;
        }
        return false;
    }

    private static Vector3 Floor(Vector3 v) => new(MathF.Floor(v.X), MathF.Floor(v.Y), MathF.Floor(v.Z));

    private static Vector3 Ceiling(Vector3 v) => new(MathF.Ceiling(v.X), MathF.Ceiling(v.Y), MathF.Ceiling(v.Z));

    /// <summary>Adds the bodies in view to the visible box and the casting ones to the moving casters.</summary>
    private bool AddBodies(RenderWorld world, ref Bounds visibleBounds, bool any)
    {
        var bodies = world.SkinnedMeshRenderers;
        bool added = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            if (r.CastShadows) _batches.AddMoving(r.Bounds);
            if (!r.IsVisible) continue;
            if (!any && !added) visibleBounds = r.Bounds;
            else visibleBounds.Encapsulate(r.Bounds);
            added = true;
        }
        return added;
    }

    /// <summary>The opaque scene's depth from the camera into a screen-sized texture (made again when the size changes).</summary>
    private void SceneDepthPass(RenderWorld world, in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        if (_sceneDepth is null || _sceneDepth.Width != width || _sceneDepth.Height != height)
        {
            ReleaseSceneDepth();
            _sceneDepth = new DepthTarget(width, height);
        }
        if (!_sceneDepth.Ready) return;
        var depth = _shaders!.Depth;
        Raylib.BeginTextureMode(_sceneDepth.Target);
        Raylib.ClearBackground(Draw3D.ToRaylib(Color.White));
        Draw3D.Begin(view, projection);
        var all = _batches.All;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b.VisibleCount == 0) continue;
            Raylib.DrawMeshInstanced(b.Entry.Mesh, depth, b.Visible, b.VisibleCount);
            DrawCalls++;
        }
        var regions = _batches.Merged.All;
        for (int i = 0; i < regions.Count; i++)
        {
            if (!regions[i].Uploaded) continue;
            Raylib.DrawMesh(regions[i].Mesh, _shaders.MergedDepth, Matrix4x4.Identity);
            DrawCalls++;
        }
        DrawCalls += _bodies.Draw(world, visibleOnly: true, depth, lit: null);
        Draw3D.End();
        Raylib.EndTextureMode();
    }

    private void ReleaseSceneDepth()
    {
        _sceneDepth?.Dispose();
        _sceneDepth = null;
    }

    public void Dispose()
    {
        _frame.Dispose();
        _batches.Dispose();
        _bodies.Dispose();
        ReleaseSceneDepth();
        _shadows?.Dispose();
        _shadows = null;
        _shaders?.Dispose();
        _shaders = null;
    }
}
