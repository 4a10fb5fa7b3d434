namespace FireDrill.Engine.Diagnostics;

/// <summary>
/// The run's trace: what happened, when, in which frame. Nothing is recorded until a sink is
/// added, and <see cref="IsEnabled"/> lets hot paths skip building the fields at all.
/// </summary>
public sealed class Trace
{
    private readonly object _lock = new();
    private readonly Func<(long Frame, double GameTime)> _stamp;
    private ITraceSink[] _sinks = [];

    internal Trace(Func<(long Frame, double GameTime)> stamp) => _stamp = stamp;

    public bool IsEnabled => Volatile.Read(ref _sinks).Length > 0;

    public void AddSink(ITraceSink sink)
    {
        lock (_lock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ITraceSink sink)
    {
        lock (_lock)
        {
            _sinks = [.. _sinks.Where(s => s != sink)];
        }
    }

    public void Write(string kind, params ReadOnlySpan<(string Name, object? Value)> fields)
    {
        if (!IsEnabled)
        {
            return;
        }
        var (frame, time) = _stamp();
        var traceEvent = new TraceEvent(time, frame, kind, fields.ToArray());
        lock (_lock)
        {
            foreach (var sink in _sinks)
            {
                sink.Write(traceEvent);
            }
        }
    }
}
