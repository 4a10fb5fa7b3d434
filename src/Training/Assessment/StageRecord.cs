namespace FireDrill.Training.Assessment;

/// <summary>A stage reached: its number among the session's events, key, game time and the time since the stage before (s).</summary>
public sealed record StageRecord(int Number, string Stage, double T, double SincePrevious) : IAssessmentEvent;
