namespace FireDrill.Training.Scenario.Session;

/// <summary>The start button: a touch by hand or fingertip removes it and wakes the tablet.</summary>
public sealed class START : TouchTrigger
{
    public SceneObject? TlacitkoS;

    /// <summary>The tablet's collider; the first box collider on its object is switched on.</summary>
    public BoxCollider? Tablet;

    public SceneObject? TabletZvyrazneni;

    protected override IReadOnlyList<string> AcceptedTags => AnyTouch;

    protected override void OnTouch(Collider other)
    {
        // Destroyed at the end of this frame.
        World.Destroy(this.Require(TlacitkoS));
        this.RequireComponent<BoxCollider>(this.Require(Tablet).SceneObject, nameof(Tablet)).Enabled = true;
        this.Show(TabletZvyrazneni);
    }
}
