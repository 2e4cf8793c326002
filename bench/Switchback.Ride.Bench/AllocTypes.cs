using System.Diagnostics.Tracing;

namespace Switchback.RideBench;

/// <summary>
/// Samples what the racing frames allocate, by type: the runtime reports roughly every 100 kB allocated,
/// naming the type that crossed the mark, so the biggest sources show after a few rides.
/// </summary>
public sealed class AllocTypes : EventListener
{
    readonly Dictionary<string, long> samples = new();
    /// <summary>Set by the probe while the vehicle is racing.</summary>
    public static volatile bool active;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's GC keyword at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!active || e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = i >= 0 ? e.Payload?[i]?.ToString() ?? "?" : "?";
        lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
    }

    public void Print()
    {
        lock (samples)
        {
            Console.WriteLine(samples.Count == 0 ? "allocation samples while racing: none" : "allocation samples while racing (about 100 kB each):");
            foreach (var kv in samples.OrderByDescending(k => k.Value)) Console.WriteLine($"  {kv.Value,6} {kv.Key}");
        }
    }
}
