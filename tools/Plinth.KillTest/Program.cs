using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Plinth.Platform;

// The save store's crash safety at scale: starts a writer process, kills it (SIGKILL) at a random moment, checks
// the file, and repeats.
//   --kills N    how many kills (200)        --keys N   keys per generation (8)      --seed N   (1)
//   --file PATH  the save file (a new one in the temp folder)
// The writer saves key_0..key_{K-1} = g and then text = "gen-g", for g = start, start+1, ..., and prints each save
// after it returns. After a kill every key must hold the last value acknowledged for it, or, for the one save in
// flight, the value it was writing (checked across rounds, so an old value coming back counts too); the file must
// pass SQLite's integrity check. Exit 0 when every round passed.
if (args.Length > 0 && args[0] == "writer") return Writer(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));

int kills = 200, keys = 8, seed = 1;
string? file = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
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
    using (var writer = StartWriter(file, keys, next))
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
    }

    var problems = Check(file, keys, next, acked, last, ref unacknowledgedAhead);
    foreach (var p in problems) Console.Error.WriteLine($"round {round}: {p}");
    if (problems.Count > 0) failures++;
    using (var store = SqliteSaveStore.Open(file)) next = Math.Max(next, store.LoadInt("key_0")) + 1;
    if (round % 50 == 0) Console.WriteLine($"{round} kills, {saves:N0} acknowledged saves, {failures} failed rounds, {watch.Elapsed.TotalSeconds:F0} s");
}

Console.WriteLine($"{kills} SIGKILLs of a writer, {saves:N0} acknowledged saves: {failures} rounds with a damaged file or a lost or torn value " +
    $"({unacknowledgedAhead} rounds kept the save in flight); {watch.Elapsed.TotalSeconds:F0} s");
if (folder is not null) Directory.Delete(folder, recursive: true);
return failures == 0 ? 0 : 1;

static List<string> Check(string file, int keys, int start, Dictionary<string, string> acked, string? last, ref int ahead)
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

    // The save after the last acknowledged one (the one in flight) may or may not have landed.
    var (inFlightKey, inFlightValue) = NextSave(last, keys, start);
    using var store = SqliteSaveStore.Open(file);
    for (int i = 0; i <= keys; i++)
    {
        var key = i < keys ? $"key_{i}" : "text";
        string stored = i < keys ? store.LoadInt(key, -1).ToString(CultureInfo.InvariantCulture) : store.LoadString(key, "-");
        bool wasAcked = acked.TryGetValue(key, out var expected);
        if (key == inFlightKey && stored == inFlightValue)
        {
            ahead++;
            acked[key] = stored; // it landed: from now on it is what the key must hold
            continue;
        }
        if (!wasAcked && stored != (i < keys ? "-1" : "-")) problems.Add($"{key} holds {stored}, but no save of it was ever acknowledged");
        else if (wasAcked && stored != expected) problems.Add($"{key} holds {stored}, expected {expected} (or {inFlightValue} if it was in flight)");
    }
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

static Process StartWriter(string file, int keys, int start)
{
    var info = new ProcessStartInfo(Environment.ProcessPath!)
    {
        UseShellExecute = false,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    // Run as "dotnet Plinth.KillTest.dll" or as the apphost alike.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") info.ArgumentList.Add(typeof(SqliteSaveStore).Assembly.Location.Replace("Plinth.dll", "Plinth.KillTest.dll", StringComparison.Ordinal));
    foreach (var a in new[] { "writer", file, keys.ToString(CultureInfo.InvariantCulture), start.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
    return Process.Start(info)!;
}

static int Writer(string file, int keys, int start)
{
    using var store = SqliteSaveStore.Open(file);
    var output = Console.Out;
    output.WriteLine("ready");
    output.Flush();
    for (int g = start; ; g++)
    {
        for (int i = 0; i < keys; i++)
        {
            store.SaveInt($"key_{i}", g);
            output.WriteLine($"key_{i}={g}");
            output.Flush();
        }
        store.SaveString("text", $"gen-{g}");
        output.WriteLine($"text=gen-{g}");
        output.Flush();
    }
}
