using System.Buffers.Binary;
using Brisa.Media.Chunks;
using Brisa.Media.Sound;

namespace Brisa.Tests.Media;

/// <summary>Reading and making the chunks and payloads of sound streams in tests.</summary>
public static class SoundChunks
{
    public const int Header = 18;

    public static int Label(byte[] chunk) => BinaryPrimitives.ReadInt32LittleEndian(chunk);

    public static int DataId(byte[] chunk) => BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(4));

    /// <summary>The payloads that <paramref name="chunks"/> complete, in order, as the audio decoder assembles them.</summary>
    public static List<byte[]> Assemble(IEnumerable<byte[]> chunks, int label = 2001)
    {
        var assembler = new ChunkAssembler(ChunkLayout.Media, label);
        var payloads = new List<byte[]>();
        foreach (var chunk in chunks)
        {
            if (assembler.Accept(chunk) is { } payload)
            {
                payloads.Add(payload);
            }
        }
        return payloads;
    }

    /// <summary>A sound payload: rate, channel count and the 16-bit samples.</summary>
    public static (int Rate, int Channels, short[] Samples) Read(byte[] payload)
    {
        var samples = new short[(payload.Length - AudioPayload.HeaderLength) / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(payload.AsSpan(AudioPayload.HeaderLength + (2 * i)));
        }
        var (rate, channels) = AudioPayload.ReadHeader(payload);
        return (rate, channels, samples);
    }

    /// <summary>A payload of <paramref name="samples"/> behind the rate and channel count.</summary>
    public static byte[] Payload(int rate, int channels, IEnumerable<short> samples)
    {
        var pcm = samples.ToArray();
        var payload = new byte[AudioPayload.HeaderLength + (2 * pcm.Length)];
        AudioPayload.WriteHeader(payload, rate, channels);
        for (var i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(payload.AsSpan(AudioPayload.HeaderLength + (2 * i)), pcm[i]);
        }
        return payload;
    }

    /// <summary>The chunks of one payload, as an encoder would send them.</summary>
    public static List<byte[]> Cut(byte[] payload, ref int dataId, int label = 2001, bool compressed = false)
    {
        var chunks = new List<byte[]>();
        var raise = new FireDrill.Engine.Events.ByteArrayEvent();
        raise.AddListener(chunks.Add);
        StreamChunks.Cut(ChunkLayout.Media, label, ref dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, payload, compressed, 0, raise);
        return chunks;
    }
}
