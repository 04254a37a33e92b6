using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace BreachPoint.Bench;

/// With BP_ALLOC set: the runtime's allocation samples (about one per 100 KB allocated, with the type that crossed
/// the mark), to list with the frames that allocated. The runtime hands them over a little later, on a thread of its own.
public sealed class AllocationWatch : EventListener
{
    readonly ConcurrentQueue<string> _types = new();

    public static bool wanted => Environment.GetEnvironmentVariable("BP_ALLOC") is not null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0) _types.Enqueue(e.Payload?[i] as string ?? "?");
    }

    /// The types sampled since the last call.
    public string Drain()
    {
        var list = new List<string>();
        while (_types.TryDequeue(out var t)) list.Add(t);
        return string.Join(", ", list);
    }
}
