/*
 * Parses the options, then either hands over to the start-up picture or opens a window and times a
 * fixed number of frames. Stress or FromLayout builds a MinimalScene of batches (many places
 * sharing one mesh and surface) and blended bodies. In each frame Update moves the scene on and
 * re-blends its bodies, then Drawer.Draw reads the same lists for a shadow pass and a lit pass.
 * The window has to be open before the drawer and scene are made, since both put shaders or meshes
 * on the GPU. World matrices are kept transposed for raylib, while bounds are computed from the
 * untransposed form.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Plinth.Benchmarks.Frames;
using Plinth.Desktop.Rendering;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;

// The floor the game's renderer is measured against: raylib alone, with the game's shaders, meshes, shadow pass and
// blend-shape upload, drawing from precomputed matrices. No engine loop, entities or batching logic of the game.
// It draws the stress maze (moving the body and painting as the game-side bot does), or, with --layout FILE, the
// meshes, camera and light that the game-side run of a shipped level wrote.
int frames = 600, warmup = 120, side = StressMaze.DefaultSide;
bool startup = false;
string? layout = null, font = null, screenshot = null;
for (int i = 0; i < args.Length; i++)
{
    // An option with a value reads it through ++i, so the loop's own i++ then lands on the next
    // option rather than on the value.
    switch (args[i])
    {
        case "--startup": startup = true; break;
        case "--font": font = args[++i]; break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--side": side = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--layout": layout = args[++i]; break;
        default: Console.Error.WriteLine($"MinimalRaylib: unknown option '{args[i]}'"); return 2;
    }
}

// This must come before InitWindow below, because StartupFloor opens and closes its own window.
// Only the font and screenshot options reach it; the timed run uses neither.
if (startup) return StartupFloor.Run(font, screenshot);
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Minimal raylib");
// Zero turns off raylib's own frame limiter; the vsync hint given above still applies.
Raylib.SetTargetFPS(0);
// The block ends before CloseWindow so that the shaders are unloaded while the graphics context
// still exists.
using (var drawer = new Drawer())
{
    var scene = layout is null ? MinimalScene.Stress(side) : MinimalScene.FromLayout(layout);
    var stats = new FrameStats();
    var clock = new Stopwatch();
    float time = 0f;
    // With the defaults this runs 720 frames: 0 to 119 only warm up, and 120 to 719 are recorded.
    for (int frame = 0; frame < warmup + frames; frame++)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        clock.Restart();
        // Time advances by a fixed sixtieth of a second, not by the clock, so frame N shows the
        // same pose however fast the machine is.
        time += 1f / 60f;
        scene.Update(time);
        drawer.Draw(scene);
        // The time covers Update and the whole of Draw, including the buffer swap in EndDrawing.
        // The byte count covers this thread only.
        if (frame >= warmup) stats.Add(clock.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }
    Console.WriteLine(stats.Summary("minimal"));
}
Raylib.CloseWindow();
return 0;

/// <summary>Meshes drawn in one call each: one uploaded mesh, one colour, many places (raylib's column layout).</summary>
internal sealed class MinimalBatch
{
    public Mesh Mesh;
    public Color Color, Emission;
    public float Smoothness;
    public Matrix4x4[] Matrices = Array.Empty<Matrix4x4>();
    /// <summary>
    /// Only the first Count entries of Matrices are drawn; the array may be longer, with stale
    /// entries after them.
    /// </summary>
    public int Count;
    public bool Casts = true;
}

/// <summary>A blend-shaped body: its own dynamic mesh, blended again every frame.</summary>
internal sealed class MinimalBody
{
    public Mesh Mesh;
    public MeshData Data = null!;
    public Color Color;
    /// <summary>
    /// Update writes only the first weight; the second stays at zero.
    /// </summary>
    public float[] Weights = new float[2];
    /// <summary>
    /// An array of one, because the body goes through the same instanced draw call as the batches,
    /// with a count of 1.
    /// </summary>
    public readonly Matrix4x4[] Matrix = new Matrix4x4[1];
}

/// <summary>
/// Holds what Drawer.Draw needs for a frame. The builders fill it once; after that only Update
/// changes it, through Step and the body weights.
/// </summary>
internal sealed class MinimalScene
{
    public readonly List<MinimalBatch> Batches = new();
    public readonly List<MinimalBody> Bodies = new();
    public Vector3 Eye;
    public Quaternion Rotation;
    /// <summary>
    /// The stress maze replaces only the eye, rotation and field of view, so it keeps this near and
    /// far, and the clear colour and light below. A layout's camera and light lines replace them.
    /// </summary>
    public float FieldOfView = 60f, Near = 0.1f, Far = 500f;
    public Color Clear = new(0.93f, 0.90f, 0.86f, 1f);
    public LightSettings Light = DirectionalLight.Fallback;
    public Bounds Extent;
    /// <summary>
    /// Left null for a scene from a layout, whose places then never change; its bodies are still
    /// re-blended in Update.
    /// </summary>
    public Action<MinimalScene, float>? Step;

    public void Update(float time)
    {
        Step?.Invoke(this, time);
        foreach (var body in Bodies)
        {
            // The weight swings between 30 and 80 around 55, with a period of 2π/9, about 0.7 s or
            // 42 frames.
            body.Weights[0] = 55f + 25f * MathF.Sin(time * 9f);
            GpuMesh.UpdateBlend(ref body.Mesh, body.Data, body.Weights);
        }
    }

    /// <summary>The stress maze: floor, painted floor and walls; the body slides and paints as in the game-side run.</summary>
    public static MinimalScene Stress(int side)
    {
        var scene = new MinimalScene();
        var chunkData = MeshLibrary.Get(StressMaze.Chunk);
        var wallData = MeshLibrary.Get(StressMaze.Wall);
        var chunkMesh = GpuMesh.Upload(chunkData, false);
        var floorPlaces = StressMaze.Floor(side);
        var wallPlaces = StressMaze.Walls(side);
        // Floor and painted floor share one uploaded mesh, and each array has room for all the
        // tiles, because tiles move from one batch to the other as they are painted. Both counts
        // stay at 0 until the first Step.
        var floor = new MinimalBatch { Mesh = chunkMesh, Color = StressMaze.FloorColor, Smoothness = 0.2f, Matrices = new Matrix4x4[floorPlaces.Count] };
        var painted = new MinimalBatch { Mesh = chunkMesh, Color = StressMaze.PaintColor, Smoothness = 0.2f, Matrices = new Matrix4x4[floorPlaces.Count] };
        var walls = new MinimalBatch { Mesh = GpuMesh.Upload(wallData, false), Color = StressMaze.WallColor, Smoothness = 0.2f, Matrices = new Matrix4x4[wallPlaces.Count], Count = wallPlaces.Count };
        // CreateTranslation puts the offset in the fourth row and raylib reads it from the fourth
        // column. For a wall at (2, 0, 3) the transpose leaves M14 = 2 and M34 = 3.
        for (int i = 0; i < wallPlaces.Count; i++) walls.Matrices[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(wallPlaces[i]));
        scene.Batches.AddRange([floor, painted, walls]);
        var bodyData = MeshLibrary.Get(StressMaze.Body);
        var body = new MinimalBody { Mesh = GpuMesh.Upload(bodyData, true), Data = bodyData, Color = StressMaze.BodyColor };
        scene.Bodies.Add(body);

        // Starts from a real floor place so that the box doesn't take in the world origin by
        // accident. There must be at least one floor place. The shadow map is fitted to this box,
        // so it has to enclose the floor and walls.
        scene.Extent = new Bounds(floorPlaces[0], Vector3.Zero);
        foreach (var p in floorPlaces) scene.Extent.Encapsulate(chunkData.LocalBounds.Transformed(Matrix4x4.CreateTranslation(p)));
        foreach (var p in wallPlaces) scene.Extent.Encapsulate(wallData.LocalBounds.Transformed(Matrix4x4.CreateTranslation(p)));
        (scene.Eye, scene.Rotation, scene.FieldOfView) = StressMaze.Camera(side);

        // Runs parallel to floorPlaces and is captured by Step, so a tile once painted stays
        // painted for the rest of the run.
        var isPainted = new bool[floorPlaces.Count];
        scene.Step = (s, time) =>
        {
            var (bodyPos, chunk, _) = StressMaze.BodyAt(side, time);
            isPainted[chunk] = true;
            // Both batches are refilled in place from zero. With four tiles and only tile 2
            // painted, floor gets tiles 0, 1 and 3 and painted gets tile 2; the two counts always
            // add up to the number of floor places.
            floor.Count = painted.Count = 0;
            for (int i = 0; i < floorPlaces.Count; i++)
            {
                var m = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(floorPlaces[i]));
                if (isPainted[i]) painted.Matrices[painted.Count++] = m; else floor.Matrices[floor.Count++] = m;
            }
            body.Matrix[0] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(bodyPos));
        };
        return scene;
    }

    /// <summary>A level as the game-side run wrote it: grouped by mesh and material, as still as it was then.</summary>
    public static MinimalScene FromLayout(string path)
    {
        var scene = new MinimalScene();
        var meshes = new Dictionary<MeshData, Mesh>();
        // Places are grouped by the full surface, because a batch is drawn with one set of
        // uniforms: two items that differ only in smoothness or shadow casting land in separate
        // batches.
        var batches = new Dictionary<(MeshData, Color, Color, float, bool), (MinimalBatch Batch, List<Matrix4x4> Places)>();
        bool first = true;
        foreach (var line in File.ReadAllLines(path))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            // The numbers are parsed before the keyword is looked at, so v[0] is the word after
            // the keyword and a non-numeric value throws on any line. A line with an unknown
            // keyword but valid numbers is ignored.
            var v = Array.ConvertAll(parts[1..], x => float.Parse(x, CultureInfo.InvariantCulture));
            switch (parts[0])
            {
                case "camera":
                    scene.Eye = new Vector3(v[0], v[1], v[2]);
                    scene.Rotation = new Quaternion(v[3], v[4], v[5], v[6]);
                    (scene.FieldOfView, scene.Near, scene.Far) = (v[7], v[8], v[9]);
                    scene.Clear = new Color(v[10], v[11], v[12], 1f);
                    break;
                case "light":
                    scene.Light = new LightSettings(new Vector3(v[0], v[1], v[2]), new Color(v[3], v[4], v[5], 1f), v[6],
                        new Color(v[7], v[8], v[9], 1f), new Color(v[10], v[11], v[12], 1f), v[13] != 0, v[14]);
                    break;
                case "mesh":
                case "body":
                    // Mesh and body lines share 31 values: 0 to 5 the shape, 6 to 9 the colour, 10
                    // to 12 the emission, 13 the smoothness, 14 the casting flag and 15 to 30 the
                    // world matrix row by row, with its translation in 27 to 29.
                    var shape = new MeshShape((MeshKind)(int)v[0], new Vector3(v[1], v[2], v[3]), v[4], (int)v[5]);
                    var data = MeshLibrary.Get(shape);
                    var color = new Color(v[6], v[7], v[8], v[9]);
                    var emission = new Color(v[10], v[11], v[12], 1f);
                    float smooth = v[13];
                    bool casts = v[14] != 0;
                    var world = new Matrix4x4(v[15], v[16], v[17], v[18], v[19], v[20], v[21], v[22], v[23], v[24], v[25], v[26], v[27], v[28], v[29], v[30]);
                    var box = data.LocalBounds.Transformed(world);
                    // The first box replaces the default extent instead of growing it, which would
                    // pull in whatever the default covers.
                    if (first) { scene.Extent = box; first = false; } else scene.Extent.Encapsulate(box);
                    if (parts[0] == "body")
                    {
                        // A body gets an upload of its own rather than one from meshes, because
                        // Update rewrites its vertices and a shared mesh would deform the other
                        // users too.
                        var body = new MinimalBody { Mesh = GpuMesh.Upload(data, true), Data = data, Color = color };
                        body.Matrix[0] = Matrix4x4.Transpose(world);
                        scene.Bodies.Add(body);
                        break;
                    }
                    if (!meshes.TryGetValue(data, out var mesh)) meshes[data] = mesh = GpuMesh.Upload(data, false);
                    var key = (data, color, emission, smooth, casts);
                    if (!batches.TryGetValue(key, out var entry))
                        batches[key] = entry = (new MinimalBatch { Mesh = mesh, Color = color, Emission = emission, Smoothness = smooth, Casts = casts }, new List<Matrix4x4>());
                    // The entry is a copied tuple, but its list is a reference, so the place is
                    // added to the list held in the dictionary.
                    entry.Places.Add(Matrix4x4.Transpose(world));
                    break;
            }
        }
        // The draw call needs arrays, so the lists are turned into them once, after the last line;
        // before this the batches have a count of 0.
        foreach (var (batch, places) in batches.Values)
        {
            batch.Matrices = places.ToArray();
            batch.Count = places.Count;
            scene.Batches.Add(batch);
        }
        return scene;
    }
}

/// <summary>The game renderer's passes, written out flat: shadow map, then the lit scene.</summary>
internal sealed unsafe class Drawer : IDisposable
{
    private readonly Shader _lit, _depth;
    private Raylib_cs.Material _litMaterial, _depthMaterial;
    private readonly ShadowMap _shadowMap = new(2048);
    private readonly int _locBase, _locEmission, _locSmooth, _locDir, _locLight, _locSky, _locGround, _locView, _locLightVP, _locMap, _locTexel, _locStrength, _locOffset;
    /// <summary>
    /// BeginMode3D is called for the state it sets, such as depth testing. The matrices it derives
    /// from this camera are overwritten straight afterwards.
    /// </summary>
    private readonly Camera3D _placeholder = new() { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };

    public Drawer()
    {
        _lit = Load(ShaderSources.LitVertex, ShaderSources.LitFragment);
        _depth = Load(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        // The names must match the uniforms in the shader source; raylib gives -1 for a name it
        // can't find, and setting a uniform there has no effect.
        _locBase = Raylib.GetShaderLocation(_lit, "baseColor");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locSmooth = Raylib.GetShaderLocation(_lit, "smoothness");
        _locDir = Raylib.GetShaderLocation(_lit, "lightDirection");
        _locLight = Raylib.GetShaderLocation(_lit, "lightColor");
        _locSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _locGround = Raylib.GetShaderLocation(_lit, "groundColor");
        _locView = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locTexel = Raylib.GetShaderLocation(_lit, "shadowSize");
        _locStrength = Raylib.GetShaderLocation(_lit, "shadowStrength");
        _locOffset = Raylib.GetShaderLocation(_lit, "normalOffset");
    }

    public void Draw(MinimalScene scene)
    {
        var light = scene.Light;
        var fit = _shadowMap.Fit(Vector3.Normalize(light.Direction), scene.Extent);
        var (lightView, lightProjection) = (fit.View, fit.Projection);
        var lightVP = fit.ViewProjection;
        // An offset of 1.5 shadow texels in world units. The first column's length is clip units
        // per world unit, and clip space is 2 wide, so 2 / length is the map's world width. For a
        // width of 20 the length is 0.1, giving 1.5 × 20 / 2048, about 0.015. The Max prevents a
        // division by zero.
        float normalOffset = 1.5f * 2f / MathF.Max(1e-6f, new Vector3(lightVP.M11, lightVP.M21, lightVP.M31).Length()) / _shadowMap.Size;
        // Render size is in real pixels, which matters with the high-DPI flag, and it is read each
        // frame because the window can be resized.
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        var view = Matrix4x4.Transpose(CameraMath.View(scene.Eye, scene.Rotation));
        var projection = Matrix4x4.Transpose(CameraMath.Perspective(scene.FieldOfView, width / (float)height, scene.Near, scene.Far));
        bool shadows = light.Shadows && light.ShadowStrength > 0f;

        Raylib.BeginDrawing();
        if (shadows)
        {
            Raylib.BeginTextureMode(_shadowMap.Target);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Raylib.BeginMode3D(_placeholder);
            // These must follow BeginMode3D, which sets its own matrices, and precede the draws,
            // which read the current ones.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProjection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
            foreach (var b in scene.Batches)
                if (b.Casts && b.Count > 0) Raylib.DrawMeshInstanced(b.Mesh, _depthMaterial, b.Matrices, b.Count);
            foreach (var body in scene.Bodies) Raylib.DrawMeshInstanced(body.Mesh, _depthMaterial, body.Matrix, 1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        var (cr, cg, cb, _) = scene.Clear.ToBytes();
        // The screen is cleared only after EndTextureMode; earlier, the clear would hit the shadow
        // target.
        Raylib.ClearBackground(new Raylib_cs.Color(cr, cg, cb, (byte)255));
        Raylib.BeginMode3D(_placeholder);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Raylib.SetShaderValue(_lit, _locDir, Vector3.Normalize(light.Direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLight, Rgb(light.Color) * light.Intensity, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSky, Rgb(light.SkyColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locGround, Rgb(light.GroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locView, scene.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(lightVP));
        // Zero strength goes with a skipped shadow pass, when the map was not redrawn for this
        // frame.
        Raylib.SetShaderValue(_lit, _locStrength, shadows ? light.ShadowStrength : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locTexel, (float)_shadowMap.Size, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locOffset, normalOffset, ShaderUniformDataType.Float);
        // A sampler uniform holds a texture slot number, so this 7 must equal the slot the depth
        // texture is bound to below. The default material has a texture only in its first map, so
        // the mesh draws leave slot 7 alone.
        Raylib.SetShaderValue(_lit, _locMap, 7, ShaderUniformDataType.Int);
        Rlgl.ActiveTextureSlot(7);
        Rlgl.EnableTexture(_shadowMap.Target.Depth.Id);
        // Slot 0 is made active again so that later texture binds don't replace the shadow map.
        Rlgl.ActiveTextureSlot(0);
        foreach (var b in scene.Batches)
        {
            if (b.Count == 0) continue;
            // The uniforms belong to the one lit shader that the batches and bodies share, so they
            // must be set again before each draw or the previous surface would carry over.
            Surface(b.Color, b.Emission, b.Smoothness);
            Raylib.DrawMeshInstanced(b.Mesh, _litMaterial, b.Matrices, b.Count);
        }
        foreach (var body in scene.Bodies)
        {
            Surface(body.Color, Color.Black, 0.2f);
            Raylib.DrawMeshInstanced(body.Mesh, _litMaterial, body.Matrix, 1);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    private void Surface(Color color, Color emission, float smoothness)
    {
        Raylib.SetShaderValue(_lit, _locBase, color.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _locEmission, Rgb(emission), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locSmooth, smoothness, ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static Shader Load(string vs, string fs)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in the
        // MatrixModel slot, so the slot gets an attribute location instead of a uniform one. Locs
        // is a pointer, so the write also holds for the returned copy of the struct.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        return shader;
    }

    public void Dispose()
    {
        _shadowMap.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
