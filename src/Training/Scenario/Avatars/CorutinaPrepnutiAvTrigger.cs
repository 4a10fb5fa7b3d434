using FireDrill.Engine;

namespace FireDrill.Training.Scenario;

/// <summary>A fingertip touch swaps the avatar pair of its switch.</summary>
public sealed class CorutinaPrepnutiAvTrigger : TouchTrigger
{
    public CorutinaPrepnutiAvatara? Switch;

    protected override void OnTouch(Collider other) => this.Require(Switch).AvatarZmena();
}
