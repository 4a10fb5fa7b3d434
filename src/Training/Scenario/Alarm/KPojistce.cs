namespace FireDrill.Training.Scenario.Alarm;

/// <summary>A fingertip touch moves the trainee to the fuse box.</summary>
public sealed class KPojistce : TouchTrigger
{
    public CorutinaCasovaniAlarmu? Korutina;

    protected override void OnTouch(Collider other) => this.Require(Korutina).TeleportPojistky();
}
