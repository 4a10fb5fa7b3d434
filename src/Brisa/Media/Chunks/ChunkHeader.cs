using System.Buffers.Binary;

namespace Brisa.Media.Chunks;

/// <summary>
/// The chunk header, the one place its layout is written down. All integers are little-endian
/// int32: label at 0, dataID at 4, total length at 8, offset at 12; then, by layout, the
/// compression flag at 16 and the colour-reduction level at 17; then the slice.
/// </summary>
public readonly record struct ChunkHeader(int Label, int DataId, int TotalLength, int Offset, bool Compressed, int ColorReductionLevel)
{
    public const int LabelOffset = 0;
    public const int DataIdOffset = 4;
    public const int TotalLengthOffset = 8;
    public const int OffsetOffset = 12;

    /// <summary>Point-cloud and media layouts only.</summary>
    public const int CompressionOffset = 16;

    /// <summary>Media layout only.</summary>
    public const int ColorReductionOffset = 17;

    /// <summary>The label of a chunk at least four bytes long; null for anything shorter.</summary>
    public static int? LabelOf(ReadOnlySpan<byte> chunk) =>
        chunk.Length < LabelOffset + 4 ? null : BinaryPrimitives.ReadInt32LittleEndian(chunk[LabelOffset..]);

    /// <summary>The header of a chunk of the given layout; false when the chunk is shorter than its header.</summary>
    public static bool TryRead(ReadOnlySpan<byte> chunk, ChunkLayout layout, out ChunkHeader header)
    {
        if (chunk.Length < (int)layout)
        {
            header = default;
            return false;
        }
        header = new ChunkHeader(
            BinaryPrimitives.ReadInt32LittleEndian(chunk[LabelOffset..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[DataIdOffset..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[TotalLengthOffset..]),
            BinaryPrimitives.ReadInt32LittleEndian(chunk[OffsetOffset..]),
            layout >= ChunkLayout.PointCloud && chunk[CompressionOffset] == 1,
            layout == ChunkLayout.Media ? chunk[ColorReductionOffset] : 0);
        return true;
    }

    /// <summary>Writes this header at the start of <paramref name="chunk"/>, with the fields the layout has.</summary>
    public void Write(Span<byte> chunk, ChunkLayout layout)
    {
        BinaryPrimitives.WriteInt32LittleEndian(chunk[LabelOffset..], Label);
        BinaryPrimitives.WriteInt32LittleEndian(chunk[DataIdOffset..], DataId);
        BinaryPrimitives.WriteInt32LittleEndian(chunk[TotalLengthOffset..], TotalLength);
        BinaryPrimitives.WriteInt32LittleEndian(chunk[OffsetOffset..], Offset);
        if (layout >= ChunkLayout.PointCloud)
        {
            chunk[CompressionOffset] = Compressed ? (byte)1 : (byte)0;
        }
        if (layout == ChunkLayout.Media)
        {
            chunk[ColorReductionOffset] = unchecked((byte)ColorReductionLevel);
        }
    }
}
