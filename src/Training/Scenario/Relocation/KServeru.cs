namespace FireDrill.Training.Scenario.Relocation;

/// <summary>A fingertip touch runs its relocation (to the server room).</summary>
public sealed class KServeru : TouchTrigger
{
    public CorutinaPokoj? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).Teleport();
}
