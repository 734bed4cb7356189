using System.Diagnostics;

namespace Plinth.Tests.Economy;

/// <summary>Runs the Plinth.GameChild helper (built beside this test project) as a separate process that is meant to be killed.</summary>
internal static class GameChildProcess
{
    private static readonly Lazy<string> DllPath = new(FindDll);

    public static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(DllPath.Value);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the game child");
    }

    /// <summary>Reads output lines until one equals <paramref name="line"/>; fails with the child's errors if it ends first.</summary>
    public static Task WaitForLine(Process child, string line, TimeSpan timeout) => WaitForLineStarting(child, line, timeout, exact: true);

    /// <summary>Reads output lines until one starts with <paramref name="prefix"/> and returns it.</summary>
    public static Task<string> WaitForLineStarting(Process child, string prefix, TimeSpan timeout) => WaitForLineStarting(child, prefix, timeout, exact: false);

    private static async Task<string> WaitForLineStarting(Process child, string line, TimeSpan timeout, bool exact)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            string? read;
            try
            {
                read = await child.StandardOutput.ReadLineAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                child.Kill(entireProcessTree: true);
                throw new Xunit.Sdk.XunitException($"the game child never printed '{line}' within {timeout}");
            }
            if (exact ? read == line : read?.StartsWith(line, StringComparison.Ordinal) == true) return read!;
            if (read is null)
            {
                await child.WaitForExitAsync();
                throw new Xunit.Sdk.XunitException($"the game child ended (exit {child.ExitCode}) before '{line}': {await child.StandardError.ReadToEndAsync()}");
            }
        }
    }

    // Test output is .../tests/Plinth.Tests/bin/<Configuration>/<tfm>/; the helper's is the same under its project.
    private static string FindDll()
    {
        var outputDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configDir = outputDir.Parent!;
        var testProjectDir = configDir.Parent!.Parent!;
        var dll = Path.Combine(testProjectDir.Parent!.FullName, "Plinth.GameChild", "bin", configDir.Name, outputDir.Name, "Plinth.GameChild.dll");
        return File.Exists(dll)
            ? dll
            : throw new FileNotFoundException($"Plinth.GameChild is not built at '{dll}' (the test project references it, so building the tests builds it)", dll);
    }
}
