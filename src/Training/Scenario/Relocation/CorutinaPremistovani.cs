using FireDrill.Training.Scenario.Fades;

namespace FireDrill.Training.Scenario.Relocation;

/// <summary>
/// Relocations from the relocation display to five destinations: fade to black, place the trainee
/// at the destination's spawn point while the view is dark, fade back in (also when the placement fails).
/// </summary>
public sealed class CorutinaPremistovani : Behaviour
{
    public SceneObject? TlacitkaPremisteni;
    public SceneObject? TlacickaMenu;
    public SceneObject? DisplejMenu;
    public SceneObject? DisplejPremisteni;
    public SceneObject? Velin;
    public SceneObject? Pokoj;
    public SceneObject? Recepce;
    public SceneObject? Server;
    public SceneObject? TechM;

    /// <summary>The trainee's camera object, carrying the two faders.</summary>
    public SceneObject? kamera;

    public SceneObject? PresunVelin;
    public SceneObject? PresunPokoj;
    public SceneObject? PresunRecepce;
    public SceneObject? PresunServer;
    public SceneObject? PresunTechM;

    private SceneFader? odtemnit;
    private SceneFaderIN? zatemnit;
    private Recenter_Camera? SP1;
    private Recenter_Camera? SP2;
    private Recenter_Camera? SP3;
    private Recenter_Camera? SP4;
    private Recenter_Camera? SP5;

    protected override void OnCreate()
    {
        // In this order; an unset field stops the resolution, and what follows it stays unset.
        var camera = this.Require(kamera);
        odtemnit = camera.GetComponent<SceneFader>();
        zatemnit = camera.GetComponent<SceneFaderIN>();
        SP1 = this.Require(PresunVelin).GetComponent<Recenter_Camera>();
        SP2 = this.Require(PresunPokoj).GetComponent<Recenter_Camera>();
        SP3 = this.Require(PresunRecepce).GetComponent<Recenter_Camera>();
        SP4 = this.Require(PresunServer).GetComponent<Recenter_Camera>();
        SP5 = this.Require(PresunTechM).GetComponent<Recenter_Camera>();
    }

    public void SPVelin() => StartSequence(ToVelin());

    public void SPPokoj() => StartSequence(ToPokoj());

    public void SPRecepce() => StartSequence(ToRecepce());

    public void SPVServer() => StartSequence(ToServer());

    public void SPVTechM() => StartSequence(ToTechM());

    private IEnumerator<Wait> ToVelin()
    {
        foreach (var wait in Relocation(SP1, nameof(SP1))) yield return wait;
    }

    private IEnumerator<Wait> ToRecepce()
    {
        foreach (var wait in Relocation(SP3, nameof(SP3))) yield return wait;
    }

    private IEnumerator<Wait> ToServer()
    {
        foreach (var wait in Relocation(SP4, nameof(SP4))) yield return wait;
    }

    private IEnumerator<Wait> ToTechM()
    {
        foreach (var wait in Relocation(SP5, nameof(SP5))) yield return wait;
    }

    /// <summary>The steps that four of the destinations share; each runs them under its own name.</summary>
    private IEnumerable<Wait> Relocation(Recenter_Camera? spawn, string spawnField)
    {
        // Both faders off first, so that switching one on later is a change that starts its fade.
        this.SwitchOff(odtemnit);
        this.SwitchOff(zatemnit);
        this.Hide(TlacitkaPremisteni);
        yield return Wait.Seconds(1);

        this.SwitchOn(zatemnit);
        yield return Wait.Seconds(3);

        // The view is dark from about 1.9 s.
        this.Place(spawn, spawnField);
        this.Show(DisplejMenu);
        this.Hide(DisplejPremisteni);
        yield return Wait.Seconds(1);

        this.SwitchOn(odtemnit);
        this.Show(TlacitkaPremisteni);
    }

    private IEnumerator<Wait> ToPokoj()
    {
        this.SwitchOff(odtemnit);
        this.SwitchOff(zatemnit);
        this.Show(DisplejMenu);
        yield return Wait.Seconds(1);

        this.SwitchOn(zatemnit);
        yield return Wait.Seconds(3);

        this.Place(SP2);
        yield return Wait.Seconds(1);

        this.SwitchOn(odtemnit);
        this.Hide(DisplejPremisteni);
    }
}
