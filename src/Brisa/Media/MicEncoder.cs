using Brisa.Network;

namespace Brisa.Media;

/// <summary>
/// Streams a microphone. It records from the chosen device into a looping one-second clip, every
/// frame converts the samples recorded since the previous frame to 16-bit PCM in
/// <see cref="AudioBytes"/>, and about <see cref="StreamFPS"/> times a second, as they accumulate
/// (<see cref="SoundPayloadSender"/>), sends them behind the sample
/// rate and channel count (<see cref="AudioPayload"/>), cut into media chunks of <see cref="label"/>.
/// The payload is the game sound's, so an <see cref="AudioDecoder"/> plays either stream; two streams
/// that one observer should hear together need labels of their own, one decoder each.
/// <para>Everything runs on the main thread. The wait for the device's first samples is a step of
/// the capture sequence, once a frame, and gives up after <see cref="MicStartTimeout"/>.</para>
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

    /// <summary>Raised once per chunk, on the main thread.</summary>
    public ByteArrayEvent OnDataByteReadyEvent = new();

    /// <summary>
    /// Sends every chunk to all through this manager, cut straight into its datagram (one buffer, no
    /// copy on the way to the socket); <see cref="OnDataByteReadyEvent"/> is still raised for its listeners.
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

        var clip = microphone.Start(Device, loop: true, RecordingSeconds, OutputSampleRate);
        if (clip is null)
        {
            Log.Warning($"{this}: no microphone records, so none is streamed");
            yield break;
        }
        _recording = clip;
        CurrentAudioTimeSample = 0;
        LastAudioTimeSample = 0;
        _pcm = new byte[2 * clip.Samples];
        lock (_asyncLockAudio)
        {
            AudioBytes = new RingBuffer<byte>(2 * clip.Samples);
        }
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
            CollectNewSamples(microphone.GetPosition(Device));
            yield return Wait.Frame;
        }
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
            if (IsWatched?.Invoke() == false)
            {
                lock (_asyncLockAudio)
                {
                    AudioBytes.Clear();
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

    /// <summary>Sends the oldest <paramref name="samples"/> queued samples as one payload; the bare header for 0.</summary>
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
    }

    private string DeviceLabel() => Device ?? "default";
}
