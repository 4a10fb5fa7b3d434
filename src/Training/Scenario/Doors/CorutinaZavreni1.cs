namespace FireDrill.Training.Scenario.Doors;

/// <summary>Carried by the scene; it has no fields and no behaviour.</summary>
public sealed class CorutinaZavreni1 : Behaviour;
