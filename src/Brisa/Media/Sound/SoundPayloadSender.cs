using System.Collections.Concurrent;
using Brisa.Media.Chunks;
using Brisa.Network;
using Brisa.Network.Server;

namespace Brisa.Media.Sound;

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
/// <para>The lane: where the sound is produced on a thread of the engine's (the mix's tap, the
/// microphone's delivery), that thread sends on a server role the main thread points it at once a
/// frame, so a payload leaves the moment its last samples exist, whatever the frames do; the main
/// thread then only raises copies of what was sent for the encoder's listeners. One thread sends at a
/// time: the lane's while it is open, else the main thread.</para>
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
    private bool _warnedRate;

    // The lane: the server a thread other than the main one sends to, published by the main thread
    // (null: the main thread sends), whether chunks are copied for the main thread's listeners, and
    // those copies.
    private volatile DravServer? _lane;
    private volatile bool _laneCopies;
    private readonly ConcurrentQueue<byte[]> _laneChunks = new();
    private ByteArrayEvent? _copies;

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
    /// Main thread, once a frame: points the lane at <paramref name="network"/>'s live server role (true),
    /// or closes it (false: a client role, no manager, or one not started yet, which the main thread
    /// sends to with <see cref="Send"/>). While open, chunks are copied for the main thread's listeners
    /// when <paramref name="raise"/> or the manager's received-bytes event has any.
    /// </summary>
    public bool PointLane(DravNetworkManager? network, ByteArrayEvent raise)
    {
        if (network is not { Initialised: true, Server: { } server })
        {
            _lane = null;
            return false;
        }
        _laneCopies = raise.ListenerCount > 0 || network.OnReceivedByteDataEvent.ListenerCount > 0;
        _lane = server;
        return true;
    }

    /// <summary>Closes the lane: the thread that sends on it stops at its next payload.</summary>
    public void CloseLane() => _lane = null;

    /// <summary>The server the thread that produces the sound sends to (<see cref="SendOnLane"/>); null while the main thread sends.</summary>
    public DravServer? Lane => _lane;

    /// <summary>
    /// <see cref="Send"/> from a thread other than the main one, straight onto <paramref name="server"/>'s
    /// send queue (see <see cref="StreamChunks.Queue"/>, which wakes its sender); the payload numbers are
    /// the same ones. Allocates nothing unless compressing or copying for listeners.
    /// </summary>
    public int SendOnLane(ReadOnlySpan<byte> payload, bool gzip, int label, DravServer server)
    {
        if (gzip)
        {
            payload = DravZipHelper.DravZipBytes(payload.ToArray());
        }
        if (_laneCopies)
        {
            // The same chunks as arrays of their own, for the main thread to raise (only when something listens).
            if (_copies is null)
            {
                _copies = new ByteArrayEvent();
                _copies.AddListener(_laneChunks.Enqueue);
            }
            var id = dataID;
            StreamChunks.Cut(ChunkLayout.Media, label, ref id, maxID, chunkSize, payload, gzip, 0, _copies);
        }
        var length = StreamChunks.Queue(server, ChunkLayout.Media, label, dataID, chunkSize, payload, gzip, 0);
        dataID = StreamChunks.NextId(dataID, maxID);
        return length;
    }

    /// <summary>
    /// Main thread: what was sent on the lane, raised for the encoder's listeners and, as a send to all
    /// does, for the manager's own received-bytes listeners.
    /// </summary>
    public void RaiseSentOnLane(ByteArrayEvent raise, DravNetworkManager? network)
    {
        while (_laneChunks.TryDequeue(out var chunk))
        {
            raise.Invoke(chunk);
            if (network is not null && network.OnReceivedByteDataEvent.ListenerCount > 0)
            {
                network.OnReceivedByteDataEvent.Invoke(chunk.ToArray());
            }
        }
    }
}
