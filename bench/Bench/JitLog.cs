using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>Names the methods the runtime compiles while it listens (the runtime's own JIT events), for finding
/// which compile lands in a slow frame.</summary>
public sealed class JitLog : EventListener
{
    private readonly List<string> names = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10); // JIT
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
        var p = e.PayloadNames!;
        string Get(string n) => p.IndexOf(n) is int i and >= 0 ? e.Payload![i]?.ToString() ?? "" : "";
        string line = $"{Get("MethodNamespace")}.{Get("MethodName")} flags {Get("MethodFlags")} thread {e.OSThreadId}";
        lock (names) names.Add(line);
    }

    public List<string> Take()
    {
        lock (names) { var r = names.ToList(); names.Clear(); return r; }
    }
}
