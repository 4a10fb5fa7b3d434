namespace FireDrill.Training.Scenario.Avatars;

/// <summary>Shows the technical-room object two seconds after each call.</summary>
public sealed class CorutinaTechMLater : Behaviour
{
    public SceneObject? TechM;

    public void ZpozdeniZapnuti() => StartSequence(ZpozdeniTechM());

    private IEnumerator<Wait> ZpozdeniTechM()
    {
        yield return Wait.Seconds(2);
        this.Show(TechM);
    }
}
