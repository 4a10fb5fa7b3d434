namespace FireDrill.Training.Scenario.CallPoint;

/// <summary>A fingertip touch presses the fire alarm call point.</summary>
public sealed class HlasicPozaruTrigger : TouchTrigger
{
    public CorutinaHlasicPozaru? Korutina;

    protected override void OnTouch(Collider other) => this.Require(Korutina).Hori();
}
