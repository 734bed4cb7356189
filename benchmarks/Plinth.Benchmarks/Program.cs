using BenchmarkDotNet.Running;

namespace Plinth.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "gameplay-alloc")
        {
            GameplayAllocationBenchmarks.Report(Console.Out);
            return;
        }
        if (args.Length == 1 && args[0] == "audio-alloc")
        {
            AudioBenchmarks.Report(Console.Out);
            return;
        }
        if (args.Length == 1 && args[0] == "win-alloc")
        {
            WinScreenBenchmarks.Report(Console.Out);
            return;
        }
        if (args.Length >= 1 && args[0] == "save-pairs")
        {
            SaveFlushPairs.Report(Console.Out, args);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
