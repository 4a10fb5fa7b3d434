namespace FireDrill.Training.Scenario.Doors;

/// <summary>A fingertip touch opens door 2.</summary>
public sealed class DvereOtevreni2Trigger : TouchTrigger
{
    public AnimaceDvereOtevreni? Korotin;

    protected override void OnTouch(Collider other) => this.Require(Korotin).OtevreniServer();
}
