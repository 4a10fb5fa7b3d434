namespace FireDrill.Training.Scenario.Relocation;

/// <summary>A fingertip touch runs its relocation (to the reception).</summary>
public sealed class KRecepci : TouchTrigger
{
    public CorutinaPokoj? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).Teleport();
}
