namespace FireDrill.Training.Scenario.Alarm;

/// <summary>A fingertip touch closes door 1: the move to the control room and the second fire.</summary>
public sealed class DvereZavreni1 : TouchTrigger
{
    public CorutinaCasovaniAlarmu? Korutin;

    /// <summary>The same as a touch, for scene events.</summary>
    public void ZpetVelin() => this.Require(Korutin).ZavreniD1();

    protected override void OnTouch(Collider other) => ZpetVelin();
}
