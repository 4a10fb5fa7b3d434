using System.Buffers.Binary;

namespace Brisa.Media;

/// <summary>
/// Rebuilds payloads from chunks, the one rule every decoder shares. Completion is judged by the
/// byte count alone; a chunk of another dataID (older or newer) starts assembly afresh; a chunk
/// that would write outside the buffer, or announces a negative or oversized total, is ignored
/// and leaves the state as it was. Each payload gets a buffer of its own, handed over at most once.
/// </summary>
public sealed class ChunkAssembler(ChunkLayout layout, int label)
{
    public ChunkLayout Layout { get; } = layout;

    /// <summary>Chunks shorter than this are ignored: header-only chunks for the media layout.</summary>
    public int MinimumLength { get; init; } = layout == ChunkLayout.Media ? (int)layout + 1 : (int)layout;

    /// <summary>The largest total length accepted; a chunk announcing more allocates nothing.</summary>
    public int MaxPayloadLength { get; set; } = DravZipHelper.MaxUnzippedBytes;

    public int Label { get; set; } = label;

    public int DataId { get; private set; }

    public int DataLength { get; private set; }

    public int ReceivedLength { get; private set; }

    public byte[]? DataByte { get; private set; }

    /// <summary>No decoding of an earlier payload is in progress; a payload completing while false is dropped.</summary>
    public bool ReadyToGetFrame { get; set; } = true;

    /// <summary>Compression flag of the last accepted chunk.</summary>
    public bool GZipMode { get; private set; }

    /// <summary>Colour-reduction level of the last accepted media chunk.</summary>
    public int ColorReductionLevel { get; private set; }

    private bool _handedOver;

    /// <summary>
    /// Takes one chunk. Returns the completed payload when this chunk completes it while
    /// <see cref="ReadyToGetFrame"/> is true; otherwise null.
    /// </summary>
    public byte[]? Accept(ReadOnlySpan<byte> chunk)
    {
        var header = (int)Layout;
        if (chunk.Length < MinimumLength || chunk.Length < header)
        {
            return null;
        }
        if (BinaryPrimitives.ReadInt32LittleEndian(chunk) != Label)
        {
            return null;
        }
        var dataId = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
        var total = BinaryPrimitives.ReadInt32LittleEndian(chunk[8..]);
        var offset = BinaryPrimitives.ReadInt32LittleEndian(chunk[12..]);
        var slice = chunk[header..];
        if (total < 0 || total > MaxPayloadLength || offset < 0)
        {
            return null;
        }
        var restart = dataId != DataId || ReceivedLength == 0;
        var capacity = restart ? total : DataByte!.Length;
        if ((long)offset + slice.Length > capacity)
        {
            return null;
        }

        if (dataId != DataId)
        {
            ReceivedLength = 0;
            _handedOver = false;
        }
        DataId = dataId;
        DataLength = total;
        if (Layout >= ChunkLayout.PointCloud)
        {
            GZipMode = chunk[16] == 1;
        }
        if (Layout == ChunkLayout.Media)
        {
            ColorReductionLevel = chunk[17];
        }
        if (ReceivedLength == 0)
        {
            DataByte = new byte[DataLength];
        }
        ReceivedLength += slice.Length;
        slice.CopyTo(DataByte.AsSpan(offset));

        if (ReadyToGetFrame && ReceivedLength == DataLength && !_handedOver)
        {
            _handedOver = true;
            return DataByte;
        }
        return null;
    }
}
