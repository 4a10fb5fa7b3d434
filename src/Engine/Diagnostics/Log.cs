namespace FireDrill.Engine.Diagnostics;

/// <summary>
/// The engine's log. Any thread may write; listeners are called on the writing thread, under the
/// log's lock, so they must be quick and must not write to the log themselves.
/// </summary>
public sealed class Log
{
    /// <summary>How many entries the log keeps for <see cref="Entries"/>; older ones are dropped.</summary>
    public const int Capacity = 10_000;

    private readonly object _lock = new();
    private readonly Queue<LogEntry> _entries = new();
    private readonly Func<(long Frame, double GameTime)> _stamp;
    private Action<LogEntry>? _listeners;

    internal Log(Func<(long Frame, double GameTime)> stamp) => _stamp = stamp;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var (frame, time) = _stamp();
        var entry = new LogEntry(level, message, frame, time);
        lock (_lock)
        {
            if (_entries.Count == Capacity)
            {
                _entries.Dequeue();
            }
            _entries.Enqueue(entry);
            _listeners?.Invoke(entry);
        }
    }

    /// <summary>A snapshot of the kept entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
            {
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<LogEntry> Errors => [.. Entries.Where(e => e.Level == LogLevel.Error)];

    public void AddListener(Action<LogEntry> listener)
    {
        lock (_lock)
        {
            _listeners += listener;
        }
    }

    public void RemoveListener(Action<LogEntry> listener)
    {
        lock (_lock)
        {
            _listeners -= listener;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }
}
