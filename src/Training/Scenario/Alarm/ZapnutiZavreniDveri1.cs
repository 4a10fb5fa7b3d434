namespace FireDrill.Training.Scenario.Alarm;

/// <summary>A fingertip touch ends the first fire.</summary>
public sealed class ZapnutiZavreniDveri1 : TouchTrigger
{
    public CorutinaCasovaniAlarmu? Korutin;

    protected override void OnTouch(Collider other) => this.Require(Korutin).VypnoutPozar1();
}
