using System.Diagnostics.Tracing;

namespace Breachline.Bench;

/// <summary>
/// Which types a run allocates, from the runtime's allocation ticks (one sample per ~100 KB allocated), so a bench
/// that finds bytes per steady frame can say what they are. Listens only while alive.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytesByType = new();
    private volatile bool _on;

    public void Start() => _on = true;
    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1 is the GC's; verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" || e.Payload == null) return;
        int typeIndex = e.PayloadNames!.IndexOf("TypeName");
        int amountIndex = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeIndex < 0) return;
        string type = e.Payload[typeIndex] as string ?? "?";
        long amount = amountIndex >= 0 && e.Payload[amountIndex] is ulong u ? (long)u : 100_000;
        lock (_bytesByType) _bytesByType[type] = _bytesByType.GetValueOrDefault(type) + amount;
    }

    /// <summary>The types that took most, with their share of the sampled bytes.</summary>
    public IEnumerable<string> Top(int count)
    {
        lock (_bytesByType)
        {
            long total = Math.Max(1, _bytesByType.Values.Sum());
            return _bytesByType.OrderByDescending(p => p.Value).Take(count)
                .Select(p => $"{100.0 * p.Value / total,5:0.0} %  {p.Key}").ToList();
        }
    }
}
