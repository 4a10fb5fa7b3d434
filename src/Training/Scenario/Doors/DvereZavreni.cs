namespace FireDrill.Training.Scenario.Doors;

/// <summary>A keyboard aid: Space opens the door, A closes it; both keys in one frame fire both.</summary>
public sealed class DvereZavreni : Behaviour
{
    public SceneObject? Dvere;

    /// <summary>A legacy animation component; kept for the scene data, never read.</summary>
    public Component? Animation;

    private Animator? anim;

    /// <summary>Bound to scene events; it has no effect.</summary>
    public void ZavreniDveri()
    {
    }

    protected override void OnStart() => anim = this.Require(Dvere).GetComponent<Animator>();

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Space))
        {
            this.Fire(anim, "Otevrit");
        }
        if (input.GetKeyDown(Key.A))
        {
            this.Fire(anim, "Zavrit");
        }
    }
}
