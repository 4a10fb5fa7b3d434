namespace FireDrill.Training.Scenario.Alarm;

/// <summary>A fingertip touch closes door 2.</summary>
public sealed class ZavreniDveriD2 : TouchTrigger
{
    public CorutinaCasovaniAlarmu? Korutin;

    protected override void OnTouch(Collider other) => this.Require(Korutin).ZavreniD2();
}
