using System.Diagnostics;

namespace Plinth.Tests.Support;

/// <summary>Starts one of the helper programs built beside this test project (Plinth.GameChild, Plinth.SaveWriter) as a separate process.</summary>
internal static class HelperProcess
{
    /// <summary>Starts <paramref name="project"/>'s dll on the test run's dotnet host, its standard streams redirected.</summary>
    public static Process Start(string project, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(FindDll(project));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {project}");
    }

    // Test output is .../tests/Plinth.Tests/bin/<Configuration>/<tfm>/; the helper's is the same under its project.
    private static string FindDll(string project)
    {
        var outputDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configDir = outputDir.Parent!;
        var testProjectDir = configDir.Parent!.Parent!;
        var dll = Path.Combine(testProjectDir.Parent!.FullName, project, "bin", configDir.Name, outputDir.Name, project + ".dll");
        return File.Exists(dll)
            ? dll
            : throw new FileNotFoundException($"{project} is not built at '{dll}' (the test project references it, so building the tests builds it)", dll);
    }
}
