namespace Brisa.Media;

/// <summary>
/// What the two sound encoders share once a payload is built: the pacing, one payload when the real
/// time passes <c>next</c>, then <c>next</c> = now + 1 / StreamFPS; and the sending, GZip when asked and
/// media chunks with the compression flag and a colour-reduction byte of 0. A rate of 0 or below sends
/// nothing (said once in the log) and resumes at once when the rate is positive again.
/// </summary>
internal sealed class SoundPayloadSender
{
    private readonly int maxID = StreamChunks.DefaultMaxId;
    private readonly int chunkSize = StreamChunks.DefaultChunkSize;
    private int dataID;
    private double next;
    private bool _warnedRate;

    /// <summary>Seconds between payloads at the last one sent.</summary>
    public double Interval { get; private set; }

    /// <summary>Sequence number of the next payload.</summary>
    public int DataId => dataID;

    /// <summary>True when a payload is due at <paramref name="now"/> (real seconds); the next one is then scheduled.</summary>
    public bool IsDue(double now, float streamFPS, Behaviour owner)
    {
        if (now <= next)
        {
            return false;
        }
        if (!(streamFPS > 0))
        {
            if (!_warnedRate)
            {
                _warnedRate = true;
                owner.World.Log.Warning($"{owner}: StreamFPS is {streamFPS}, so nothing is sent until it is above 0");
            }
            return false;
        }
        Interval = 1 / streamFPS;
        next = now + Interval;
        return true;
    }

    /// <summary>Sends one payload as chunks of <paramref name="label"/>; returns its length as sent, the encoder's <c>dataLength</c>.</summary>
    public int Send(byte[] payload, bool gzip, int label, ByteArrayEvent raise)
    {
        if (gzip)
        {
            payload = DravZipHelper.DravZipBytes(payload);
        }
        return StreamChunks.Cut(ChunkLayout.Media, label, ref dataID, maxID, chunkSize, payload, gzip, 0, raise);
    }
}
