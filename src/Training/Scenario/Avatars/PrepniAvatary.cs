namespace FireDrill.Training.Scenario.Avatars;

/// <summary>A touch by hand or fingertip swaps a pair of avatar objects at once.</summary>
public sealed class PrepniAvatary : TouchTrigger
{
    public SceneObject? AvatarOn;
    public SceneObject? AvatarOff;

    protected override IReadOnlyList<string> AcceptedTags => AnyTouch;

    protected override void OnTouch(Collider other)
    {
        this.Show(AvatarOn);
        this.Hide(AvatarOff);
    }
}
