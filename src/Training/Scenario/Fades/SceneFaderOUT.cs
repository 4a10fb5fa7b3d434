namespace FireDrill.Training.Scenario.Fades;

/// <summary>A fader that by default fades the overlay from opaque to clear, for the scene's own use; no scenario component looks it up.</summary>
public sealed class SceneFaderOUT() : Fader(FadeDirection.Out);
