using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) counted by type while <see cref="On"/>: where a
/// frame's garbage comes from, without a profiler. The frametime bench turns it on with ALLOC_TRACE=1.
/// </summary>
internal sealed class AllocTrace : EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    /// <summary>The bytes allocated since the sample before, by the sampled type: about 100 KB a sample on the
    /// small-object heap, the whole array on the large one.</summary>
    public readonly Dictionary<string, long> Bytes = new();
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
        // Kind 1: the large-object heap, garbage there waits for a full collection.
        int k = e.PayloadNames.IndexOf("AllocationKind");
        if (k >= 0 && Convert.ToInt32(e.Payload![k], System.Globalization.CultureInfo.InvariantCulture) == 1) t += " (large)";
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        long bytes = a >= 0 ? Convert.ToInt64(e.Payload![a], System.Globalization.CultureInfo.InvariantCulture) : 0;
        lock (ByType)
        {
            ByType[t] = ByType.GetValueOrDefault(t) + 1;
            Bytes[t] = Bytes.GetValueOrDefault(t) + bytes;
        }
    }
}
