namespace Brisa.Media;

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
/// <para>Threads: <see cref="Offer"/> from any thread (the receiver's); <see cref="TryTake"/>,
/// <see cref="Return"/> and <see cref="Reset"/> on the main thread. All of them hold one lock for a few
/// field writes only: the decoding itself runs outside it.</para>
/// </summary>
internal sealed class ArrivalDecoder : IThreadPoolWorkItem
{
    private readonly Lock _lock = new();
    private readonly Stack<ArrivedFrame> _free = new(4);
    private ArrivedPayload? _waiting;
    private ArrivedFrame? _decoding;
    private ArrivedFrame? _decoded;
    private int _generation;
    private long _superseded;
    private long _decodedCount;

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
        }
        Schedule(this);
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
            }
        }
    }

    // Under the lock. Three frames are ever out at once: one decoding, one decoded, one being loaded.
    private ArrivedFrame Rent() => _free.TryPop(out var frame) ? frame : new ArrivedFrame();
}
