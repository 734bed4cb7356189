using System.Numerics;
using Plinth.Platform;

namespace Plinth.Benchmarks.Frames;

/// <summary>
/// The frame benchmark's stress maze, shared by the game-side run and the minimal raylib program so both draw the
/// same meshes at the same places: a square of floor chunks, a wall ring around it, wall runs inside, a soft body
/// sliding over the floor in rows, and a camera that frames the whole maze from a diagonal.
/// </summary>
internal static class StressMaze
{
    public const int DefaultSide = 64;

    public static readonly MeshShape Chunk = MeshShape.RoundedBox(new Vector3(1f, 0.2f, 1f), 0.04f, 1);
    public static readonly MeshShape Wall = MeshShape.RoundedBox(new Vector3(1f, 0.6f, 1f), 0.08f, 2);
    public static readonly MeshShape Body = MeshShape.SoftCube(0.7f, 0.2f, 3);

    public static readonly Color FloorColor = new(0.93f, 0.91f, 0.88f, 1f);
    public static readonly Color PaintColor = new(0.98f, 0.45f, 0.52f, 1f);
    public static readonly Color WallColor = new(0.55f, 0.6f, 0.85f, 1f);
    public static readonly Color BodyColor = new(0.99f, 0.78f, 0.25f, 1f);

    /// <summary>Floor chunk centres, row by row.</summary>
    public static List<Vector3> Floor(int side)
    {
        var list = new List<Vector3>(side * side);
        for (int z = 0; z < side; z++)
            for (int x = 0; x < side; x++) list.Add(new Vector3(x, -0.1f, z));
        return list;
    }

    /// <summary>Wall block centres: the ring around the floor and short runs across it.</summary>
    public static List<Vector3> Walls(int side)
    {
        var list = new List<Vector3>();
        for (int i = -1; i <= side; i++)
        {
            list.Add(new Vector3(i, 0.1f, -1));
            list.Add(new Vector3(i, 0.1f, side));
            if (i >= 0 && i < side)
            {
                list.Add(new Vector3(-1, 0.1f, i));
                list.Add(new Vector3(side, 0.1f, i));
            }
        }
        // Inner runs stand on the floor between the rows the body slides along.
        for (int z = 2; z < side; z += 4)
            for (int x = 0; x < side; x++)
                if ((x + z) % 7 < 3) list.Add(new Vector3(x, 0.4f, z));
        return list;
    }

    /// <summary>The body's place at a time: along every second row, turning at the ends, at 8 chunks a second.</summary>
    public static (Vector3 Position, int Chunk, float Squash) BodyAt(int side, float time)
    {
        const float speed = 8f;
        int rows = (side + 1) / 2;
        float along = time * speed;
        int lap = (int)(along / side);
        float x = along - lap * side;
        int row = lap % rows;
        int z = row * 2;
        if (row % 2 == 1) x = side - 1e-3f - x;
        int cx = Math.Clamp((int)(x + 0.5f), 0, side - 1);
        float squash = 55f + 25f * MathF.Sin(time * 9f);
        return (new Vector3(x, 0.35f, z), z * side + cx, squash);
    }

    /// <summary>A camera looking down at the maze's middle from a diagonal, far enough back to see all of it.</summary>
    public static (Vector3 Position, Quaternion Rotation, float FieldOfView) Camera(int side)
    {
        var centre = new Vector3((side - 1) * 0.5f, 0f, (side - 1) * 0.5f);
        var back = Vector3.Normalize(new Vector3(1f, 1.6f, 1f));
        var position = centre + back * (side * 2.7f);
        return (position, Euler.LookRotation(centre - position, Vector3.UnitY), 50f);
    }
}

/// <summary>
/// Frame times, allocations and processor time, summarised the same way for both programs. Processor time counts
/// every thread of the process (the software renderer draws on several), so <c>cores_at_60</c> is how many cores the
/// measured frames would keep busy at 60 frames a second; <c>rss_mb</c> is the resident memory when the summary is made (the <c>mem_</c> fields after it break it down);
/// <c>alloc_frames</c> counts the frames that allocated at all and <c>alloc_max_b</c> is the most one frame allocated.
/// </summary>
internal sealed class FrameStats
{
    private readonly List<double> _ms = new();
    private long _bytes, _maxBytes;
    private int _allocatingFrames;
    private TimeSpan _cpuStart;
    private bool _started;

    public void Add(double milliseconds, long allocated)
    {
        if (!_started)
        {
            _cpuStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - TimeSpan.FromMilliseconds(milliseconds);
            _started = true;
        }
        _ms.Add(milliseconds);
        _bytes += allocated;
        _maxBytes = Math.Max(_maxBytes, allocated);
        if (allocated > 0) _allocatingFrames++;
    }

    public int Count => _ms.Count;

    public string Summary(string name)
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        double cpuMs = (process.TotalProcessorTime - _cpuStart).TotalMilliseconds;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        double bytesPerFrame = _bytes / (double)sorted.Length;
        double cpuPerFrame = cpuMs / sorted.Length;
        double rssMb = process.WorkingSet64 / (1024.0 * 1024.0);
        return FormattableString.Invariant(
            $"{name}: frames={sorted.Length} median_ms={median:0.000} p99_ms={p99:0.000} bytes_per_frame={bytesPerFrame:0.0} cpu_ms_per_frame={cpuPerFrame:0.000} cores_at_60={cpuPerFrame * 0.06:0.00} rss_mb={rssMb:0.0} alloc_frames={_allocatingFrames} alloc_max_b={_maxBytes}") + MemoryBreakdown.Fields();
    }
}
