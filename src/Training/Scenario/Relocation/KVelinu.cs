namespace FireDrill.Training.Scenario.Relocation;

/// <summary>A fingertip touch relocates the trainee to the control room.</summary>
public sealed class KVelinu : TouchTrigger
{
    public CorutinaPremistovani? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).SPVelin();
}
