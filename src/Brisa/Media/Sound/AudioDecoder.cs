using System.Collections.Concurrent;
using Brisa.Media.Chunks;
using Brisa.Network;

namespace Brisa.Media.Sound;

/// <summary>
/// Plays a sound stream (<see cref="AudioEncoder"/> or <see cref="MicEncoder"/>) on the observer. The
/// scene wires the network manager's received bytes to <see cref="Action_ProcessData"/>; each completed
/// payload of the decoder's <see cref="label"/> is converted to floats and queued in
/// <see cref="ABufferQueue"/>, which a streamed, looping clip "StreamingAudio" plays at the payload's
/// rate, in arrival order, with silence whenever the queue is empty.
/// <para>Target depth: a stream that begins (or begins again after a second of silence) is held back
/// until a payload above <see cref="TargetQueuedSeconds"/> is queued, so the queue stands that much
/// deeper than the payloads' rhythm needs and a payload up to that late still finds sound queued. A
/// dropout mid-stream plays on at once when sound comes again (a stalled sender's burst brings the
/// depth back by itself) and raises the depth aimed at by its length, up to twice the target; every
/// second without one gives a tenth of that back. Jitter can leave the queue standing deeper: when it
/// stayed more than <see cref="TargetSlackSeconds"/> above the depth aimed at for a whole second, the
/// excess is dropped once, so the delay converges instead of keeping what the start-up left.</para>
/// <para>Latency bound: a sender whose clock runs fast, or a burst after a stall, fills the queue
/// faster than the clip plays it. When an append leaves more than <see cref="MaxQueuedSeconds"/> of
/// sound queued, the oldest samples are dropped until <see cref="QueueAfterDropSeconds"/> remain.</para>
/// <para>Threads: the main thread appends, the engine's audio thread takes samples out in the read
/// callback; both hold <see cref="_asyncLock"/>, the callback once per block, and it never allocates.</para>
/// <para>Taken off the socket (<see cref="ReceiveFrom"/>): the client role's receiver thread hands each
/// chunk over the moment it arrives (<see cref="ReceiverTaps"/>), and the decoder converts it and
/// appends it to the queue right there, so sound never waits for the main thread's next frame and a
/// stalled main thread on this side costs no gap. A payload carried by one chunk (every sound payload
/// of up to 4044 samples) costs no allocation on the way. The main thread then only makes the clip for
/// a new rate or channel count and raises <see cref="OnPCMFloatReadyEvent"/> (with copies, only when
/// something listens).</para>
/// </summary>
public sealed class AudioDecoder : Behaviour
{
    /// <summary>Name of the playback clip.</summary>
    public const string ClipName = "StreamingAudio";

    /// <summary>Rates and channel counts outside these are not sound an encoder sends: such payloads are dropped.</summary>
    public const int MaxSampleRate = 384_000;

    public const int MaxChannels = 8;

    /// <summary>
    /// The largest payload taken, compressed or not: 1 MiB is over 5 s of 48 kHz stereo, and the
    /// encoders send at most a second. A chunk announcing more allocates nothing.
    /// </summary>
    public const int MaxPayloadBytes = 1 << 20;

    /// <summary>
    /// At 72 frames and 20 payloads a second on loopback the queue peaks near 100 ms (a payload of
    /// 56 ms on top of what jitter left), so 150 ms is reached only after a stall or by clock drift
    /// (a sender 0.1 % fast adds 1 ms a second: one drop every minute or so).
    /// </summary>
    public const float DefaultMaxQueuedSeconds = 0.15f;

    /// <summary>More than one payload, so the clip does not run dry right after a drop.</summary>
    public const float DefaultQueueAfterDropSeconds = 0.075f;

    /// <summary>
    /// Rides out a sender's pause of 50 ms (a stalled frame on the trainee's side, which holds the
    /// next payload back) without a gap; every millisecond here is a millisecond of delay.
    /// </summary>
    public const float DefaultTargetQueuedSeconds = 0.05f;

    /// <summary>
    /// The target for a stream that waits for no frame on either side: payloads cut on the sender's
    /// audio thread as their last mix block (game sound, one or two blocks a payload) or microphone
    /// delivery (five blocks of 11,025 Hz make the 512 samples a payload needs) comes, taken off the
    /// socket by <see cref="ReceiveFrom"/>.
    /// What it must ride out is only the jitter of four threads' wake-ups (the sender's audio thread
    /// and network sender, this side's receiver and audio thread); a payload's rhythm is covered by the
    /// start-up hold, which waits for a payload above the target. On a loaded machine that jitter
    /// used 10 ms of the depth in one second out of twenty, and more than 12 ms twice in ten minutes:
    /// hence a little under two blocks.
    /// </summary>
    public const float DirectTargetQueuedSeconds = 0.02f;

    /// <summary>How far above the target the queue may stand for a second before the excess is dropped.</summary>
    public const float DefaultTargetSlackSeconds = 0.015f;

    /// <summary>The slack beside <see cref="DirectTargetQueuedSeconds"/>: every millisecond the queue stands above the target is delay.</summary>
    public const float DirectTargetSlackSeconds = 0.005f;

    /// <summary>The most a run of dropouts teaches the queue to aim above the target (or the target itself, when larger).</summary>
    public const float MaxLearntSeconds = 0.05f;

    /// <summary>Payloads' samples held for <see cref="OnPCMFloatReadyEvent"/> while the main thread is behind; older ones are not raised.</summary>
    public const int MaxHeldRaises = 256;

    public int label = 2001;

    /// <summary>Set by the sender: true when the compression flag of the last chunk of this label was 1.</summary>
    public bool GZipMode;

    /// <summary>Raised with the float samples of each played payload, interleaved as received.</summary>
    public FloatArrayEvent OnPCMFloatReadyEvent = new();

    /// <summary>Playback volume, 0 to 1; see <see cref="Volume"/>.</summary>
    public float volume = 1;

    /// <summary>Channel count of the last payload.</summary>
    public int SourceChannels = 1;

    /// <summary>Sample rate of the last payload, in Hz.</summary>
    public double SourceSampleRate = 48000;

    /// <summary>When an append leaves more than this much sound queued, the oldest is dropped.</summary>
    public float MaxQueuedSeconds = DefaultMaxQueuedSeconds;

    /// <summary>How much sound a drop leaves queued.</summary>
    public float QueueAfterDropSeconds = DefaultQueueAfterDropSeconds;

    /// <summary>The lowest the queue should stand while sound streams in: sound arriving at a dry queue waits this long before it plays.</summary>
    public float TargetQueuedSeconds = DefaultTargetQueuedSeconds;

    /// <summary>The queue standing more than this above the target for a whole second is brought back to it.</summary>
    public float TargetSlackSeconds = DefaultTargetSlackSeconds;

    /// <summary>The audio source that plays the clip; the one on this object unless set.</summary>
    public AudioSource? Audio;

    /// <summary>
    /// Take this decoder's chunks from that manager's client role on its receiver thread, as they arrive
    /// (set before the component starts). <see cref="Action_ProcessData"/> then ignores what it is given,
    /// so a chunk wired both ways is played once.
    /// </summary>
    public DravNetworkManager? ReceiveFrom;

    private readonly Lock _asyncLock = new();

    /// <summary>Samples waiting to be played, interleaved; the capacity grows on the main thread only.</summary>
    private readonly RingBuffer<float> ABufferQueue = new(48000);

    private readonly ChunkAssembler _assembler = new(ChunkLayout.Media, 2001) { MaxPayloadLength = MaxPayloadBytes };
    private AudioClip? audioClip;
    private int samplerate;
    private int channel;
    private int position;
    private long _droppedSamples;
    private long _underrunSamples;

    // The target depth in the read callback, in samples of the current stream (set on the main thread).
    private int _targetSamples;
    private int _slackSamples;
    private int _windowSamples = int.MaxValue;

    // Audio thread only, under the lock: the queue ran dry; the silence still to play before the
    // queued sound starts; the lowest the queue stood in this window and how much of it has played.
    private bool _dry = true;
    private int _dryFor = int.MaxValue;
    private bool _dryInWindow;
    private int _hold;
    private int _lowest = int.MaxValue;
    private int _windowPlayed;
    private int _lastPayloadSamples;
    private int _lastLowest;

    // What running dry has taught: the depth this stream's jitter needs beyond the target, given back slowly.
    private int _extraSamples;
    private int _learntCapSamples;
    private string? _lastRefusal;

    // The queue's stream, under the lock: what its samples are (0 before the first payload). The read
    // callback plays them only through a clip made for the same.
    private int _queueRate;
    private int _queueChannels;

    // Taking chunks on the receiver thread: the handler, whether it may take now (the component is
    // on), the assembler's lock (a restarted role's receiver may briefly overlap the last one), the
    // samples of one payload, and what the main thread raises and traces for it.
    private ReceivedPayloadHandler? _receiverHandler;
    private volatile bool _taking;
    private volatile bool _raiseCopies;
    private volatile bool _traceReceived;
    private volatile bool _receivedGZip;
    private readonly Lock _receiverLock = new();
    private float[] _receiverSamples = new float[4096];
    private readonly ConcurrentQueue<float[]> _heldRaises = new();
    private readonly ConcurrentQueue<(int DataId, int Bytes)> _heldTraces = new();

    /// <summary>The playback volume; a written value is limited to 0..1 and applied at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (Audio is not null)
            {
                Audio.Volume = volume;
            }
        }
    }

    /// <summary>The clip playing the stream; none before the first payload of at least 1032 bytes.</summary>
    public AudioClip? Clip => audioClip;

    /// <summary>No payload is being processed; a payload completing while false is dropped.</summary>
    public bool ReadyToGetFrame => _assembler.ReadyToGetFrame;

    /// <summary>Samples queued for playback.</summary>
    public int QueuedSamples
    {
        get
        {
            lock (_asyncLock)
            {
                return ABufferQueue.Count;
            }
        }
    }

    /// <summary>Samples dropped to keep the queue within <see cref="MaxQueuedSeconds"/>, since the decoder was made.</summary>
    public long DroppedSamples => Interlocked.Read(ref _droppedSamples);

    /// <summary>Samples of silence the clip played because the queue was empty, since the clip was made.</summary>
    public long UnderrunSamples => Interlocked.Read(ref _underrunSamples);

    /// <summary>
    /// The lowest the queue stood, in samples, over the last whole second of playback (0 when it ran dry
    /// or was held): how much of the depth the stream's jitter used, for measurements.
    /// </summary>
    public int LowestQueuedLastSecond => Volatile.Read(ref _lastLowest);

    /// <summary>Where the read callback stands, in samples pulled since playback started or last wrapped.</summary>
    public int Position => Volatile.Read(ref position);

    // The duplicate window runs on the world's tick counter, which a test can move by hand.
    protected override void OnCreate() => _assembler.Ticks = TickCounter.Of(World);

    protected override void OnStart()
    {
        World.Application.RunInBackground = true;
        Audio ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        Audio.Volume = volume;
        if (ReceiveFrom is { } network && _receiverHandler is null)
        {
            _receiverHandler = TakeOnReceiverThread;
            network.ReceiverThreadTaps.Add(_receiverHandler);
        }
        _taking = IsActiveAndEnabled;
    }

    protected override void OnEnable() => _taking = IsStarted;

    protected override void OnDisable() => _taking = false;

    // A destroyed clip silences the source that plays it.
    protected override void OnDestroy()
    {
        _taking = false;
        if (_receiverHandler is not null)
        {
            ReceiveFrom?.ReceiverThreadTaps.Remove(_receiverHandler);
        }
        audioClip?.Dispose();
    }

    /// <summary>Main thread, taking on the receiver thread: the clip for the stream, and what the receiver left to raise.</summary>
    protected override void OnUpdate()
    {
        if (_receiverHandler is null)
        {
            return;
        }
        _raiseCopies = OnPCMFloatReadyEvent.ListenerCount > 0;
        _traceReceived = World.Trace.IsEnabled;
        int rate, channels;
        lock (_asyncLock)
        {
            (rate, channels) = (_queueRate, _queueChannels);
        }
        if (rate > 0)
        {
            (SourceSampleRate, SourceChannels, GZipMode) = (rate, channels, _receivedGZip);
            EnsureClip();
        }
        while (_heldTraces.TryDequeue(out var traced))
        {
            World.Trace.Write("sound-received", ("label", label), ("dataID", traced.DataId), ("bytes", traced.Bytes));
        }
        while (_heldRaises.TryDequeue(out var samples))
        {
            OnPCMFloatReadyEvent.Invoke(samples);
        }
    }

    /// <summary>
    /// Receiver thread: one chunk as it arrived. A completed payload goes into the queue at once,
    /// converted through a buffer of this decoder's own; nothing here waits for the main thread.
    /// </summary>
    private void TakeOnReceiverThread(ReadOnlySpan<byte> chunk)
    {
        if (!_taking)
        {
            return;
        }
        lock (_receiverLock)
        {
            _assembler.Label = label;
            if (!_assembler.TryAccept(chunk, out var payload))
            {
                return;
            }
            var zipped = _assembler.GZipMode;
            _receivedGZip = zipped;
            if (_traceReceived)
            {
                _heldTraces.Enqueue((_assembler.DataId, payload.Length));
            }
            if (!TryOpen(payload, zipped, out var pcm, out var rate, out var channels))
            {
                return;
            }
            var count = pcm.Length / 2;
            if (_receiverSamples.Length < count)
            {
                _receiverSamples = new float[Math.Max(count, _receiverSamples.Length * 2)];
            }
            var samples = _receiverSamples.AsSpan(0, count);
            AudioPayload.ReadPcm16(pcm, samples);
            Enqueue(samples, rate, channels);
            if (_raiseCopies)
            {
                _heldRaises.Enqueue(samples.ToArray());
                while (_heldRaises.Count > MaxHeldRaises && _heldRaises.TryDequeue(out _))
                {
                }
            }
        }
    }

    /// <summary>
    /// Takes one chunk from the network; chunks of other labels, and all chunks while switched off, are
    /// ignored, and so is everything while the decoder takes its chunks on the receiver thread (<see cref="ReceiveFrom"/>).
    /// </summary>
    public void Action_ProcessData(byte[] chunk)
    {
        if (!IsActiveAndEnabled || _receiverHandler is not null)
        {
            return;
        }
        _assembler.Label = label;
        var payload = _assembler.Accept(chunk);
        if (_assembler.HasAccepted)
        {
            GZipMode = _assembler.GZipMode;
        }
        if (payload is not null)
        {
            if (World.Trace.IsEnabled)
            {
                World.Trace.Write("sound-received", ("label", label), ("dataID", _assembler.DataId), ("bytes", payload.Length));
            }
            StartSequence(Process(payload, _assembler.GZipMode));
        }
    }

    private IEnumerator<Wait> Process(byte[] payload, bool zipped)
    {
        _assembler.ReadyToGetFrame = false;
        try
        {
            Play(payload, zipped);
        }
        finally
        {
            // Also after a failing listener: the decoder must stay ready for the next payload.
            _assembler.ReadyToGetFrame = true;
        }
        yield return Wait.Frame;
    }

    private void Play(byte[] payload, bool zipped)
    {
        if (!TryOpen(payload, zipped, out var pcm, out var rate, out var channels))
        {
            return;
        }
        SourceSampleRate = rate;
        SourceChannels = channels;
        var samples = new float[pcm.Length / 2];
        AudioPayload.ReadPcm16(pcm, samples);
        Enqueue(samples, rate, channels);
        EnsureClip();
        OnPCMFloatReadyEvent.Invoke(samples);
    }

    /// <summary>
    /// Unzips a completed payload when it is compressed and checks it: false (logged where it says
    /// something) for one that is not to be played, else its PCM bytes, rate and channel count.
    /// </summary>
    private bool TryOpen(ReadOnlySpan<byte> payload, bool zipped, out ReadOnlySpan<byte> pcm, out int rate, out int channels)
    {
        pcm = default;
        (rate, channels) = (0, 0);
        if (zipped)
        {
            try
            {
                payload = DravZipHelper.DravUnzipBytes(payload.ToArray(), MaxPayloadBytes);
            }
            catch (InvalidDataException ex)
            {
                Log.Warning($"{this}: a sound payload does not unzip: {ex.Message}");
                return false;
            }
        }
        if (payload.Length < AudioPayload.MinimumPlayedLength)
        {
            return false;
        }
        if (payload.Length > MaxPayloadBytes)
        {
            Refuse($"{this}: a sound payload unzips to more than {MaxPayloadBytes} bytes; dropped");
            return false;
        }
        (rate, channels) = AudioPayload.ReadHeader(payload);
        if (rate is < 1 or > MaxSampleRate || channels is < 1 or > MaxChannels)
        {
            Refuse($"{this}: a sound payload of {rate} Hz and {channels} channels is not playable; dropped");
            return false;
        }
        pcm = payload[AudioPayload.HeaderLength..];
        return true;
    }

    private void Enqueue(ReadOnlySpan<float> samples, int rate, int channels)
    {
        var limit = (long)(MaxQueuedSeconds * rate) * channels;
        var keep = (long)(QueueAfterDropSeconds * rate) * channels;
        lock (_asyncLock)
        {
            if ((_queueRate, _queueChannels) != (rate, channels))
            {
                // Another stream: what is queued is of the old one, and the new one begins (held to its depth).
                ABufferQueue.Clear();
                (_queueRate, _queueChannels) = (rate, channels);
                (_dry, _dryFor, _hold, _extraSamples) = (true, int.MaxValue, 0, 0);
            }
            _targetSamples = (int)(Math.Clamp(TargetQueuedSeconds, 0, 1) * rate) * channels;
            _slackSamples = (int)(Math.Clamp(TargetSlackSeconds, 0, 1) * rate) * channels;
            _learntCapSamples = Math.Max(_targetSamples, (int)(MaxLearntSeconds * rate) * channels);
            _windowSamples = rate * channels;
            _lastPayloadSamples = samples.Length;
            ABufferQueue.Append(samples);
            if (ABufferQueue.Count > limit)
            {
                // Whole sample frames, so the channels stay in step.
                var drop = (int)(ABufferQueue.Count - Math.Clamp(keep, 0, limit)) / channels * channels;
                ABufferQueue.Discard(drop);
                Interlocked.Add(ref _droppedSamples, drop);
            }
        }
    }

    /// <summary>Makes the playback clip for the stream's rate and channel count, unless it exists for them already.</summary>
    private void EnsureClip()
    {
        if (audioClip is not null && samplerate == (int)SourceSampleRate && channel == SourceChannels)
        {
            return;
        }
        lock (_asyncLock)
        {
            // Under the lock: the read callback plays the queue only through a clip of the queue's stream.
            samplerate = (int)SourceSampleRate;
            channel = SourceChannels;
        }
        Audio?.Stop();
        audioClip?.Dispose();
        audioClip = AudioClip.Create(ClipName, samplerate * SourceChannels, SourceChannels, samplerate, stream: true, OnAudioRead, OnAudioSetPosition);
        if (Audio is null)
        {
            Audio = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            Audio.Volume = volume;
        }
        Interlocked.Exchange(ref _underrunSamples, 0);
        Audio.Clip = audioClip;
        Audio.Loop = true;
        Audio.Play();
    }

    /// <summary>Audio thread: the oldest queued samples, then silence for the slots the queue cannot fill.</summary>
    private void OnAudioRead(Span<float> data)
    {
        int missing;
        lock (_asyncLock)
        {
            // A queue of another stream than this clip's plays through its own clip, made next frame.
            missing = _queueRate == samplerate && _queueChannels == channel ? TakeQueuedUnsynchronized(data) : data.Length;
        }
        data[(data.Length - missing)..].Clear();
        if (missing > 0)
        {
            Interlocked.Add(ref _underrunSamples, missing);
        }
        Volatile.Write(ref position, position + data.Length);
    }

    /// <summary>Audio thread, lock held: fills <paramref name="data"/> from the queue as the target depth says; returns how many slots at its end are left for silence.</summary>
    private int TakeQueuedUnsynchronized(Span<float> data)
    {
        if (_dry && ABufferQueue.Count > 0)
        {
            _dry = false;
            if (_dryFor < _windowSamples)
            {
                // A dropout mid-stream: play on at once (holding would only lengthen the gap; a
                // stalled sender's burst brings the depth back by itself) and aim deeper from now on.
                _extraSamples = Math.Min(_extraSamples + _dryFor, _learntCapSamples);
            }
            else
            {
                // A stream begins (or begins again after a second of silence): hold it until the
                // queue stands a payload above the depth aimed at.
                _hold = Math.Max(0, Target + _lastPayloadSamples - ABufferQueue.Count);
            }
            _dryFor = 0;
        }
        if (_dry)
        {
            _dryFor = (int)Math.Min(int.MaxValue, (long)_dryFor + data.Length);
            return data.Length;
        }
        var hold = Math.Min(_hold, data.Length);
        _hold -= hold;
        data[..hold].Clear();
        var missing = data.Length - hold - ABufferQueue.Take(data[hold..]);
        if (missing > 0)
        {
            (_dry, _dryFor, _dryInWindow) = (true, missing, true);
        }
        KeepNearTarget(data.Length);
        return missing;
    }

    /// <summary>Audio thread, lock held: drops once what stood above the target for a whole window.</summary>
    private void KeepNearTarget(int played)
    {
        _lowest = _dry || _hold > 0 ? 0 : Math.Min(_lowest, ABufferQueue.Count);
        _windowPlayed += played;
        if (_windowPlayed < _windowSamples)
        {
            return;
        }
        var channels = Math.Max(1, channel);
        Volatile.Write(ref _lastLowest, _lowest);
        if (_lowest > Target + _slackSamples)
        {
            var excess = (_lowest - Target) / channels * channels;
            ABufferQueue.Discard(excess);
            Interlocked.Add(ref _droppedSamples, excess);
        }
        if (!_dryInWindow)
        {
            // A second without a dropout gives back a tenth of the learnt depth.
            _extraSamples = Math.Max(0, _extraSamples - Math.Max(channels, _extraSamples / 10));
        }
        _lowest = int.MaxValue;
        _windowPlayed = 0;
        _dryInWindow = false;
    }

    /// <summary>Audio thread, lock held: the depth aimed at now, in samples.</summary>
    private int Target => _targetSamples + _extraSamples;

    private void OnAudioSetPosition(int newPosition) => Volatile.Write(ref position, newPosition);

    /// <summary>One log line per kind of refused payload, not one per payload.</summary>
    private void Refuse(string message)
    {
        if (message != _lastRefusal)
        {
            _lastRefusal = message;
            Log.Warning(message);
        }
    }
}
