using System.Diagnostics.Tracing;

namespace Norvale.Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one event per ~100 KB allocated, naming the type of the object that
/// crossed the mark) and sums them by type: where a suite's garbage comes from, without a profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new(StringComparer.Ordinal);
    private bool _on;

    public void Start() { lock (_bytes) { _bytes.Clear(); _on = true; } }

    /// <summary>The types with the most sampled bytes since <see cref="Start"/>, most first.</summary>
    public IReadOnlyList<(string Type, long Bytes)> Stop(int top)
    {
        lock (_bytes)
        {
            _on = false;
            return _bytes.OrderByDescending(p => p.Value).Take(top).Select(p => (p.Key, p.Value)).ToList();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries GCAllocationTick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) ?? true) return;
        if (e.Payload is null || e.PayloadNames is null) return;
        int type = e.PayloadNames.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type < 0 || amount < 0) return;
        var name = e.Payload[type] as string ?? "?";
        long bytes = Convert.ToInt64(e.Payload[amount]);
        lock (_bytes)
        {
            if (!_on) return;
            _bytes[name] = _bytes.GetValueOrDefault(name) + bytes;
        }
    }
}
