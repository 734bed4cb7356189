using System.Diagnostics;
using Plinth.Tests.Support;

namespace Plinth.Tests.Economy;

/// <summary>Runs the Plinth.GameChild helper (built beside this test project) as a separate process that is meant to be killed.</summary>
internal static class GameChildProcess
{
    public static Process Start(params string[] args) => HelperProcess.Start("Plinth.GameChild", args);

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
}
