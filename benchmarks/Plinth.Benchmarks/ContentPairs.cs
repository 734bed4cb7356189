using System.Diagnostics;
using System.Globalization;
using System.Text;
using Plinth.Platform;
using YamlDotNet.Core;

namespace Plinth.Benchmarks;

/// <summary>
/// Content loads timed in pairs against the bare event parse of the same files, one right after the other (the order
/// alternating), so load from elsewhere on a shared machine falls on both sides of a pair. Prints the median of each
/// side and the median and 10th–90th percentiles of the per-pair ratio. Run:
/// <c>dotnet run -c Release --project benchmarks/Plinth.Benchmarks -- content-pairs [pairs] [case]</c>.
/// </summary>
/// <remarks>
/// Cases: the 5,000-entity scene of <see cref="ContentBenchmarks"/>, the three hostile files of
/// <see cref="HostileContentBenchmarks"/>, and the game's own content: the first load of each scene of the build
/// (the menu and every level, each in a fresh library, so its templates and settings are read too) against the bare
/// parse of the same files.
/// </remarks>
public static class ContentPairs
{
    public const int Groups = 50, ItemsPerGroup = 99;

    /// <param name="only">Runs only the cases whose name contains this ("entities", "keys", "game" and so on).</param>
    public static void Report(TextWriter output, int pairs, string? only = null)
    {
        output.WriteLine($"content loads against the bare event parse, {pairs} pairs each (median ms; ratio median [p10-p90])");
        foreach (var name in new[] { "cursor-5000", "entities-5000", "keys-80000", "references-40000", "maze-aliases-2000" })
        {
            if (only is not null && !name.Contains(only, StringComparison.Ordinal)) continue;
            var folder = Directory.CreateTempSubdirectory("plinth-content-pairs-").FullName;
            try
            {
                Directory.CreateDirectory(Path.Combine(folder, "scenes"));
                File.WriteAllText(Path.Combine(folder, "build.yaml"), "scenes: [Big]\n");
                var scene = Path.Combine(folder, "scenes", "Big.yaml");
                File.WriteAllText(scene, name.EndsWith("-5000", StringComparison.Ordinal) ? GenerateScene() : GenerateHostile(name));
                var library = new ContentLibrary(folder);
                // "cursor": the loader's own pass over the events with its checks of the YAML, reading no values.
                Action load = name.StartsWith("cursor", StringComparison.Ordinal) ? () => ReadCursor(scene) : () => LoadOrRefusal(library, "Big");
                Measure(output, name, pairs, () => ParseEvents(scene), load);
            }
            finally { Directory.Delete(folder, recursive: true); }
        }

        if (only is not null && !"game scenes".Contains(only, StringComparison.Ordinal)) return;
        var root = ContentLibrary.FindDefaultRoot() ?? throw new DirectoryNotFoundException("No content folder found.");
        var scenes = new ContentLibrary(root).BuildScenes;
        var files = new List<string>();
        foreach (var s in scenes)
        {
            var level = Path.Combine(root, "levels", s + ".yaml");
            files.Add(File.Exists(level) ? level : Path.Combine(root, "scenes", s + ".yaml"));
        }
        Measure(output, $"game scenes ({scenes.Count} first loads; parse: scene files only)", pairs,
            () =>
            {
                foreach (var f in files) ParseEvents(f);
            },
            () =>
            {
                foreach (var s in scenes) new ContentLibrary(root).Load(s);
            });
    }

    private static void Measure(TextWriter output, string name, int pairs, Action parse, Action load)
    {
        parse();
        load(); // warm up: JIT, caches of types and fields
        var parseMs = new List<double>();
        var loadMs = new List<double>();
        var ratios = new List<double>();
        int gen0 = 0, gen1 = 0, gen2 = 0;
        long allocated = 0;
        var paused = TimeSpan.Zero;
        for (int i = 0; i < pairs; i++)
        {
            double p, l;
            if (i % 2 == 0)
            {
                p = Time(parse);
                l = Time(load);
            }
            else
            {
                l = Time(load);
                p = Time(parse);
            }
            // The load side's collections and allocation, measured on a run of its own after the pair.
            GC.Collect();
            int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var pausedBefore = GC.GetTotalPauseDuration();
            load();
            paused += GC.GetTotalPauseDuration() - pausedBefore;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            gen0 += GC.CollectionCount(0) - g0;
            gen1 += GC.CollectionCount(1) - g1;
            gen2 += GC.CollectionCount(2) - g2;
            parseMs.Add(p);
            loadMs.Add(l);
            ratios.Add(l / p);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-36} parse {Percentile(parseMs, 0.5),8:0.00}  load {Percentile(loadMs, 0.5),8:0.00}  ratio {Percentile(ratios, 0.5):0.00} [{Percentile(ratios, 0.1):0.00}-{Percentile(ratios, 0.9):0.00}]  load: {allocated / pairs / 1e6:0.0} MB, GCs {(double)gen0 / pairs:0.#}/{(double)gen1 / pairs:0.#}/{(double)gen2 / pairs:0.#}, GC pauses {paused.TotalMilliseconds / pairs:0.0} ms"));
    }

    private static double Time(Action run)
    {
        // Each side starts from a collected heap, so neither pays for the other's garbage.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        run();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at), high = (int)Math.Ceiling(at);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    /// <summary>The floor: YamlDotNet's parser reading every event of the file, building nothing.</summary>
    public static int ParseEvents(string path)
    {
        using var reader = File.OpenText(path);
        var parser = new Parser(reader);
        int events = 0;
        while (parser.MoveNext()) events++;
        return events;
    }

    internal static void ReadCursor(string path)
    {
        var bytes = File.ReadAllBytes(path);
        using var cursor = new ContentCursor(bytes, bytes.Length, path, pooled: false);
        if (cursor.ReadDocument() is { } root) cursor.Skip(root);
        cursor.EndDocument();
    }

    private static object LoadOrRefusal(ContentLibrary library, string scene)
    {
        try { return library.Load(scene); }
        catch (ContentException e) { return e; } // the keys file is refused after its keys are read: its field is unknown
    }

    /// <summary>A 5,000-entity scene: 50 groups of 99 items, two components each, with numbers, an enum, a vector, a list, text and a reference by path.</summary>
    public static string GenerateScene()
    {
        var s = new StringBuilder(1 << 20);
        s.Append("entities:\n");
        for (int g = 0; g < Groups; g++)
        {
            s.Append(CultureInfo.InvariantCulture, $"  - name: Group_{g}\n    position: [{g}, 0, 0]\n");
            AppendComponents(s, "    ", g, 0, previous: null);
            s.Append("    children:\n");
            for (int i = 0; i < ItemsPerGroup; i++)
            {
                s.Append(CultureInfo.InvariantCulture, $"      - name: Item_{i}\n        position: [0, {i * 0.5f}, 1]\n        rotation: [0, {i * 3 % 360}, 0]\n");
                AppendComponents(s, "        ", g, i, previous: i == 0 ? null : $"Group_{g}/Item_{i - 1}");
            }
        }
        return s.ToString();
    }

    private static void AppendComponents(StringBuilder s, string indent, int g, int i, string? previous)
    {
        s.Append(indent).Append("components:\n");
        s.Append(CultureInfo.InvariantCulture, $"{indent}  - type: BenchSpinner\n{indent}    speed: {1 + i * 0.25f}\n{indent}    axis: [0, 1, 0]\n{indent}    mode: {(BenchMode)(i % 3)}\n{indent}    steps: [{i}, {g}, 3]\n");
        s.Append(CultureInfo.InvariantCulture, $"{indent}  - type: BenchTag\n{indent}    label: item {g}.{i}\n{indent}    weight: {i}\n");
        if (previous is not null) s.Append(indent).Append("    previous: ").Append(previous).Append('\n');
    }

    /// <summary>
    /// Files hard on the reader's checks: one mapping of 80,000 keys (the duplicate-key check), 40,000 entities each
    /// referring to another by path (path lookups), a 60 × 60 maze block anchored once and aliased 2,000 times (the
    /// block's check runs once, not per alias).
    /// </summary>
    public static string GenerateHostile(string file)
    {
        var s = new StringBuilder(1 << 21);
        if (file.StartsWith("keys", StringComparison.Ordinal))
        {
            s.Append("entities:\n  - name: X\n    components:\n      - type: BenchSettingsHolder\n        values:\n");
            for (int i = 0; i < 80_000; i++) s.Append(CultureInfo.InvariantCulture, $"          k{i}: {i}\n");
        }
        else if (file.StartsWith("maze", StringComparison.Ordinal))
        {
            s.Append("entities:\n  - name: M\n    components:\n      - type: BenchMazeBlock\n        layout: &maze |\n");
            s.Append("          #").Append('#', 59).Append('\n');
            s.Append("          #@").Append('.', 57).Append("#\n");
            for (int r = 0; r < 57; r++) s.Append("          #.").Append('#', 56).Append(".#\n");
            s.Append("          #").Append('.', 58).Append("#\n");
            s.Append("          #").Append('#', 59).Append('\n');
            for (int i = 0; i < 2_000; i++) s.Append(CultureInfo.InvariantCulture, $"  - name: A{i}\n    components: [{{ type: BenchMazeBlock, layout: *maze }}]\n");
        }
        else
        {
            s.Append("entities:\n");
            for (int i = 0; i < 40_000; i++) s.Append(CultureInfo.InvariantCulture, $"  - name: E{i}\n    components: [{{ type: BenchTag, previous: E{39_999 - i} }}]\n");
        }
        return s.ToString();
    }
}
