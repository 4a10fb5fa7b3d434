namespace FireDrill.Training.Scenario.Menu;

/// <summary>A fingertip touch opens the relocation display with the reception alone.</summary>
public sealed class PremisteniRTrigger : TouchTrigger
{
    public CorutinaTypDispleje? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).PremisteniRecepce();
}
