namespace FireDrill.Training.Interaction;

/// <summary>Switches on the box collider of <see cref="Tablet"/> when its operation is called.</summary>
public sealed class ZapniColider : Behaviour
{
    public SceneObject? Tablet;

    /// <summary>Taken from <see cref="Tablet"/> when the component is created.</summary>
    public BoxCollider? Collider;

    public void ZapniCol() => this.Require(Collider).Enabled = true;

    protected override void OnCreate()
    {
        if (Tablet is not null)
        {
            Collider = Tablet.GetComponent<BoxCollider>();
        }
    }
}
