using Brisa.Network;
using Brisa.Network.Server;

namespace Brisa.Media.Sound;

/// <summary>
/// Streams what the device plays. It sits on the object of the scene's active audio listener, taps
/// the final mix there (leaving it unchanged), and about <see cref="StreamFPS"/> times a second (as the
/// tapped samples accumulate, see <see cref="SoundPayloadSender"/>) sends them as 16-bit PCM behind the sample rate and channel count
/// (<see cref="AudioPayload"/>), cut into media chunks of label 2001.
/// <para>Threads: the audio thread appends to <see cref="AudioBuffer"/> in the tap; the main thread
/// empties it in the sender sequence. Both hold <see cref="_asyncLockFilter"/> for no longer than
/// one copy of at most <see cref="MaxQueuedSamples"/> floats; conversion runs outside the lock.</para>
/// <para>Streaming through <see cref="StreamTo"/> while it runs the server role, the payloads leave from
/// the audio thread instead: the tap that completes a payload's worth converts it and queues its chunks
/// on the server role's send queue, which the server's sender thread empties (the manager's
/// <c>UseMainThreadSender</c> off, as the training runs it), so a stalled main thread (a screenshot, a
/// scene load) neither delays nor drops sound, and a payload leaves the moment its last block is mixed.
/// The main thread only tells the audio thread, once a frame, whether to send and to which server
/// (the lane of <see cref="SoundPayloadSender"/>), and raises <see cref="OnDataByteReadyEvent"/> with copies of what was sent
/// when something listens. The tap then allocates nothing (the datagrams come from a pool) unless
/// something listens or <see cref="GZipMode"/> is on. Any other manager (a client role, or none yet)
/// is sent to from the sender sequence.</para>
/// </summary>
public sealed class AudioEncoder : Behaviour
{
    /// <summary>Samples a payload carries at most: the newest ones, so a stalled main thread builds up no delay.</summary>
    public const int MaxQueuedSamples = 5120;

    /// <summary>Seconds after the application starts during which enabling never restarts sending.</summary>
    public const double RestartGraceSeconds = 3;

    /// <summary>Take samples from the mix; when false nothing is queued and every payload is the bare header.</summary>
    public bool StreamGameSound = true;

    /// <summary>Sample rate written into every payload; set to the engine's output rate when the component starts.</summary>
    public int OutputSampleRate = 48000;

    /// <summary>Channel count of the mix, taken from every tapped block.</summary>
    public int OutputChannels = 2;

    /// <summary>Keep only the first channel of each sample frame (no mixing of channels) and send a channel count of 1.</summary>
    public bool ForceMono = true;

    /// <summary>Payloads per second. At 0 or below nothing is sent; the tap keeps only the newest <see cref="MaxQueuedSamples"/>.</summary>
    public float StreamFPS = 20;

    /// <summary>GZip-compress each payload before cutting.</summary>
    public bool GZipMode;

    /// <summary>Raised once per chunk, on the main thread.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    /// <summary>
    /// Sends every chunk to all through this manager's server role, cut straight into its datagram (one
    /// buffer, no copy on the way to the socket) on the audio thread; <see cref="OnDataByteReadyEvent"/>
    /// is still raised, on the main thread, for its listeners.
    /// </summary>
    public DravNetworkManager? StreamTo;

    /// <summary>
    /// Whether anyone is listening; while it says false nothing is sent and what was queued is let go,
    /// so a listener who joins hears the present, not the past. Unset means always.
    /// </summary>
    public Func<bool>? IsWatched;

    public int label = 2001;

    /// <summary>Length in bytes of the payload last sent (after compression).</summary>
    public int dataLength;

    private readonly Lock _asyncLockFilter = new();

    /// <summary>
    /// Tapped samples not yet sent. A ring of exactly <see cref="MaxQueuedSamples"/>: when the main
    /// thread falls behind, the oldest are overwritten, so it always holds the newest ones and the
    /// audio thread never allocates.
    /// </summary>
    private readonly RingBuffer<float> AudioBuffer = new(MaxQueuedSamples);

    private readonly float[] _batch = new float[MaxQueuedSamples];
    private readonly SoundPayloadSender _payloads = new();
    private bool _stop;
    private int _senderRun;

    // Audio thread only: the samples and bytes of a payload it sends.
    private readonly float[] _laneBatch = new float[MaxQueuedSamples];
    private readonly byte[] _lanePayload = new byte[AudioPayload.HeaderLength + (2 * MaxQueuedSamples)];
    private long _payloadsSent;

    /// <summary>The audio listeners of the scene when the component started.</summary>
    public AudioListener[] AudioListenerObject { get; private set; } = [];

    /// <summary>Payloads with sound sent since the component was made (from either thread).</summary>
    public long PayloadsSent => Interlocked.Read(ref _payloadsSent);

    /// <summary>Samples waiting for the next payload.</summary>
    public int QueuedSamples
    {
        get
        {
            lock (_asyncLockFilter)
            {
                return AudioBuffer.Count;
            }
        }
    }

    protected override void OnStart()
    {
        World.Application.RunInBackground = true;
        if (GetComponent<AudioListener>() is null)
        {
            SceneObject.AddComponent<AudioListener>();
        }
        OutputSampleRate = World.Audio.OutputSampleRate;
        AudioListenerObject = [.. World.Audio.Listeners];
        HearWithOwnListener(true);
        StartSender();
    }

    protected override void OnEnable()
    {
        if (Clock.RealTime <= RestartGraceSeconds)
        {
            return;
        }
        if (_stop)
        {
            _stop = false;
            StartSender();
        }
        HearWithOwnListener(true);
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    // The listeners stay as they are: the last of the run's sound is still heard and recorded.
    protected override void OnApplicationQuit()
    {
        _stop = true;
        _payloads.CloseLane();
    }

    /// <summary>Audio thread: queues the block's samples (all, or the first channel of each frame).</summary>
    protected override void OnAudioTap(Span<float> data, int channels)
    {
        if (!StreamGameSound)
        {
            return;
        }
        Volatile.Write(ref OutputChannels, channels);
        var lane = _payloads.Lane;
        lock (_asyncLockFilter)
        {
            if (ForceMono && channels > 1)
            {
                AudioBuffer.AppendEveryOverwriting(data, channels);
            }
            else
            {
                AudioBuffer.AppendOverwriting(data);
            }
        }
        if (lane is not null)
        {
            SendFromAudioThread(lane, ForceMono ? 1 : channels);
        }
    }

    /// <summary>
    /// Audio thread: once a payload's worth is queued, sends all that is queued (up to the cap, whole
    /// sample frames) as one payload straight onto <paramref name="server"/>'s send queue. Sending all
    /// of it, not just a payload's worth, means no sample waits longer than the block it came in.
    /// </summary>
    private void SendFromAudioThread(DravServer server, int channels)
    {
        var fps = StreamFPS;
        if (!(fps > 0))
        {
            // The sender sequence says so in the log.
            return;
        }
        var target = SoundPayloadSender.TargetSamples(fps, OutputSampleRate * channels, MaxQueuedSamples);
        int count;
        lock (_asyncLockFilter)
        {
            if (AudioBuffer.Count < target)
            {
                return;
            }
            count = AudioBuffer.Take(_laneBatch.AsSpan(0, Math.Min(AudioBuffer.Count, MaxQueuedSamples) / channels * channels));
        }
        var length = AudioPayload.HeaderLength + (2 * count);
        AudioPayload.WriteHeader(_lanePayload, OutputSampleRate, channels);
        AudioPayload.WritePcm16(_laneBatch.AsSpan(0, count), _lanePayload.AsSpan(AudioPayload.HeaderLength));
        var sent = _payloads.SendOnLane(_lanePayload.AsSpan(0, length), GZipMode, label, server);
        Volatile.Write(ref dataLength, sent);
        Interlocked.Increment(ref _payloadsSent);
    }

    /// <summary>The stop procedure: the sender ends at its next step, and the scene gets its other listeners back.</summary>
    private void StopAll()
    {
        _stop = true;
        _payloads.CloseLane();
        HearWithOwnListener(false);
    }

    private void StartSender()
    {
        _senderRun++;
        StartSequence(Sender(_senderRun));
    }

    private IEnumerator<Wait> Sender(int run)
    {
        // A later start replaces this run, so a quick disable and enable never leaves two senders.
        while (!_stop && run == _senderRun)
        {
            _payloads.RaiseSentOnLane(OnDataByteReadyEvent, StreamTo);
            if (IsWatched?.Invoke() == false)
            {
                _payloads.CloseLane();
                lock (_asyncLockFilter)
                {
                    AudioBuffer.Clear();
                }
                yield return Wait.Frame;
                continue;
            }
            // The audio thread sends; the sequence only keeps it pointed at the live server role.
            if (!StreamGameSound)
            {
                _payloads.CloseLane();
            }
            else if (_payloads.PointLane(StreamTo, OnDataByteReadyEvent))
            {
                if (!(StreamFPS > 0))
                {
                    _payloads.Due(Clock.RealTime, StreamFPS, 0, 0, MaxQueuedSamples, this);
                }
                yield return Wait.Frame;
                continue;
            }
            var channels = ForceMono ? 1 : Math.Max(1, Volatile.Read(ref OutputChannels));
            var count = _payloads.Due(Clock.RealTime, StreamFPS, QueuedSamples, OutputSampleRate * channels, MaxQueuedSamples, this);
            if (count >= 0)
            {
                SendPayload(count / channels * channels, channels);
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>Sends the oldest <paramref name="count"/> queued samples as one payload; the bare header for 0.</summary>
    private void SendPayload(int count, int channels)
    {
        lock (_asyncLockFilter)
        {
            count = AudioBuffer.Take(_batch.AsSpan(0, count));
        }
        var payload = new byte[AudioPayload.HeaderLength + (2 * count)];
        AudioPayload.WriteHeader(payload, OutputSampleRate, channels);
        AudioPayload.WritePcm16(_batch.AsSpan(0, count), payload.AsSpan(AudioPayload.HeaderLength));
        dataLength = _payloads.Send(payload, GZipMode, label, OnDataByteReadyEvent, StreamTo);
        if (count > 0)
        {
            Interlocked.Increment(ref _payloadsSent);
        }
    }

    /// <summary>Switches on the listeners found at start that sit on this object (or, with false, those that do not) and switches off the rest.</summary>
    private void HearWithOwnListener(bool own)
    {
        foreach (var listener in AudioListenerObject)
        {
            if (!listener.IsDestroyed)
            {
                listener.Enabled = (listener.SceneObject == SceneObject) == own;
            }
        }
    }
}
