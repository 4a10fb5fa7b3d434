namespace FireDrill.Training.Scenario.Avatars;

/// <summary>A fingertip touch swaps the avatar pair of its switch.</summary>
public sealed class CorutinaPrepnutiAvTrigger : TouchTrigger
{
    public CorutinaPrepnutiAvatara? Switch;

    protected override void OnTouch(Collider other) => this.Require(Switch).AvatarZmena();
}
