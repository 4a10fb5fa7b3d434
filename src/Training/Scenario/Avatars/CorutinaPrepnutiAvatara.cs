namespace FireDrill.Training.Scenario.Avatars;

/// <summary>Swaps a pair of avatar objects, for scene events and its touch trigger.</summary>
public sealed class CorutinaPrepnutiAvatara : Behaviour
{
    public SceneObject? AvatarOn;
    public SceneObject? AvatarOff;

    public void AvatarZmena() => StartSequence(PrepnutiAvataru());

    private IEnumerator<Wait> PrepnutiAvataru()
    {
        this.Show(AvatarOn);
        this.Hide(AvatarOff);
        yield return Wait.Frame;
    }
}
