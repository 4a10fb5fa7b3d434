namespace Brisa.Media.Textures;

/// <summary>
/// Cuts JPEG pictures out of a motion-JPEG byte stream (pictures one after the other, no headers),
/// fed in pieces cut anywhere. A picture runs from a 0xFF 0xD8 pair to the first 0xFF 0xD9 pair
/// after it; bytes outside pictures are skipped. The last two bytes seen survive between pieces, so
/// a marker cut between two pieces is still found. Works in one fixed buffer: a picture longer than
/// it is dropped, and the search starts again at the next start marker.
/// </summary>
public sealed class MotionJpegParser(int capacity)
{
    public const byte picMarker = 0xFF;
    public const byte picStart = 0xD8;
    public const byte picEnd = 0xD9;

    private readonly byte[] frameBuffer = new byte[capacity];
    private int frameIdx;
    private bool inPicture;
    private byte previous;
    private byte current;

    public int Capacity => frameBuffer.Length;

    /// <summary>Bytes of the picture gathered so far.</summary>
    public int FrameIdx => frameIdx;

    public bool InPicture => inPicture;

    /// <summary>
    /// Consumes <paramref name="piece"/> from <paramref name="idx"/> until a picture is complete
    /// (true: <paramref name="picture"/> is valid until the next call) or the piece is used up (false).
    /// </summary>
    public bool TryReadPicture(ReadOnlySpan<byte> piece, ref int idx, out ReadOnlySpan<byte> picture)
    {
        var streamLength = piece.Length;
        while (idx < streamLength)
        {
            previous = current;
            current = piece[idx++];
            if (!inPicture)
            {
                if (previous == picMarker && current == picStart)
                {
                    (frameBuffer[0], frameBuffer[1]) = (picMarker, picStart);
                    frameIdx = 2;
                    inPicture = true;
                }
                continue;
            }
            if (frameIdx == frameBuffer.Length)
            {
                inPicture = false;
                continue;
            }
            frameBuffer[frameIdx++] = current;
            if (previous == picMarker && current == picEnd)
            {
                inPicture = false;
                picture = frameBuffer.AsSpan(0, frameIdx);
                return true;
            }
        }
        picture = default;
        return false;
    }
}
