namespace FireDrill.Engine.Audio;

/// <summary>
/// Plays a clip into the mix, once or looping, at a volume. The mixer decides when a clip has
/// ended: <see cref="IsPlaying"/> turns false once a non-looping clip has been mixed to its end
/// (in the frame's audio step, or on the audio thread when one runs). Switching the source off or
/// deactivating its object stops it. The clip a source plays is the one it had at <see cref="Play"/>.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly Voice _voice = new();

    public AudioClip? Clip { get; set; }

    /// <summary>Start over at the clip's end; takes effect at once, also while playing.</summary>
    public bool Loop
    {
        get => _voice.Loop;
        set => _voice.Loop = value;
    }

    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => _voice.Volume;
        set => _voice.Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A bus that hears this source at full volume besides the mix (<see cref="AudioBus"/>), or null.</summary>
    public AudioBus? Bus
    {
        get => _voice.Bus;
        set => _voice.Bus = value;
    }

    public bool IsPlaying => _voice.IsPlaying;

    /// <summary>Sample frames of the clip played so far (wrapping when looping).</summary>
    public long TimeSamples => _voice.Position;

    /// <summary>Seconds of the clip played so far.</summary>
    public float Time => Clip is { } c ? (float)TimeSamples / c.Frequency : 0f;

    /// <summary>Plays the clip from its start; a source that is playing starts over.</summary>
    public void Play()
    {
        if (Clip is { } clip)
        {
            var mixer = World.Audio.Mixer;
            _voice.Play(clip, mixer.SampleRate, mixer.BlockFrames);
        }
        else
        {
            _voice.Stop();
        }
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("sound", ("object", Name), ("clip", Clip?.Name), ("action", "play"));
        }
    }

    public void Stop()
    {
        _voice.Stop();
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("sound", ("object", Name), ("clip", Clip?.Name), ("action", "stop"));
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => _voice.Stop();

    internal override void OnAddedToWorld() => World.Audio.Mixer.AddVoice(_voice);

    internal override void OnRemovedFromWorld()
    {
        _voice.Stop();
        World.Audio.Mixer.RemoveVoice(_voice);
    }
}
