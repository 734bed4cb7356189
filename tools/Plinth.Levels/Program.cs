using Plinth.Levels;
using Plinth.Platform;

namespace Plinth.LevelTool;

/// <summary>The level designer's command: <c>--level-report</c> prints the difficulty table of the build's levels.</summary>
public static class Program
{
    private const string Usage = "usage: Plinth.Levels --level-report [--content DIR]";

    public static int Main(string[] args)
    {
        string? root = null;
        bool report = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level-report": report = true; break;
                case "--content" when i + 1 < args.Length: root = args[++i]; break;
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
