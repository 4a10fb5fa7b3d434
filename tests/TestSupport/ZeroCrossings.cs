namespace FireDrill.TestSupport;

/// <summary>The pitch of a steady tone, measured from how often the signal changes sign.</summary>
public static class ZeroCrossings
{
    /// <summary>
    /// The frequency in hertz of a steady tone in one channel of interleaved samples: sign changes
    /// (samples of exactly 0 skipped) halved, per second of sound.
    /// </summary>
    public static double Frequency(IReadOnlyList<float> samples, int sampleRate, int channels = 1, int channel = 0)
    {
        var (crossings, last) = (0, 0);
        for (var i = channel; i < samples.Count; i += channels)
        {
            var sign = Math.Sign(samples[i]);
            if (sign != 0)
            {
                crossings += last != 0 && sign != last ? 1 : 0;
                last = sign;
            }
        }
        var seconds = samples.Count / channels / (double)sampleRate;
        return crossings / 2.0 / seconds;
    }
}
