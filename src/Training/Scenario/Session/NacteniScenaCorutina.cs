using FireDrill.Training.Scenario.Fades;

namespace FireDrill.Training.Scenario.Session;

/// <summary>Loads the training scene after a fade to black.</summary>
public sealed class NacteniScenaCorutina : Behaviour
{
    /// <summary>Build index of the training scene.</summary>
    public const int TrainingScene = 1;

    /// <summary>The trainee's camera; its object carries the two faders.</summary>
    public Camera? Kamera;

    private SceneFader? odtemniti;
    private SceneFaderIN? Zatemniti;

    protected override void OnCreate()
    {
        var camera = this.Require(Kamera);
        odtemniti = camera.GetComponent<SceneFader>();
        Zatemniti = camera.GetComponent<SceneFaderIN>();
    }

    public void TestovaciScena() => StartSequence(Testovani());

    private IEnumerator<Wait> Testovani()
    {
        this.SwitchOff(odtemniti);
        this.SwitchOff(Zatemniti);
        yield return Wait.Seconds(1);

        this.SwitchOn(Zatemniti);
        yield return Wait.Seconds(2);

        // The load discards this component with the scene, and with it any later run.
        World.Scenes.LoadScene(TrainingScene);
    }
}
