using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Plinth.Platform;

// The save store's crash safety at scale: starts a writer process, kills it (SIGKILL) at a random moment, checks
// the file, and repeats.
//   --kills N    how many kills (200)        --keys N   keys per generation (8)      --seed N   (1)
//   --file PATH  the save file (a new one in the temp folder)
//   --frames     group each generation into one frame, committed by EndFrame as the engine does, with a stretch of
//                idle frames every 24 generations (the background checkpoint of an idle game)
// The writer saves key_0..key_{K-1} = g and then text = "gen-g", for g = start, start+1, ..., and prints each save
// after it returns (with --frames, the whole generation after its frame ends). After a kill every key must hold the
// last value acknowledged for it, or, for the one save (or frame) in flight, the value it was writing (checked across
// rounds, so an old value coming back counts too); a frame in flight must have landed whole or not at all; the file
// must pass SQLite's integrity check. Exit 0 when every round passed.
if (args.Length > 0 && args[0] == "writer") return Writer(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture), args[4] == "frames");

int kills = 200, keys = 8, seed = 1;
bool frames = false;
string? file = null;
for (int i = 0; i < args.Length; i += 2)
{
    if (args[i] == "--frames")
    {
        frames = true;
        i--;
        continue;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"'{args[i]}' needs a value");
        return 2;
    }
    switch (args[i])
    {
        case "--kills": kills = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--keys": keys = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--file": file = args[i + 1]; break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}
var folder = file is null ? Directory.CreateTempSubdirectory("plinth-kill-").FullName : null;
file ??= Path.Combine(folder!, "save.db");
var random = new Random(seed);
var watch = Stopwatch.StartNew();
int failures = 0, unacknowledgedAhead = 0;
long saves = 0;
int next = 1; // the generation the next writer starts at
var known = new Dictionary<string, string>(StringComparer.Ordinal); // what each key must hold, across rounds

for (int round = 1; round <= kills; round++)
{
    var acked = known;
    string? last = null;
    using (var writer = StartWriter(file, keys, next, frames))
    {
        var ready = writer.StandardOutput.ReadLine();
        if (ready != "ready")
        {
            Console.Error.WriteLine($"round {round}: the writer did not start: {ready} {writer.StandardError.ReadToEnd()}");
            return 1;
        }
        Thread.Sleep(random.Next(2, 60));
        writer.Kill(); // SIGKILL
        writer.WaitForExit();
        // Everything the writer printed before it died is still in the pipe.
        while (writer.StandardOutput.ReadLine() is { } line)
        {
            var (key, value) = (line[..line.IndexOf('=')], line[(line.IndexOf('=') + 1)..]);
            acked[key] = value;
            last = line;
            saves++;
        }
        // A frame is printed only once it is committed, so one line of it acknowledges all of it.
        if (frames && last is not null)
        {
            foreach (var (key, value) in Frame(GenerationOf(last), keys)) acked[key] = value;
        }
    }

    var problems = Check(file, keys, next, acked, last, frames, ref unacknowledgedAhead);
    foreach (var p in problems) Console.Error.WriteLine($"round {round}: {p}");
    if (problems.Count > 0) failures++;
    using (var store = SqliteSaveStore.Open(file)) next = Math.Max(next, store.LoadInt("key_0")) + 1;
    if (round % 50 == 0) Console.WriteLine($"{round} kills, {saves:N0} acknowledged saves, {failures} failed rounds, {watch.Elapsed.TotalSeconds:F0} s");
}

Console.WriteLine($"{kills} SIGKILLs of a writer{(frames ? " saving in frames" : "")}, {saves:N0} acknowledged saves: {failures} rounds with a damaged file or a lost or torn value " +
    $"({unacknowledgedAhead} rounds kept the {(frames ? "frame" : "save")} in flight); {watch.Elapsed.TotalSeconds:F0} s");
if (folder is not null) Directory.Delete(folder, recursive: true);
return failures == 0 ? 0 : 1;

static List<string> Check(string file, int keys, int start, Dictionary<string, string> acked, string? last, bool frames, ref int ahead)
{
    var problems = new List<string>();
    using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
    {
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        var result = command.ExecuteScalar() as string;
        if (result != "ok") problems.Add($"integrity check: {result}");
    }

    // The save (or frame) after the last acknowledged one, the one in flight, may or may not have landed.
    var (nextKey, nextValue) = NextSave(last, keys, start);
    var inFlight = frames ? NextFrame(last, keys, start) : new Dictionary<string, string> { [nextKey] = nextValue };
    int landed = 0;
    using var store = SqliteSaveStore.Open(file);
    for (int i = 0; i <= keys; i++)
    {
        var key = i < keys ? $"key_{i}" : "text";
        string stored = i < keys ? store.LoadInt(key, -1).ToString(CultureInfo.InvariantCulture) : store.LoadString(key, "-");
        bool wasAcked = acked.TryGetValue(key, out var expected);
        if (inFlight.TryGetValue(key, out var inFlightValue) && stored == inFlightValue && stored != expected)
        {
            landed++;
            acked[key] = stored; // it landed: from now on it is what the key must hold
            continue;
        }
        if (!wasAcked && stored != (i < keys ? "-1" : "-")) problems.Add($"{key} holds {stored}, but no save of it was ever acknowledged");
        else if (wasAcked && stored != expected) problems.Add($"{key} holds {stored}, expected {expected} (or {inFlightValue} if it was in flight)");
    }
    if (landed > 0) ahead++;
    if (frames && landed is > 0 && landed != inFlight.Count) problems.Add($"the frame in flight landed in part: {landed} of its {inFlight.Count} saves");
    return problems;
}

// The writer's sequence: key_0..key_{K-1} = g, then text = gen-g, then g + 1.
static (string Key, string Value) NextSave(string? last, int keys, int start)
{
    if (last is null) return ("key_0", start.ToString(CultureInfo.InvariantCulture));
    var key = last[..last.IndexOf('=')];
    var value = last[(last.IndexOf('=') + 1)..];
    if (key == "text")
    {
        int g = int.Parse(value["gen-".Length..], CultureInfo.InvariantCulture);
        return ("key_0", (g + 1).ToString(CultureInfo.InvariantCulture));
    }
    int index = int.Parse(key["key_".Length..], CultureInfo.InvariantCulture);
    return index + 1 < keys ? ($"key_{index + 1}", value) : ("text", "gen-" + value);
}

// The writer's frames: generation g whole, after the frame of the last line printed.
static Dictionary<string, string> NextFrame(string? last, int keys, int start) => Frame(last is null ? start : GenerationOf(last) + 1, keys);

static Dictionary<string, string> Frame(int g, int keys)
{
    var frame = new Dictionary<string, string>(StringComparer.Ordinal) { ["text"] = "gen-" + g.ToString(CultureInfo.InvariantCulture) };
    for (int i = 0; i < keys; i++) frame[$"key_{i}"] = g.ToString(CultureInfo.InvariantCulture);
    return frame;
}

// "key_3=7" or "text=gen-7": 7.
static int GenerationOf(string line) => int.Parse(line[(line.StartsWith("text=", StringComparison.Ordinal) ? "text=gen-".Length : line.IndexOf('=') + 1)..], CultureInfo.InvariantCulture);

static Process StartWriter(string file, int keys, int start, bool frames)
{
    var info = new ProcessStartInfo(Environment.ProcessPath!)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    // Run as "dotnet Plinth.KillTest.dll" or as the apphost alike.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(SqliteSaveStore).Assembly.Location.Replace("Plinth.dll", "Plinth.KillTest.dll", StringComparison.Ordinal));
    foreach (var a in new[] { "writer", file, keys.ToString(CultureInfo.InvariantCulture), start.ToString(CultureInfo.InvariantCulture), frames ? "frames" : "each" }) info.ArgumentList.Add(a);
    return Process.Start(info)!;
}

static int Writer(string file, int keys, int start, bool frames)
{
    using var store = SqliteSaveStore.Open(file);
    if (frames) store.EndFrame(); // from now on saves wait for the frame's end, as in the game
    var output = Console.Out;
    output.WriteLine("ready");
    output.Flush();
    var frame = new List<string>();
    for (int g = start; ; g++)
    {
        for (int i = 0; i < keys; i++)
        {
            store.SaveInt($"key_{i}", g);
            Acknowledge($"key_{i}={g}");
        }
        store.SaveString("text", $"gen-{g}");
        Acknowledge($"text=gen-{g}");
        if (!frames) continue;
        store.EndFrame();
        foreach (var line in frame) output.WriteLine(line);
        output.Flush();
        frame.Clear();
        // Now and then the game goes idle, so kills also land in the idle checkpoint and its restart of the log.
        if (g % 24 == 0)
        {
            for (int i = 0; i < SqliteSaveStore.IdleFrames; i++) store.EndFrame();
        }
    }

    void Acknowledge(string line)
    {
        if (frames)
        {
            frame.Add(line); // said only once the frame is committed
            return;
        }
        output.WriteLine(line);
        output.Flush();
    }
}
