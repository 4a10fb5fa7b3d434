namespace FireDrill.Training.Interaction;

/// <summary>Gives the mesh renderer of <see cref="Obj"/> the material <see cref="Mat"/> when its operation is called.</summary>
public sealed class ZmenaMaterialu : Behaviour
{
    public SceneObject? Obj;

    public Material? Mat;

    public void ZmenitMat() => MaterialSwap.Apply(this.Require(Obj), this.Require(Mat));
}
