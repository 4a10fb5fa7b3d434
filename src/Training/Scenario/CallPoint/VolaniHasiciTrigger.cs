namespace FireDrill.Training.Scenario.CallPoint;

/// <summary>A fingertip touch calls the fire brigade.</summary>
public sealed class VolaniHasiciTrigger : TouchTrigger
{
    public VolaniHasici? Volej;

    protected override void OnTouch(Collider other) => this.Require(Volej).ZavolatHasice();
}
