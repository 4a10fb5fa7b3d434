using System.Collections.Concurrent;

namespace FireDrill.Engine.Audio;

/// <summary>
/// The sound of one world: our mixer at <see cref="OutputSampleRate"/> (48000 Hz stereo), its
/// listeners, the final-mix tap, recording the mix to a WAV file, and the microphones.
/// <para>
/// Who mixes: after <see cref="StartOutput"/>, the audio thread, at the pace of the sound device or,
/// without one, of a silent real-time sink; taps, streamed clips' read callbacks and microphones
/// run on that thread. Before it (headless runs, tests) the world's frame mixes, in its audio step,
/// exactly as many sample frames as the frame's unscaled time covers, so a simulated clock gives the
/// same sound on every run; taps and callbacks then run on the main thread.
/// </para>
/// </summary>
public sealed class AudioSystem
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultChannels = 2;

    /// <summary>Sample frames per mixed block (about 10.7 ms at 48 kHz).</summary>
    public const int DefaultBlockFrames = 512;

    private readonly World _world;
    private readonly List<AudioListener> _listeners = [];
    private readonly List<Behaviour> _tapScratch = [];
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly List<IAudioRecorder> _recorders = [];
    private readonly float[] _frameBlock;
    private Thread? _thread;
    private CancellationTokenSource? _stop;
    private IAudioSink? _sink;
    private Thread? _ending;
    private double _frameTime;
    private long _frameMixed;

    internal AudioSystem(World world)
    {
        _world = world;
        Mixer = new Mixer(DefaultSampleRate, DefaultChannels, DefaultBlockFrames, _errors.Enqueue);
        Microphone = new Microphone(world, _errors.Enqueue);
        _frameBlock = new float[DefaultBlockFrames * DefaultChannels];
    }

    /// <summary>Sample frames per second of the mix and the output.</summary>
    public int OutputSampleRate => Mixer.SampleRate;

    public int OutputChannels => Mixer.Channels;

    public int BlockFrames => Mixer.BlockFrames;

    public Microphone Microphone { get; }

    /// <summary>The audio thread runs (<see cref="StartOutput"/>).</summary>
    public bool IsRealTime => _thread is not null;

    /// <summary>What the mix plays on: a device's name, the silent sink, or the frame clock.</summary>
    public string OutputName => _sink?.Name ?? "none: mixed in the frame's audio step";

    /// <summary>Master volume, 0 to 1.</summary>
    public float Volume
    {
        get => Mixer.Gain;
        set => Mixer.Gain = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sample frames mixed since the world started.</summary>
    public long FramesMixed => Mixer.FramesMixed;

    /// <summary>The first switched-on listener on an active object.</summary>
    public AudioListener? ActiveListener
    {
        get
        {
            foreach (var l in _listeners)
            {
                if (l.IsActiveAndEnabled)
                {
                    return l;
                }
            }
            return null;
        }
    }

    /// <summary>Every listener of the loaded scenes, switched on or not.</summary>
    public IReadOnlyList<AudioListener> Listeners => _listeners;

    internal Mixer Mixer { get; }

    /// <summary>A bus of its own for a group of sources, heard by its taps from the next block on (<see cref="AudioBus"/>).</summary>
    public AudioBus CreateBus()
    {
        var bus = new AudioBus();
        Mixer.AddBus(bus);
        return bus;
    }

    /// <summary>The bus's taps hear nothing more.</summary>
    public void RemoveBus(AudioBus bus) => Mixer.RemoveBus(bus);

    /// <summary>
    /// Starts the audio thread: on the default sound device through OpenAL Soft when one opens (and
    /// <paramref name="useDevice"/>), otherwise into a silent sink that keeps real-time pace.
    /// </summary>
    public void StartOutput(bool useDevice = true)
    {
        if (_thread is not null)
        {
            return;
        }
        string? failure = null;
        IAudioSink? device = useDevice
            ? NativeStderr.Silenced(() => OpenAlAudioSink.TryOpen(OutputSampleRate, OutputChannels, BlockFrames, out failure))
            : null;
        var sink = device ?? new SilentAudioSink(OutputSampleRate, OutputChannels, BlockFrames, new SystemPacingClock());
        _world.Log.Info(device is not null ? $"audio: {device.Name}" : $"audio: {failure ?? "no sound device asked for"}; the mix runs silently in real time");
        StartOutput(sink);
    }

    /// <summary>Also writes the final mix (after the taps) to a 16-bit WAV file, finished when the world shuts down.</summary>
    public void RecordTo(string wavPath)
    {
        var recorder = new WavRecorder(wavPath, OutputSampleRate, OutputChannels);
        _recorders.Add(recorder);
        Mixer.AddRecorder(recorder);
    }

    internal void StartOutput(IAudioSink sink)
    {
        if (_ending is { IsAlive: true })
        {
            _world.Log.Error("audio: the previous audio thread has not stopped yet; the output stays off");
            sink.Dispose();
            return;
        }
        RefreshTaps();
        _sink = sink;
        _stop = new CancellationTokenSource();
        var stop = _stop;
        _thread = new Thread(() => Pump(sink, stop)) { Name = "Audio", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>
    /// Stops the audio thread; mixing returns to the frame's audio step. The thread itself releases
    /// its sink and stop signal as it ends, so a thread held up (a device that blocks, a tap that
    /// hangs) never writes into a disposed sink; until it has ended the frame mixes nothing, so two
    /// threads never run the mixer at once.
    /// </summary>
    public void StopOutput()
    {
        if (_thread is null)
        {
            return;
        }
        _stop!.Cancel();
        if (!_thread.Join(StopTimeout))
        {
            _world.Log.Warning($"audio: the audio thread did not stop within {StopTimeout.TotalSeconds:0.#} s; its output closes when it does");
            _ending = _thread;
        }
        _thread = null;
        _sink = null;
        _stop = null;
        _frameTime = 0;
        _frameMixed = 0;
    }

    /// <summary>How long <see cref="StopOutput"/> waits for the audio thread.</summary>
    internal TimeSpan StopTimeout { get; set; } = TimeSpan.FromSeconds(2);

    internal void Add(AudioListener l) => _listeners.Add(l);

    internal void Remove(AudioListener l) => _listeners.Remove(l);

    /// <summary>The frame's audio step (main thread): new taps for the mixer and, without an audio thread, this frame's sound.</summary>
    internal void EndFrame(float unscaledDeltaTime)
    {
        RefreshTaps();
        if (_ending is { IsAlive: false })
        {
            _ending = null;
        }
        if (_thread is null && _ending is null && unscaledDeltaTime > 0)
        {
            _frameTime += unscaledDeltaTime;
            var due = (long)Math.Round(_frameTime * OutputSampleRate) - _frameMixed;
            while (due > 0)
            {
                var n = (int)Math.Min(due, BlockFrames);
                Mixer.Mix(_frameBlock.AsSpan(0, n * OutputChannels));
                due -= n;
                _frameMixed += n;
            }
            Microphone.Advance(unscaledDeltaTime);
        }
        while (_errors.TryDequeue(out var message))
        {
            _world.Log.Error(message);
        }
    }

    internal void Shutdown()
    {
        StopOutput();
        Microphone.Shutdown();
        foreach (var r in _recorders)
        {
            Mixer.RemoveRecorder(r);
            r.Dispose();
        }
        _recorders.Clear();
    }

    private void Pump(IAudioSink sink, CancellationTokenSource stop)
    {
        var block = new float[BlockFrames * OutputChannels];
        var seconds = (double)BlockFrames / OutputSampleRate;
        try
        {
            while (sink.WaitForRoom(stop.Token))
            {
                Mixer.Mix(block);
                sink.Write(block);
                Microphone.Advance(seconds);
            }
        }
        catch (Exception ex)
        {
            _errors.Enqueue($"audio thread stopped: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            sink.Dispose();
            stop.Dispose();
        }
    }

    /// <summary>Publishes the behaviours on the active listener's object that tap the mix; a new array only when they change.</summary>
    private void RefreshTaps()
    {
        var listener = ActiveListener;
        Mixer.Audible = listener is not null;
        _tapScratch.Clear();
        if (listener is not null)
        {
            // By index: enumerating the read-only list would box its enumerator every frame.
            var components = listener.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b && b.IsActiveAndEnabled && BehaviourOverrides.Has(b.GetType(), nameof(Behaviour.OnAudioTap), typeof(Span<float>), typeof(int)))
                {
                    _tapScratch.Add(b);
                }
            }
        }
        var current = Mixer.Taps;
        var same = current.Count == _tapScratch.Count;
        for (var i = 0; same && i < current.Count; i++)
        {
            same = ReferenceEquals(current[i], _tapScratch[i]);
        }
        if (!same)
        {
            Mixer.SetTaps([.. _tapScratch]);
        }
    }
}
