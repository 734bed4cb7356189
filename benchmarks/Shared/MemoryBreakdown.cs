using System.Globalization;
using System.Runtime.InteropServices;

namespace Plinth.Benchmarks.Frames;

/// <summary>
/// Where a process's resident memory is, read from <c>/proc/self/smaps</c> at one moment, summed by kind of mapping:
/// the program's own file (its code and data when compiled ahead of time), managed assemblies mapped from disk, native
/// libraries, other files (fonts, caches), and anonymous memory, which holds the collected heap (its committed size
/// from the runtime), the C heap (malloc's arenas and large blocks, where a software GL driver keeps its textures)
/// and the rest (thread stacks, the JIT's code, driver mappings). The collected heap's figures (committed, and the
/// heap's size) are as of the last collection, 0 before the first.
/// </summary>
/// <remarks>
/// Figures are in MB. Outside Linux the text is empty. <c>PLINTH_SMAPS_TOP=1</c> also writes the mappings of 1 MB
/// or more, largest first, to standard error, and <c>PLINTH_SMAPS_COPY=FILE</c> copies the whole map list there.
/// </remarks>
internal static class MemoryBreakdown
{
    public static string Fields()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/smaps")) return "";
        if (Environment.GetEnvironmentVariable("PLINTH_SMAPS_COPY") is { Length: > 0 } copy) File.WriteAllText(copy, File.ReadAllText("/proc/self/smaps"));
        string exe = Path.GetFullPath(Environment.ProcessPath ?? "");
        long exeKb = 0, dllKb = 0, soKb = 0, fileKb = 0, anonKb = 0;
        var top = Environment.GetEnvironmentVariable("PLINTH_SMAPS_TOP") == "1" ? new Dictionary<string, long>() : null;
        string path = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsHeader(line))
            {
                path = PathOf(line);
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
            if (path.Length == 0 || path[0] == '[') anonKb += kb;
            else if (path == exe) exeKb += kb;
            else if (path.EndsWith(".dll", StringComparison.Ordinal)) dllKb += kb;
            else if (path.Contains(".so", StringComparison.Ordinal)) soKb += kb;
            else fileKb += kb;
            if (top is not null)
            {
                string key = path.Length == 0 ? "[anonymous]" : path;
                top[key] = top.GetValueOrDefault(key) + kb;
            }
        }
        // As of the last collection (none yet: 0).
        var gc = GC.GetGCMemoryInfo();
        double gcMb = gc.TotalCommittedBytes / (1024.0 * 1024.0), gcLiveMb = gc.HeapSizeBytes / (1024.0 * 1024.0);
        // mallinfo2 came with glibc 2.33; without it (an older glibc, musl) the C heap's fields read -1.
        double mallocMb = -1, mallocFreeMb = -1;
        try
        {
            var m = MallInfo2();
            mallocMb = (m.Arena + m.Hblkhd) / (1024.0 * 1024.0);
            mallocFreeMb = m.Fordblks / (1024.0 * 1024.0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
        if (top is not null)
        {
            var rows = new List<KeyValuePair<string, long>>(top);
            rows.Sort((a, b) => b.Value.CompareTo(a.Value));
            foreach (var (key, kb) in rows)
                if (kb >= 1024) Console.Error.WriteLine(FormattableString.Invariant($"  {kb / 1024.0,8:0.0} MB  {key}"));
        }
        return FormattableString.Invariant(
            $" mem_exe_mb={exeKb / 1024.0:0.0} mem_dll_mb={dllKb / 1024.0:0.0} mem_so_mb={soKb / 1024.0:0.0} mem_files_mb={fileKb / 1024.0:0.0} mem_anon_mb={anonKb / 1024.0:0.0} gc_committed_mb={gcMb:0.0} gc_heap_mb={gcLiveMb:0.0} malloc_mb={mallocMb:0.0} malloc_free_mb={mallocFreeMb:0.0}");
    }

    // "start-end perms offset dev inode [path]": the header of each mapping; the lines under it are "Name: value".
    private static bool IsHeader(string line)
    {
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        return dash > 0 && space > dash && Uri.IsHexDigit(line[0]);
    }

    private static string PathOf(string line)
    {
        // The path, if any, starts after the fifth field.
        int at = 0;
        for (int field = 0; field < 5; field++)
        {
            at = line.IndexOf(' ', at);
            if (at < 0) return "";
            while (at < line.Length && line[at] == ' ') at++;
        }
        return line[at..].Trim();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc.so.6", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();
}
