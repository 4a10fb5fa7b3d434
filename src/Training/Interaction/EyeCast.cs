namespace FireDrill.Training.Interaction;

/// <summary>
/// The gaze caster: every frame a ray along the object's forward direction, against the default
/// raycast layers. Dwell time adds up while the ray hits gaze targets and is reset only by a
/// frame in which it hits nothing, so sweeping from one target to the next keeps it.
/// </summary>
public sealed class EyeCast : Behaviour
{
    /// <summary>Length of the ray, in scene units.</summary>
    public int distance = 100;

    /// <summary>The object the ray hit last.</summary>
    public SceneObject? hitTarget;

    /// <summary>Dwell time added up since the ray last hit nothing, in seconds.</summary>
    public float activeTime;

    protected override void OnUpdate()
    {
        if (World.Physics.Raycast(Transform.Position, Transform.Forward, out var hit, distance))
        {
            hitTarget = hit.SceneObject;
            if (hitTarget.GetComponent<EyeCastObject>() is { } target)
            {
                activeTime += Clock.DeltaTime;
                if (target.activatedTime < activeTime)
                {
                    target.activated = true;
                }
            }
        }
        else
        {
            if (hitTarget?.GetComponent<EyeCastObject>() is { } last)
            {
                last.activated = false;
            }
            hitTarget = null;
            activeTime = 0;
        }
    }
}
