using System.Diagnostics.Tracing;

namespace Wordbite.Bench.Game;

/// <summary>
/// Which types the runtime sees allocated while it listens: the runtime samples an allocation about
/// every 100 KB and names its type, which points at the code that allocates in a steady frame.
/// </summary>
public sealed class AllocationProbe : EventListener
{
    private const int AllocationTickEvent = 10;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly Dictionary<string, long> bytesByType = new();
    private volatile bool listening;

    public void Start()
    {
        lock (bytesByType) bytesByType.Clear();
        listening = true;
    }

    /// <summary>The sampled types, most bytes first.</summary>
    public IReadOnlyList<(string Type, long Bytes)> Stop()
    {
        listening = false;
        lock (bytesByType) return bytesByType.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)).ToList();
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!listening || eventData.EventId != AllocationTickEvent || eventData.Payload is null || eventData.PayloadNames is null) return;
        int typeAt = eventData.PayloadNames.IndexOf("TypeName"), amountAt = eventData.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0) return;
        string type = eventData.Payload[typeAt] as string ?? "?";
        long amount = amountAt >= 0 && eventData.Payload[amountAt] is ulong a ? (long)a : 100_000;
        // The probe's own allocations (the event's payload) are sampled too, but seldom: one in every ~100 KB.
        lock (bytesByType) bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
    }
}
