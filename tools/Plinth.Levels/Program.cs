/*
 * Runs one of several level-design jobs picked by the command line and returns its exit code. Main
 * reads the arguments in order. A request to measure drafts or to propose mazes runs the moment it
 * is met, without looking for a content folder, while the level report waits until the whole line
 * is read. Measured drafts and the report's levels both end in LevelReport.Write, so they print as
 * the same kind of table.
 */
using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.LevelTool;

/// <summary>The level designer's command: <c>--level-report</c> prints the difficulty table of the build's levels.</summary>
public static class Program
{
    private const string Usage = "usage: Plinth.Levels --level-report [--content DIR] | --generate SEED DIFFICULTY | --measure FILE | --propose";

    private static int Generate(int seed, double target)
    {
        var made = MazeGenerator.Generate(seed, target);
        if (made.Note is not null) Console.Error.WriteLine(made.Note);
        Console.Write(made.Block);
        var d = made.Difficulty;
        Console.WriteLine($"seed {made.Seed}, target {made.Target:0.#}: score {d.Score:0.#}, least {d.LeastMoves} moves, {d.ReachableStates} states, {made.Attempts} attempts");
        return 0;
    }

    /// <summary>Measures draft blocks: a text file of blocks separated by blank lines, each optionally after a '; name' line.</summary>
    private static int Measure(string file)
    {
        var rows = new List<(string, MazeDifficulty)>();
        var text = File.ReadAllText(file).Replace("\r\n", "\n");
        int n = 0;
        foreach (var chunk in text.Split("\n\n", StringSplitOptions.RemoveEmptyEntries))
        {
            var lines = chunk.Trim('\n').Split('\n').ToList();
            // The name is taken before its line is removed below, since the importer gets only the
            // maze rows. Only unnamed blocks advance n: unnamed, '; Cellar', unnamed gives "draft
            // 1", "Cellar", "draft 2".
            string name = lines[0].StartsWith(';') ? lines[0][1..].Trim() : $"draft {++n}";
            if (lines[0].StartsWith(';')) lines.RemoveAt(0);
            try { rows.Add((name, MazeDifficulty.Measure(MazeImporter.Import(string.Join('\n', lines), new MazeTextOrigin(name, 1, 1))))); }
            catch (ContentException e) { Console.WriteLine($"{name}: {e.Message}"); }
        }
        LevelReport.Write(Console.Out, rows);
        return 0;
    }

    /// <summary>Draft ideas for a designer: generated mazes whose least plan needs a move that paints nothing new.</summary>
    private static int Propose()
    {
        // Twenty targets, 6, 8, ... 44, each print at most one maze: the first of seeds 1 to 399
        // that qualifies, or nothing when none does.
        for (int t = 6; t <= 44; t += 2)
        {
            for (int seed = 1; seed < 400; seed++)
            {
                var made = MazeGenerator.Generate(seed, t);
                if (made.Difficulty.QuietMoves == 0 || !made.InBand) continue;
                Console.WriteLine($"; t{t} s{seed} score {made.Difficulty.Score:0.0} quiet {made.Difficulty.QuietMoves}");
                Console.WriteLine(made.Block);
                break;
            }
        }
        return 0;
    }

    /// <summary>
    /// Returns 0 on success, 1 when content is missing or faulty, and 2 for a wrong command line.
    /// </summary>
    public static int Main(string[] args)
    {
        string? root = null;
        bool report = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level-report": report = true; break;
                // The guard makes a trailing --content with no value fall to the default case,
                // which exits with 2.
                case "--content" when i + 1 < args.Length: root = args[++i]; break;
                case "--measure" when i + 1 < args.Length: return Measure(args[++i]);
                case "--propose": return Propose();
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (!report)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        root ??= ContentLibrary.FindDefaultRoot();
        if (root is null)
        {
            Console.Error.WriteLine("No content folder found; pass --content DIR.");
            return 1;
        }
        try
        {
            var library = new ContentLibrary(root);
            LevelReport.Write(Console.Out, LevelReport.Measure(root, library.BuildScenes));
            return 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
