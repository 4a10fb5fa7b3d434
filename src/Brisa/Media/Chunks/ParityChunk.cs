namespace Brisa.Media.Chunks;

/// <summary>
/// The parity chunk of a payload: a media-layout chunk under a label of its own, with the payload's
/// dataID, total length and flags, offset 0, and as slice the XOR of the payload's slices, each
/// padded with zeros to the chunk size (so it is as long as the first slice). Sent after the
/// payload's chunks, it lets <see cref="ChunkAssembler"/> rebuild any one of them that was lost.
/// Decoders that do not know the label ignore it.
/// </summary>
public static class ParityChunk
{
    /// <summary>The parity chunk of <paramref name="payload"/> as cut with <paramref name="chunkSize"/>; null for an empty payload.</summary>
    public static byte[]? Build(int label, int dataID, int chunkSize, ReadOnlySpan<byte> payload, bool compressed, int colorReductionLevel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(chunkSize, 1);
        if (payload.IsEmpty)
        {
            return null;
        }
        var chunk = new byte[LengthOf(chunkSize, payload.Length)];
        Write(chunk, label, dataID, chunkSize, payload, compressed, colorReductionLevel);
        return chunk;
    }

    /// <summary>Length of the parity chunk of a payload of <paramref name="payloadLength"/> bytes (not 0).</summary>
    public static int LengthOf(int chunkSize, int payloadLength) => (int)ChunkLayout.Media + Math.Min(chunkSize, payloadLength);

    /// <summary>Writes the parity chunk of a non-empty <paramref name="payload"/> into <paramref name="chunk"/>, <see cref="LengthOf"/> bytes.</summary>
    public static void Write(Span<byte> chunk, int label, int dataID, int chunkSize, ReadOnlySpan<byte> payload, bool compressed, int colorReductionLevel)
    {
        var header = (int)ChunkLayout.Media;
        new ChunkHeader(label, dataID, payload.Length, 0, compressed, colorReductionLevel).Write(chunk, ChunkLayout.Media);
        var parity = chunk[header..];
        // A reused buffer holds anything: XOR starts from zeros.
        parity.Clear();
        for (var offset = 0; offset < payload.Length; offset += chunkSize)
        {
            var piece = payload.Slice(offset, Math.Min(chunkSize, payload.Length - offset));
            for (var j = 0; j < piece.Length; j++)
            {
                parity[j] ^= piece[j];
            }
        }
    }
}
