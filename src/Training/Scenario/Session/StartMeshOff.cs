namespace FireDrill.Training.Scenario.Session;

/// <summary>A touch by hand or fingertip hides a mesh; its object stays active.</summary>
public sealed class StartMeshOff : TouchTrigger
{
    public MeshRenderer? Start;

    protected override IReadOnlyList<string> AcceptedTags => AnyTouch;

    protected override void OnTouch(Collider other) => this.SwitchOff(Start);
}
