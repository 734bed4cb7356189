using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Plinth.Platform;

namespace Plinth.Benchmarks;

/// <summary>
/// The save store's durable writes against the floor of one durable small write, paired and interleaved:
/// <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- save-pairs [pairs] [ops]</c>.
/// </summary>
/// <remarks>
/// <para>
/// The floor is what one would write by hand to make a small record durable: one <c>pwrite</c> of a WAL frame's
/// size (24 + 4096 bytes) into blocks already written in a preallocated file, then <c>fdatasync</c> (Linux; fsync
/// elsewhere). The same with <c>fsync</c> is printed beside it.
/// </para>
/// <para>
/// Each pair is a run of <c>ops</c> floor writes and a run of <c>ops</c> operations of the store, one right after
/// the other, the order alternating, so load from elsewhere on a shared machine falls on both. The figure is the
/// median and the 10th–90th percentiles of the per-pair ratio of the mean times. Measured for the store:
/// one <c>SaveInt</c> (its own commit, durable when it returns); one frame of four saves grouped by
/// <c>EndFrame</c> (what a win writes), against one floor write; one save in a frame after the game was idle
/// long enough for the background checkpoint (the game's usual pattern: the idle time and the checkpoint are
/// not timed, the save and its frame's end are); and the same four saves without grouping.
/// The temp folder must be on a real disk (tmpfs makes a flush free).
/// </para>
/// </remarks>
public static class SaveFlushPairs
{
    private const int FrameLength = 24 + 4096; // a WAL frame: its header and one 4 KB page
    private const int FloorSlots = 1024;

    public static void Report(TextWriter output, string[] args)
    {
        int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 61;
        int ops = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        var folder = Directory.CreateTempSubdirectory("plinth-save-pairs-").FullName;
        try
        {
            Run(output, folder, pairs, ops);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Run(TextWriter output, string folder, int pairs, int ops)
    {
        using var floor = File.OpenHandle(Path.Combine(folder, "floor.bin"), FileMode.Create, FileAccess.ReadWrite);
        var record = new byte[FrameLength];
        RandomAccess.Write(floor, new byte[FrameLength * FloorSlots], 0); // written blocks: no allocation in the loop
        RandomAccess.FlushToDisk(floor);

        using var single = SqliteSaveStore.Open(Path.Combine(folder, "single.db"));
        using var ungrouped = SqliteSaveStore.Open(Path.Combine(folder, "ungrouped.db"));
        using var grouped = SqliteSaveStore.Open(Path.Combine(folder, "grouped.db"));
        using var idle = SqliteSaveStore.Open(Path.Combine(folder, "idle.db"));
        grouped.EndFrame(); // from here on its saves wait for the frame's end, as in the game
        idle.EndFrame();
        string[] keys = ["PassedLevels", "BestLevel", "MoneyContainer", "LastSceneNumber"];
        int slot = 0, value = 0;

        double FloorData() { record[0] = (byte)++slot; RandomAccess.Write(floor, record, (slot % FloorSlots) * (long)FrameLength); Sync(floor, data: true); return 0; }
        double FloorFull() { record[0] = (byte)++slot; RandomAccess.Write(floor, record, (slot % FloorSlots) * (long)FrameLength); Sync(floor, data: false); return 0; }
        double SaveOne() { single.SaveInt(keys[++value & 3], value); return 0; }
        double FrameGrouped() { value++; foreach (var key in keys) grouped.SaveInt(key, value); grouped.EndFrame(); return 0; }
        double FrameUngrouped() { value++; foreach (var key in keys) ungrouped.SaveInt(key, value); return 0; }
        double SaveAfterIdle()
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < SqliteSaveStore.IdleFrames; i++) idle.EndFrame();
            while (idle.BackgroundBusy) Thread.Sleep(1);
            double untimed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            idle.SaveInt(keys[++value & 3], value);
            idle.EndFrame();
            return untimed;
        }

        Func<double>[] subjects = [SaveOne, FrameGrouped, SaveAfterIdle, FrameUngrouped, FloorFull];
        string[] names = ["SaveInt, its own commit", "frame of 4 saves, grouped", "a frame's save after idle", "4 saves, one commit each", "floor with fsync"];
        // Past the logs' growth and their first bounded checkpoint, as a long run would be.
        for (int i = 0; i < SqliteSaveStore.MaxLogCommits + 64; i++) foreach (var subject in subjects) subject();
        FloorData();

        var ratios = new List<double>[subjects.Length];
        var means = new List<double>[subjects.Length];
        var floorMeans = new List<double>();
        var allocated = new long[subjects.Length];
        for (int s = 0; s < subjects.Length; s++) (ratios[s], means[s]) = (new(), new());
        for (int pair = 0; pair < pairs; pair++)
        {
            for (int s = 0; s < subjects.Length; s++)
            {
                bool floorFirst = (pair + s) % 2 == 0;
                double floorMean = floorFirst ? Time(FloorData, ops) : 0;
                long before = GC.GetAllocatedBytesForCurrentThread();
                double mean = Time(subjects[s], ops);
                allocated[s] += GC.GetAllocatedBytesForCurrentThread() - before;
                if (!floorFirst) floorMean = Time(FloorData, ops);
                floorMeans.Add(floorMean);
                means[s].Add(mean);
                ratios[s].Add(mean / floorMean);
            }
        }

        output.WriteLine($"Durable writes against one {FrameLength}-byte pwrite + {(OperatingSystem.IsLinux() ? "fdatasync" : "fsync")} (the floor), {pairs} pairs of {ops} operations each, interleaved");
        output.WriteLine($"  floor: median {Median(floorMeans):F1} us");
        for (int s = 0; s < subjects.Length; s++)
        {
            var (p10, p50, p90) = Percentiles(ratios[s]);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {names[s],-28} median {Median(means[s]),7:F1} us   {p50:F2}x floor [p10 {p10:F2} - p90 {p90:F2}]   {allocated[s] / (double)(pairs * ops):F0} B/op"));
        }
        output.WriteLine($"  background checkpoints: {single.CheckpointsDone + ungrouped.CheckpointsDone + grouped.CheckpointsDone} in the streams, {idle.CheckpointsDone} while idle");
    }

    /// <summary>The mean time of <paramref name="operation"/>, less the microseconds each call says were not its work.</summary>
    private static double Time(Func<double> operation, int count)
    {
        long start = Stopwatch.GetTimestamp();
        double untimed = 0;
        for (int i = 0; i < count; i++) untimed += operation();
        return (Stopwatch.GetElapsedTime(start).TotalMicroseconds - untimed) / count;
    }

    private static double Median(List<double> values) => Percentiles(values).P50;

    private static (double P10, double P50, double P90) Percentiles(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double At(double q) => sorted[(int)Math.Round(q * (sorted.Length - 1))];
        return (At(0.1), At(0.5), At(0.9));
    }

    private static void Sync(SafeFileHandle file, bool data)
    {
        if (data && OperatingSystem.IsLinux())
        {
            if (Fdatasync(file) != 0) throw new IOException($"fdatasync failed: {Marshal.GetLastPInvokeError()}");
            return;
        }

        RandomAccess.FlushToDisk(file);
    }

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int Fdatasync(SafeFileHandle file);
}
