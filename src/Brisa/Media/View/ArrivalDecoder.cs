using System.Diagnostics;

namespace Brisa.Media.View;

/// <summary>
/// Decodes the view frames a receiver thread completes as they arrive, on a worker of its own, so
/// that the main thread's next frame has only to load the pixels into its texture.
/// <para>The newest frame wins. One frame is decoded at a time; a frame completing meanwhile waits in
/// the one place there is for it (taking it from an older one waiting there), and a decoded frame the
/// main thread has not taken yet gives way to a newer decoded one. Each frame that gives way is counted
/// in <see cref="Superseded"/>. The worker goes on with the waiting frame as soon as it is done, so a
/// frame never waits for the main thread to be decoded.</para>
/// <para>Three frames take turns (one being decoded, one decoded and waiting, one being loaded by the main
/// thread), each keeping its row buffer: no frame's pixels are written while another thread reads them,
/// and steady decoding allocates nothing.</para>
/// <para>A decoding nearly done when the main thread's frame begins would otherwise wait a whole frame to
/// be shown: <see cref="WaitForDecoding"/> lets the main thread wait for it, as long as decodings have
/// lately taken and it has left (never more than a bound), which is less than decoding it there would cost.</para>
/// <para>Threads: <see cref="Offer"/> from any thread (the receiver's); <see cref="TryTake"/>,
/// <see cref="Return"/>, <see cref="Reset"/> and <see cref="WaitForDecoding"/> on the main thread. All of
/// them hold one lock for a few field writes only: the decoding itself runs outside it.</para>
/// </summary>
internal sealed class ArrivalDecoder : IThreadPoolWorkItem
{
    // A plain monitor: the main thread may wait on it for a decoding to end.
    private readonly object _lock = new();
    private readonly Stack<ArrivedFrame> _free = new(4);
    private ArrivedPayload? _waiting;
    private ArrivedFrame? _decoding;
    private ArrivedFrame? _decoded;
    private int _generation;
    private long _superseded;
    private long _decodedCount;
    private long _decodingSince;
    private double _typicalMs = double.NaN;

    /// <summary>Starts the worker; a thread-pool thread unless a test runs it by hand.</summary>
    public Action<IThreadPoolWorkItem> Schedule { get; set; } = static work => ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);

    /// <summary>Frames dropped unshown because a newer one completed before they were decoded or taken.</summary>
    public long Superseded => Interlocked.Read(ref _superseded);

    /// <summary>Frames whose decoding has ended, well or not.</summary>
    public long Decoded => Interlocked.Read(ref _decodedCount);

    /// <summary>A frame is being decoded.</summary>
    public bool IsDecoding
    {
        get
        {
            lock (_lock)
            {
                return _decoding is not null;
            }
        }
    }

    /// <summary>Any thread: a frame has completed. It is decoded at once, or right after the frame being decoded.</summary>
    public void Offer(in ArrivedPayload payload)
    {
        lock (_lock)
        {
            if (_decoding is not null)
            {
                if (_waiting is not null)
                {
                    _superseded++;
                }
                _waiting = payload;
                return;
            }
            _decoding = Rent();
            _decoding.Prepare(payload, _generation);
            _decodingSince = Stopwatch.GetTimestamp();
        }
        Schedule(this);
    }

    /// <summary>
    /// Main thread: when a frame is being decoded and, going by how long decodings have lately taken, has
    /// little left, waits until it is done, but never longer than <paramref name="maxMs"/> nor than the time
    /// it should have left. True when a decoding ended during the wait.
    /// </summary>
    public bool WaitForDecoding(double maxMs)
    {
        lock (_lock)
        {
            if (_decoding is null || double.IsNaN(_typicalMs))
            {
                return false;
            }
            var elapsed = Stopwatch.GetElapsedTime(_decodingSince).TotalMilliseconds;
            // A quarter more than usual, and half a millisecond for the worker's wake-up.
            var left = (_typicalMs * 1.25) + 0.5 - elapsed;
            if (left <= 0 || left > maxMs)
            {
                return false;
            }
            var seen = _decodedCount;
            var until = Stopwatch.GetTimestamp() + (long)(left * Stopwatch.Frequency / 1000);
            while (_decodedCount == seen)
            {
                var wait = (until - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                if (wait <= 0 || !Monitor.Wait(_lock, TimeSpan.FromMilliseconds(Math.Max(1, wait))))
                {
                    return _decodedCount != seen;
                }
            }
            return true;
        }
    }

    /// <summary>Main thread: the newest decoded frame, which the caller hands back with <see cref="Return"/>; null when none is new.</summary>
    public ArrivedFrame? TryTake()
    {
        lock (_lock)
        {
            var frame = _decoded;
            _decoded = null;
            return frame;
        }
    }

    public void Return(ArrivedFrame frame)
    {
        lock (_lock)
        {
            _free.Push(frame);
        }
    }

    /// <summary>Main thread: drops the frame waiting and the one decoded; the one being decoded is dropped when it is done.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _generation++;
            _waiting = null;
            if (_decoded is { } decoded)
            {
                _free.Push(decoded);
                _decoded = null;
            }
        }
    }

    /// <summary>The worker: decodes the frame handed over, then each frame that completed meanwhile, newest first.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        ArrivedFrame frame;
        lock (_lock)
        {
            frame = _decoding!;
        }
        while (true)
        {
            frame.Job.Run();
            lock (_lock)
            {
                _decodedCount++;
                var took = Stopwatch.GetElapsedTime(_decodingSince).TotalMilliseconds;
                _typicalMs = double.IsNaN(_typicalMs) ? took : (0.8 * _typicalMs) + (0.2 * took);
                Monitor.PulseAll(_lock);
                if (frame.Generation != _generation)
                {
                    _free.Push(frame);
                }
                else
                {
                    if (_decoded is { } unshown)
                    {
                        _superseded++;
                        _free.Push(unshown);
                    }
                    _decoded = frame;
                }
                if (_waiting is not { } next)
                {
                    _decoding = null;
                    return;
                }
                _waiting = null;
                frame = _decoding = Rent();
                frame.Prepare(next, _generation);
                _decodingSince = Stopwatch.GetTimestamp();
            }
        }
    }

    // Under the lock. Three frames are ever out at once: one decoding, one decoded, one being loaded.
    private ArrivedFrame Rent() => _free.TryPop(out var frame) ? frame : new ArrivedFrame();
}
