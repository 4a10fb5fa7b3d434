namespace FireDrill.Training.Scenario.Menu;

/// <summary>A fingertip touch goes back to the menu display.</summary>
public sealed class ZpetMenu : TouchTrigger
{
    public CorutinaTypDispleje? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).Menu();
}
