namespace FireDrill.Engine.Audio;

/// <summary>
/// The world's microphones: real capture devices (OpenAL Soft) and virtual ones that play a sound
/// file as if it were heard (<see cref="AddVirtualDevice"/>, the app's <c>--mic-file</c>). A
/// recording writes mono samples into a clip at the asked rate; its position advances as time
/// passes (the audio thread's time, or the frame clock in a world without one) and, looping, wraps
/// at the clip's end. A null or empty device name means the default device: the first virtual one,
/// else the system's default capture device. Methods are for the main thread.
/// <para>A listener (<see cref="Start"/>'s, or <see cref="Listen"/>) is handed the samples as the
/// device delivers them, on the thread that drives the audio, so a reader need not wait for the next
/// frame to find out how far the recording has come: with the audio thread, a real device is polled
/// and a virtual one advanced once a mix block (about 10.7 ms).</para>
/// </summary>
public sealed class Microphone
{
    private readonly World _world;
    private readonly Action<string> _reportFromAudioThread;
    private readonly List<(string Name, AudioClip Sound)> _virtual = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<MicrophoneRecording> _retired = new();
    private MicrophoneRecording[] _recordings = [];
    private IReadOnlyList<string>? _systemDevices;

    internal Microphone(World world, Action<string> reportFromAudioThread)
    {
        _world = world;
        _reportFromAudioThread = reportFromAudioThread;
    }

    /// <summary>Names of the microphones: virtual ones first, then the capture devices found (looked for once).</summary>
    public string[] Devices => [.. _virtual.Select(v => v.Name), .. _systemDevices ??= OpenAlMicrophoneSource.DeviceNames()];

    /// <summary>Adds a microphone that hears <paramref name="sound"/> on a loop.</summary>
    public void AddVirtualDevice(string name, AudioClip sound)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (sound.IsStreamed)
        {
            throw new ArgumentException("a virtual microphone plays a clip with data", nameof(sound));
        }
        _virtual.Add((name, sound));
    }

    /// <summary>
    /// Starts recording <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz into a
    /// new mono clip, looping or not. Null (with a warning in the log) when the device does not exist
    /// or cannot be opened. A device that is already recording starts over. <paramref name="onSamples"/>,
    /// when given, is handed every sample of the recording, from its first (see <see cref="MicrophoneSamplesHandler"/>).
    /// </summary>
    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency, MicrophoneSamplesHandler? onSamples = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSec);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        var name = Resolve(deviceName);
        if (name is null)
        {
            _world.Log.Warning(string.IsNullOrEmpty(deviceName) ? "microphone: there is no microphone" : $"microphone: no device named '{deviceName}'");
            return null;
        }
        End(name);
        IMicrophoneSource? source = _virtual.FirstOrDefault(v => v.Name == name) is { Sound: { } sound }
            ? new VirtualMicrophoneSource(WavFile.ToMono(sound, frequency), frequency)
            : OpenAlMicrophoneSource.TryOpen(name, frequency);
        if (source is null)
        {
            _world.Log.Warning($"microphone: '{name}' does not open");
            return null;
        }
        var clip = new AudioClip("Microphone", new float[(long)lengthSec * frequency > int.MaxValue ? throw new ArgumentOutOfRangeException(nameof(lengthSec)) : lengthSec * frequency], 1, frequency);
        var recording = new MicrophoneRecording(name, clip, loop, source, _reportFromAudioThread);
        if (onSamples is not null)
        {
            // Before the recording is published: the audio thread may deliver to it at once.
            recording.Listen(onSamples);
        }
        Volatile.Write(ref _recordings, [.. _recordings, recording]);
        return clip;
    }

    /// <summary>The sample frame of the recording clip that the device writes next; 0 when it is not recording.</summary>
    public int GetPosition(string? deviceName) => Find(deviceName) is { IsRecording: true } r ? r.Position : 0;

    public bool IsRecording(string? deviceName) => Find(deviceName) is { IsRecording: true };

    /// <summary>
    /// Hands <paramref name="listener"/> what the device's running recording delivers from now on, until
    /// it ends or <see cref="Unlisten"/>; false when the device is not recording.
    /// </summary>
    public bool Listen(string? deviceName, MicrophoneSamplesHandler listener)
    {
        if (Find(deviceName) is not { IsRecording: true } r)
        {
            return false;
        }
        r.Listen(listener);
        return true;
    }

    public void Unlisten(string? deviceName, MicrophoneSamplesHandler listener) => Find(deviceName)?.Unlisten(listener);

    /// <summary>Ends the device's recording; the clip keeps what was recorded.</summary>
    public void End(string? deviceName)
    {
        if (Find(deviceName) is not { } r)
        {
            return;
        }
        r.Stop();
        Volatile.Write(ref _recordings, [.. _recordings.Where(x => x != r)]);
        // The driver may be delivering into it right now; the source is closed after it lets go.
        _retired.Enqueue(r);
    }

    /// <summary>Delivers <paramref name="seconds"/> worth of recorded sound to every recording; the audio driver's thread.</summary>
    internal void Advance(double seconds)
    {
        foreach (var r in Volatile.Read(ref _recordings))
        {
            if (r.IsRecording)
            {
                r.Source.Deliver(seconds, r);
            }
        }
        while (_retired.TryDequeue(out var done))
        {
            done.Source.Dispose();
        }
    }

    internal void Shutdown()
    {
        foreach (var r in _recordings)
        {
            r.Stop();
            r.Source.Dispose();
        }
        _recordings = [];
        while (_retired.TryDequeue(out var done))
        {
            done.Source.Dispose();
        }
    }

    private string? Resolve(string? deviceName)
    {
        if (!string.IsNullOrEmpty(deviceName))
        {
            return Devices.Contains(deviceName) ? deviceName : null;
        }
        return _virtual.Count > 0 ? _virtual[0].Name : Devices.FirstOrDefault();
    }

    private MicrophoneRecording? Find(string? deviceName)
    {
        var recordings = Volatile.Read(ref _recordings);
        if (recordings.Length == 0)
        {
            return null;
        }
        var name = string.IsNullOrEmpty(deviceName) ? Resolve(null) : deviceName;
        return recordings.FirstOrDefault(r => r.Device == name);
    }
}
