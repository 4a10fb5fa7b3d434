namespace FireDrill.Engine;

/// <summary>
/// Emits particles (fire, smoke) in cycles of <see cref="Duration"/> seconds. With
/// <see cref="Loop"/> off it stops emitting at the end of the current cycle.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Length of one emission cycle, in seconds.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Start a new cycle when one ends (the particle system's main looping setting).</summary>
    public bool Loop { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }
}
