/*
 * Moves the trainee while the view is black. OnCreate finds the faders and spawn point once.
 * Teleport then starts a four-second sequence that darkens the view, swaps the displays, places
 * the trainee and fades back in.
 */
using FireDrill.Training.Scenario.Fades;

namespace FireDrill.Training.Scenario.Relocation;

/// <summary>A relocation to one destination, with the arrival's avatar swap.</summary>
public sealed class CorutinaPokoj : Behaviour
{
    public SceneObject? DisplejM;
    public SceneObject? DisplejPr;

    /// <summary>The destination's spawn point.</summary>
    public SceneObject? Premisteni;

    /// <summary>The trainee's camera; its object carries the two faders.</summary>
    public Camera? Kamera;

    public SceneObject? AvatarOn;
    public SceneObject? AvatarOff;

    private SceneFader? odtemniti;
    private SceneFaderIN? Zatemniti;
    private Recenter_Camera? SpawnP;

    protected override void OnCreate()
    {
        var camera = this.Require(Kamera);
        odtemniti = camera.GetComponent<SceneFader>();
        Zatemniti = camera.GetComponent<SceneFaderIN>();
        SpawnP = this.Require(Premisteni).GetComponent<Recenter_Camera>();
    }

    public void Teleport() => StartSequence(Teleportace());

    private IEnumerator<Wait> Teleportace()
    {
        // A fader starts only on being switched on, so one left on would not fade again.
        this.SwitchOff(odtemniti);
        this.SwitchOff(Zatemniti);
        yield return Wait.Seconds(1);

        this.SwitchOn(Zatemniti);
        this.Hide(DisplejPr);
        this.Show(DisplejM);
        yield return Wait.Seconds(2);

        // Runs at 3 s; with the default 0.1 s delay and 0.8 s fade, the view is dark from about
        // 1.9 s.
        this.Place(SpawnP);
        yield return Wait.Seconds(1);

        this.SwitchOn(odtemniti);
        // Reached even after a failed placement, which Place only logs.
        this.Hide(AvatarOff);
        this.Show(AvatarOn);
    }
}
