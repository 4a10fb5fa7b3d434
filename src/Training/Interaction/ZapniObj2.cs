namespace FireDrill.Training.Interaction;

/// <summary>Switches <see cref="Obj2"/> on when its operation is called.</summary>
public sealed class ZapniObj2 : Behaviour
{
    public SceneObject? Obj2;

    public void Zapni2() => this.Require(Obj2).SetActive(true);
}
