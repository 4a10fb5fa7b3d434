namespace FireDrill.Training.Scenario.Menu;

/// <summary>A fingertip touch opens the fire display.</summary>
public sealed class TypPozaru : TouchTrigger
{
    public CorutinaTypDispleje? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).Pozar();
}
