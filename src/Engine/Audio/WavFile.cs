using System.Buffers.Binary;
using NAudio.Wave;
using NAudio.Wave.SampleProviders;

namespace FireDrill.Engine.Audio;

/// <summary>
/// WAV files in and out of clips. Reading takes every PCM and float file at any rate and channel
/// count: integer samples of 8 (unsigned), 16, 24 or 32 bits and floats of 32 or 64 bits, in the plain
/// format or the extensible one that sox and most tools write for more than 16 bits; NAudio reads the
/// file's chunks, the samples are converted here.
/// </summary>
public static class WavFile
{
    private const int PcmTag = 1;
    private const int FloatTag = 3;

    /// <summary>The whole file as a clip; throws <see cref="InvalidDataException"/> for a file that is not a readable WAV.</summary>
    public static AudioClip Read(string path)
    {
        try
        {
            using var reader = new WaveFileReader(path);
            var format = reader.WaveFormat;
            var tag = (int)format.Encoding;
            if (format.Encoding == WaveFormatEncoding.Extensible)
            {
                // The sub-format's GUID begins with the plain format's tag, after the valid bits and the channel mask.
                tag = format is WaveFormatExtraData { ExtraData.Length: >= 8 } extra ? BinaryPrimitives.ReadUInt16LittleEndian(extra.ExtraData.AsSpan(6)) : -1;
            }
            var isFloat = tag == FloatTag;
            if (!(isFloat ? format.BitsPerSample is 32 or 64 : tag == PcmTag && format.BitsPerSample is 8 or 16 or 24 or 32)
                || format.Channels < 1 || format.SampleRate < 1)
            {
                throw new FormatException($"{format.BitsPerSample}-bit {format.Encoding} sound is neither PCM nor float");
            }
            var bytes = new byte[reader.Length];
            var read = 0;
            int n;
            while (read < bytes.Length && (n = reader.Read(bytes, read, bytes.Length - read)) > 0)
            {
                read += n;
            }
            var samples = Samples(bytes.AsSpan(0, read - (read % format.BlockAlign)), format.BitsPerSample, isFloat);
            return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, format.Channels, format.SampleRate);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or EndOfStreamException or InvalidOperationException)
        {
            throw new InvalidDataException($"'{path}' is not a WAV file this engine reads: {ex.Message}", ex);
        }
    }

    /// <summary>Little-endian samples of <paramref name="bits"/> as floats in [-1, 1]: integers scaled by their full range, 8-bit ones unsigned.</summary>
    public static float[] Samples(ReadOnlySpan<byte> data, int bits, bool isFloat)
    {
        var size = bits / 8;
        var samples = new float[data.Length / size];
        for (var i = 0; i < samples.Length; i++)
        {
            var at = data.Slice(i * size, size);
            samples[i] = (bits, isFloat) switch
            {
                (32, true) => BinaryPrimitives.ReadSingleLittleEndian(at),
                (64, true) => (float)BinaryPrimitives.ReadDoubleLittleEndian(at),
                (8, _) => (at[0] - 128) / 128f,
                (16, _) => BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f,
                (24, _) => ((at[0] << 8 | at[1] << 16 | at[2] << 24) >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(at) / 2147483648.0),
            };
        }
        return samples;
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
