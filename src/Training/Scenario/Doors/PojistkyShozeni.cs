namespace FireDrill.Training.Scenario.Doors;

/// <summary>A fingertip touch pulls the fuses.</summary>
public sealed class PojistkyShozeni : TouchTrigger
{
    public CorutinaAnimacePojistky? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).ShozeniPojistky();
}
