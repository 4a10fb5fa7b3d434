namespace FireDrill.Training.Building.Rooms;

/// <summary>
/// A security camera feeding a screen: renders its switched-off camera into the screen's texture a
/// few times a second, as such cameras do, rather than every frame, so that it costs the trainee's
/// frame rate little.
/// </summary>
public sealed class CctvCamera : Behaviour
{
    public Camera? Target;

    /// <summary>Seconds between pictures.</summary>
    public float Interval = 0.4f;

    private double _next;

    protected override void OnUpdate()
    {
        if (Clock.GameTime < _next)
        {
            return;
        }
        _next = Clock.GameTime + Interval;
        this.Require(Target).Render();
    }
}
