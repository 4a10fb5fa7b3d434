using Brisa.Media.Jpeg;

namespace Brisa.Media.View;

/// <summary>
/// One view frame of an <see cref="ArrivalDecoder"/>: its decoding (with the row buffer it keeps
/// from frame to frame) and what the stream said of it when its last chunk came.
/// </summary>
internal sealed class ArrivedFrame
{
    public JpegDecodeJob Job { get; } = new();

    public int DataId { get; private set; }

    /// <summary>The payload's length as received (before it was unzipped).</summary>
    public int PayloadLength { get; private set; }

    public bool Zipped { get; private set; }

    public int ColorReductionLevel { get; private set; }

    /// <summary>The decoder's reset count when the frame came: a frame of an earlier count is never shown.</summary>
    public int Generation { get; private set; }

    public void Prepare(in ArrivedPayload payload, int generation)
    {
        Job.Prepare(payload.Bytes, payload.Layout, payload.Zipped, payload.MaxPixels);
        (DataId, PayloadLength, Zipped, ColorReductionLevel, Generation) =
            (payload.DataId, payload.Bytes.Length, payload.Zipped, payload.ColorReductionLevel, generation);
    }
}
