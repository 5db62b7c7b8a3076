using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) counted by type while <see cref="On"/>: where a
/// frame's garbage comes from, without a profiler. The frametime bench turns it on with ALLOC_TRACE=1.
/// </summary>
internal sealed class AllocTrace : EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    public volatile bool On;
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (ByType) ByType[t] = ByType.GetValueOrDefault(t) + 1;
    }
}
