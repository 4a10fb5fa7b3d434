namespace FireDrill.Training.Interaction;

/// <summary>A gaze target: raises <see cref="events"/> once in its life, after the gaze has dwelt on it long enough.</summary>
public sealed class EyeCastObject : Behaviour
{
    /// <summary>Dwell time the target needs, in seconds; the added-up time must be strictly greater.</summary>
    public float activatedTime;

    public SceneEvent events = new();

    /// <summary>Set and cleared by the gaze caster.</summary>
    public bool activated;

    /// <summary>The event has been raised.</summary>
    public bool done;

    protected override void OnStart() => done = false;

    protected override void OnUpdate()
    {
        if (activated && !done)
        {
            events.Invoke();
            done = true;
        }
    }
}
