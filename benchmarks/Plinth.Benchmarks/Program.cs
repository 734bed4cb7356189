/*
 * Runs one hand-written report when the first argument names it exactly, case included, and
 * otherwise hands the whole command line to BenchmarkDotNet. Each report branch returns, so one
 * run never mixes the two.
 */
using BenchmarkDotNet.Running;

namespace Plinth.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length is 1 or 2 && args[0] == "gameplay-alloc")
        {
            GameplayAllocationBenchmarks.Report(Console.Out, args.Length == 2 ? args[1] : null);
            return;
        }
        if (args.Length == 1 && args[0] == "generator-speed")
        {
            LevelToolBenchmarks.Report(Console.Out);
            return;
        }
        if (args.Length == 1 && args[0] == "audio-alloc")
        {
            AudioBenchmarks.Report(Console.Out);
            return;
        }
        if (args.Length is >= 1 and <= 3 && args[0] == "engine-pairs")
        {
            // "all" becomes null, which lets a count follow without a name: `engine-pairs all 51`
            // passes null and 51, `engine-pairs rays` passes "rays" and 201.
            EnginePairs.Report(Console.Out, args.Length > 1 && args[1] != "all" ? args[1] : null, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 201);
            return;
        }
        if (args.Length == 1 && args[0] == "win-alloc")
        {
            WinScreenBenchmarks.Report(Console.Out);
            return;
        }
        if (args.Length >= 1 && args[0] == "content-pairs")
        {
            ContentPairs.Report(Console.Out, args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 21, args.Length > 2 ? args[2] : null);
            return;
        }
        if (args.Length >= 1 && args[0] == "save-pairs")
        {
            // Takes the whole array because Report reads its counts from indexes 1 and 2, after
            // the mode name.
            SaveFlushPairs.Report(Console.Out, args);
            return;
        }
        // A mode name with too many arguments, such as `audio-alloc x`, also lands here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
