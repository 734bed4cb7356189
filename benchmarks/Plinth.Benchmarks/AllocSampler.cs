// Diagnostic only: counts the runtime's allocation samples (one per ~100 KB) by type, to show where gameplay allocates.
using System.Diagnostics.Tracing;
namespace Plinth.Benchmarks;

internal sealed class AllocSampler : EventListener
{
    public readonly Dictionary<string, int> Counts = new();
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" && e.EventName?.StartsWith("GCAllocationTick") != true) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var n = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Counts) Counts[n] = Counts.GetValueOrDefault(n) + 1;
    }
}
