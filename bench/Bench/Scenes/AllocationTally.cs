using System.Diagnostics.Tracing;

namespace Bench.Scenes;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB) by allocated type, to find what a
/// scene allocates per frame: run the scene long enough for the samples to add up.
/// </summary>
public sealed class AllocationTally : EventListener
{
    private readonly Dictionary<string, int> counts = [];
    private readonly int thread = Environment.CurrentManagedThreadId;
    private bool on;

    public void Start() => on = true;

    public void Stop() => on = false;

    public IEnumerable<KeyValuePair<string, int>> Counts
    {
        get { lock (counts) return [.. counts.OrderByDescending(kv => kv.Value)]; }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1: GC events; verbose level for the allocation samples.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        int i = e.PayloadNames.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
        lock (counts) counts[name] = counts.GetValueOrDefault(name) + 1;
    }
}
