using Brisa.Media.Chunks;

namespace FireDrill.App.Hosting;

/// <summary>
/// Keeps the run's trace in memory as JSON lines, the session record that goes to the observers.
/// It holds at most <see cref="MaxBytes"/>; what comes later is left out, and the record says so in
/// its last line.
/// </summary>
public sealed class SessionRecorder : ITraceSink
{
    public const int MaxBytes = 48 * 1024 * 1024;

    private readonly object _lock = new();
    private readonly MemoryStream _lines = new();
    private readonly JsonLinesTraceSink _writer;
    private bool _full;

    public SessionRecorder() => _writer = new JsonLinesTraceSink(_lines);

    public void Write(TraceEvent traceEvent)
    {
        lock (_lock)
        {
            if (_full)
            {
                return;
            }
            _writer.Write(traceEvent);
            if (_lines.Length >= MaxBytes)
            {
                _full = true;
                _writer.Write(new TraceEvent(traceEvent.T, traceEvent.Frame, "record-truncated", [("bytes", _lines.Length)]));
            }
        }
    }

    /// <summary>The record so far, GZip-compressed.</summary>
    public byte[] Compressed()
    {
        lock (_lock)
        {
            return DravZipHelper.DravZipBytes(_lines.ToArray());
        }
    }
}
