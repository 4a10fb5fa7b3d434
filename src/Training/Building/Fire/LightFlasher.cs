namespace FireDrill.Training.Building.Fire;

/// <summary>
/// Flashes a light on and off, in step with the beacon lamp beside it: full for the first half of
/// every <see cref="Period"/> of game time, dark for the second.
/// </summary>
public sealed class LightFlasher : Behaviour
{
    public Light? Target;

    /// <summary>Seconds of one on-off cycle.</summary>
    public float Period = 0.6f;

    public float OnIntensity = 1f;

    private double _started;

    protected override void OnEnable() => _started = Clock.GameTime;

    protected override void OnUpdate()
    {
        var phase = (Clock.GameTime - _started) % Period;
        this.Require(Target).Intensity = phase < Period / 2 ? OnIntensity : 0f;
    }
}
