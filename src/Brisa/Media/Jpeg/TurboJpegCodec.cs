using System.Collections.Concurrent;

namespace Brisa.Media.Jpeg;

/// <summary>
/// One set of TurboJPEG state for one call at a time: a compressor, a decompressor and the
/// compressor's output buffer (sized to the largest image it has compressed, megabytes for a full
/// HD frame). Calls rent a set and return it, so the sets belong to this pool, not to whichever
/// thread-pool thread ran a job: per-thread state would live as long as the pool's threads and
/// could never be released. The pool keeps at most <see cref="MaxIdle"/> idle sets for the next
/// frames; a set returned beyond that is destroyed at once.
/// </summary>
internal sealed class TurboJpegCodec : IDisposable
{
    /// <summary>Idle sets kept: as many as encodings and decodings usually run at once.</summary>
    public static readonly int MaxIdle = Math.Clamp(Environment.ProcessorCount, 1, 4);

    private static readonly ConcurrentBag<TurboJpegCodec> s_idle = [];

    // Counted apart from the bag, so that concurrent returns never keep more than MaxIdle.
    private static int s_idleCount;

    private TurboJpegHandle? _compressor;
    private TurboJpegHandle? _decompressor;
    private TurboJpegBuffer? _output;

    private TurboJpegCodec()
    {
    }

    /// <summary>Sets waiting in the pool.</summary>
    public static int IdleCount => Volatile.Read(ref s_idleCount);

    public TurboJpegHandle Compressor => _compressor ??= TurboJpegHandle.Compressor();

    public TurboJpegHandle Decompressor => _decompressor ??= TurboJpegHandle.Decompressor();

    public static TurboJpegCodec Rent()
    {
        if (s_idle.TryTake(out var codec))
        {
            Interlocked.Decrement(ref s_idleCount);
            return codec;
        }
        return new TurboJpegCodec();
    }

    /// <summary>Destroys every idle set (their buffers with them); sets in use are returned as usual.</summary>
    public static void ReleaseIdle()
    {
        while (s_idle.TryTake(out var codec))
        {
            Interlocked.Decrement(ref s_idleCount);
            codec.Dispose();
        }
    }

    /// <summary>The output buffer, grown (never shrunk) to at least <paramref name="size"/> bytes.</summary>
    public TurboJpegBuffer Output(nuint size)
    {
        if (_output is null || _output.Size < size)
        {
            _output?.Dispose();
            _output = new TurboJpegBuffer(size);
        }
        return _output;
    }

    /// <summary>
    /// The failure of a call on the compressor. The handle is dropped: after a failed call
    /// libjpeg-turbo 2.1 can leave it in a state where the next good image fails too.
    /// </summary>
    public JpegException CompressorFailed() => Failed(ref _compressor);

    /// <summary>The failure of a call on the decompressor, which is dropped for the same reason.</summary>
    public JpegException DecompressorFailed() => Failed(ref _decompressor);

    /// <summary>Back to the pool, or destroyed when the pool has enough.</summary>
    public void Return()
    {
        if (Interlocked.Increment(ref s_idleCount) <= MaxIdle)
        {
            s_idle.Add(this);
        }
        else
        {
            Interlocked.Decrement(ref s_idleCount);
            Dispose();
        }
    }

    public void Dispose()
    {
        _compressor?.Dispose();
        _decompressor?.Dispose();
        _output?.Dispose();
        (_compressor, _decompressor, _output) = (null, null, null);
    }

    private static JpegException Failed(ref TurboJpegHandle? handle)
    {
        var error = new JpegException(handle?.LastError ?? "TurboJPEG failed");
        handle?.Dispose();
        handle = null;
        return error;
    }
}
