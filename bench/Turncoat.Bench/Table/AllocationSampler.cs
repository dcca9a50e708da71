using System.Diagnostics.Tracing;

namespace Turncoat.Bench.Table;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated, on any thread) while switched on,
/// summed by heap (small or large objects) and type: where a stretch of code's bytes go, without a profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> _bytes = [];
    private volatile bool _on;

    /// <summary>Whether samples are counted now.</summary>
    public bool On { get => _on; set => _on = value; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null || e.Payload is null) return;
        int type = e.PayloadNames.IndexOf("TypeName"), kind = e.PayloadNames.IndexOf("AllocationKind"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        string key = (kind >= 0 && Convert.ToInt32(e.Payload[kind]) == 1 ? "large " : "small ") + (type >= 0 ? e.Payload[type]?.ToString() : "?");
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload[amount]) : 100_000;
        lock (_bytes) _bytes[key] = _bytes.GetValueOrDefault(key) + bytes;
    }

    /// <summary>The types that took the most bytes, each as megabytes per <paramref name="per"/> stretches sampled.</summary>
    public void Write(TextWriter output, int per, int top = 30)
    {
        lock (_bytes)
            foreach (var (key, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(top))
                output.WriteLine($"    {bytes / 1e6 / per,7:0.00} MB  {key}");
    }
}
