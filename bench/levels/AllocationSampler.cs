/*
 * Subscribes to the .NET runtime's garbage-collection events and tallies the type named in each
 * allocation tick. The runtime raises a tick only after a good deal of allocation, so Top ranks
 * types by samples, not by objects or bytes.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Ridgeline.Bench;

/// <summary>Counts the runtime's allocation samples by type name, to point at what allocates in a loop.</summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    /// <summary>
    /// Events can arrive on whichever thread allocates, so the tally must take concurrent updates.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> _counts = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime appends a version suffix to the event's name.
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null)
            return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload?[i] is string type)
            _counts.AddOrUpdate(type, 1, (_, n) => n + 1);
    }

    public IEnumerable<(string Type, int Count)> Top(int n) =>
        _counts.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value));
}
