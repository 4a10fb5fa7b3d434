namespace FireDrill.Engine.Audio;

/// <summary>
/// Sound as interleaved float samples at a sample rate, with a channel count: either held in
/// <see cref="Data"/>, or streamed, pulled through a read callback while it plays. A microphone
/// records into a clip's data while the main thread reads it; samples behind the recording
/// position are complete.
/// </summary>
public sealed class AudioClip : IDisposable
{
    private readonly PCMReaderCallback? _reader;
    private readonly PCMSetPositionCallback? _setPosition;
    private readonly int _samples;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1 || samples.Length % channels != 0)
        {
            throw new ArgumentException("a clip needs at least one channel, a positive rate and whole sample frames");
        }
        Name = name;
        Data = samples;
        Channels = channels;
        Frequency = frequency;
        _samples = samples.Length / channels;
    }

    private AudioClip(string name, int lengthSamples, int channels, int frequency, PCMReaderCallback reader, PCMSetPositionCallback? setPosition)
    {
        Name = name;
        Data = [];
        Channels = channels;
        Frequency = frequency;
        _samples = lengthSamples;
        _reader = reader;
        _setPosition = setPosition;
        IsStreamed = true;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, channel by channel within each frame; empty for a streamed clip.</summary>
    public float[] Data { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames.</summary>
    public int Samples => _samples;

    public float Length => (float)Samples / Frequency;

    /// <summary>Played by pulling samples through the read callback rather than from <see cref="Data"/>.</summary>
    public bool IsStreamed { get; }

    /// <summary>Destroyed: sources playing it fall silent and stop.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// A clip of <paramref name="lengthSamples"/> sample frames. Streamed, its samples are pulled
    /// through <paramref name="pcmreader"/> while it plays (a looping source pulls for ever) and
    /// <paramref name="pcmsetposition"/> hears where playback starts and wraps. Not streamed, the
    /// reader (if any) fills the clip's data once, now.
    /// </summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream, PCMReaderCallback? pcmreader = null, PCMSetPositionCallback? pcmsetposition = null)
    {
        if (lengthSamples < 1 || channels < 1 || frequency < 1)
        {
            throw new ArgumentException("a clip needs at least one sample frame, one channel and a positive rate");
        }
        if (stream)
        {
            return new AudioClip(name, lengthSamples, channels, frequency, pcmreader ?? throw new ArgumentNullException(nameof(pcmreader), "a streamed clip needs a read callback"), pcmsetposition);
        }
        var data = new float[lengthSamples * channels];
        pcmreader?.Invoke(data);
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>
    /// Copies samples into <paramref name="data"/>, starting at sample frame <paramref name="offsetSamples"/>;
    /// a read past the end continues from the start. False for a streamed clip (it has no data to read).
    /// </summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (IsStreamed || Data.Length == 0)
        {
            return false;
        }
        var start = (int)(((long)offsetSamples % _samples + _samples) % _samples) * Channels;
        var written = 0;
        while (written < data.Length)
        {
            var n = Math.Min(data.Length - written, Data.Length - start);
            Data.AsSpan(start, n).CopyTo(data[written..]);
            written += n;
            start = 0;
        }
        return true;
    }

    /// <summary>Writes samples from sample frame <paramref name="offsetSamples"/> on, wrapping past the end. False for a streamed clip.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (IsStreamed || Data.Length == 0)
        {
            return false;
        }
        var start = (int)(((long)offsetSamples % _samples + _samples) % _samples) * Channels;
        var read = 0;
        while (read < data.Length)
        {
            var n = Math.Min(data.Length - read, Data.Length - start);
            data.Slice(read, n).CopyTo(Data.AsSpan(start, n));
            read += n;
            start = 0;
        }
        return true;
    }

    public void Dispose() => IsDestroyed = true;

    public override string ToString() => Name;

    internal void Read(Span<float> data) => _reader!(data);

    internal void SetPosition(int position) => _setPosition?.Invoke(position);
}
