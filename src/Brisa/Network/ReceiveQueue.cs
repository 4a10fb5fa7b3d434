using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brisa.Network;

/// <summary>
/// The bounded queue between a role's receiver thread and the main thread's per-frame pump. A peer
/// that sends faster than the main thread handles cannot grow it without bound: past
/// <see cref="Capacity"/> the oldest datagram is dropped (the newest is the one worth showing), and
/// the drops are counted and reported at most once a second. The pump takes datagrams for at most
/// <see cref="PumpBudget"/> of a frame; what is left waits for the next frame.
/// <para>Threads: one receiver enqueues, the main thread takes; both may drop.</para>
/// </summary>
public sealed class ReceiveQueue<T>(int capacity, Func<long>? timestamp = null)
{
    /// <summary>
    /// Over ten seconds of the view and sound streams (about 120 datagrams a second at 20 frames of
    /// four chunks and their parity, and 20 sound payloads), at most 16 MiB of full chunks.
    /// </summary>
    public const int DefaultCapacity = 2048;

    /// <summary>The longest a frame's pump takes datagrams, in milliseconds.</summary>
    public const double PumpBudgetMs = 4;

    private readonly ConcurrentQueue<T> _queue = new();
    private readonly Func<long> _timestamp = timestamp ?? Stopwatch.GetTimestamp;
    private int _count;
    private long _dropped;
    private long _reported;
    private long _lastReportMs = long.MinValue;
    private long _pumpStart;

    public int Capacity { get; } = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    public static TimeSpan PumpBudget => TimeSpan.FromMilliseconds(PumpBudgetMs);

    public int Count => Volatile.Read(ref _count);

    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>Datagrams dropped because the queue was full, since it was made.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Receiver thread: appends, dropping the oldest while the queue is over its capacity.</summary>
    public void Enqueue(T item)
    {
        _queue.Enqueue(item);
        if (Interlocked.Increment(ref _count) > Capacity && _queue.TryDequeue(out _))
        {
            Interlocked.Decrement(ref _count);
            Interlocked.Increment(ref _dropped);
        }
    }

    public bool TryDequeue(out T item)
    {
        if (_queue.TryDequeue(out item!))
        {
            Interlocked.Decrement(ref _count);
            return true;
        }
        return false;
    }

    /// <summary>Main thread: starts this frame's pump, and with it the budget.</summary>
    public void BeginPump() => _pumpStart = _timestamp();

    /// <summary>The next datagram for this frame's pump; false when there is none or the budget is spent.</summary>
    public bool TryTakeForPump(out T item)
    {
        if (Stopwatch.GetElapsedTime(_pumpStart, _timestamp()) > PumpBudget)
        {
            item = default!;
            return false;
        }
        return TryDequeue(out item);
    }

    /// <summary>
    /// Main thread: the line to log when datagrams were dropped since the last report and a second
    /// has passed since it (on the role's millisecond clock); otherwise null.
    /// </summary>
    public string? DropReport(long nowMs)
    {
        var dropped = Dropped;
        if (dropped == _reported || (_lastReportMs != long.MinValue && nowMs - _lastReportMs < 1000))
        {
            return null;
        }
        var line = $"{dropped - _reported} received datagrams dropped (the main thread fell behind; {dropped} in all)";
        (_reported, _lastReportMs) = (dropped, nowMs);
        return line;
    }
}
