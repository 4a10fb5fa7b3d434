namespace FireDrill.Engine.Diagnostics;

/// <summary>
/// The engine's log. Any thread may write. Listeners are called on the writing thread, after the
/// entry is kept and outside the log's lock, so they must be quick; whatever does console or file
/// I/O is added with <see cref="AddWriter"/>, which hands the entries to a <see cref="LogWriter"/>'s
/// thread, so no thread that logs waits on that I/O.
/// </summary>
public sealed class Log
{
    /// <summary>How many entries the log keeps for <see cref="Entries"/>; older ones are dropped.</summary>
    public const int Capacity = 10_000;

    private readonly object _lock = new();
    private readonly Queue<LogEntry> _entries = new();
    private readonly Func<(long Frame, double GameTime)> _stamp;
    private readonly List<LogWriter> _writers = [];
    private Action<LogEntry>? _listeners;

    internal Log(Func<(long Frame, double GameTime)> stamp) => _stamp = stamp;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var (frame, time) = _stamp();
        var entry = new LogEntry(level, message, frame, time);
        Action<LogEntry>? listeners;
        lock (_lock)
        {
            if (_entries.Count == Capacity)
            {
                _entries.Dequeue();
            }
            _entries.Enqueue(entry);
            listeners = _listeners;
        }
        listeners?.Invoke(entry);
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

    /// <summary>Writes every entry to <paramref name="write"/> on a writer thread of its own; closed when the world shuts down.</summary>
    public LogWriter AddWriter(Action<LogEntry> write)
    {
        var writer = new LogWriter(write);
        lock (_lock)
        {
            _writers.Add(writer);
            _listeners += writer.Post;
        }
        return writer;
    }

    /// <summary>Waits until the writers have written every entry logged so far (at most <paramref name="within"/>).</summary>
    public bool Flush(TimeSpan within)
    {
        LogWriter[] writers;
        lock (_lock)
        {
            writers = [.. _writers];
        }
        return writers.All(w => w.Flush(within));
    }

    /// <summary>Writes what the writers still hold and closes them; later entries are written on the logging thread.</summary>
    internal void CloseWriters()
    {
        LogWriter[] writers;
        lock (_lock)
        {
            writers = [.. _writers];
        }
        foreach (var writer in writers)
        {
            writer.Dispose();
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
