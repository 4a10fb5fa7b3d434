namespace FireDrill.Training.Interaction;

/// <summary>Switches <see cref="RenderCamGO"/> on 1.5 s of game time after it is created.</summary>
public sealed class ZapnoutRenderCam : Behaviour
{
    public const double Delay = 1.5;

    public SceneObject? RenderCamGO;

    public void SetRenderActive() => this.Require(RenderCamGO).SetActive(true);

    protected override void OnCreate() => Invoke(SetRenderActive, Delay);
}
