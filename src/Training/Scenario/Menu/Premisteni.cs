namespace FireDrill.Training.Scenario.Menu;

/// <summary>A fingertip touch opens the relocation display.</summary>
public sealed class Premisteni : TouchTrigger
{
    public CorutinaTypDispleje? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).Teleportovani();
}
