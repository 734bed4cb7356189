namespace Plinth.Desktop;

/// <summary>
/// For the start-up benchmark: when <c>PLINTH_STARTUP_PROBE</c> names a file, the moment the first frame is on the
/// screen is written to it (Unix time in milliseconds), so a script can subtract the moment it started the process.
/// </summary>
internal static class StartupProbe
{
    public const string Variable = "PLINTH_STARTUP_PROBE";

    public static void FirstFrameShown()
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(path)) return;
        try { File.WriteAllText(path, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        catch (IOException e) { Console.Error.WriteLine($"Plinth: could not write the start-up probe '{path}': {e.Message}"); }
        catch (UnauthorizedAccessException e) { Console.Error.WriteLine($"Plinth: could not write the start-up probe '{path}': {e.Message}"); }
    }
}
