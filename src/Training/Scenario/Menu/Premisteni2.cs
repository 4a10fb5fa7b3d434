namespace FireDrill.Training.Scenario.Menu;

/// <summary>A fingertip touch opens the relocation display offering the server room.</summary>
public sealed class Premisteni2 : TouchTrigger
{
    public CorutinaTypDispleje? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).Premisteni2();
}
