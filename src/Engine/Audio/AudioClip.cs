namespace FireDrill.Engine;

/// <summary>Sound as interleaved float samples at a sample rate, with a channel count.</summary>
public sealed class AudioClip
{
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
    }

    public string Name { get; }

    /// <summary>Interleaved samples, channel by channel within each frame.</summary>
    public float[] Data { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames.</summary>
    public int Samples => Data.Length / Channels;

    public float Length => (float)Samples / Frequency;
}
