namespace FireDrill.Training.Scenario.Doors;

/// <summary>A fingertip touch opens door 1 and moves the trainee into the room.</summary>
public sealed class AnimaceDvereOtevreniTrigger : TouchTrigger
{
    public AnimaceDvereOtevreni? Korutin;

    protected override void OnTouch(Collider other) => this.Require(Korutin).Otevreni();
}
