namespace FireDrill.Training.Scenario.Session;

/// <summary>
/// The choice of the working hand: the first hand to enter this volume keeps its index fingertip,
/// the other hand's is switched off, and so is this volume, which then reports no further entries.
/// The choice lasts until the scene is loaded again.
/// </summary>
public sealed class VyberRukyLeva : TouchTrigger
{
    private static readonly string[] s_hands = [LeftHand, RightHand];

    public SphereCollider? IndexL;
    public SphereCollider? IndexR;
    public BoxCollider? Check;

    protected override IReadOnlyList<string> AcceptedTags => s_hands;

    protected override void OnTouch(Collider other)
    {
        if (other.CompareTag(LeftHand))
        {
            this.SwitchOff(IndexR);
        }
        else
        {
            this.SwitchOff(IndexL);
        }
        this.SwitchOff(Check);
    }
}
