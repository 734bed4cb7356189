using System.Diagnostics;

namespace Plinth.Desktop;

/// <summary>
/// When <c>PLINTH_STARTUP_TRACE</c> is set, the steps of starting are written to standard error with the
/// milliseconds since the process started and the thread that took them, to see what lies on the critical path.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "PLINTH_STARTUP_TRACE";

    public static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable));
    private static readonly DateTime ProcessStart = On ? StartTime() : default;

    public static void Mark(string step)
    {
        if (!On) return;
        double ms = (DateTime.Now - ProcessStart).TotalMilliseconds;
        // The methods compiled at run time so far (all threads) show what ahead-of-time code does not cover.
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        double jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        Console.Error.WriteLine($"startup {ms,8:F1} ms  [thread {Environment.CurrentManagedThreadId,2}] {step} (jit: {jitted} methods, {jitMs:F0} ms; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F1} ms)");
    }

    private static DateTime StartTime()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            return process.StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.Now;
        }
    }
}
