using BenchmarkDotNet.Running;

namespace Plinth.Benchmarks;

public static class Program
{
    /// <summary>Runs the benchmarks chosen by the arguments (for example <c>--filter '*'</c>), or asks which.</summary>
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
