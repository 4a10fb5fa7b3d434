namespace FireDrill.Training.Scenario.Doors;

/// <summary>
/// The fuse box: opening its lid, then pulling the fuses, which reveals the finish button. The lid
/// and fuse controllers play their animation when switched on, so each plays once per scene load.
/// Nothing checks the order of the two.
/// </summary>
public sealed class CorutinaAnimacePojistky : Behaviour
{
    public SceneObject? Viko;
    public SceneObject? Pojistka;
    public SceneObject? ZonaVika;
    public SceneObject? ZonaPojistka;
    public SceneObject? ButtonFinish;

    private Animator? VikoAn;
    private Animator? PojistkaAn;

    protected override void OnCreate()
    {
        PojistkaAn = this.Require(Pojistka).GetComponent<Animator>();
        VikoAn = this.Require(Viko).GetComponent<Animator>();
    }

    public void OtevreniVika() => StartSequence(VikoOpen());

    public void ShozeniPojistky() => StartSequence(PojistkyDown());

    private IEnumerator<Wait> VikoOpen()
    {
        this.Hide(ZonaVika);
        this.SwitchOn(VikoAn);
        yield return Wait.Seconds(1);

        this.Show(ZonaPojistka);
    }

    private IEnumerator<Wait> PojistkyDown()
    {
        this.Hide(ZonaPojistka);
        this.SwitchOn(PojistkaAn);
        yield return Wait.Seconds(2);

        this.Show(ButtonFinish);
    }
}
