namespace FireDrill.Training.Assessment;

/// <summary>A mistake made: its number among the session's events, the rule, the game time, and the stage the trainee was working towards.</summary>
public sealed record MistakeRecord(int Number, string Rule, double T, string? Stage) : IAssessmentEvent;
