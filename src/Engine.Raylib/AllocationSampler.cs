using System.Diagnostics.Tracing;

namespace Engine.Raylib;

/// <summary>
/// Profiling aid: listens to the runtime's allocation samples (one about every 100 KB allocated)
/// and counts them by type, so a per-frame allocation can be traced to what makes it.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    readonly Dictionary<string, int> _byType = new(StringComparer.Ordinal);
    readonly object _gate = new();
    volatile bool _counting;

    public void Start() => _counting = true;
    public void Stop() => _counting = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        if (at < 0 || e.Payload?[at] is not string type) return;
        lock (_gate) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }

    public string Report()
    {
        lock (_gate)
        {
            if (_byType.Count == 0) return "allocation samples: none";
            var sb = new System.Text.StringBuilder("allocation samples by type (one per ~100 KB):");
            foreach (var (type, n) in _byType.OrderByDescending(p => p.Value).Take(25)) sb.Append($"\n  {n,5}  {type}");
            return sb.ToString();
        }
    }
}
