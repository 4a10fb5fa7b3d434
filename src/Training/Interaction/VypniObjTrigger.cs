namespace FireDrill.Training.Interaction;

/// <summary>Switches <see cref="Vypni"/> off when a fingertip touches the volume.</summary>
public sealed class VypniObjTrigger : TouchTrigger
{
    public SceneObject? Vypni;

    protected override void OnTouch(Collider other) => this.Require(Vypni).SetActive(false);
}
