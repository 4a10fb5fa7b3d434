namespace FireDrill.Training.Scenario.Fades;

/// <summary>A fader that by default fades the view from black (the overlay from opaque to clear). The scenario's fade from black.</summary>
public sealed class SceneFader() : Fader(FadeDirection.Out);
