namespace FireDrill.Training.Interaction;

/// <summary>Switches <see cref="Obj"/> on when its operation is called.</summary>
public sealed class ZapniObj : Behaviour
{
    public SceneObject? Obj;

    public void Zapni() => this.Require(Obj).SetActive(true);
}
