namespace FireDrill.Training.Interaction;

/// <summary>
/// A repeating timer: raises <see cref="elapsedEvent"/> in the first frame in which more than
/// <see cref="controlTime"/> has added up. The rest of that frame is dropped, so every period is
/// a whole number of frames. Switched off, it pauses.
/// </summary>
public sealed class TimeCheckSystem : Behaviour
{
    /// <summary>The period, in seconds.</summary>
    public float controlTime;

    public SceneEvent elapsedEvent = new();

    /// <summary>Time added up in the current period, in seconds.</summary>
    public float time;

    protected override void OnStart() => time = 0;

    protected override void OnUpdate()
    {
        time += Clock.DeltaTime;
        if (time > controlTime)
        {
            time = 0;
            elapsedEvent.Invoke();
        }
    }
}
