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
/// Every save is a WAL commit with fsync (synchronous=FULL), so the write figures are the disk's fsync rate plus
/// SQLite's work; the baseline is that floor alone, one 4 KB page rewritten in place and fsynced (fdatasync, which
/// SQLite's build here doesn't use, beside it). Loads go to the database each time (no cache); these figures are what justify that. The file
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
    private readonly byte[] _pageBytes = new byte[4096];

    [GlobalSetup(Targets = [nameof(PageFsync), nameof(PageFdatasync)])]
    public void SetupPage()
    {
        Setup();
        _page = new FileStream(Path.Combine(_folder, "page.bin"), FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        _page.Write(new byte[64 * 1024]);
        _page.Flush(flushToDisk: true);
    }

    /// <summary>The floor: one 4 KB page rewritten in place and synced with fsync, the call SQLite makes per commit.</summary>
    [Benchmark(Baseline = true, Description = "4 KB page write + fsync (floor)")]
    public void PageFsync()
    {
        _pageBytes[0] = (byte)_next++;
        RandomAccess.Write(_page.SafeFileHandle, _pageBytes, 4096);
        _page.Flush(flushToDisk: true);
    }

    /// <summary>The same with fdatasync, which skips the timestamps: what a store syncing with it could reach.</summary>
    [Benchmark(Description = "4 KB page write + fdatasync")]
    public void PageFdatasync()
    {
        _pageBytes[0] = (byte)_next++;
        RandomAccess.Write(_page.SafeFileHandle, _pageBytes, 4096);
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
