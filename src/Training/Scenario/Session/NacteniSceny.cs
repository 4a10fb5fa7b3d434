namespace FireDrill.Training.Scenario.Session;

/// <summary>Starts the training-scene load of another component, for scene events.</summary>
public sealed class NacteniSceny : Behaviour
{
    public NacteniScenaCorutina? Presun;

    public void NacteniS1() => this.Require(Presun).TestovaciScena();
}
