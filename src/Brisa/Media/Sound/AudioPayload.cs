using System.Buffers.Binary;

namespace Brisa.Media.Sound;

/// <summary>
/// The payload of the sound streams (game sound and microphone): int32 sample rate in Hz at offset 0,
/// int32 channel count at offset 4, then 16-bit signed little-endian samples, interleaved by channel.
/// Shared by both encoders and the decoder, so the conversion is the same on both ends.
/// </summary>
public static class AudioPayload
{
    public const int HeaderLength = 8;

    /// <summary>The shortest payload a decoder plays: the header and 512 samples. Encoders send the bare header when they have nothing.</summary>
    public const int MinimumPlayedLength = HeaderLength + (512 * 2);

    /// <summary>
    /// A float sample as 16-bit PCM: x × 32767, limited to −32768..32767, rounded to the nearest
    /// integer with halves to the even neighbour (0.5 gives 16384, −2 gives −32768). NaN gives 0.
    /// </summary>
    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample))
        {
            return 0;
        }
        // In double the product is exact, so a half is a true half and rounds to even.
        var scaled = Math.Clamp(sample * 32767.0, short.MinValue, short.MaxValue);
        return (short)Math.Round(scaled, MidpointRounding.ToEven);
    }

    /// <summary>A 16-bit sample as a float: v / 32767, so 32767 is 1 and −32768 a little below −1.</summary>
    public static float ToFloat(short sample) => sample / 32767f;

    public static void WriteHeader(Span<byte> payload, int sampleRate, int channels)
    {
        BinaryPrimitives.WriteInt32LittleEndian(payload, sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(payload[4..], channels);
    }

    public static (int SampleRate, int Channels) ReadHeader(ReadOnlySpan<byte> payload) =>
        (BinaryPrimitives.ReadInt32LittleEndian(payload), BinaryPrimitives.ReadInt32LittleEndian(payload[4..]));

    /// <summary>Writes each sample as two bytes, low byte first; <paramref name="destination"/> holds at least twice as many bytes.</summary>
    public static void WritePcm16(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(destination[(2 * i)..], ToPcm16(samples[i]));
        }
    }

    /// <summary>Reads byte pairs into floats; a trailing odd byte is ignored. Returns how many samples were read.</summary>
    public static int ReadPcm16(ReadOnlySpan<byte> pcm, Span<float> destination)
    {
        var n = Math.Min(pcm.Length / 2, destination.Length);
        for (var i = 0; i < n; i++)
        {
            destination[i] = ToFloat(BinaryPrimitives.ReadInt16LittleEndian(pcm[(2 * i)..]));
        }
        return n;
    }
}
