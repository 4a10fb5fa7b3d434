using OpenTK.Audio.OpenAL;

namespace FireDrill.Engine.Audio.Output;

/// <summary>
/// Plays blocks on the default sound device through OpenAL Soft: a streaming source with a few
/// queued 16-bit buffers, refilled as the device finishes them. <see cref="TryOpen"/> returns null
/// when there is no device (or no OpenAL library), and the caller falls back to the silent sink.
/// </summary>
internal sealed class OpenAlAudioSink : IAudioSink
{
    private const int QueuedBuffers = 4;

    private readonly ALDevice _device;
    private readonly ALContext _context;
    private readonly int _source;
    private readonly int[] _buffers;
    private readonly Queue<int> _free = new();
    private readonly short[] _pcm;
    private readonly ALFormat _format;
    private readonly int _sampleRate;

    private OpenAlAudioSink(ALDevice device, ALContext context, int sampleRate, int channels, int blockFrames, string name)
    {
        _device = device;
        _context = context;
        _sampleRate = sampleRate;
        _format = channels == 1 ? ALFormat.Mono16 : ALFormat.Stereo16;
        _pcm = new short[blockFrames * channels];
        Name = name;
        _source = AL.GenSource();
        _buffers = AL.GenBuffers(QueuedBuffers);
        foreach (var b in _buffers)
        {
            _free.Enqueue(b);
        }
    }

    public string Name { get; }

    /// <summary>Opens the default output device; null when none opens.</summary>
    public static OpenAlAudioSink? TryOpen(int sampleRate, int channels, int blockFrames, out string? failure)
    {
        failure = null;
        try
        {
            var device = ALC.OpenDevice(null);
            if (device == ALDevice.Null)
            {
                failure = "no sound device opens";
                return null;
            }
            var context = ALC.CreateContext(device, new ALContextAttributes { Frequency = sampleRate });
            if (context == ALContext.Null || !ALC.MakeContextCurrent(context))
            {
                ALC.CloseDevice(device);
                failure = "the sound device refused a context";
                return null;
            }
            var name = ALC.GetString(device, AlcGetString.DeviceSpecifier) ?? "sound device";
            return new OpenAlAudioSink(device, context, sampleRate, channels, blockFrames, name);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            failure = "OpenAL is not installed";
            return null;
        }
    }

    public bool WaitForRoom(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Reclaim();
            if (_free.Count > 0)
            {
                return true;
            }
            // A block lasts about 10 ms; polling at a third of that keeps the queue full.
            stop.WaitHandle.WaitOne(TimeSpan.FromMilliseconds(3));
        }
        return false;
    }

    public void Write(ReadOnlySpan<float> block)
    {
        for (var i = 0; i < block.Length; i++)
        {
            _pcm[i] = (short)Math.Clamp((int)MathF.Round(block[i] * 32767f), short.MinValue, short.MaxValue);
        }
        var buffer = _free.Dequeue();
        AL.BufferData(buffer, _format, (ReadOnlySpan<short>)_pcm.AsSpan(0, block.Length), _sampleRate);
        AL.SourceQueueBuffers(_source, 1, ref buffer);
        // After an underrun the source stops; it restarts with the next queued block.
        if (AL.GetSource(_source, ALGetSourcei.SourceState) != (int)ALSourceState.Playing)
        {
            AL.SourcePlay(_source);
        }
    }

    public void Dispose()
    {
        AL.SourceStop(_source);
        AL.DeleteSource(_source);
        AL.DeleteBuffers(_buffers);
        ALC.MakeContextCurrent(ALContext.Null);
        ALC.DestroyContext(_context);
        ALC.CloseDevice(_device);
    }

    private void Reclaim()
    {
        var processed = AL.GetSource(_source, ALGetSourcei.BuffersProcessed);
        for (var i = 0; i < processed; i++)
        {
            var b = 0;
            AL.SourceUnqueueBuffers(_source, 1, ref b);
            _free.Enqueue(b);
        }
    }
}
