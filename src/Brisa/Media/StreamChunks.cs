namespace Brisa.Media;

/// <summary>
/// Cutting a payload into labelled chunks, the one rule every encoder shares; the header is
/// <see cref="ChunkHeader"/>.
/// </summary>
public static class StreamChunks
{
    public const int DefaultChunkSize = 8096;
    public const int DefaultMaxId = 1024;

    /// <summary>
    /// Raises one chunk per <paramref name="chunkSize"/> bytes of <paramref name="payload"/>, in order of
    /// offset, plus a last chunk with the remainder (header only when the length is a multiple of the
    /// chunk size, or 0). Each chunk is a new array. Then advances <paramref name="dataID"/>, wrapping to 0
    /// after <paramref name="maxID"/>. Returns the payload length, the encoder's <c>dataLength</c>.
    /// </summary>
    public static int Cut(ChunkLayout layout, int label, ref int dataID, int maxID, int chunkSize, ReadOnlySpan<byte> payload,
        bool compressed, int colorReductionLevel, SceneEvent<byte[]> raise)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        var header = (int)layout;
        var length = payload.Length;
        var count = length / chunkSize;
        for (var i = 0; i <= count; i++)
        {
            var offset = i * chunkSize;
            var slice = i < count ? chunkSize : length - offset;
            var chunk = new byte[header + slice];
            WriteHeader(chunk, layout, label, dataID, length, offset, compressed, colorReductionLevel);
            payload.Slice(offset, slice).CopyTo(chunk.AsSpan(header));
            raise.Invoke(chunk);
        }
        dataID = dataID + 1 > maxID ? 0 : dataID + 1;
        return length;
    }

    public static void WriteHeader(Span<byte> chunk, ChunkLayout layout, int label, int dataID, int totalLength, int offset,
        bool compressed, int colorReductionLevel) =>
        new ChunkHeader(label, dataID, totalLength, offset, compressed, colorReductionLevel).Write(chunk, layout);
}
