using FireDrill.Training.Scenario.Fades;
using FireDrill.Training.Scenario.Relocation;

namespace FireDrill.Training.Scenario.Doors;

/// <summary>
/// Opens the two doors behind which the fire burns: door 1, after which the trainee is moved into
/// the room, and door 2, after which the fire alarm call point is shown.
/// </summary>
public sealed class AnimaceDvereOtevreni : Behaviour
{
    public SceneObject? horeni1;
    public SceneObject? Tlacitko1;
    public SceneObject? horeni2;
    public SceneObject? Tlacitko2;
    public SceneObject? Dvere1;
    public SceneObject? Dvere2;

    /// <summary>The trainee's camera object, carrying the two faders.</summary>
    public SceneObject? Camera;

    public SceneObject? SPPokoj;
    public SceneObject? TlacitkaMenu;
    public SceneObject? TlacitkoPozar;
    public SceneObject? TlacickoTeleport;
    public SceneObject? TlacitkoHasici;
    public SceneObject? HlasicPozaru;
    public SceneObject? Avatar4;
    public SceneObject? Avatar45;

    private Animator? Anime1;
    private Animator? Anime2;
    private SceneFader? Odtemniti;
    private SceneFaderIN? Zatemniti;
    private Recenter_Camera? DoPokoje;

    protected override void OnCreate()
    {
        Anime1 = this.Require(Dvere1).GetComponent<Animator>();
        Anime2 = this.Require(Dvere2).GetComponent<Animator>();
        var camera = this.Require(Camera);
        Odtemniti = camera.GetComponent<SceneFader>();
        Zatemniti = camera.GetComponent<SceneFaderIN>();
        DoPokoje = this.Require(SPPokoj).GetComponent<Recenter_Camera>();
    }

    public void Otevreni() => StartSequence(OtevreniDveri());

    public void OtevreniServer() => StartSequence(Dvere2Open());

    private IEnumerator<Wait> OtevreniDveri()
    {
        this.SwitchOff(Odtemniti);
        this.SwitchOff(Zatemniti);
        this.Hide(Tlacitko1);
        this.Show(horeni1);
        this.Fire(Anime1, "Otevrit");
        yield return Wait.Seconds(1);

        this.SwitchOn(Zatemniti);
        yield return Wait.Seconds(2);

        this.Place(DoPokoje);
        this.Hide(Avatar4);
        yield return Wait.Seconds(1);

        this.Show(Avatar45);
        this.SwitchOn(Odtemniti);
        yield return Wait.Seconds(1);

        // Door 1 closes behind the trainee, two seconds after the placement.
        this.Show(TlacitkaMenu);
        this.Show(TlacitkoPozar);
        this.Hide(TlacickoTeleport);
        this.Hide(TlacitkoHasici);
        this.Fire(Anime1, "Zavrit");
        yield return Wait.Seconds(1);
    }

    private IEnumerator<Wait> Dvere2Open()
    {
        this.Hide(Tlacitko2);
        this.Show(horeni2);
        yield return Wait.Seconds(1);

        this.Fire(Anime2, "Otevrit");
        this.Show(HlasicPozaru);
    }
}
