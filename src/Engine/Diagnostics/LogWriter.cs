namespace FireDrill.Engine.Diagnostics;

/// <summary>
/// Writes log entries on a thread of its own, in the order they were logged, so a thread that logs
/// (a network worker, the audio thread) never waits on console or file I/O. Lines still waiting are
/// written before <see cref="Dispose"/> returns, and before the process exits; after disposal an
/// entry is written at once on the thread that logged it, so nothing logged late is lost.
/// </summary>
public sealed class LogWriter : IDisposable
{
    private static readonly TimeSpan s_drainLimit = TimeSpan.FromSeconds(5);

    private readonly Action<LogEntry> _write;
    private readonly object _gate = new();
    private readonly Queue<LogEntry> _pending = new();
    private readonly Thread _thread;
    private long _posted;
    private long _written;
    private bool _closed;

    public LogWriter(Action<LogEntry> write)
    {
        _write = write;
        _thread = new Thread(Run) { Name = "Log writer", IsBackground = true };
        _thread.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Hands one entry over; returns at once. Any thread.</summary>
    public void Post(LogEntry entry)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _pending.Enqueue(entry);
                _posted++;
                Monitor.PulseAll(_gate);
                return;
            }
        }
        WriteGuarded(entry);
    }

    /// <summary>Waits until every entry posted before the call is written; false if that took longer than <paramref name="within"/>.</summary>
    public bool Flush(TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        lock (_gate)
        {
            var target = _posted;
            while (_written < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    return _written >= target;
                }
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(s_drainLimit);
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    private void Run()
    {
        while (true)
        {
            LogEntry entry;
            lock (_gate)
            {
                while (_pending.Count == 0)
                {
                    if (_closed)
                    {
                        return;
                    }
                    Monitor.Wait(_gate);
                }
                entry = _pending.Dequeue();
            }
            WriteGuarded(entry);
            lock (_gate)
            {
                _written++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void WriteGuarded(LogEntry entry)
    {
        try
        {
            _write(entry);
        }
        catch (Exception)
        {
            // A writer that fails (a closed console, a full disk) loses that line, never the log or the thread that logged.
        }
    }
}
