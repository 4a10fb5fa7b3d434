namespace FireDrill.Engine;

/// <summary>Plays a clip into the mix, once or looping, at a volume.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get;
        set => field = Math.Clamp(value, 0f, 1f);
    } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Plays the clip from its start; a source that is playing starts over.</summary>
    public void Play()
    {
        IsPlaying = Clip is not null;
        if (World.Trace.IsEnabled)
        {
            World.Trace.Write("sound", ("object", Name), ("clip", Clip?.Name), ("action", "play"));
        }
    }

    public void Stop()
    {
        IsPlaying = false;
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
}
