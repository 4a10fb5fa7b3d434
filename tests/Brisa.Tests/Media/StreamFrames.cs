using Brisa.Media.Chunks;
using Brisa.Media.Jpeg;
using Brisa.Media.View;

namespace Brisa.Tests.Media;

/// <summary>Pictures and the chunks that carry them, as an encoder would send them.</summary>
public static class StreamFrames
{
    /// <summary>A JPEG of one colour (bytes 0–255), high quality and 4:4:4 so the colour comes back within a step or two.</summary>
    public static byte[] Jpeg(int width, int height, byte r, byte g, byte b)
    {
        var rows = new byte[width * height * 3];
        for (var i = 0; i < rows.Length; i += 3)
        {
            (rows[i], rows[i + 1], rows[i + 2]) = (r, g, b);
        }
        return DravExtensionMethods.EncodeRows(rows, width, height, JpegPixelLayout.Rgb, 95, DravChromaSubsamplingOption.Subsampling444);
    }

    /// <summary>A JPEG of noise, which compresses badly: at 160 × 120 it takes several chunks.</summary>
    public static byte[] NoisyJpeg(int width, int height, int seed)
    {
        var rows = new byte[width * height * 3];
        new Random(seed).NextBytes(rows);
        return DravExtensionMethods.EncodeRows(rows, width, height, JpegPixelLayout.Rgb, 95, DravChromaSubsamplingOption.Subsampling444);
    }

    /// <summary>A copy of a baseline JPEG whose frame header claims another size than its data hold.</summary>
    public static byte[] WithClaimedSize(byte[] jpeg, int width, int height)
    {
        var forged = (byte[])jpeg.Clone();
        var sof = forged.AsSpan().IndexOf((ReadOnlySpan<byte>)[0xFF, 0xC0]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(forged.AsSpan(sof + 5), (ushort)height);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(forged.AsSpan(sof + 7), (ushort)width);
        return forged;
    }

    /// <summary>The media chunks of one payload, as <see cref="StreamChunks.Cut"/> makes them; <paramref name="dataId"/> advances.</summary>
    public static List<byte[]> Chunks(byte[] payload, ref int dataId, bool gzip = false, int colorReduction = 0, int label = 1001)
    {
        var chunks = new List<byte[]>();
        var raise = new ByteArrayEvent();
        raise.AddListener(chunks.Add);
        var data = gzip ? DravZipHelper.DravZipBytes(payload) : payload;
        StreamChunks.Cut(ChunkLayout.Media, label, ref dataId, StreamChunks.DefaultMaxId, StreamChunks.DefaultChunkSize, data, gzip, colorReduction, raise);
        return chunks;
    }

    /// <summary>Hands every chunk to the decoder.</summary>
    public static void Feed(GameViewDecoder decoder, IEnumerable<byte[]> chunks)
    {
        foreach (var chunk in chunks)
        {
            decoder.Action_ProcessImageData(chunk);
        }
    }

    /// <summary>The mean of a channel over a texture's CPU pixels.</summary>
    public static double Mean(Texture2D texture, int channel)
    {
        var bpp = texture.BytesPerPixelOfFormat;
        var pixels = texture.PixelData;
        double sum = 0;
        for (var i = channel; i < pixels.Length; i += bpp)
        {
            sum += pixels[i];
        }
        return sum / (pixels.Length / bpp);
    }
}
