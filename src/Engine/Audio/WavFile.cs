using NAudio.Wave;
using NAudio.Wave.SampleProviders;

namespace FireDrill.Engine.Audio;

/// <summary>WAV files in and out of clips, through NAudio (PCM of 8 to 32 bits and float files).</summary>
public static class WavFile
{
    /// <summary>The whole file as a clip; throws <see cref="InvalidDataException"/> for a file that is not a readable WAV.</summary>
    public static AudioClip Read(string path)
    {
        try
        {
            using var reader = new WaveFileReader(path);
            var provider = reader.ToSampleProvider();
            var samples = ReadAll(provider, (int)Math.Min(int.MaxValue, reader.SampleCount * reader.WaveFormat.Channels));
            return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, provider.WaveFormat.Channels, provider.WaveFormat.SampleRate);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or EndOfStreamException or InvalidOperationException)
        {
            throw new InvalidDataException($"'{path}' is not a WAV file this engine reads: {ex.Message}", ex);
        }
    }

    /// <summary>Writes a clip as 16-bit PCM.</summary>
    public static void Write(string path, AudioClip clip)
    {
        using var recorder = new WavRecorder(path, clip.Frequency, clip.Channels);
        recorder.Write(clip.Data, clip.Channels);
    }

    /// <summary>The clip mixed down to one channel and resampled to <paramref name="rate"/> (windowed-sinc resampler).</summary>
    public static float[] ToMono(AudioClip clip, int rate)
    {
        var mono = new float[clip.Samples];
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0f;
            for (var c = 0; c < clip.Channels; c++)
            {
                sum += clip.Data[(i * clip.Channels) + c];
            }
            mono[i] = sum / clip.Channels;
        }
        if (clip.Frequency == rate)
        {
            return mono;
        }
        var source = new ArraySampleProvider(mono, clip.Frequency);
        var resampler = new WdlResamplingSampleProvider(source, rate);
        return ReadAll(resampler, (int)((long)mono.Length * rate / clip.Frequency) + 64);
    }

    private static float[] ReadAll(ISampleProvider provider, int expected)
    {
        var result = new List<float>(Math.Max(16, expected));
        var buffer = new float[8192];
        int n;
        while ((n = provider.Read(buffer, 0, buffer.Length)) > 0)
        {
            result.AddRange(buffer.AsSpan(0, n));
        }
        return [.. result];
    }

    private sealed class ArraySampleProvider(float[] samples, int rate) : ISampleProvider
    {
        private int _next;

        public WaveFormat WaveFormat { get; } = WaveFormat.CreateIeeeFloatWaveFormat(rate, 1);

        public int Read(float[] buffer, int offset, int count)
        {
            var n = Math.Min(count, samples.Length - _next);
            Array.Copy(samples, _next, buffer, offset, n);
            _next += n;
            return n;
        }
    }
}
