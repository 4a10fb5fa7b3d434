namespace FireDrill.Training.Interaction;

/// <summary>Gives the mesh renderer of <see cref="Obj"/> the material <see cref="Mat"/> on every fingertip touch.</summary>
public sealed class ZmenaMatTrigger : TouchTrigger
{
    public SceneObject? Obj;

    public Material? Mat;

    protected override void OnTouch(Collider other) => MaterialSwap.Apply(this.Require(Obj), this.Require(Mat));
}
