namespace FireDrill.Training.Scenario.Alarm;

/// <summary>A fingertip touch reports the fire and reveals the call button.</summary>
public sealed class HlaseniPozaruTrigger : TouchTrigger
{
    public CorutinaCasovaniAlarmu? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).CallHasic();
}
