using System.Diagnostics;
using System.Numerics;
using Plinth.Benchmarks.Frames;
using Plinth.Desktop.Rendering;
using Plinth.Platform;
using Raylib_cs;
using Color = Plinth.Platform.Color;

// The floor the game's renderer is measured against: raylib alone, with the game's shaders, meshes, shadow pass and
// blend-shape upload, drawing the stress maze from precomputed matrices. No engine loop, entities or batching.
int frames = 600, warmup = 120, side = StressMaze.DefaultSide;
bool startup = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--startup": startup = true; break;
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--warmup": warmup = int.Parse(args[++i]); break;
        case "--side": side = int.Parse(args[++i]); break;
        default: Console.Error.WriteLine($"MinimalRaylib: unknown option '{args[i]}'"); return 2;
    }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "Minimal raylib");
if (startup)
{
    // Start-up reference: open a window and show one frame.
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Raylib_cs.Color(238, 230, 219, 255));
    Raylib.EndDrawing();
    // The same probe as the game's: the moment the first frame is shown, for the start-up figures.
    if (Environment.GetEnvironmentVariable("PLINTH_STARTUP_PROBE") is { Length: > 0 } probe)
        File.WriteAllText(probe, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
    Raylib.CloseWindow();
    return 0;
}
Raylib.SetTargetFPS(0);
int code = Minimal.Run(frames, warmup, side);
Raylib.CloseWindow();
return code;

internal static unsafe class Minimal
{
    public static int Run(int frames, int warmup, int side)
    {
        var lit = Load(ShaderSources.LitVertex, ShaderSources.LitFragment);
        var depth = Load(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        var litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        var depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
        int locBase = Raylib.GetShaderLocation(lit, "baseColor"), locEmission = Raylib.GetShaderLocation(lit, "emission"),
            locSmooth = Raylib.GetShaderLocation(lit, "smoothness"), locDir = Raylib.GetShaderLocation(lit, "lightDirection"),
            locLight = Raylib.GetShaderLocation(lit, "lightColor"), locSky = Raylib.GetShaderLocation(lit, "skyColor"),
            locGround = Raylib.GetShaderLocation(lit, "groundColor"), locView = Raylib.GetShaderLocation(lit, "viewPosition"),
            locLightVP = Raylib.GetShaderLocation(lit, "lightVP"), locMap = Raylib.GetShaderLocation(lit, "shadowMap"),
            locTexel = Raylib.GetShaderLocation(lit, "shadowTexel"), locStrength = Raylib.GetShaderLocation(lit, "shadowStrength"),
            locOffset = Raylib.GetShaderLocation(lit, "normalOffset");
        var shadowMap = new ShadowMap(2048);

        var chunkData = MeshLibrary.Get(StressMaze.Chunk);
        var wallData = MeshLibrary.Get(StressMaze.Wall);
        var bodyData = MeshLibrary.Get(StressMaze.Body);
        var chunkMesh = GpuMesh.Upload(chunkData, false);
        var wallMesh = GpuMesh.Upload(wallData, false);
        var bodyMesh = GpuMesh.Upload(bodyData, true);

        var floor = StressMaze.Floor(side);
        var walls = StressMaze.Walls(side);
        var painted = new bool[floor.Count];
        var floorMatrices = new Matrix4x4[floor.Count];
        var paintedMatrices = new Matrix4x4[floor.Count];
        var wallMatrices = new Matrix4x4[walls.Count];
        for (int i = 0; i < walls.Count; i++) wallMatrices[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(walls[i]));
        var body = new Matrix4x4[1];
        var weights = new float[2];

        var scene = new Bounds(floor[0], Vector3.Zero);
        foreach (var p in floor) scene.Encapsulate(chunkData.LocalBounds.Transformed(Matrix4x4.CreateTranslation(p)));
        foreach (var p in walls) scene.Encapsulate(wallData.LocalBounds.Transformed(Matrix4x4.CreateTranslation(p)));
        var (eye, rotation, fov) = StressMaze.Camera(side);
        var view = Matrix4x4.Transpose(CameraMath.View(eye, rotation));
        var light = DirectionalLight.Fallback;
        shadowMap.Fit(light.Direction, scene, out var lightView, out var lightProjection);
        var lightVP = CameraMath.View(Vector3.Zero, Quaternion.Identity);
        lightVP = lightView * lightProjection;
        float normalOffset = 1.5f * 2f / MathF.Max(1e-6f, new Vector3(lightVP.M11, lightVP.M21, lightVP.M31).Length()) / shadowMap.Size;
        var camera = new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective };

        var stats = new FrameStats();
        float time = 0f;
        var clock = new Stopwatch();
        for (int frame = 0; frame < warmup + frames; frame++)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            time += 1f / 60f;
            var (bodyPos, chunk, squash) = StressMaze.BodyAt(side, time);
            painted[chunk] = true;
            int nf = 0, np = 0;
            for (int i = 0; i < floor.Count; i++)
            {
                var m = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(floor[i]));
                if (painted[i]) paintedMatrices[np++] = m; else floorMatrices[nf++] = m;
            }
            body[0] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(bodyPos));
            weights[0] = squash;
            GpuMesh.UpdateBlend(ref bodyMesh, bodyData, weights);

            int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
            var projection = Matrix4x4.Transpose(CameraMath.Perspective(fov, width / (float)height, 0.1f, 500f));
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(shadowMap.Target);
            Raylib.ClearBackground(Raylib_cs.Color.White);
            Raylib.BeginMode3D(camera);
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightProjection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(lightView));
            Raylib.DrawMeshInstanced(chunkMesh, depthMaterial, floorMatrices, nf);
            if (np > 0) Raylib.DrawMeshInstanced(chunkMesh, depthMaterial, paintedMatrices, np);
            Raylib.DrawMeshInstanced(wallMesh, depthMaterial, wallMatrices, wallMatrices.Length);
            Raylib.DrawMeshInstanced(bodyMesh, depthMaterial, body, 1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            Raylib.ClearBackground(new Raylib_cs.Color(237, 230, 219, 255));
            Raylib.BeginMode3D(camera);
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Raylib.SetShaderValue(lit, locDir, light.Direction, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locLight, Rgb(light.Color) * light.Intensity, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locSky, Rgb(light.SkyColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locGround, Rgb(light.GroundColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(lit, locView, eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueMatrix(lit, locLightVP, Matrix4x4.Transpose(lightVP));
            Raylib.SetShaderValue(lit, locStrength, light.ShadowStrength, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locTexel, 1f / shadowMap.Size, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locOffset, normalOffset, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(lit, locMap, 7, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(7);
            Rlgl.EnableTexture(shadowMap.Target.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
            Surface(lit, locBase, locEmission, locSmooth, StressMaze.FloorColor);
            Raylib.DrawMeshInstanced(chunkMesh, litMaterial, floorMatrices, nf);
            if (np > 0)
            {
                Surface(lit, locBase, locEmission, locSmooth, StressMaze.PaintColor);
                Raylib.DrawMeshInstanced(chunkMesh, litMaterial, paintedMatrices, np);
            }
            Surface(lit, locBase, locEmission, locSmooth, StressMaze.WallColor);
            Raylib.DrawMeshInstanced(wallMesh, litMaterial, wallMatrices, wallMatrices.Length);
            Surface(lit, locBase, locEmission, locSmooth, StressMaze.BodyColor);
            Raylib.DrawMeshInstanced(bodyMesh, litMaterial, body, 1);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            double ms = clock.Elapsed.TotalMilliseconds;
            if (frame >= warmup) stats.Add(ms, GC.GetAllocatedBytesForCurrentThread() - allocated);
        }
        Console.WriteLine(stats.Summary("minimal"));
        return 0;
    }

    private static void Surface(Shader lit, int locBase, int locEmission, int locSmooth, Color color)
    {
        Raylib.SetShaderValue(lit, locBase, color.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(lit, locEmission, Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locSmooth, 0.2f, ShaderUniformDataType.Float);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static Shader Load(string vs, string fs)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        return shader;
    }
}
