namespace FireDrill.Training.Scenario.Relocation;

/// <summary>A fingertip touch runs its relocation (to the room).</summary>
public sealed class KPokoji : TouchTrigger
{
    public CorutinaPokoj? Korutina;

    protected override void OnTouch(Collider other) => this.Require(Korutina).Teleport();
}
