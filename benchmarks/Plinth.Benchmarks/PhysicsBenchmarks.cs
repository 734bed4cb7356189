using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Plinth.Platform;
using Rays = Plinth.Utilities.PRay;

namespace Plinth.Benchmarks;

/// <summary>
/// 10,000 downward probes per frame through <see cref="Rays.GetForwardHit"/> over a 100 × 100 maze of box chunks on
/// the ground layer, against Jitter2's own ray cast of the same rays: from the same transforms' positions along their
/// forwards (the baseline: the probe's work done with the bare library call), and over the same rays read from
/// arrays, beside <see cref="Physics.Raycast(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> over those
/// arrays. Times are per cast (OperationsPerInvoke); the Allocated column is per cast (the aim is 0 B).
/// </summary>
/// <remarks>
/// The Ratio column compares with the transform-reading baseline; the engine's query against the bare cast over
/// the arrays is the ratio of the two array rows (<c>-- engine-pairs rays</c> prints both ratios paired). Reading a
/// transform's position and forward costs a probe about a fifth of a bare cast, which is why the array rows are
/// not the probe's floor.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(LaunchedBenchmarkConfig))]
public class RaycastBenchmarks
{
    private const int Side = 100;
    private const int Probes = Side * Side;
    private const int GroundLayer = 6;
    private const float Length = 3f;

    private HeadlessHost _host = null!;
    private Transform[] _probes = [];
    private Vector3[] _origins = [];
    private Vector3[] _directions = [];
    private DynamicTree _tree = null!;
    private int _hits;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
        var rt = _host.Runtime;
        _probes = new Transform[Probes];
        _origins = new Vector3[Probes];
        _directions = new Vector3[Probes];
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
            {
                var chunk = rt.CreateEntity($"Chunk_{x}_{z}");
                chunk.Layer = GroundLayer;
                chunk.Transform.Position = new Vector3(x, -0.1f, z);
                chunk.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);

                var probe = rt.CreateEntity($"Probe_{x}_{z}");
                probe.Transform.Position = new Vector3(x + 0.25f, 1f, z - 0.25f);
                probe.Transform.Forward = -Vector3.UnitY;
                _probes[x * Side + z] = probe.Transform;
                _origins[x * Side + z] = probe.Transform.Position;
                _directions[x * Side + z] = probe.Transform.Forward;
            }
        _host.Run(3);
        var world = PhysicsWorld.Of(rt);
        world.SyncTransforms();
        _tree = world.Jitter.DynamicTree;
        if (Probe() != Probes || Bare() != Probes || BareRays() != Probes || EngineRays() != Probes)
            throw new InvalidOperationException("every probe should hit its chunk");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Probes, Description = "Jitter2 RayCast from the transforms, per cast")]
    public int Bare()
    {
        int hits = 0;
        var probes = _probes;
        for (int i = 0; i < probes.Length; i++)
        {
            var t = probes[i];
            if (_tree.RayCast(t.Position, t.Forward, Length, null, null, out _, out _, out _)) hits++;
        }
        return _hits = hits;
    }

    [Benchmark(OperationsPerInvoke = Probes, Description = "PRay.GetForwardHit on the ground layer, per cast")]
    public int Probe()
    {
        int hits = 0;
        var probes = _probes;
        for (int i = 0; i < probes.Length; i++)
            if (Rays.GetForwardHit(probes[i], Length, 1 << GroundLayer).HasValue) hits++;
        return _hits = hits;
    }

    [Benchmark(OperationsPerInvoke = Probes, Description = "Jitter2 RayCast over arrays of rays, per cast")]
    public int BareRays()
    {
        int hits = 0;
        var origins = _origins;
        var directions = _directions;
        for (int i = 0; i < origins.Length; i++)
            if (_tree.RayCast(origins[i], directions[i], Length, null, null, out _, out _, out _)) hits++;
        return _hits = hits;
    }

    [Benchmark(OperationsPerInvoke = Probes, Description = "Physics.Raycast over arrays of rays, per cast")]
    public int EngineRays()
    {
        int hits = 0;
        var origins = _origins;
        var directions = _directions;
        for (int i = 0; i < origins.Length; i++)
            if (Physics.Raycast(origins[i], directions[i], out _, Length, 1 << GroundLayer)) hits++;
        return _hits = hits;
    }
}

/// <summary>
/// The soft-body cube of the rig's defaults standing on a floor. Set-up simulates 60 s and prints whether it stayed
/// whole (no spring longer than twice its rest length at any step) and how the wobble after a push died down; the
/// benchmark is the time of one physics step of the cube (one 0.02 s frame of the headless host).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(HookBenchmarkConfig))]
public class SoftbodyBenchmarks
{
    private static readonly Vector3[] Corners =
    {
        new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f),
        new(-0.5f, 1, -0.5f), new(0.5f, 1, -0.5f), new(0.5f, 1, 0.5f), new(-0.5f, 1, 0.5f),
    };

    private static readonly (int A, int B)[] Springs =
    {
        (0, 4), (0, 1), (0, 6), (0, 3), (1, 2), (1, 5), (2, 3), (1, 7), (4, 7), (5, 6), (2, 6), (4, 5), (2, 4), (3, 7), (6, 7), (3, 5),
    };

    private HeadlessHost _host = null!;
    private Entity[] _bones = [];
    private MoveBlob _blob = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1f / 50f);
        _host.Start();
        var rt = _host.Runtime;
        var floor = rt.CreateEntity("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var root = rt.CreateEntity("blob");
        root.Transform.Position = new Vector3(0, 0.001f, 0);
        _bones = new Entity[8];
        for (int i = 0; i < 8; i++)
        {
            _bones[i] = rt.CreateEntity($"bone{i}");
            _bones[i].Transform.SetParent(root.Transform, false);
            _bones[i].Transform.LocalPosition = Corners[i];
        }
        var cube = root.AddComponent<SoftbodyCube>();
        cube.bones = _bones;
        cube.view_lines = false;
        _blob = root.AddComponent<MoveBlob>();
        _blob.bones = _bones;

        float longest = 0f, shortest = float.MaxValue, afterPush = 0f, lastTwoSeconds = 0f;
        int pushAt = 1000, steps = 3000;
        for (int step = 0; step < steps; step++)
        {
            if (step == pushAt) Push(2);
            _host.Step();
            foreach (var (a, b) in Springs)
            {
                float ratio = Vector3.Distance(_bones[a].Transform.Position, _bones[b].Transform.Position) / Vector3.Distance(Corners[a], Corners[b]);
                longest = MathF.Max(longest, ratio);
                shortest = MathF.Min(shortest, ratio);
            }
            float speed = _bones.Max(bone => bone.GetComponent<Rigidbody>()!.Velocity.Length());
            if (step > pushAt && step < pushAt + 100) afterPush = MathF.Max(afterPush, speed);
            if (step >= steps - 100) lastTwoSeconds = MathF.Max(lastTwoSeconds, speed);
        }
        bool whole = longest < 2f;
        Console.WriteLine($"// Soft-body cube, 60 s on a floor: {(whole ? "stayed whole" : "came apart")} (longest spring {longest:F3} × rest, shortest {shortest:F3} × rest); " +
                          $"fastest bone within 2 s of the push {afterPush:F3} m/s, in the last 2 s {lastTwoSeconds:F4} m/s ({(lastTwoSeconds < 0.05f * afterPush ? "wobble died down" : "still wobbling")}).");
        if (!whole) throw new InvalidOperationException("the soft-body cube came apart");
    }

    private void Push(int way) => typeof(MoveBlob).GetMethod("push", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(_blob, new object[] { way });

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "one physics step of the soft-body cube on a floor")]
    public void Step() => _host.Step();
}

/// <summary>
/// One frame with one physics step of a 100 × 100 maze of static chunks with a kinematic player sliding over it (the
/// world checks every collider's transform and settings each step), against the same frame without the maze.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(HookBenchmarkConfig))]
public class MazeStepBenchmarks
{
    private HeadlessHost _empty = null!;
    private HeadlessHost _maze = null!;

    private static HeadlessHost Build(int side)
    {
        var host = new HeadlessHost(1f / 50f);
        host.Start();
        var rt = host.Runtime;
        for (int x = 0; x < side; x++)
            for (int z = 0; z < side; z++)
            {
                var chunk = rt.CreateEntity("Chunk");
                chunk.Transform.Position = new Vector3(x, -0.1f, z);
                chunk.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
            }
        var player = rt.CreateEntity("Player");
        player.Transform.Position = new Vector3(0.5f, 0.5f, 0.5f);
        player.AddComponent<SphereCollider>().Radius = 0.4f;
        player.AddComponent<Rigidbody>().IsKinematic = true;
        player.AddComponent<Slider>();
        host.Run(3);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = Build(0);
        _maze = Build(100);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _maze.Dispose();
        _empty.Dispose();
    }

    [Benchmark(Baseline = true, Description = "frame and step: player alone")]
    public void Alone() => _empty.Step();

    [Benchmark(Description = "frame and step: player over 10,000 chunks")]
    public void Maze() => _maze.Step();
}

/// <summary>Slides its entity back and forth along x, as a travel tween would.</summary>
public sealed class Slider : Behaviour
{
    private float _t;

    protected internal override void OnFrame()
    {
        _t += Engine.Time.DeltaTime;
        Transform.Position = new Vector3(50f + 40f * MathF.Sin(_t), 0.5f, 50.5f);
    }
}

