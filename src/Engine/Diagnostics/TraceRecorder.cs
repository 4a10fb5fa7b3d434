namespace FireDrill.Engine.Diagnostics;

/// <summary>Keeps every trace event in memory; for tests and for tools that read a run back.</summary>
public sealed class TraceRecorder : ITraceSink
{
    private readonly List<TraceEvent> _events = [];

    public IReadOnlyList<TraceEvent> Events
    {
        get
        {
            lock (_events)
            {
                return [.. _events];
            }
        }
    }

    public IReadOnlyList<TraceEvent> Of(string kind) => [.. Events.Where(e => e.Kind == kind)];

    public void Write(TraceEvent traceEvent)
    {
        lock (_events)
        {
            _events.Add(traceEvent);
        }
    }

    public void Clear()
    {
        lock (_events)
        {
            _events.Clear();
        }
    }
}
