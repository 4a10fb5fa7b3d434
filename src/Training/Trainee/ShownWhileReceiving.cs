namespace FireDrill.Training.Trainee;

/// <summary>
/// Shows a received picture stream while it comes and hides it when it stops (the trainer switched
/// the camera off, the sender left): hidden until the first picture and again after
/// <see cref="HideAfterSeconds"/> of real time without one.
/// </summary>
public sealed class ShownWhileReceiving : Behaviour
{
    public const double HideAfterSeconds = 2;

    /// <summary>What is shown and hidden: a screen in the scene, or an image in the window.</summary>
    public SceneObject? Shown;

    private double _lastAt = double.NegativeInfinity;

    public bool IsShowing => Shown is { ActiveSelf: true };

    protected override void OnStart() => Shown?.SetActive(false);

    public void Received()
    {
        _lastAt = Clock.RealTime;
        if (Shown is { ActiveSelf: false })
        {
            Shown.SetActive(true);
        }
    }

    protected override void OnUpdate()
    {
        if (Shown is { ActiveSelf: true } && Clock.RealTime - _lastAt > HideAfterSeconds)
        {
            Shown.SetActive(false);
        }
    }
}
