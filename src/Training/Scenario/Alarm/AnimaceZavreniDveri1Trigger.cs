namespace FireDrill.Training.Scenario.Alarm;

/// <summary>A fingertip touch ends the first fire, as <see cref="ZapnutiZavreniDveri1"/> does.</summary>
public sealed class AnimaceZavreniDveri1Trigger : TouchTrigger
{
    public CorutinaCasovaniAlarmu? Korutin;

    protected override void OnTouch(Collider other) => this.Require(Korutin).VypnoutPozar1();
}
