using Brisa.Network;
using Brisa.Network.Server;

namespace Brisa.Media.Sound;

/// <summary>
/// Streams a microphone. It records from the chosen device into a looping one-second clip, every
/// frame converts the samples recorded since the previous frame to 16-bit PCM in
/// <see cref="AudioBytes"/>, and about <see cref="StreamFPS"/> times a second, as they accumulate
/// (<see cref="SoundPayloadSender"/>), sends them behind the sample
/// rate and channel count (<see cref="AudioPayload"/>), cut into media chunks of <see cref="label"/>.
/// The payload is the game sound's, so an <see cref="AudioDecoder"/> plays either stream; two streams
/// that one observer should hear together need labels of their own, one decoder each.
/// <para>Without <see cref="StreamTo"/> everything runs on the main thread. The wait for the device's
/// first samples is a step of the capture sequence, once a frame, and gives up after
/// <see cref="MicStartTimeout"/>.</para>
/// <para>With <see cref="StreamTo"/> the samples wait for no frame: the microphone hands them over as
/// the device delivers them, on the engine's audio thread once a mix block
/// (<see cref="MicrophoneSamplesHandler"/>), and they are converted and queued right there. While the
/// manager runs the server role, that thread also sends: once a payload's worth is queued, it leaves
/// as one payload, cut into pooled datagrams on the server's send queue, and
/// the server's sender is woken, so a payload leaves the moment its last sample is recorded and a
/// stalled main thread (a screenshot, a scene load) neither delays nor drops the trainee's voice. The
/// main thread keeps the lane pointed at the live server role (or, for any other manager, sends
/// from the sender sequence as without it), clears the queue while nobody watches, and raises
/// <see cref="OnDataByteReadyEvent"/> with copies of what was sent when something listens. The
/// delivering thread then allocates nothing unless something listens or <see cref="GZipMode"/> is on.</para>
/// </summary>
public sealed class MicEncoder : Behaviour
{
    /// <summary>Seconds after the application starts during which enabling never restarts the microphone.</summary>
    public const double RestartGraceSeconds = 3;

    /// <summary>Length of the looping recording, in seconds; <see cref="AudioBytes"/> holds at most this much too.</summary>
    public const int RecordingSeconds = 1;

    public MicDeviceMode DeviceMode = MicDeviceMode.Default;

    /// <summary>Device wanted in <see cref="MicDeviceMode.TargetDevice"/> mode; cleared when no device has this name.</summary>
    public string TargetDeviceName = "MacBook Pro Microphone";

    /// <summary>The names of the microphones found, each followed by "\n".</summary>
    public string DetectedDevices = "";

    /// <summary>Recording rate in Hz, also written into every payload.</summary>
    public int OutputSampleRate = 11025;

    /// <summary>Channel count written into every payload; the recording clip's once it records.</summary>
    public int OutputChannels = 1;

    /// <summary>Payloads per second. At 0 or below nothing is sent; the queue keeps the newest second.</summary>
    public float StreamFPS = 20;

    public bool GZipMode;

    /// <summary>Raised once per chunk, on the main thread (with <see cref="StreamTo"/>, at the frame after the chunk was sent).</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    /// <summary>
    /// Sends every chunk to all through this manager, cut straight into its datagram (one buffer, no
    /// copy on the way to the socket), from the thread the microphone delivers on while the manager
    /// runs the server role; <see cref="OnDataByteReadyEvent"/> is still raised for its listeners. Read
    /// when the recording starts.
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

    /// <summary>Seconds of real time to wait for the microphone's first samples before giving up on it.</summary>
    public float MicStartTimeout = 5;

    private readonly Lock _asyncLockAudio = new();

    /// <summary>Converted PCM not yet sent; when sending falls behind, the oldest bytes make room.</summary>
    private RingBuffer<byte> AudioBytes = new(2 * 11025 * RecordingSeconds);

    private byte[] _pcm = [];
    private AudioClip? _recording;
    private readonly SoundPayloadSender _payloads = new();
    private bool _stop;
    private int _run;

    // Handed the samples as the microphone delivers them (StreamTo set): whether to take them, and a
    // payload's bytes for the delivering thread to send. Both under the lock, as are the queue and _pcm.
    private readonly MicrophoneSamplesHandler _onRecorded;
    private volatile bool _handedOver;
    private byte[] _lanePayload = [];
    private long _payloadsSent;

    public MicEncoder() => _onRecorded = OnRecorded;

    /// <summary>The audio source that holds the recording clip, silent: the microphone is not heard on this device.</summary>
    public AudioSource? AudioMic { get; private set; }

    /// <summary>The device recording; empty for the default device.</summary>
    public string CurrentDeviceName { get; private set; } = "";

    /// <summary>The recording position at this frame, in samples.</summary>
    public int CurrentAudioTimeSample { get; internal set; }

    /// <summary>The recording position at the previous frame, in samples.</summary>
    public int LastAudioTimeSample { get; private set; }

    /// <summary>The device delivers and its samples are being collected.</summary>
    public bool IsCapturing { get; private set; }

    /// <summary>Payloads with sound sent since the component was made (from either thread).</summary>
    public long PayloadsSent => Interlocked.Read(ref _payloadsSent);

    /// <summary>Bytes of PCM waiting for the next payload.</summary>
    public int QueuedBytes
    {
        get
        {
            lock (_asyncLockAudio)
            {
                return AudioBytes.Count;
            }
        }
    }

    private string? Device => CurrentDeviceName.Length == 0 ? null : CurrentDeviceName;

    protected override void OnStart() => StartSequences();

    protected override void OnEnable()
    {
        if (Clock.RealTime <= RestartGraceSeconds || !_stop)
        {
            return;
        }
        _stop = false;
        StartSequences();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    protected override void OnApplicationQuit() => StopAll();

    /// <summary>The stop procedure: both sequences end at their next step, the recording ends.</summary>
    private void StopAll()
    {
        _stop = true;
        IsCapturing = false;
        _handedOver = false;
        _payloads.CloseLane();
        if (AudioMic is { IsDestroyed: false })
        {
            AudioMic.Stop();
        }
        if (_recording is not null)
        {
            World.Audio.Microphone.End(Device);
            _recording = null;
        }
    }

    private void StartSequences()
    {
        // A later start replaces these runs, so a quick disable and enable never leaves two of each.
        _run++;
        StartSequence(Capture(_run));
        StartSequence(Sender(_run));
    }

    private bool Ended(int run) => _stop || run != _run;

    private IEnumerator<Wait> Capture(int run)
    {
        AudioMic = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        var microphone = World.Audio.Microphone;
        var devices = microphone.Devices;
        DetectedDevices = string.Concat(devices.Select(d => d + "\n"));
        if (DeviceMode == MicDeviceMode.TargetDevice && !devices.Contains(TargetDeviceName))
        {
            TargetDeviceName = "";
        }
        CurrentDeviceName = DeviceMode == MicDeviceMode.TargetDevice ? TargetDeviceName : "";

        // The microphone's clips are mono at the asked rate; the queue holds as much as the clip.
        var samples = RecordingSeconds * Math.Max(1, OutputSampleRate);
        lock (_asyncLockAudio)
        {
            _pcm = new byte[2 * samples];
            AudioBytes = new RingBuffer<byte>(2 * samples);
            _lanePayload = StreamTo is null ? [] : new byte[AudioPayload.HeaderLength + (2 * samples)];
        }
        _handedOver = StreamTo is not null;
        var clip = microphone.Start(Device, loop: true, RecordingSeconds, OutputSampleRate, _handedOver ? _onRecorded : null);
        if (clip is null)
        {
            _handedOver = false;
            Log.Warning($"{this}: no microphone records, so none is streamed");
            yield break;
        }
        _recording = clip;
        CurrentAudioTimeSample = 0;
        LastAudioTimeSample = 0;
        AudioMic.Clip = clip;
        AudioMic.Loop = true;

        var giveUpAt = Clock.RealTime + MicStartTimeout;
        while (microphone.GetPosition(Device) <= 0)
        {
            if (Ended(run))
            {
                yield break;
            }
            if (Clock.RealTime > giveUpAt)
            {
                Log.Warning($"{this}: the microphone '{DeviceLabel()}' delivered nothing within {MicStartTimeout} s; it is not streamed");
                _handedOver = false;
                microphone.End(Device);
                _recording = null;
                yield break;
            }
            yield return Wait.Frame;
        }
        Log.Info("Start Mic(pos): " + microphone.GetPosition(Device));
        AudioMic.Volume = 0;
        AudioMic.Play();
        OutputChannels = clip.Channels;
        IsCapturing = true;

        while (!Ended(run))
        {
            var position = microphone.GetPosition(Device);
            if (_handedOver)
            {
                // Collected as delivered (OnRecorded); the positions only say how far the recording is.
                (LastAudioTimeSample, CurrentAudioTimeSample) = (CurrentAudioTimeSample, position);
            }
            else
            {
                CollectNewSamples(position);
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// The thread the microphone delivers on: queues the samples and, while the lane is open, sends
    /// each payload's worth as it completes. The samples go in pieces of at most a payload's worth, so
    /// a large delivery (a long frame without an audio thread) leaves as several payloads, none overwritten.
    /// </summary>
    private void OnRecorded(ReadOnlySpan<float> samples)
    {
        lock (_asyncLockAudio)
        {
            if (!_handedOver)
            {
                return;
            }
            while (!samples.IsEmpty)
            {
                var server = _payloads.Lane;
                var fps = StreamFPS;
                var target = server is null || !(fps > 0) ? samples.Length : PayloadTargetUnsynchronized(fps);
                var piece = samples[..Math.Min(samples.Length, target)];
                AppendUnsynchronized(piece);
                samples = samples[piece.Length..];
                if (server is not null && AudioBytes.Count / 2 >= target)
                {
                    SendOnLaneUnsynchronized(server, target);
                }
            }
        }
    }

    /// <summary>A payload's worth of samples at <paramref name="fps"/>; <see cref="_asyncLockAudio"/> is held.</summary>
    private int PayloadTargetUnsynchronized(float fps) =>
        SoundPayloadSender.TargetSamples(fps, OutputSampleRate * Math.Max(1, OutputChannels), AudioBytes.Capacity / 2);

    /// <summary>
    /// Sends the oldest <paramref name="target"/> queued samples (whole sample frames) as one payload onto
    /// <paramref name="server"/>; <see cref="_asyncLockAudio"/> is held. Always a payload's worth, not all
    /// that is queued: the payloads then have one length, so their datagrams come back from the pool, and
    /// the rest waits no longer than it would for the payload it came too late for.
    /// </summary>
    private void SendOnLaneUnsynchronized(DravServer server, int target)
    {
        var channels = Math.Max(1, OutputChannels);
        var count = target / channels * channels;
        var length = AudioPayload.HeaderLength + (2 * count);
        AudioBytes.Take(_lanePayload.AsSpan(AudioPayload.HeaderLength, 2 * count));
        AudioPayload.WriteHeader(_lanePayload, OutputSampleRate, channels);
        Volatile.Write(ref dataLength, _payloads.SendOnLane(_lanePayload.AsSpan(0, length), GZipMode, label, server));
        Interlocked.Increment(ref _payloadsSent);
    }

    /// <summary>
    /// Queues the samples recorded between the last position and <paramref name="recordingPosition"/>:
    /// from the last position up to the new one, or, when the looping recording has wrapped, from the
    /// last position to the end of the clip and then from its start.
    /// </summary>
    internal void CollectNewSamples(int recordingPosition)
    {
        if (_recording is not { } clip)
        {
            return;
        }
        var length = clip.Data.Length;
        LastAudioTimeSample = CurrentAudioTimeSample;
        CurrentAudioTimeSample = Math.Clamp(recordingPosition, 0, length);
        var (last, current) = (LastAudioTimeSample, CurrentAudioTimeSample);
        if (last == current)
        {
            return;
        }
        lock (_asyncLockAudio)
        {
            if (last < current)
            {
                AppendUnsynchronized(clip.Data.AsSpan(last, current - last));
            }
            else
            {
                AppendUnsynchronized(clip.Data.AsSpan(last));
                AppendUnsynchronized(clip.Data.AsSpan(0, current));
            }
        }
    }

    /// <summary>Converts and queues samples; <see cref="_asyncLockAudio"/> is held.</summary>
    private void AppendUnsynchronized(ReadOnlySpan<float> samples)
    {
        var bytes = _pcm.AsSpan(0, 2 * samples.Length);
        AudioPayload.WritePcm16(samples, bytes);
        AudioBytes.AppendOverwriting(bytes);
    }

    private IEnumerator<Wait> Sender(int run)
    {
        while (!Ended(run))
        {
            _payloads.RaiseSentOnLane(OnDataByteReadyEvent, StreamTo);
            if (IsWatched?.Invoke() == false)
            {
                _payloads.CloseLane();
                lock (_asyncLockAudio)
                {
                    AudioBytes.Clear();
                }
                yield return Wait.Frame;
                continue;
            }
            if (_handedOver && _payloads.PointLane(StreamTo, OnDataByteReadyEvent))
            {
                // The delivering thread sends; the sequence only keeps it pointed at the live server role.
                if (!(StreamFPS > 0))
                {
                    _payloads.Due(Clock.RealTime, StreamFPS, 0, 0, 1, this);
                }
                yield return Wait.Frame;
                continue;
            }
            var channels = Math.Max(1, OutputChannels);
            int queued, capacity;
            lock (_asyncLockAudio)
            {
                (queued, capacity) = (AudioBytes.Count / 2, AudioBytes.Capacity / 2);
            }
            var count = _payloads.Due(Clock.RealTime, StreamFPS, queued, OutputSampleRate * channels, capacity, this);
            if (count >= 0)
            {
                SendPayload(count / channels * channels);
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Sends the oldest <paramref name="samples"/> queued samples as one payload; the bare header for 0.
    /// The lane is closed by now, and a send of the delivering thread's that began while it was open
    /// ended before this takes the lock, so the two never send at once.
    /// </summary>
    private void SendPayload(int samples)
    {
        byte[] payload;
        lock (_asyncLockAudio)
        {
            payload = new byte[AudioPayload.HeaderLength + (2 * samples)];
            AudioBytes.Take(payload.AsSpan(AudioPayload.HeaderLength));
        }
        AudioPayload.WriteHeader(payload, OutputSampleRate, OutputChannels);
        dataLength = _payloads.Send(payload, GZipMode, label, OnDataByteReadyEvent, StreamTo);
        if (samples > 0)
        {
            Interlocked.Increment(ref _payloadsSent);
        }
    }

    private string DeviceLabel() => Device ?? "default";
}
