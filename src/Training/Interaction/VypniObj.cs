namespace FireDrill.Training.Interaction;

/// <summary>Switches two objects off, <see cref="Vypni1"/> first, when its operation is called.</summary>
public sealed class VypniObj : Behaviour
{
    public SceneObject? Vypni1;

    public SceneObject? Vypni2;

    public void vypnout()
    {
        this.Require(Vypni1).SetActive(false);
        this.Require(Vypni2).SetActive(false);
    }
}
