using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plinth.Platform;

namespace Plinth.Benchmarks;

/// <summary>
/// How many durable saves and how many loads per second the SQLite save store manages on this machine.
/// </summary>
/// <remarks>
/// Every save here is its own WAL commit with fsync (synchronous=FULL), so the write figures are the disk's flush
/// rate plus SQLite's work; the baseline is the floor of a durable small write, one WAL frame's size (4,120 bytes)
/// rewritten in written blocks and synced with fdatasync (fsync beside it). The paired, interleaved figure and the
/// frame's group commit come from <c>-- save-pairs</c> (<see cref="SaveFlushPairs"/>). Loads go to the database
/// each time (no cache); these figures are what justify that. The file
/// sits in the temp folder, which must be a real disk for the write figures to mean anything (tmpfs makes
/// fsync free). Run: <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- --filter '*SaveStore*'</c>.
/// </remarks>
[MemoryDiagnoser]
[Config(typeof(SaveStoreBenchmarkConfig))]
public class SaveStoreBenchmarks
{
    private const int KeyCount = 64;
    private string[] _keys = [];
    private string[] _names = [];
    private string _folder = "";
    private SqliteSaveStore _store = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("plinth-save-bench-").FullName;
        _store = SqliteSaveStore.Open(Path.Combine(_folder, "save.db"));
        _keys = Enumerable.Range(0, KeyCount).Select(i => $"level_{i}_stars").ToArray();
        _names = Enumerable.Range(0, KeyCount).Select(i => $"Player {i}").ToArray();
        foreach (var key in _keys)
        {
            _store.SaveInt(key, 1);
            _store.SaveString(key + "_name", "A maze with a name");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _page?.Dispose();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string NextKey() => _keys[_next++ & (KeyCount - 1)];

    private FileStream _page = null!;
    private readonly byte[] _pageBytes = new byte[24 + 4096]; // a WAL frame: its header and one page

    [GlobalSetup(Targets = [nameof(PageFsync), nameof(PageFdatasync)])]
    public void SetupPage()
    {
        Setup();
        _page = new FileStream(Path.Combine(_folder, "page.bin"), FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        _page.Write(new byte[64 * _pageBytes.Length]);
        _page.Flush(flushToDisk: true);
    }

    /// <summary>The same write synced with fsync, the call SQLite's build here makes per commit.</summary>
    [Benchmark(Description = "4,120 B write + fsync")]
    public void PageFsync()
    {
        _pageBytes[0] = (byte)_next++;
        RandomAccess.Write(_page.SafeFileHandle, _pageBytes, (_next & 63) * (long)_pageBytes.Length);
        _page.Flush(flushToDisk: true);
    }

    /// <summary>The floor: one WAL frame's size written into written blocks and synced with fdatasync.</summary>
    [Benchmark(Baseline = true, Description = "4,120 B write + fdatasync (floor)")]
    public void PageFdatasync()
    {
        _pageBytes[0] = (byte)_next++;
        RandomAccess.Write(_page.SafeFileHandle, _pageBytes, (_next & 63) * (long)_pageBytes.Length);
        if (OperatingSystem.IsLinux() && Fdatasync(_page.SafeFileHandle) != 0) throw new IOException("fdatasync failed");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int Fdatasync(Microsoft.Win32.SafeHandles.SafeFileHandle fd);

    [Benchmark(Description = "SaveInt (durable)")]
    public void SaveInt() => _store.SaveInt(NextKey(), _next);

    // The value must change every call: SQLite writes nothing (and so syncs nothing) for an identical row.
    [Benchmark(Description = "SaveString (durable)")]
    public void SaveString() => _store.SaveString("player_name", _names[_next++ & (KeyCount - 1)]);

    [Benchmark(Description = "LoadInt")]
    public int LoadInt() => _store.LoadInt(NextKey());

    [Benchmark(Description = "LoadString")]
    public string LoadString() => _store.LoadString(NextKey() + "_name");

    [Benchmark(Description = "LoadInt, missing key")]
    public int LoadMissing() => _store.LoadInt("never_saved", -1);
}

/// <summary>A short job (the store is I/O-bound; long runs add precision nobody needs) with an ops/s column.</summary>
public sealed class SaveStoreBenchmarkConfig : ManualConfig
{
    public SaveStoreBenchmarkConfig()
    {
        AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5));
        AddColumn(StatisticColumn.OperationsPerSecond);
    }
}
