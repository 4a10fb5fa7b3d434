namespace FireDrill.Training.Scenario.Menu;

/// <summary>A fingertip touch opens the fire display for the real fire.</summary>
public sealed class TypPozaru2 : TouchTrigger
{
    public CorutinaTypDispleje? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).Pozar2();
}
