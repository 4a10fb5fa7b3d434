using System.Diagnostics.Tracing;
namespace FireDrill.App.Bench;
public sealed class AllocTypes : EventListener
{
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> Counts = new();
    public volatile bool On;
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        Counts.AddOrUpdate(name, 1, (_, c) => c + 1);
    }
}
