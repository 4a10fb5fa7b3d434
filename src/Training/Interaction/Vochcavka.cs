namespace FireDrill.Training.Interaction;

/// <summary>
/// Start-up setting of the headset's camera rig on its own object: one camera per eye from
/// creation, switched back off 1 s of game time later.
/// </summary>
public sealed class Vochcavka : Behaviour
{
    /// <summary>How long the per-eye cameras stay on, in seconds of game time from creation.</summary>
    public const double Delay = 1;

    public CameraRig? cameraRig { get; private set; }

    public void SwitchBool() => this.Require(cameraRig).UsePerEyeCameras = false;

    protected override void OnCreate()
    {
        cameraRig = GetComponent<CameraRig>();
        this.Require(cameraRig).UsePerEyeCameras = true;
        Invoke(SwitchBool, Delay);
    }
}
