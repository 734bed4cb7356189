/*
 * Fuzzes the content readers with several worker threads while the calling thread acts as
 * watchdog. Seeds reads the content folder once; each Worker copies it into a temp folder of its
 * own, then mutates a file or a maze block, reads it and checks how it was refused. Workers share
 * only the read-only seeds, the stopwatch and the failure list, which is locked wherever it is
 * touched. The watchdog polls each worker's case start time, ends the run at the first hang, and
 * otherwise waits until all threads have finished.
 */
using System.Diagnostics;
using System.Text;
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.Fuzz;

/// <summary>How long and how hard to fuzz.</summary>
public sealed record FuzzOptions
{
    /// <summary>The content folder whose files seed the mutations (copied; never written).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>
    /// Worker i draws from a Random seeded with Seed * 7919 + i, so repeating a run's cases takes
    /// the same content, Workers and targets as well as the same Seed.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>Stop once this many YAML files and maze blocks are read, or when the time is up.</summary>
    public long YamlFiles { get; init; } = 200_000;

    public long LevelBlocks { get; init; } = 1_000_000;

    /// <summary>
    /// Checked between cases only; a case already running is not cut short by it.
    /// </summary>
    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromHours(2);

    /// <summary>A case that runs longer counts as a hang.</summary>
    public TimeSpan HangAfter { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A quarter of the processors, held between 1 and 4: 2 processors give 1 worker, 8 give 2, 32
    /// give 4. Must be at least 1, as Run divides the targets by it.
    /// </summary>
    public int Workers { get; init; } = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 4));

    /// <summary>Where failing inputs are written (one file each); null keeps them only in the result.</summary>
    public string? FailureFolder { get; init; }

    /// <summary>Progress lines (about one every ten seconds); null for none.</summary>
    public Action<string>? Progress { get; init; }
}

/// <summary>One input that broke a reader: a foreign exception, a position outside the file, or a hang.</summary>
public sealed record FuzzFailure(string Kind, string File, string Input, string Problem)
{
    public override string ToString() => $"{Kind} in {File}: {Problem}";
}

/// <summary>
/// The first three counts are summed over the workers. Failures holds distinct problems, not
/// occurrences, because Worker.Fail drops repeats.
/// </summary>
public sealed record FuzzResult(long YamlFiles, long LevelBlocks, long ContentErrors, TimeSpan Elapsed, IReadOnlyList<FuzzFailure> Failures)
{
    /// <summary>
    /// These counts compare Kind with the exact text given to Fail and Hung; a kind reworded in one
    /// place only would count as zero here.
    /// </summary>
    public int ForeignExceptions => Failures.Count(f => f.Kind == "foreign exception");
    public int Hangs => Failures.Count(f => f.Kind == "hang");
    public int BadPositions => Failures.Count(f => f.Kind == "position outside the file");

    public override string ToString() =>
        $"{YamlFiles:N0} YAML files and {LevelBlocks:N0} level blocks in {Elapsed.TotalSeconds:F0} s ({ContentErrors:N0} refused with a ContentException): " +
        $"{ForeignExceptions} foreign exceptions, {Hangs} hangs, {BadPositions} positions outside the file";
}

/// <summary>
/// Mutates the shipped scenes, levels, templates and settings and reads each result as the game would; mutates the
/// levels' maze blocks and imports each. Every input must either load or be refused with a
/// <see cref="ContentException"/> whose position lies inside the file it names, and no case may run past the
/// watchdog's limit.
/// </summary>
public static class FuzzRun
{
    private const string BlockFile = "levels/Fuzz.yaml";
    private const int BlockLine = 10, BlockColumn = 11;

    public static FuzzResult Run(FuzzOptions options)
    {
        var seeds = Seeds.Read(options.ContentRoot);
        var failures = new List<FuzzFailure>();
        var watch = Stopwatch.StartNew();
        var workers = new Worker[options.Workers];
        var threads = new Thread[options.Workers];
        // Rounds up so the shares never add up to less than the target: 200,000 files over 3
        // workers give 66,667 each, 200,001 in all.
        long yamlShare = (options.YamlFiles + workers.Length - 1) / workers.Length;
        long blockShare = (options.LevelBlocks + workers.Length - 1) / workers.Length;
        for (int i = 0; i < workers.Length; i++)
        {
            // The constructor copies the content on this thread, before the worker's own thread
            // starts. The factor 7919 keeps the streams of neighbouring seeds apart: seed 1 gives
            // 7919, 7920 and so on, seed 2 starts at 15838.
            var worker = workers[i] = new Worker(options, seeds, options.Seed * 7919 + i, yamlShare, blockShare, watch, failures);
            // The game reads a --level's scene on a pool thread: fuzz on a stack no larger than that.
            threads[i] = new Thread(worker.Run, 1536 * 1024) { IsBackground = true, Name = $"fuzz {i}" };
            // As background threads they don't keep the process alive, which matters when one of
            // them hangs.
            threads[i].Start();
        }

        long lastProgress = 0;
        while (true)
        {
            bool running = false;
            foreach (var t in threads) running |= t.IsAlive;
            if (!running) break;
            Thread.Sleep(50);
            foreach (var w in workers)
            {
                if (w.Hung(options.HangAfter) is { } hung)
                {
                    // Other workers may be adding to the list at this moment.
                    lock (failures) failures.Add(hung);
                    Save(options, hung);
                    // The stuck thread can't be stopped; the others finish their case and stop.
                    foreach (var other in workers) other.Stop();
                    // The counts are a snapshot taken while other workers may still be finishing,
                    // and they leave out the hung case, since a case is counted only after it
                    // returns.
                    return Result(workers, watch, failures);
                }
            }
            if (options.Progress is not null && watch.Elapsed.TotalSeconds - lastProgress >= 10)
            {
                // Dropping the fraction keeps the lines from drifting: one printed at 10.04 s is
                // stored as 10, so the next is due at 20.
                lastProgress = (long)watch.Elapsed.TotalSeconds;
                options.Progress(Result(workers, watch, failures).ToString());
            }
        }
        // No worker thread is alive any more, so these counts are final.
        var result = Result(workers, watch, failures);
        lock (failures) foreach (var f in failures) Save(options, f);
        return result;
    }

    private static FuzzResult Result(Worker[] workers, Stopwatch watch, List<FuzzFailure> failures)
    {
        // The list is copied under the lock, so a worker still running can't change a result
        // already handed out.
        lock (failures)
            return new FuzzResult(workers.Sum(w => w.YamlFiles), workers.Sum(w => w.LevelBlocks), workers.Sum(w => w.ContentErrors), watch.Elapsed, failures.ToList());
    }

    /// <summary>
    /// Writes two files under one name: the exact input, ready to be read again, and the
    /// description. The GUID keeps failures of the same kind, and of earlier runs, from overwriting
    /// each other.
    /// </summary>
    private static void Save(FuzzOptions options, FuzzFailure failure)
    {
        if (options.FailureFolder is null) return;
        Directory.CreateDirectory(options.FailureFolder);
        var name = $"{failure.Kind.Replace(' ', '-')}-{Guid.NewGuid():N}";
        File.WriteAllText(Path.Combine(options.FailureFolder, name + ".input"), failure.Input);
        File.WriteAllText(Path.Combine(options.FailureFolder, name + ".txt"), failure + "\n");
    }

    /// <summary>The seed texts: every YAML file of the content (by relative path) and the maze blocks of the levels.</summary>
    private sealed record Seeds(string Root, (string Relative, string Text)[] Files, string[] Blocks, string[] LevelScenes, Type[] SettingsTypes)
    {
        public static Seeds Read(string root)
        {
            // GetFiles promises no order, so the ordinal sort is what makes a random index pick
            // the same file on every run.
            var files = Directory.GetFiles(root, "*.yaml", SearchOption.AllDirectories)
                .Select(f => (Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText(f)))
                .OrderBy(f => f.Item1, StringComparer.Ordinal).ToArray();
            // A level without a layout block yields an empty string and is left out here, though
            // its file still takes part in the YAML cases.
            var blocks = files.Where(f => f.Item1.StartsWith("levels/", StringComparison.Ordinal)).Select(f => BlockOf(f.Item2)).Where(b => b.Length > 0).ToArray();
            var scenes = files.Where(f => f.Item1.StartsWith("levels/", StringComparison.Ordinal) || f.Item1.StartsWith("scenes/", StringComparison.Ordinal)).Select(f => Path.GetFileNameWithoutExtension(f.Item1)).ToArray();
            var settings = typeof(ContentLibrary).Assembly.GetTypes().Where(t => typeof(SettingsAsset).IsAssignableFrom(t) && !t.IsAbstract).ToArray();
            // Workers index both arrays with random.Next(Length), which would fail on an empty
            // one.
            if (blocks.Length == 0 || scenes.Length == 0) throw new InvalidOperationException($"'{root}' holds no levels to fuzz.");
            return new Seeds(root, files, blocks, scenes, settings);
        }

        /// <summary>
        /// Cuts out the first "layout: |" block of a level, trimming each line so that the YAML
        /// indentation is gone; returns an empty string if there is none.
        /// </summary>
        private static string BlockOf(string level)
        {
            var lines = level.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
            int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith("layout: |", StringComparison.Ordinal));
            if (at < 0) return "";
            int indent = lines[at].Length - lines[at].TrimStart().Length;
            var block = new StringBuilder();
            for (int i = at + 1; i < lines.Length; i++)
            {
                var l = lines[i];
                // The block ends at the first non-blank line indented no deeper than its key: with
                // the key at 4 spaces, a line at 6 belongs to it and one at 4 doesn't. Blank lines
                // stay, as empty rows.
                if (l.Trim().Length > 0 && l.Length - l.TrimStart().Length <= indent) break;
                block.Append(l.Trim()).Append('\n');
            }
            return block.ToString();
        }
    }

    /// <summary>
    /// Runs cases on one thread in its own folder. Stop and Hung are called from the watchdog
    /// thread; the case's file and input are guarded by lock (this), its start time by Interlocked.
    /// </summary>
    private sealed class Worker
    {
        private readonly FuzzOptions _options;
        private readonly Seeds _seeds;
        private readonly int _seed;
        private readonly long _yamlTarget, _blockTarget;
        private readonly Stopwatch _watch;
        private readonly List<FuzzFailure> _failures;
        private readonly string _root;
        /// <summary>
        /// Kept between level and scene cases; null makes the next of them build a new library.
        /// </summary>
        private ContentLibrary? _library;
        private volatile bool _stop;
        /// <summary>
        /// Stopwatch timestamp of the running case, or -1 between cases.
        /// </summary>
        private long _caseStarted = -1;
        private string _caseFile = "", _caseInput = "";

        /// <summary>
        /// Only the worker's own thread writes these; the watchdog reads them for progress and
        /// results.
        /// </summary>
        public long YamlFiles, LevelBlocks, ContentErrors;

        public Worker(FuzzOptions options, Seeds seeds, int seed, long yamlTarget, long blockTarget, Stopwatch watch, List<FuzzFailure> failures)
        {
            _options = options;
            _seeds = seeds;
            _seed = seed;
            _yamlTarget = yamlTarget;
            _blockTarget = blockTarget;
            _watch = watch;
            _failures = failures;
            _root = Directory.CreateTempSubdirectory("plinth-fuzz-").FullName;
            foreach (var (relative, text) in seeds.Files) WriteFile(relative, text);
        }

        public void Stop() => _stop = true;

        /// <summary>
        /// Returns null while idle or within the limit. The lock pairs with the one in Case, so
        /// file and input always belong to the same case.
        /// </summary>
        public FuzzFailure? Hung(TimeSpan limit)
        {
            long started = Interlocked.Read(ref _caseStarted);
            if (started < 0 || Stopwatch.GetElapsedTime(started) < limit) return null;
            lock (this) return new FuzzFailure("hang", _caseFile, _caseInput, $"still running after {limit.TotalSeconds:F0} s");
        }

        public void Run()
        {
            var random = new Random(_seed);
            try
            {
                while (!_stop && _watch.Elapsed < _options.TimeLimit && (YamlFiles < _yamlTarget || LevelBlocks < _blockTarget))
                {
                    // Blocks are cheap: about five for every file keeps both counts on course together.
                    bool block = YamlFiles >= _yamlTarget || (LevelBlocks < _blockTarget && random.Next(6) != 0);
                    // random.Next(6) is non-zero five times in six. Once one target is met, all
                    // remaining cases go to the other.
                    if (block) BlockCase(random);
                    else FileCase(random);
                }
            }
            finally
            {
                // A temp folder that can't be deleted has no bearing on the result, so the error
                // is dropped.
                try { Directory.Delete(_root, recursive: true); }
                catch (IOException) { }
            }
        }

        private void BlockCase(Random random)
        {
            var seed = _seeds.Blocks[random.Next(_seeds.Blocks.Length)];
            // The second block, which may be the same one, only lends lines to the mutator.
            var text = Mutator.Block(seed, _seeds.Blocks[random.Next(_seeds.Blocks.Length)], random);
            Case(BlockFile, text, () =>
            {
                try { MazeImporter.Import(text, new MazeTextOrigin(BlockFile, BlockLine, BlockColumn)); }
                catch (ContentException e) { CheckBlockPosition(e, text); }
            });
            LevelBlocks++;
        }

        /// <summary>
        /// Puts a mutated file in place of the original, reads it and puts the original back even
        /// when the read throws, so that each case starts with just one altered file.
        /// </summary>
        private void FileCase(Random random)
        {
            var (relative, original) = _seeds.Files[random.Next(_seeds.Files.Length)];
            var other = _seeds.Files[random.Next(_seeds.Files.Length)].Text;
            var text = Mutator.Yaml(original, other, random);
            Case(relative, text, () =>
            {
                WriteFile(relative, text);
                try { Read(relative, random); }
                catch (ContentException e) { CheckPosition(e, relative, text); }
                finally
                {
                    if (!relative.StartsWith("levels/", StringComparison.Ordinal) && !relative.StartsWith("scenes/", StringComparison.Ordinal))
                    {
                        WriteFile(relative, original);
                        _library = null; // it may have cached the broken template or asset
                    }
                    else WriteFile(relative, original);
                }
            });
            YamlFiles++;
        }

        /// <summary>Reads the mutated file the way the game comes to it.</summary>
        private void Read(string relative, Random random)
        {
            var name = Path.GetFileNameWithoutExtension(relative);
            if (relative == ContentLibrary.BuildFile)
            {
                // Always a new library, so that the mutated scene list is read; loading at most
                // two of its scenes keeps the case short.
                var fresh = new ContentLibrary(_root);
                foreach (var scene in fresh.BuildScenes.Take(2)) fresh.Load(scene);
                return;
            }
            if (relative.StartsWith("levels/", StringComparison.Ordinal) || relative.StartsWith("scenes/", StringComparison.Ordinal))
            {
                (_library ??= new ContentLibrary(_root)).Load(name);
                return;
            }
            // A library that has already read the intact file could answer from its cache, so
            // these cases start with a new one.
            var library = _library = new ContentLibrary(_root);
            // The file name must equal the name of a settings type; other settings files fall
            // through to the scene load below.
            if (relative.StartsWith("settings/", StringComparison.Ordinal) && Array.Find(_seeds.SettingsTypes, t => t.Name == name) is { } type)
            {
                library.Load(type, name);
                return;
            }
            // A template or a named asset: through a level that uses it.
            library.Load(_seeds.LevelScenes[random.Next(_seeds.LevelScenes.Length)]);
        }

        private void Case(string file, string input, Action run)
        {
            lock (this)
            {
                _caseFile = file;
                _caseInput = input;
            }
            // Set only after file and input are stored, so a watchdog that sees this start time
            // finds the matching input.
            Interlocked.Exchange(ref _caseStarted, Stopwatch.GetTimestamp());
            try
            {
                run();
            }
            catch (Exception e) when (e is not ContentException)
            {
                Fail("foreign exception", file, input, e.ToString());
            }
            catch (ContentException e)
            {
                // Both callers catch the refusals they expect, so one that arrives here came from
                // elsewhere and counts as a failure.
                Fail("foreign exception", file, input, "a ContentException escaped its check: " + e);
            }
            finally
            {
                // Also runs after a failure, so time between cases is never taken for a hang.
                Interlocked.Exchange(ref _caseStarted, -1);
            }
        }

        private void CheckPosition(ContentException e, string relative, string text)
        {
            ContentErrors++;
            string named;
            if (e.File == relative) named = text;
            else
            {
                var path = Path.Combine(_root, e.File);
                // A name with ".." is treated like a missing file, which keeps the check from
                // reading outside the worker's folder.
                if (e.File.Contains("..", StringComparison.Ordinal) || !File.Exists(path))
                {
                    // A file that doesn't exist can only be named as a whole.
                    if (e.Line != 0) Fail("position outside the file", relative, text, $"{e.Message} names a file that doesn't exist");
                    return;
                }
                // Just one file is mutated at a time, so another file named by the error is read
                // from disk as it stands.
                named = File.ReadAllText(path);
            }
            if (Positions.Outside(named, e.Line, e.Column) is { } outside)
                Fail("position outside the file", relative, text, $"{outside}: {e.Message}");
        }

        private void CheckBlockPosition(ContentException e, string block)
        {
            ContentErrors++;
            var lines = Positions.LineLengths(block);
            bool inside = e.File == BlockFile && e.Line >= BlockLine && e.Line < BlockLine + lines.Count
                && e.Column >= BlockColumn && e.Column <= BlockColumn + lines[e.Line - BlockLine];
            // The block's start is accepted on its own, even if the block has no lines.
            if (!inside && !(e.File == BlockFile && e.Line == BlockLine && e.Column == BlockColumn))
                Fail("position outside the file", BlockFile, block, $"({e.Line},{e.Column}) is outside the block of {lines.Count} lines at ({BlockLine},{BlockColumn}): {e.Message}");
        }

        private void Fail(string kind, string file, string input, string problem)
        {
            lock (_failures)
            {
                // One of each kind and message start is enough to act on; a flood would only fill the disk.
                var head = problem.Split('\n')[0];
                // Two exceptions with the same type and message but different stack traces share
                // their first line, so only the first is kept.
                if (_failures.Count < 200 && !_failures.Exists(f => f.Kind == kind && f.Problem.Split('\n')[0] == head))
                    _failures.Add(new FuzzFailure(kind, file, input, problem));
            }
        }

        private void WriteFile(string relative, string text)
        {
            var path = Path.Combine(_root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }
}
