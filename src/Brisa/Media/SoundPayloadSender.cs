using System.Collections.Concurrent;
using Brisa.Network;

namespace Brisa.Media;

/// <summary>
/// What the two sound encoders share once samples are queued: the pacing and the sending.
/// <para>Pacing follows what has accumulated, not the clock: a payload goes out once a payload's
/// worth (the sound of 1 / StreamFPS seconds) is queued, and sooner when the next frame's sound would
/// no longer fit under the cap; it carries everything queued up to the cap, and the rest waits for the
/// next one. A payload never carries less than <see cref="MinimumSamples"/> (what a decoder plays) nor
/// more than the cap, so at any frame rate nothing the source produced is dropped or sent too short.
/// Pacing by the clock (one payload when now passes next, next = now + interval) rounds the interval
/// up to whole frames and so either drops samples at the cap or sends payloads the decoder refuses.</para>
/// <para>When nothing is queued a bare header goes out once per interval, on the clock, keeping its
/// phase. A rate of 0 or below sends nothing (said once in the log) and resumes at once when the rate
/// is positive again. Sending is GZip when asked and media chunks with the compression flag and a
/// colour-reduction byte of 0.</para>
/// </summary>
internal sealed class SoundPayloadSender
{
    /// <summary>The fewest samples a payload with sound carries: the decoder drops shorter payloads.</summary>
    public const int MinimumSamples = (AudioPayload.MinimumPlayedLength - AudioPayload.HeaderLength) / 2;

    private readonly int maxID = StreamChunks.DefaultMaxId;
    private readonly int chunkSize = StreamChunks.DefaultChunkSize;
    private int dataID;
    private double next;
    private int _queuedAfterLast;
    private ByteArrayEvent? _copies;
    private ConcurrentQueue<byte[]>? _copiesTo;
    private bool _warnedRate;

    /// <summary>Seconds between payloads at the rate last seen.</summary>
    public double Interval { get; private set; }

    /// <summary>Sequence number of the next payload.</summary>
    public int DataId => dataID;

    /// <summary>
    /// How many of the <paramref name="queued"/> samples (interleaved, <paramref name="samplesPerSecond"/>
    /// of them a second) to send now, at <paramref name="now"/> (real seconds): -1 for none, 0 for the bare
    /// header, else a count between <see cref="MinimumSamples"/> and <paramref name="cap"/>.
    /// </summary>
    public int Due(double now, float streamFPS, int queued, int samplesPerSecond, int cap, Behaviour owner)
    {
        var growth = Math.Max(0, queued - _queuedAfterLast);
        _queuedAfterLast = queued;
        if (!(streamFPS > 0))
        {
            if (!_warnedRate)
            {
                _warnedRate = true;
                owner.World.Log.Warning($"{owner}: StreamFPS is {streamFPS}, so nothing is sent until it is above 0");
            }
            return -1;
        }
        Interval = 1 / streamFPS;
        var minimum = Math.Min(MinimumSamples, cap);
        var target = TargetSamples(streamFPS, samplesPerSecond, cap);
        if (queued >= target || (queued >= minimum && queued + growth > cap))
        {
            var count = Math.Min(queued, cap);
            _queuedAfterLast = queued - count;
            next = now + Interval;
            return count;
        }
        if (queued == 0 && now > next)
        {
            // Keep the phase, so the bare headers come at the rate asked for; after a long pause start anew.
            next = now - next > Interval ? now + Interval : next + Interval;
            return 0;
        }
        return -1;
    }

    /// <summary>
    /// A payload's worth: the samples of 1 / <paramref name="streamFPS"/> seconds (a positive rate), never
    /// fewer than a decoder plays nor more than <paramref name="cap"/>.
    /// </summary>
    public static int TargetSamples(float streamFPS, int samplesPerSecond, int cap) =>
        (int)Math.Clamp(Math.Ceiling(samplesPerSecond / (double)streamFPS), Math.Min(MinimumSamples, cap), cap);

    /// <summary>Sends one payload as chunks of <paramref name="label"/>; returns its length as sent, the encoder's <c>dataLength</c>.</summary>
    public int Send(byte[] payload, bool gzip, int label, ByteArrayEvent raise, DravNetworkManager? network)
    {
        if (gzip)
        {
            payload = DravZipHelper.DravZipBytes(payload);
        }
        return StreamChunks.Cut(ChunkLayout.Media, label, ref dataID, maxID, chunkSize, payload, gzip, 0, raise, network);
    }

    /// <summary>
    /// <see cref="Send"/> from a thread other than the main one, straight onto <paramref name="server"/>'s
    /// send queue (see <see cref="StreamChunks.Queue"/>, which wakes its sender); the payload numbers are the same ones.
    /// </summary>
    public int SendOntoServer(ReadOnlySpan<byte> payload, bool gzip, int label, DravServer server, ConcurrentQueue<byte[]>? copies)
    {
        if (gzip)
        {
            payload = DravZipHelper.DravZipBytes(payload.ToArray());
        }
        if (copies is not null)
        {
            // The same chunks as arrays of their own, for the main thread to raise (only when something listens).
            if (_copies is null || !ReferenceEquals(_copiesTo, copies))
            {
                (_copies, _copiesTo) = (new ByteArrayEvent(), copies);
                _copies.AddListener(copies.Enqueue);
            }
            var id = dataID;
            StreamChunks.Cut(ChunkLayout.Media, label, ref id, maxID, chunkSize, payload, gzip, 0, _copies);
        }
        var length = StreamChunks.Queue(server, ChunkLayout.Media, label, dataID, chunkSize, payload, gzip, 0);
        dataID = StreamChunks.NextId(dataID, maxID);
        return length;
    }
}
