using System.Diagnostics;
using System.Numerics;
using Plinth.Benchmarks.Frames;
using Plinth.Desktop;
using Plinth.Platform;

// The game's side of the frame benchmark: the real engine loop and desktop renderer in a 540 × 960 window, on the
// stress maze built as entities, with a bot component sliding the body and painting chunks (material swaps) and a
// virtual camera driving the main camera. Prints the same summary line as MinimalRaylib.
// With --level N it plays a shipped level instead: the content as shipped, the solver's bot pressing the keys, and
// after the warm-up the drawn meshes, camera and light are written to the --layout file for MinimalRaylib. Every
// measured frame shows that level: when the game moves on after a win, the level is loaded again between frames.
// With --win-coins N (and --level) the warm-up ends on the level's win window, left open, with N coin images kept
// in flight to the money counter through every measured frame (0: the open window alone).
// With --played N (and --level) the warm-up lasts until the level has been won and loaded again N times, so the
// measured frames are of a level played before (what a player replaying it sees). --alloc-types prints, at the end,
// every measured frame that allocated, the runtime's allocation samples (about one per 100 KB, with their type) as
// they come, and the samples counted by type.
int frames = 600, warmup = 120, side = StressMaze.DefaultSide;
int? winCoins = null;
int? level = null;
string? screenshot = null, layout = null;
bool effects = false, allocTypes = false;
int played = 0;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i]); break;
        case "--warmup": warmup = int.Parse(args[++i]); break;
        case "--side": side = int.Parse(args[++i]); break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--effects": effects = true; break;
        case "--level": level = int.Parse(args[++i]); break;
        case "--layout": layout = args[++i]; break;
        case "--win-coins": winCoins = int.Parse(args[++i]); break;
        case "--played": played = int.Parse(args[++i]); break;
        case "--alloc-types": allocTypes = true; break;
        default: Console.Error.WriteLine($"Plinth.FrameBenchmark: unknown option '{args[i]}'"); return 2;
    }
}

using var window = new RaylibWindow(540, 960, "Plinth frame benchmark");
window.SetTargetFps(0);
EngineRuntime runtime;
DesktopRenderer renderer;
if (level is { } number)
{
    var content = ContentLibrary.OpenDefault();
    var bot = new Plinth.Gameplay.AutoplayBot(new RaylibInput());
    var terminal = new TerminalConsole(colours: false);
    runtime = new EngineRuntime(new EngineOptions { Input = bot, Scenes = content, Settings = content, ConsoleSinks = [terminal] });
    runtime.AddSystem(bot);
    // The labels in the game's own font (the system font's distance fields), as the game draws them.
    var font = StartupReaders.LoadFont(StartupReaders.PrepareFont(), terminal);
    renderer = runtime.AddSystem(new DesktopRenderer(new RaylibCanvas(font), window.Damage));
    if (!runtime.Start($"Level_{number}")) return 1;
    if (winCoins is not null && !WinWindow.Open(runtime, bot, warmup)) return 1;
}
else
{
    runtime = new EngineRuntime(new EngineOptions { Input = new RaylibInput(), ConsoleSinks = [new TerminalConsole(colours: false)] });
    renderer = runtime.AddSystem(new DesktopRenderer(new RaylibCanvas(), window.Damage));
    runtime.Start();
    StressScene.Build(side);
    if (effects) StressScene.AddEffects(side);
}

var stats = new FrameStats();
var clock = new Stopwatch();
var compaction = new LoadCompaction();
int reloads = 0;
AllocationTypes? sampler = null;
// The warm-up runs on past WARMUP frames until the level has been played through --played times (at most 10 minutes).
for (int plays = 0; level is not null && plays < 36000 && reloads < played; plays++)
    TickOnce();
if (reloads < played)
{
    Console.Error.WriteLine($"The level was won and loaded again {reloads} times in the warm-up, not the {played} that --played asks for; nothing measured.");
    return 1;
}
int measuredReloads = reloads, measuredFull = 0, measuredPartial = 0, measuredRedraws = 0;
double measuredShare = 0;
int measuredPart = 0, measuredWhole = 0;
for (int frame = 0; frame < warmup + frames; frame++)
{
    if (frame == warmup)
    {
        runtime.Timings.Reset();
        (measuredFull, measuredPartial, measuredRedraws, measuredReloads) = (renderer.Scene.FramesDrawn.Full, renderer.Scene.FramesDrawn.Partial, renderer.Scene.ShadowRedraws, reloads);
        measuredShare = renderer.Scene.RedrawnShare;
        (measuredPart, measuredWhole) = (window.Presenter?.PartShown ?? 0, window.Presenter?.WholeShown ?? 0);
        if (allocTypes) sampler = new AllocationTypes();
    }
    if (winCoins is > 0) WinWindow.KeepFlying(winCoins.Value);
    AllocationTypes.CurrentFrame = frame - warmup;
    long allocated = GC.GetAllocatedBytesForCurrentThread();
    clock.Restart();
    window.BeginFrame();
    runtime.Tick(1f / 60f);
    bool last = frame == warmup + frames - 1;
    if (last && screenshot is not null) window.SaveScreenshot(screenshot);
    long present = Stopwatch.GetTimestamp();
    window.EndFrame();
    runtime.Timings.AddSince(FramePhase.Render, present);
    compaction.AfterFrame(runtime.Scenes); // as the game's host does after a frame that follows a load
    double ms = clock.Elapsed.TotalMilliseconds;
    long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    if (frame >= warmup) stats.Add(ms, bytes);
    if (frame >= warmup && bytes > 0 && allocTypes) Console.Error.WriteLine($"frame {frame - warmup}: {bytes} B allocated ({reloads} loads of the level so far)");
    if (frame == warmup && layout is not null) SceneLayout.Write(layout, runtime.Rendering);
    ReloadPinned();
}
sampler?.Dispose();
// The engine's breakdown of a measured frame (mean ms per phase; render includes presenting the picture); the
// renderer's counts are of the measured frames.
Console.WriteLine(stats.Summary("game") + $" draw_calls={renderer.Scene.DrawCalls} shadow_redraws={renderer.Scene.ShadowRedraws - measuredRedraws}"
    + $" full_frames={renderer.Scene.FramesDrawn.Full - measuredFull} partial_frames={renderer.Scene.FramesDrawn.Partial - measuredPartial}"
    + FormattableString.Invariant($" redrawn_share={(renderer.Scene.RedrawnShare - measuredShare) / Math.Max(1, stats.Count):0.000}")
    + $" level_reloads={reloads - measuredReloads} shown_part={(window.Presenter?.PartShown ?? 0) - measuredPart} shown_whole={(window.Presenter?.WholeShown ?? 0) - measuredWhole}"
    + $" phases_ms {runtime.Timings.Summary()}");
if (sampler is not null) Console.Error.WriteLine(sampler.Report());
runtime.Dispose();
return 0;

// One frame of the warm-up through a first play; true when it reloaded the level.
bool TickOnce()
{
    window.BeginFrame();
    runtime.Tick(1f / 60f);
    window.EndFrame();
    return ReloadPinned();
}

// The frame just drawn was the level's; a load it asked for (the next level) is undone before the next frame.
bool ReloadPinned()
{
    if (level is not { } pinned || runtime.Scenes.ActiveSceneName == $"Level_{pinned}") return false;
    // As the game's scene loader does before a load, so no tween of the other level lives on.
    Plinth.Platform.Tweening.Tweens.KillAllAndReset();
    runtime.Scenes.LoadNow($"Level_{pinned}");
    reloads++;
    return true;
}

/// <summary>Counts the runtime's allocation samples by type (a diagnostic: where the measured frames allocate).</summary>
internal sealed class AllocationTypes : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, int> _counts = new();
    /// <summary>The measured frame being run, to place the samples (they arrive a little late, on another thread).</summary>
    public static int CurrentFrame;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // The GC keyword at the verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        lock (_counts) _counts[type] = _counts.GetValueOrDefault(type) + 1;
        Console.Error.WriteLine($"allocation sample: {type}, around frame {CurrentFrame}");
    }

    public string Report()
    {
        lock (_counts)
        {
            if (_counts.Count == 0) return "allocation samples: none";
            var rows = _counts.OrderByDescending(kv => kv.Value).Select(kv => $"  {kv.Value,5}  {kv.Key}");
            return "allocation samples by type (about one per 100 KB):\n" + string.Join('\n', rows);
        }
    }
}

/// <summary>Brings a level to its win window by the bot's play and keeps a burst of coins flying over it.</summary>
internal static class WinWindow
{
    private static Plinth.FlyingUISpawner? _coins;

    /// <summary>Runs the level until its window is up, then stops the bot before it claims.</summary>
    public static bool Open(EngineRuntime runtime, Plinth.Gameplay.AutoplayBot bot, int frameBudget)
    {
        for (int i = 0; i < 60 * 60; i++)
        {
            runtime.Tick(1f / 60f);
            _coins = Engine.FindFirst<Plinth.ClaimRewardOnClick>()?.GetComponent<Plinth.FlyingUISpawner>();
            if (_coins is not null)
            {
                bot.MenuDelayFrames = int.MaxValue; // the window stays: nobody claims
                _coins.needDBMoneyChange = false;
                return frameBudget >= 0;
            }
        }
        Console.Error.WriteLine("Plinth.FrameBenchmark: the level's win window never opened.");
        return false;
    }

    public static void KeepFlying(int count)
    {
        if (_coins is not null && _coins.InFlight == 0) _coins.SpawnOnScreen(_coins.Transform.Position, count);
    }
}

/// <summary>Builds the stress maze as the game would: a maze entity of chunk children, walls, the body, camera rigs.</summary>
internal static partial class StressScene
{
    public static void Build(int side)
    {
        var floorMaterial = new Material("Floor", StressMaze.FloorColor);
        var paintMaterial = new Material("Painted", StressMaze.PaintColor);
        var wallMaterial = new Material("Wall", StressMaze.WallColor);
        var bodyMaterial = new Material("Body", StressMaze.BodyColor);

        var maze = Engine.CreateEntity("Maze");
        var chunks = new List<MeshRenderer>();
        foreach (var p in StressMaze.Floor(side))
        {
            var chunk = Engine.CreateEntity("Chunk");
            chunk.Transform.SetParent(maze.Transform);
            chunk.Transform.Position = p;
            var r = chunk.AddComponent<MeshRenderer>();
            r.Mesh = StressMaze.Chunk;
            r.SharedMaterial = floorMaterial;
            chunks.Add(r);
        }
        var walls = Engine.CreateEntity("Walls");
        foreach (var p in StressMaze.Walls(side))
        {
            var wall = Engine.CreateEntity("Wall");
            wall.Transform.SetParent(walls.Transform);
            wall.Transform.Position = p;
            var r = wall.AddComponent<MeshRenderer>();
            r.Mesh = StressMaze.Wall;
            r.SharedMaterial = wallMaterial;
        }

        var player = Engine.CreateEntity("Player");
        var body = player.AddComponent<SkinnedMeshRenderer>();
        body.Mesh = StressMaze.Body;
        body.SharedMaterial = bodyMaterial;
        player.AddComponent<Bot>().Configure(side, chunks, paintMaterial, body);

        var (eye, rotation, fov) = StressMaze.Camera(side);
        var cameraEntity = Engine.CreateEntity("Main Camera");
        cameraEntity.AddComponent<Camera>();
        cameraEntity.AddComponent<CameraOperator>();
        var rig = Engine.CreateEntity("Level Camera");
        rig.Transform.SetPositionAndRotation(eye, rotation);
        var vcam = rig.AddComponent<VirtualCamera>();
        vcam.FieldOfView = fov;
    }
}

/// <summary>Writes what the renderer draws (meshes, materials, places, camera, light) for MinimalRaylib to draw the same.</summary>
internal static class SceneLayout
{
    public static void Write(string path, RenderWorld world)
    {
        var camera = world.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        var lines = new List<string>();
        var t = camera.Transform;
        lines.Add(Line("camera", t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W,
            camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane, camera.ClearColor.R, camera.ClearColor.G, camera.ClearColor.B));
        var l = world.Light;
        lines.Add(Line("light", l.Direction.X, l.Direction.Y, l.Direction.Z, l.Color.R, l.Color.G, l.Color.B, l.Intensity,
            l.SkyColor.R, l.SkyColor.G, l.SkyColor.B, l.GroundColor.R, l.GroundColor.G, l.GroundColor.B, l.Shadows ? 1 : 0, l.ShadowStrength));
        for (int i = 0; i < world.MeshRenderers.Count; i++) lines.Add(Item("mesh", world.MeshRenderers[i]));
        for (int i = 0; i < world.SkinnedMeshRenderers.Count; i++) lines.Add(Item("body", world.SkinnedMeshRenderers[i]));
        File.WriteAllLines(path, lines);
    }

    private static string Item(string what, SurfaceRenderer r)
    {
        var s = r.Mesh;
        var m = r.SharedMaterial;
        var w = r.WorldMatrix;
        return Line(what, (int)s.kind, s.size.X, s.size.Y, s.size.Z, s.radius, s.segments, m.color.R, m.color.G, m.color.B, m.color.A,
            m.emission.R, m.emission.G, m.emission.B, m.smoothness, r.CastShadows ? 1 : 0,
            w.M11, w.M12, w.M13, w.M14, w.M21, w.M22, w.M23, w.M24, w.M31, w.M32, w.M33, w.M34, w.M41, w.M42, w.M43, w.M44);
    }

    private static string Line(string what, params float[] values) =>
        what + " " + string.Join(' ', Array.ConvertAll(values, v => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
}

internal static partial class StressScene
{
    /// <summary>A sprite, a line and a confetti emitter, to look at the unlit passes (not part of the measured scene).</summary>
    public static void AddEffects(int side)
    {
        var confetti = Engine.CreateEntity("Confetti");
        confetti.SetActive(false);
        confetti.Transform.Position = new Vector3(side * 0.5f, 0.5f, side * 0.5f);
        var emitter = confetti.AddComponent<ParticleEmitter>();
        emitter.Burst = 60;
        emitter.Rate = 40;
        emitter.Duration = 0;
        emitter.Lifetime = new Vector2(1.5f, 2.5f);
        emitter.Speed = new Vector2(4, 7);
        emitter.Size = new Vector2(0.15f, 0.3f);
        emitter.SpreadAngle = 35;
        emitter.Colors.AddRange([new Color(0.95f, 0.3f, 0.4f), new Color(0.3f, 0.7f, 0.95f), new Color(1f, 0.85f, 0.2f)]);
        confetti.SetActive(true);

        var marker = Engine.CreateEntity("Marker");
        marker.Transform.Position = new Vector3(1, 1.5f, 1);
        var sprite = marker.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.8f, 0.5f, 0.8f);
        sprite.FaceCamera = true;

        var line = Engine.CreateEntity("Line").AddComponent<LineRenderer>();
        line.Width = 0.08f;
        line.Color = new Color(0.2f, 0.2f, 0.3f);
        line.SetPositions([new Vector3(0, 0.5f, 0), new Vector3(side - 1, 0.5f, 0), new Vector3(side - 1, 0.5f, side - 1)]);
    }
}

/// <summary>Slides the body along the rows, squashes it and paints the chunk under it, as a player would.</summary>
internal sealed class Bot : Behaviour
{
    private int _side;
    private List<MeshRenderer> _chunks = null!;
    private Material _paint = null!;
    private SkinnedMeshRenderer _body = null!;

    public void Configure(int side, List<MeshRenderer> chunks, Material paint, SkinnedMeshRenderer body)
    {
        _side = side;
        _chunks = chunks;
        _paint = paint;
        _body = body;
    }

    protected override void OnFrame()
    {
        if (_chunks is null) return;
        var (position, chunk, squash) = StressMaze.BodyAt(_side, Engine.Time.Time);
        Transform.Position = position;
        _body.SetBlendShapeWeight(SoftCubeShapes.Run, squash);
        _chunks[chunk].SharedMaterial = _paint;
    }
}
