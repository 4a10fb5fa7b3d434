namespace FireDrill.Training.Scenario.Relocation;

/// <summary>A fingertip touch runs its relocation (to the technical room).</summary>
public sealed class KTechM : TouchTrigger
{
    public CorutinaPokoj? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).Teleport();
}
