namespace FireDrill.Engine.Diagnostics;

public interface ITraceSink
{
    /// <summary>Called under the trace's lock, from whichever thread wrote the event.</summary>
    void Write(TraceEvent traceEvent);
}
