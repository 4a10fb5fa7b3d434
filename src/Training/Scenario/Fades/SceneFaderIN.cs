namespace FireDrill.Training.Scenario.Fades;

/// <summary>A fader that by default fades the view to black (the overlay from clear to opaque). The scenario's fade to black.</summary>
public sealed class SceneFaderIN() : Fader(FadeDirection.In);
