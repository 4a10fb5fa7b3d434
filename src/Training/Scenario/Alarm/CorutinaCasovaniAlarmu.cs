using FireDrill.Training.Scenario.Fades;
using FireDrill.Training.Scenario.Relocation;

namespace FireDrill.Training.Scenario.Alarm;

/// <summary>
/// The central timeline of the emergency: the two fires with their alarm, smoke and instruction
/// pictures, the closing of door 2, and the moves to the control room and to the fuse box. It keeps
/// no state of its own; each operation starts an independent run, and runs of different sequences
/// interleave their steps in time order.
/// </summary>
public sealed class CorutinaCasovaniAlarmu : Behaviour
{
    public SceneObject? SmokeAlarm;
    public SceneObject? FireAlarm;
    public SceneObject? DvereZavreni1;
    public SceneObject? TlacitkaMenu;
    public SceneObject? TlacitkaMenu2;
    public SceneObject? TlacitkoCall;
    public SceneObject? Kour1;
    public SceneObject? Kour2;
    public Material? HlaseniP1;
    public Material? HlaseniP2;
    public Material? BezPozaru;

    /// <summary>The menu display panel; its mesh renderer shows the instruction picture.</summary>
    public SceneObject? DisplejMenu;

    public SceneObject? DisplejPozar;
    public SceneObject? PremisteniR;
    public SceneObject? Premisteni;
    public SceneObject? TypPozaru;
    public SceneObject? ZpetVelin;
    public SceneObject? tlacitkoZavreni2;
    public SceneObject? TlacitkoZavreni3;

    /// <summary>The trainee's camera; its object carries the two faders.</summary>
    public Camera? Kamera;

    public SceneObject? Dvere;
    public SceneObject? Dvere2;
    public SceneObject? Dvere3;
    public SceneObject? SPVelin;
    public SceneObject? SPPojistky;
    public SceneObject? Avatar2;
    public SceneObject? Avatar3;
    public SceneObject? Avatar6;
    public SceneObject? Avatar7;
    public SceneObject? Avatar8;
    public SceneObject? Avatar15;
    public SceneObject? Avatar15_5;
    public SceneObject? OtevreniVika;

    // Door 1's controller is resolved with the others, though no sequence fires it.
    private Animator? Anime;
    private Animator? Anime2;
    private Animator? Anime3;
    private SceneFader? Odtemnit;
    private SceneFaderIN? Zatemnit;
    private Recenter_Camera? Premisteni1;
    private Recenter_Camera? Premisteni2;

    protected override void OnCreate()
    {
        // In this order; an unset door, camera or spawn-point field stops the resolution, and the
        // working references after it stay unset.
        Anime = this.Require(Dvere).GetComponent<Animator>();
        Anime2 = this.Require(Dvere2).GetComponent<Animator>();
        Anime3 = this.Require(Dvere3).GetComponent<Animator>();
        var camera = this.Require(Kamera);
        Odtemnit = camera.GetComponent<SceneFader>();
        Zatemnit = camera.GetComponent<SceneFaderIN>();
        Premisteni1 = this.Require(SPVelin).GetComponent<Recenter_Camera>();
        Premisteni2 = this.Require(SPPojistky).GetComponent<Recenter_Camera>();
    }

    public void SpustitPozar1() => StartSequence(Pozar1());

    public void VypnoutPozar1() => StartSequence(Pozar1Vypnout());

    public void ZavreniD1() => StartSequence(Zavirani1());

    public void ZavreniD2() => StartSequence(ZavreniDveri2());

    public void CallHasic() => StartSequence(ZavolaniHasicu());

    public void TeleportPojistky() => StartSequence(PresunKPojistce());

    private IEnumerator<Wait> Pozar1()
    {
        yield return Wait.Seconds(3);

        this.Show(SmokeAlarm);
        this.Show(Kour1);
        this.Hide(Avatar2);
        this.Show(Avatar3);
        this.ShowPicture(DisplejMenu, HlaseniP1);
        yield return Wait.Seconds(1);

        this.Show(TlacitkaMenu);
    }

    private IEnumerator<Wait> Pozar1Vypnout()
    {
        this.ShowPicture(DisplejMenu, BezPozaru);
        this.Hide(DisplejPozar);
        this.Show(DisplejMenu);
        yield return Wait.Seconds(1);

        this.Hide(SmokeAlarm);
        this.Hide(Kour1);
        this.Show(DvereZavreni1);
    }

    private IEnumerator<Wait> Zavirani1()
    {
        // Both faders off first, so that switching one on later is a change that starts its fade.
        this.SwitchOff(Odtemnit);
        this.SwitchOff(Zatemnit);
        yield return Wait.Seconds(1);

        this.SwitchOn(Zatemnit);
        yield return Wait.Seconds(2);

        // The view is dark from about 1.9 s.
        this.Place(Premisteni1);
        yield return Wait.Seconds(1);

        this.Hide(Avatar6);
        this.SwitchOn(Odtemnit);
        this.Show(Avatar7);
        yield return Wait.Seconds(5);

        this.Show(SmokeAlarm);
        this.Hide(Avatar7);
        this.Show(Avatar8);
        this.ShowPicture(DisplejMenu, HlaseniP2);
        this.Show(TlacitkaMenu2);
        this.Show(Kour2);
        this.Hide(TypPozaru);
    }

    private IEnumerator<Wait> ZavolaniHasicu()
    {
        this.Hide(PremisteniR);
        this.Hide(Premisteni);
        this.Hide(TlacitkaMenu2);
        yield return Wait.Seconds(1);

        this.Hide(DisplejPozar);
        this.Show(DisplejMenu);
        this.Show(TlacitkaMenu);
        yield return Wait.Seconds(1);

        this.Show(TlacitkoCall);
    }

    private IEnumerator<Wait> ZavreniDveri2()
    {
        this.Hide(tlacitkoZavreni2);
        this.Fire(Anime2, "Zavrit");
        yield return Wait.Seconds(1);

        this.Show(DisplejMenu);
        this.Show(TlacitkaMenu);
        this.Show(PremisteniR);
    }

    private IEnumerator<Wait> PresunKPojistce()
    {
        // The fuse-box door starts opening a second before the view darkens.
        this.SwitchOff(Odtemnit);
        this.SwitchOff(Zatemnit);
        this.Fire(Anime3, "Otevrit");
        yield return Wait.Seconds(1);

        this.SwitchOn(Zatemnit);
        this.Hide(TlacitkoZavreni3);
        yield return Wait.Seconds(3);

        this.Place(Premisteni2);
        yield return Wait.Seconds(1);

        // ... and is told to close as the view starts to clear.
        this.Fire(Anime3, "Zavrit");
        this.SwitchOn(Odtemnit);
        this.Hide(Avatar15);
        this.Show(Avatar15_5);
        this.Show(OtevreniVika);
    }
}
