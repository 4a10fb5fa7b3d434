namespace FireDrill.Training.Scenario.Relocation;

/// <summary>
/// Holds the default eye height of a placement: the world height that <see cref="cameraRig"/> had
/// when this component was created. Placements read it every time, but it is taken only once.
/// </summary>
public sealed class DefaultCameraY : Behaviour
{
    public Transform? cameraRig;

    /// <summary>Default eye height in world units.</summary>
    public float cameraDefaultYValue;

    protected override void OnCreate() => cameraDefaultYValue = this.Require(cameraRig).Position.Y;
}
