namespace FireDrill.Training.Scenario.Doors;

/// <summary>A fingertip touch opens the fuse box's lid.</summary>
public sealed class VikoPojistka : TouchTrigger
{
    public CorutinaAnimacePojistky? Corutina;

    protected override void OnTouch(Collider other) => this.Require(Corutina).OtevreniVika();
}
