namespace FireDrill.Engine.Audio;

/// <summary>
/// Our mixer: adds every voice into one interleaved block, then hands the block to the final-mix
/// taps (behaviours on the active listener's object) and the recorders. The main thread replaces
/// the voice, tap and recorder lists as whole arrays; the mixing thread reads each array once per
/// block, so it never waits for the main thread and allocates nothing.
/// </summary>
internal sealed class Mixer(int sampleRate, int channels, int blockFrames, Action<string> reportFromMixingThread)
{
    private readonly HashSet<Behaviour> _failedTaps = [];
    private readonly HashSet<Action<ReadOnlySpan<float>, int>> _failedBusTaps = [];
    private Voice[] _voices = [];
    private AudioBus[] _buses = [];
    private float[] _voiceScratch = [];
    private Action<Action<ReadOnlySpan<float>, int>, Exception>? _busTapFailed;
    private Behaviour[] _taps = [];
    private IAudioRecorder[] _recorders = [];

    public int SampleRate { get; } = sampleRate;

    public int Channels { get; } = channels;

    /// <summary>Sample frames per block.</summary>
    public int BlockFrames { get; } = blockFrames;

    /// <summary>Master volume of the listener.</summary>
    public volatile float Gain = 1f;

    /// <summary>An active listener hears the mix; without one, sources play on but nothing is heard or tapped.</summary>
    public volatile bool Audible = true;

    /// <summary>Sample frames mixed so far.</summary>
    public long FramesMixed => Volatile.Read(ref _framesMixed);

    private long _framesMixed;

    public void AddVoice(Voice voice) => Volatile.Write(ref _voices, [.. Volatile.Read(ref _voices), voice]);

    public void RemoveVoice(Voice voice) => Volatile.Write(ref _voices, [.. Volatile.Read(ref _voices).Where(v => v != voice)]);

    public void AddBus(AudioBus bus) => Volatile.Write(ref _buses, [.. Volatile.Read(ref _buses), bus]);

    public void RemoveBus(AudioBus bus) => Volatile.Write(ref _buses, [.. Volatile.Read(ref _buses).Where(b => b != bus)]);

    public IReadOnlyList<Behaviour> Taps => Volatile.Read(ref _taps);

    public void SetTaps(Behaviour[] taps) => Volatile.Write(ref _taps, taps);

    public void AddRecorder(IAudioRecorder recorder) => Volatile.Write(ref _recorders, [.. Volatile.Read(ref _recorders), recorder]);

    public void RemoveRecorder(IAudioRecorder recorder) => Volatile.Write(ref _recorders, [.. Volatile.Read(ref _recorders).Where(r => r != recorder)]);

    /// <summary>One report per tap, as for the final-mix taps.</summary>
    private void BusTapFailed(Action<ReadOnlySpan<float>, int> tap, Exception ex)
    {
        if (_failedBusTaps.Add(tap))
        {
            reportFromMixingThread($"an audio bus's tap failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Mixing thread: fills <paramref name="block"/> (a whole number of frames) with the next sound.</summary>
    public void Mix(Span<float> block)
    {
        block.Clear();
        var gain = Gain;
        var buses = Volatile.Read(ref _buses);
        foreach (var bus in buses)
        {
            bus.Begin(block.Length);
        }
        foreach (var voice in Volatile.Read(ref _voices))
        {
            if (voice.Bus is { IsTapped: true } bus && Array.IndexOf(buses, bus) >= 0)
            {
                // Once, at full volume, for the bus; the mix takes it at the voice's volume.
                if (_voiceScratch.Length != block.Length)
                {
                    _voiceScratch = new float[block.Length];
                }
                var own = _voiceScratch.AsSpan();
                own.Clear();
                voice.MixInto(own, Channels, SampleRate, 1f, fullVolume: true);
                bus.Add(own);
                var level = voice.Volume * gain;
                for (var i = 0; i < block.Length; i++)
                {
                    block[i] += own[i] * level;
                }
                continue;
            }
            voice.MixInto(block, Channels, SampleRate, gain);
        }
        foreach (var bus in buses)
        {
            // Made once: the mixing thread allocates nothing per block.
            bus.Tap(Channels, _busTapFailed ??= BusTapFailed);
        }
        if (!Audible)
        {
            block.Clear();
        }
        foreach (var tap in Audible ? Volatile.Read(ref _taps) : [])
        {
            try
            {
                tap.OnAudioTap(block, Channels);
            }
            catch (Exception ex)
            {
                // One report per behaviour: a tap that throws would otherwise flood the log at the block rate.
                if (_failedTaps.Add(tap))
                {
                    reportFromMixingThread($"{tap}: OnAudioTap failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
        foreach (var recorder in Volatile.Read(ref _recorders))
        {
            recorder.Write(block, Channels);
        }
        Interlocked.Add(ref _framesMixed, block.Length / Channels);
    }
}
