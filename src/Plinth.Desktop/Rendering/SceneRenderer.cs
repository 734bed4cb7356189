using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;
using Material = Plinth.Platform.Material;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene from the main camera with raylib: a shadow pass from the directional light, the lit
/// meshes (equal mesh and material drawn instanced), blend-shaped bodies, then sprites, particles and lines.
/// </summary>
/// <remarks>
/// Matrices come from the engine's <see cref="CameraMath"/>, which maps the left-handed world straight into clip
/// space; here they are only transposed into raylib's column layout. Steady frames allocate nothing: batches,
/// matrix arrays and sort buffers are kept and reused, and meshes are uploaded once per distinct shape.
/// Call <see cref="Render"/> between the window's begin and end of drawing; a zero-sized window draws nothing.
/// </remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int ShadowMapSize = 2048;

    /// <summary>One uploaded mesh and how many renderers showed it last frame, for sizing its batches.</summary>
    private sealed class GpuEntry
    {
        public Mesh Mesh;
        public MeshData Data = null!;
        public int Users, Batches;
    }

    private sealed class Batch
    {
        public GpuEntry Entry = null!;
        public Material Material = null!;
        public Matrix4x4[] Visible = null!;
        public int VisibleCount;
        public Matrix4x4[] Casters = null!;
        public int CasterCount;
        public int IdleFrames;
        public bool Released;

        /// <summary>
        /// Room for every renderer of the mesh (counted this frame) while it is drawn in few materials (a floor and its
        /// painted look), so a batch that fills up as a level is played never grows again; otherwise the usual doubling.
        /// </summary>
        public int Capacity(int current) => Math.Max(Math.Max(current * 2, 16), Entry.Batches <= 8 ? Entry.Users : 0);

        public void Add(ref Matrix4x4[] array, ref int count, in Matrix4x4 m)
        {
            if (count == array.Length) Array.Resize(ref array, Capacity(array.Length));
            array[count++] = m;
        }
    }

    private sealed class Body
    {
        public Mesh Mesh;
        public MeshData Data = null!;
        public SkinnedMeshRenderer Owner = null!;
        public int WeightsVersion = int.MinValue;
    }

    /// <summary>Frames a batch may stay empty before it is let go (materials of unloaded scenes, own copies).</summary>
    private const int IdleFramesBeforeRelease = 600;

    private struct SpriteKey
    {
        public int Order;
        public float Distance;
        public int Index;
    }

    private struct BackToFront : IComparer<SpriteKey>
    {
        public readonly int Compare(SpriteKey a, SpriteKey b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : b.Distance.CompareTo(a.Distance);
    }

    private readonly Dictionary<MeshData, GpuEntry> _meshes = new();
    private readonly Dictionary<(MeshData, Material), Batch> _batchIndex = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Body> _bodies = new();
    private readonly Matrix4x4[] _single = new Matrix4x4[1];
    private SpriteKey[] _spriteOrder = new SpriteKey[32];

    // Made on the first frame that has a camera: a menu of text labels starts without compiling shaders.
    private Shader _lit;
    private Shader _depth;
    private Raylib_cs.Material _litMaterial;
    private Raylib_cs.Material _depthMaterial;
    private ShadowMap? _shadowMap;
    private int _locBaseColor, _locEmission, _locSmoothness, _locLightDirection, _locLightColor, _locSky, _locGround,
        _locViewPosition, _locLightVP, _locShadowMap, _locShadowTexel, _locShadowStrength, _locNormalOffset;

    private RenderWorld? _world;
    private DepthTarget? _sceneDepth;
    private int _locSceneDepth;
    private const int SceneDepthSlot = 6;

    private ShadowMap Shadows => _shadowMap!;

    /// <summary>
    /// The depth texture of the last frame's opaque scene from the main camera, drawn only while that camera asks for
    /// one (<see cref="DepthTextureMode.Depth"/>); 0 otherwise. The lit shader sees it as <c>sceneDepth</c>.
    /// </summary>
    public uint SceneDepthTexture => _sceneDepth?.Target.Depth.Id ?? 0;

    private void EnsureResources()
    {
        if (_shadowMap is not null) return;
        _lit = LoadInstancedShader(ShaderSources.LitVertex, ShaderSources.LitFragment);
        _depth = LoadInstancedShader(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _locBaseColor = Raylib.GetShaderLocation(_lit, "baseColor");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locSmoothness = Raylib.GetShaderLocation(_lit, "smoothness");
        _locLightDirection = Raylib.GetShaderLocation(_lit, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _locGround = Raylib.GetShaderLocation(_lit, "groundColor");
        _locViewPosition = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locShadowStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locNormalOffset = Raylib.GetShaderLocation(_lit, "normalOffset");
        _locSceneDepth = Raylib.GetShaderLocation(_lit, "sceneDepth");
        _shadowMap = new ShadowMap(ShadowMapSize);
    }

    /// <summary>Draw calls of the last frame (instanced batches count once), for the frame benchmark.</summary>
    public int DrawCalls { get; private set; }

    private static Shader LoadInstancedShader(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("The renderer's shaders did not compile (see the lines above).");
        // The library sends instance matrices to the attribute at the model-matrix slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        return shader;
    }

    /// <summary>Draws the world into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(RenderWorld world, int width, int height)
    {
        DrawCalls = 0;
        if (width <= 0 || height <= 0) return;
        _world = world;
        var camera = world.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(ToRaylib(new Color(0.93f, 0.90f, 0.86f, 1f)));
            return;
        }

        EnsureResources();
        var camTransform = camera.Transform;
        var eye = camTransform.Position;
        var rotation = camTransform.Rotation;
        var view = CameraMath.View(eye, rotation);
        float far = MathF.Max(camera.FarClipPlane, camera.NearClipPlane * 1.001f + 1e-4f);
        var projection = CameraMath.Perspective(camera.FieldOfView, width / (float)height, camera.NearClipPlane, far);

        bool any = Collect(world, out var visibleBounds);
        var light = world.Light;
        bool shadows = light.Shadows && light.ShadowStrength > 0f && Shadows.Ready && any;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        if (shadows)
        {
            Shadows.Fit(light.Direction, visibleBounds, out var lightView, out var lightProjection);
            lightVP = lightView * lightProjection;
            ShadowPass(lightView, lightProjection);
        }

        if (camera.DepthTextureMode == DepthTextureMode.Depth) SceneDepthPass(view, projection, width, height);
        else ReleaseSceneDepth();

        Raylib.ClearBackground(ToRaylib(camera.ClearColor));
        Begin3D(view, projection);
        SetLighting(light, eye, lightVP, shadows);
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.VisibleCount == 0) continue;
            SetSurface(b.Material);
            Raylib.DrawMeshInstanced(b.Entry.Mesh, _litMaterial, b.Visible, b.VisibleCount);
            DrawCalls++;
        }
        DrawBodies(visibleOnly: true, _litMaterial);
        DrawTransparent(world, eye, rotation);
        End3D();
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(SceneDepthSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private const int ShadowSlot = 7;

    /// <summary>Sorts this frame's mesh renderers into their batches; false when nothing lit is in view.</summary>
    private bool Collect(RenderWorld world, out Bounds visibleBounds)
    {
        ReleaseIdle();
        for (int i = 0; i < _batches.Count; i++) { _batches[i].VisibleCount = 0; _batches[i].CasterCount = 0; }
        visibleBounds = default;
        bool any = false;
        var renderers = world.MeshRenderers;
        // Count each mesh's renderers first, so a batch made or grown below is sized for all of them.
        foreach (var entry in _meshes.Values) entry.Users = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var entry = r.IsHostCacheCurrent && r.HostCache is Batch { Released: false } b ? b.Entry : MeshFor(r.MeshData);
            entry.Users++;
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible && !r.CastShadows) continue;
            Batch batch;
            if (r.IsHostCacheCurrent && r.HostCache is Batch { Released: false } cached) batch = cached;
            else
            {
                batch = BatchFor(r.MeshData, r.SharedMaterial);
                r.SetHostCache(batch);
            }
            var m = Matrix4x4.Transpose(r.WorldMatrix);
            if (r.IsVisible)
            {
                batch.Add(ref batch.Visible, ref batch.VisibleCount, m);
                var b = r.Bounds;
                if (!any) { visibleBounds = b; any = true; }
                else visibleBounds.Encapsulate(b);
            }
            if (r.CastShadows) batch.Add(ref batch.Casters, ref batch.CasterCount, m);
        }
        var bodies = world.SkinnedMeshRenderers;
        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            if (!r.IsVisible) continue;
            var b = r.Bounds;
            if (!any) { visibleBounds = b; any = true; }
            else visibleBounds.Encapsulate(b);
        }
        return any;
    }

    /// <summary>Lets go of batches nothing has drawn for a while and of the meshes of bodies that were destroyed.</summary>
    private void ReleaseIdle()
    {
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            b.IdleFrames = b.VisibleCount == 0 && b.CasterCount == 0 ? b.IdleFrames + 1 : 0;
            if (b.IdleFrames < IdleFramesBeforeRelease) continue;
            b.Released = true;
            b.Entry.Batches--;
            _batchIndex.Remove((b.Entry.Data, b.Material));
            _batches.RemoveAt(i);
        }
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            if (!_bodies[i].Owner.IsDestroyed) continue;
            Raylib.UnloadMesh(_bodies[i].Mesh);
            _bodies.RemoveAt(i);
        }
    }

    private Batch BatchFor(MeshData data, Material material)
    {
        if (_batchIndex.TryGetValue((data, material), out var batch)) return batch;
        var entry = MeshFor(data);
        entry.Batches++;
        batch = new Batch { Entry = entry, Material = material };
        int capacity = batch.Capacity(0);
        batch.Visible = new Matrix4x4[capacity];
        batch.Casters = new Matrix4x4[capacity];
        _batchIndex[(data, material)] = batch;
        _batches.Add(batch);
        return batch;
    }

    private GpuEntry MeshFor(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var entry)) return entry;
        entry = new GpuEntry { Mesh = GpuMesh.Upload(data, dynamic: false), Data = data };
        _meshes[data] = entry;
        return entry;
    }

    private void ShadowPass(in Matrix4x4 lightView, in Matrix4x4 lightProjection)
    {
        Raylib.BeginTextureMode(Shadows.Target);
        Raylib.ClearBackground(ToRaylib(Color.White));
        Begin3D(lightView, lightProjection);
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.CasterCount == 0) continue;
            Raylib.DrawMeshInstanced(b.Entry.Mesh, _depthMaterial, b.Casters, b.CasterCount);
            DrawCalls++;
        }
        DrawBodies(visibleOnly: false, _depthMaterial);
        End3D();
        Raylib.EndTextureMode();
    }

    /// <summary>The opaque scene's depth from the camera into a screen-sized texture (made again when the size changes).</summary>
    private void SceneDepthPass(in Matrix4x4 view, in Matrix4x4 projection, int width, int height)
    {
        if (_sceneDepth is null || _sceneDepth.Width != width || _sceneDepth.Height != height)
        {
            ReleaseSceneDepth();
            _sceneDepth = new DepthTarget(width, height);
        }
        if (!_sceneDepth.Ready) return;
        Raylib.BeginTextureMode(_sceneDepth.Target);
        Raylib.ClearBackground(ToRaylib(Color.White));
        Begin3D(view, projection);
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.VisibleCount == 0) continue;
            Raylib.DrawMeshInstanced(b.Entry.Mesh, _depthMaterial, b.Visible, b.VisibleCount);
            DrawCalls++;
        }
        DrawBodies(visibleOnly: true, _depthMaterial);
        End3D();
        Raylib.EndTextureMode();
    }

    private void ReleaseSceneDepth()
    {
        _sceneDepth?.Dispose();
        _sceneDepth = null;
    }

    private void DrawBodies(bool visibleOnly, Raylib_cs.Material material)
    {
        var bodies = _world!.SkinnedMeshRenderers;
        for (int i = 0; i < bodies.Count; i++)
        {
            var r = bodies[i];
            if (visibleOnly ? !r.IsVisible : !r.CastShadows) continue;
            var body = BodyFor(r);
            if (body.WeightsVersion != r.WeightsVersion)
            {
                GpuMesh.UpdateBlend(ref body.Mesh, body.Data, r.BlendShapeWeights);
                body.WeightsVersion = r.WeightsVersion;
            }
            if (visibleOnly) SetSurface(r.SharedMaterial);
            _single[0] = Matrix4x4.Transpose(r.WorldMatrix);
            Raylib.DrawMeshInstanced(body.Mesh, material, _single, 1);
            DrawCalls++;
        }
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

    private void SetLighting(in LightSettings light, Vector3 eye, in Matrix4x4 lightVP, bool shadows)
    {
        var dir = light.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        var lightColor = Rgb(light.Color) * light.Intensity;
        Raylib.SetShaderValue(_lit, _locLightDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSky, Rgb(light.SkyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locGround, Rgb(light.GroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(lightVP));
        Raylib.SetShaderValue(_lit, _locShadowStrength, shadows ? light.ShadowStrength : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / Shadows.Size, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locNormalOffset, NormalOffset(lightVP), ShaderUniformDataType.Float);
        int slot = ShadowSlot;
        Raylib.SetShaderValue(_lit, _locShadowMap, slot, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(Shadows.Target.Depth.Id);
        if (_sceneDepth is { Ready: true } depth && _locSceneDepth >= 0)
        {
            Raylib.SetShaderValue(_lit, _locSceneDepth, SceneDepthSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(SceneDepthSlot);
            Rlgl.EnableTexture(depth.Target.Depth.Id);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>One and a half shadow-map texels in world units.</summary>
    private float NormalOffset(in Matrix4x4 lightVP)
    {
        float unitsPerClip = 1f / MathF.Max(1e-6f, new Vector3(lightVP.M11, lightVP.M21, lightVP.M31).Length());
        return 1.5f * 2f * unitsPerClip / Shadows.Size;
    }

    private void SetSurface(Material m)
    {
        Raylib.SetShaderValue(_lit, _locBaseColor, m.color.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _locEmission, Rgb(m.emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSmoothness, Math.Clamp(m.smoothness, 0f, 1f), ShaderUniformDataType.Float);
    }

    private void DrawTransparent(RenderWorld world, Vector3 eye, Quaternion rotation)
    {
        var sprites = world.SpriteRenderers;
        var emitters = world.ParticleEmitters;
        var lines = world.LineRenderers;
        if (sprites.Count == 0 && emitters.Count == 0 && lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        int n = 0;
        if (_spriteOrder.Length < sprites.Count) _spriteOrder = new SpriteKey[sprites.Count * 2];
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsVisible || s.Color.A <= 0f) continue;
            _spriteOrder[n++] = new SpriteKey { Order = s.SortingOrder, Distance = Vector3.DistanceSquared(eye, s.Transform.Position), Index = i };
        }
        _spriteOrder.AsSpan(0, n).Sort(new BackToFront());
        for (int k = 0; k < n; k++) DrawSprite(sprites[_spriteOrder[k].Index], right, up);

        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.IsVisible) DrawLine(l, eye);
        }
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.IsVisible && e.ParticleCount > 0) DrawParticles(e, right, up);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawSprite(SpriteRenderer s, Vector3 right, Vector3 up)
    {
        var size = s.Size * 0.5f;
        Vector3 a, b, c, d;
        if (s.FaceCamera)
        {
            var t = s.Transform;
            var scale = t.LossyScale;
            var centre = t.Position;
            var rx = right * size.X * scale.X;
            var uy = up * size.Y * scale.Y;
            a = centre - rx - uy; b = centre + rx - uy; c = centre + rx + uy; d = centre - rx + uy;
        }
        else
        {
            ref readonly var m = ref s.WorldMatrix;
            a = Vector3.Transform(new Vector3(-size.X, -size.Y, 0f), m);
            b = Vector3.Transform(new Vector3(size.X, -size.Y, 0f), m);
            c = Vector3.Transform(new Vector3(size.X, size.Y, 0f), m);
            d = Vector3.Transform(new Vector3(-size.X, size.Y, 0f), m);
        }
        Quad(a, b, c, d, s.Color);
    }

    private static void DrawLine(LineRenderer line, Vector3 eye)
    {
        int n = line.PositionCount;
        float half = line.Width * 0.5f;
        if (n < 2 || half <= 0f) return;
        var prev = line.GetWorldPosition(0);
        for (int i = 1; i < n; i++)
        {
            var next = line.GetWorldPosition(i);
            var along = next - prev;
            var toEye = eye - (prev + next) * 0.5f;
            var side = Vector3.Cross(along, toEye);
            float len = side.Length();
            if (len > 1e-8f)
            {
                side *= half / len;
                Quad(prev - side, next - side, next + side, prev + side, line.Color);
            }
            prev = next;
        }
    }

    private static void DrawParticles(ParticleEmitter e, Vector3 right, Vector3 up)
    {
        var particles = e.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float h = p.Size * 0.5f;
            var rx = right * h;
            var uy = up * h;
            Quad(p.Position - rx - uy, p.Position + rx - uy, p.Position + rx + uy, p.Position - rx + uy, e.ColorOf(p));
        }
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color colour)
    {
        var (r, g, bl, al) = colour.ToBytes();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, bl, al);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    private static readonly Camera3D Placeholder = new() { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective };

    /// <summary>Enters 3D drawing with the engine's matrices in raylib's column layout.</summary>
    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 projection)
    {
        // The library's own 3D mode saves and restores its 2D state; its matrices are then replaced by ours.
        Raylib.BeginMode3D(Placeholder);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    private static void End3D() => Raylib.EndMode3D();

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static Raylib_cs.Color ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var entry in _meshes.Values) Raylib.UnloadMesh(entry.Mesh);
        _meshes.Clear();
        foreach (var body in _bodies) Raylib.UnloadMesh(body.Mesh);
        _bodies.Clear();
        _batches.Clear();
        _batchIndex.Clear();
        ReleaseSceneDepth();
        if (_shadowMap is null) return;
        _shadowMap.Dispose();
        _shadowMap = null;
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
