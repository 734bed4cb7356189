using System.Diagnostics;

namespace Plinth.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 done, 1 the game could not start or finish its work, 2 a bad command line.</summary>
    public static int Main(string[] args)
    {
        long started = Stopwatch.GetTimestamp();
        StartupTrace.Mark("main");
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Plinth: {error}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        return new DesktopApp(options, Console.Error, started).Run();
    }
}
