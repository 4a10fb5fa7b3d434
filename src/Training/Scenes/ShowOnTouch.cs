namespace FireDrill.Training.Scenes;

/// <summary>Shows <see cref="Show"/> when a fingertip touches the volume: the counterpart of the hiding touch toggle.</summary>
public sealed class ShowOnTouch : TouchTrigger
{
    public SceneObject? Show;

    protected override void OnTouch(Collider other) => this.Require(Show).SetActive(true);
}
